/*
 * Switches the tutorial's screen between hint and completed elements, and passes button clicks on
 * to TutorialManager.instance, which holds the progress. The manager calls back in: SetHint at
 * each step, ActivateOnCompletedElements with true after the last step's delay and with false when
 * the tutorial closes.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Tutorial;

/// <summary>The tutorial's screen: the step's hint and skip button, and the completed screen with its graphic, next and skip.</summary>
public sealed class TutorialManagerCanvas : Component
{
    public GameObject? tutorialCompletedElements;
    public OnCompletedGraphic[] onCompletedGraphics = [];
    public Button? nextStepButton;

    /// <summary>The step's hint line.</summary>
    public Text? hintText;

    /// <summary>The next button's label: it says play on the last tutorial, where it ends the lesson.</summary>
    public Text? nextStepLabel;

    /// <summary>
    /// Inactive children are included, so graphics that start hidden are found too.
    /// </summary>
    protected override void OnCreate() => onCompletedGraphics = GetComponentsInChildren<OnCompletedGraphic>(includeInactive: true);

    public void OnNextStepButtonClick()
    {
        var manager = TutorialManager.instance;
        if (!EngineObject.Exists(manager) || !manager.isShowingTutorial)
            return;
        manager.NextTutorialOrEnd();
        // Needed when another tutorial follows, since NextTutorialOrEnd clears the completed
        // screen only on its ending branch.
        ActivateOnCompletedElements(false, null);
    }

    public void OnSkipButtonClick()
    {
        var manager = TutorialManager.instance;
        if (EngineObject.Exists(manager) && manager.isShowingTutorial)
            manager.EndTutorial();
    }

    public void ActivateOnCompletedElements(bool value, TutorialSettings? tutorial)
    {
        // All graphics are hidden first, so one from an earlier tutorial cannot stay beside the
        // new one.
        foreach (var graphic in onCompletedGraphics)
        {
            if (EngineObject.Exists(graphic))
                graphic.Hide();
        }
        if (value && nextStepLabel is not null && EngineObject.Exists(TutorialManager.instance))
        {
            var manager = TutorialManager.instance;
            // Same test as in NextTutorialOrEnd: with two tutorials, index 0 gives NEXT and index
            // 1 gives PLAY.
            nextStepLabel.Content = manager.tutorialToShowIndex < manager.tutorialsSettings.Length - 1 ? "NEXT" : "PLAY";
        }
        tutorialCompletedElements?.SetActive(value);
        if (tutorial?.onCompletedGraphic is not { } shown || !value || !EngineObject.Exists(shown))
            return;
        shown.Show();
        // The zoom runs on this object, so it starts only while this object is active in the
        // hierarchy.
        if (GameObject.ActiveInHierarchy)
            StartRoutine(shown.ZoomIn());
    }

    public void DeactivateOnCompletedGraphics()
    {
        foreach (var graphic in onCompletedGraphics)
        {
            if (EngineObject.Exists(graphic))
                graphic.Hide();
        }
    }

    public void SetHint(string hint)
    {
        if (hintText is not null && hintText.Content != hint)
            hintText.Content = hint;
    }

    public void Deactivate() => GameObject.SetActive(false);
}
