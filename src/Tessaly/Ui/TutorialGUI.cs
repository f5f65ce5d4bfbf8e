using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>A how-to-play overlay that holds game time still while open and remembers that it was shown.</summary>
public sealed class TutorialGUI : Component
{
    public string tutorialShownPlayerPrefsString = "TUTORIALSHOWN";
    public Button soundButton = null!;
    public Sprite soundEnabledImage = null!;
    public Sprite soundDisabledImage = null!;

    /// <summary>Opens and closes the panel as the settings window does; without it the overlay simply appears.</summary>
    public PanelTransition? transition;

    public bool tutorialShown => Prefs.GetInt(tutorialShownPlayerPrefsString, 0) != 0;

    public void Activate()
    {
        Prefs.SetInt(tutorialShownPlayerPrefsString, 1);
        GameTime.TimeScale = 0f;
        if (transition is not null)
            transition.Open();
        else
            GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        GameTime.TimeScale = 1f;
        if (transition is not null)
            transition.Close();
        else
            GameObject.SetActive(false);
    }

    public void OnCloseButtonClick() => Deactivate();

    public void onHomeButtonClick()
    {
        SceneManager.ReloadActiveScene();
        Deactivate();
    }

    /// <summary>
    /// Mutes and unmutes. The game has one sound state, the sound switch that sets the master volume
    /// every frame, so this button flips that switch too (a volume of its own would be undone by the
    /// next frame and leave the buttons disagreeing).
    /// </summary>
    public void OnSoundButtonClick()
    {
        SoundsManager.audioEnabled = !SoundsManager.audioEnabled;
        AudioSettings.MasterVolume = SoundsManager.audioEnabled ? 1f : 0f;
        ShowSoundState();
    }

    protected override void Update() => ShowSoundState();

    private void ShowSoundState()
    {
        if (soundButton.Image is { } image)
            image.Sprite = SoundsManager.audioEnabled ? soundEnabledImage : soundDisabledImage;
    }

    public void ShowIfNeverAppeared()
    {
        if (Prefs.GetInt(tutorialShownPlayerPrefsString, 0) == 0)
            Activate();
    }
}
