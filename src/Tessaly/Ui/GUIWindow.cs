using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// A small window that opens over a screen with a turn, a grow and an overlay fade-in, and closes with
/// the reverse. <see cref="Show"/> is started by its caller, on the caller's own object, because the
/// window's object is inactive until <see cref="Show"/> activates it.
/// </summary>
public class GUIWindow : Component
{
    private static readonly Vector3 Turned = new(0f, 0f, 90f);

    public float showAnimationDuration = 0.2f;

    /// <summary>The panel that turns and grows.</summary>
    public RectTransform window = null!;

    /// <summary>The full-screen overlay behind the panel; its group alpha is the overlay's renderer alpha.</summary>
    public CanvasGroup backgroundOverlay = null!;

    public Vector3 originalScale;

    private float _overlayAlpha = 1f;

    protected override void OnCreate()
    {
        originalScale = window.Transform.LocalScale;
        _overlayAlpha = backgroundOverlay.Alpha;
    }

    public IEnumerator Show()
    {
        GameObject.SetActive(true);
        // A close leaves the overlay at alpha 0; opening again fades back to the overlay's own alpha
        // rather than from 0 to 0.
        var overlayAlpha = backgroundOverlay.Alpha > 0f ? backgroundOverlay.Alpha : _overlayAlpha;
        StartRoutine(DORotateRectTransform(window, Turned, Vector3.Zero, showAnimationDuration));
        StartRoutine(DOScaleRectTransform(window, Vector3.Zero, originalScale, showAnimationDuration));
        StartRoutine(DOFadeCanvasRenderer(backgroundOverlay, 0f, overlayAlpha, showAnimationDuration));
        yield return Wait.NextFrame;
    }

    public IEnumerator Hide()
    {
        StartRoutine(DORotateRectTransform(window, Vector3.Zero, Turned, showAnimationDuration));
        StartRoutine(DOScaleRectTransform(window, window.Transform.LocalScale, Vector3.Zero, showAnimationDuration));
        yield return StartRoutine(DOFadeCanvasRenderer(backgroundOverlay, backgroundOverlay.Alpha, 0f, showAnimationDuration));
        GameObject.SetActive(false);
        yield return Wait.NextFrame;
    }

    public void OnExitButtonClick() => StartRoutine(Hide());

    public IEnumerator DOScaleRectTransform(RectTransform rectToScale, Vector3 start, Vector3 end, float duration) =>
        Tween(duration, t => rectToScale.Transform.LocalScale = t >= 1f ? end : Vector3.Lerp(start, end, t));

    // The angles move as three plain numbers, not as a rotation.
    public IEnumerator DORotateRectTransform(RectTransform rectToRotate, Vector3 start, Vector3 end, float duration) =>
        Tween(duration, t => rectToRotate.Transform.LocalEulerAngles = t >= 1f ? end : Vector3.Lerp(start, end, t));

    public IEnumerator DOFadeCanvasRenderer(CanvasGroup rendererToFade, float startAlpha, float endAlpha, float duration) =>
        Tween(duration, t => rendererToFade.Alpha = t >= 1f ? endAlpha : startAlpha + (endAlpha - startAlpha) * t);

    /// <summary>
    /// The one linear tween the three share: each frame the progress grows by the scaled time step over
    /// the duration and the value is set; at 1 the end value is set exactly and the tween ends.
    /// </summary>
    private static IEnumerator Tween(float duration, Action<float> apply)
    {
        var t = 0f;
        while (true)
        {
            t += Step(duration);
            if (t >= 1f)
            {
                apply(1f);
                yield break;
            }
            apply(Math.Clamp(t, 0f, 1f));
            yield return Wait.EndOfFrame;
        }
    }

    // A zero or negative duration finishes on the first step.
    private static float Step(float duration) => duration > 0f ? GameTime.DeltaTime / duration : float.PositiveInfinity;
}
