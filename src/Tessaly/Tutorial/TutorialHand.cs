using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;

namespace Tessaly.Tutorial;

/// <summary>
/// The pointing hand: fades in at a step's start point, glides to its end point, fades out and begins
/// again, until the player takes the step's piece. <see cref="translationVelocity"/> is the glide's
/// length in seconds, whatever its name says.
/// </summary>
public sealed class TutorialHand : Component
{
    public SpriteRenderer? sr;
    public Color originalColor = Color.White;
    public float fadeDuration = 0.4f;
    public float translationVelocity = 1.5f;

    /// <summary>The gesture loop of the current step; it runs on the manager's object and is stopped with the hand's own routines.</summary>
    internal Routine? loop;

    protected override void OnCreate()
    {
        sr = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sr is not null)
            originalColor = sr.Color;
    }

    public void SetTransparent()
    {
        if (sr is not null)
            sr.Color = sr.Color.WithAlpha(0f);
    }

    private Color CurrentColor => sr?.Color ?? originalColor;

    public IEnumerator DOFade(Color startColor, Color endColor, float duration)
    {
        var t = 0f;
        while (true)
        {
            if (sr is not null)
                sr.Color = Lerp(startColor, endColor, MathF.Min(t, 1f));
            t += duration > 0f ? GameTime.DeltaTime / duration : 1f;
            if (t >= 1f && sr is not null)
                sr.Color = endColor;
            yield return Wait.EndOfFrame;
            if (t >= 1f)
                yield break;
        }
    }

    public IEnumerator DOFadeIn()
    {
        yield return StartRoutine(DOFade(CurrentColor, originalColor, fadeDuration));
    }

    public IEnumerator DOFadeOut()
    {
        var current = CurrentColor;
        yield return StartRoutine(DOFade(current, current.WithAlpha(0f), fadeDuration));
    }

    public IEnumerator LerpTowardsTarget(Vector3 startPos, Vector3 endPos, float duration)
    {
        var t = 0f;
        while (true)
        {
            var u = MathF.Min(t, 1f);
            Transform.Position = new Vector3(startPos.X + (endPos.X - startPos.X) * u, startPos.Y + (endPos.Y - startPos.Y) * u, 0f);
            t += duration > 0f ? GameTime.DeltaTime / duration : 1f;
            if (t >= 1f)
                Transform.Position = endPos;
            yield return Wait.EndOfFrame;
            if (t >= 1f)
                yield break;
        }
    }

    /// <summary>The endless gesture; the caller runs it on its own object, the steps it waits for run on the hand.</summary>
    public IEnumerator MoveAndFade(Vector3 startPos, Vector3 endPos)
    {
        while (true)
        {
            SetTransparent();
            Transform.Position = startPos;
            yield return StartRoutine(DOFadeIn());
            yield return StartRoutine(LerpTowardsTarget(startPos, endPos, translationVelocity));
            yield return StartRoutine(DOFadeOut());
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// Ends the gesture and hides the hand until the next step starts a new one. The loop is stopped
    /// too: a stopped fade would otherwise hand control back to it and the hand would carry on.
    /// </summary>
    public void StopMoveAndHide()
    {
        if (loop is { IsDone: false } running && running.Owner.IsAlive)
            running.Owner.StopRoutine(running);
        loop = null;
        if (IsAlive)
            StopAllRoutines();
        SetTransparent();
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
