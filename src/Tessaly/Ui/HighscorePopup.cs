using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>The new-best badge in the HUD: grows in, stays three seconds, shrinks away. Once per game.</summary>
public sealed class HighscorePopup : Component
{
    private const float AnimationDuration = 0.2f;
    private const float StaySeconds = 3f;

    public bool shown;
    public RectTransform rect = null!;
    public Vector3 originalScale;

    private readonly WaitSeconds _stay = new(StaySeconds);

    protected override void OnCreate()
    {
        rect = GetComponent<RectTransform>() ?? rect;
        originalScale = Transform.LocalScale;
    }

    public void PopUp()
    {
        if (shown)
            return;
        // No badge in the player's first game ever, when there was no best to beat.
        var handler = ScoreHandler.instance;
        if (handler is null || !handler.IsAlive || handler.highScore < 1 || handler.numberOfGames < 2)
            return;
        GameObject.SetActive(true);
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayNewHighscore();
        StartRoutine(DOPopUp());
        shown = true;
    }

    public void Reset() => shown = false;

    private IEnumerator DOPopUp()
    {
        Transform.LocalScale = Vector3.Zero;
        yield return DOScale(Transform.LocalScale, originalScale);
        yield return _stay;
        yield return DOScale(Transform.LocalScale, Vector3.Zero);
        GameObject.SetActive(false);
    }

    // The first step shows the start scale; the last lands exactly on the target.
    private IEnumerator DOScale(Vector3 start, Vector3 target)
    {
        var t = 0f;
        while (true)
        {
            Transform.LocalScale = Vector3.Lerp(start, target, Math.Clamp(t, 0f, 1f));
            t += GameTime.DeltaTime / AnimationDuration;
            if (t >= 1f)
            {
                Transform.LocalScale = target;
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }
}
