using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The no-more-moves pop-up: a dark overlay fades in while the text slides in from the right, slows to
/// a stop in the middle and speeds away to the left. The game-over routine waits for <see cref="Show"/>.
/// </summary>
public sealed class NoMoreMovesPopUp : Component, INoMoreMovesPopup
{
    public enum VelocityChangeType
    {
        constant = 0,
        increase = 1,
        decrease = 2,
    }

    private const float VelocityMultiplier = 3f;
    private const float MinimumSpeed = 50f;
    private static readonly Vector3 SlideStart = new(250f, 0f, 0f);
    private static readonly Vector3 SlideEnd = new(-250f, 0f, 0f);

    public float fadeInDuration = 0.5f;

    /// <summary>The overlay; its group alpha is the overlay's renderer alpha, the image's colour gives the dim.</summary>
    public CanvasGroup backgroundOverlay = null!;

    public RectTransform noMoreMovesTextRect = null!;

    /// <summary>Runs on the caller's object; the fade and the slide run on the pop-up's own.</summary>
    public IEnumerator Show()
    {
        GameObject.SetActive(true);
        StartRoutine(DOFadeIn(backgroundOverlay));
        yield return StartRoutine(DOAnimateNoMoreMovesTextRect());
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>
    /// The text comes in from beyond the right edge and leaves beyond the left one, so it is never seen
    /// to appear or vanish mid-screen: the slide's ends are the 250 units of the design or, where the
    /// window is wider than that, just past its edge.
    /// </summary>
    public IEnumerator DOAnimateNoMoreMovesTextRect()
    {
        var reach = OffScreenReach();
        var start = new Vector3(reach, 0f, 0f);
        var end = new Vector3(-reach, 0f, 0f);
        noMoreMovesTextRect.AnchoredPosition = new Vector2(start.X, start.Y);
        yield return MoveFromToTarget(noMoreMovesTextRect, start, Vector3.Zero, VelocityChangeType.decrease);
        yield return MoveFromToTarget(noMoreMovesTextRect, Vector3.Zero, end, VelocityChangeType.increase);
    }

    /// <summary>How far from the centre the text must stand to be wholly outside the canvas.</summary>
    public float OffScreenReach()
    {
        var canvas = noMoreMovesTextRect.Canvas;
        var width = canvas is not null ? canvas.Size.X : 0f;
        return MathF.Max(SlideStart.X, (width + noMoreMovesTextRect.Size.X) * 0.5f + 8f);
    }

    public IEnumerator MoveFromToTarget(RectTransform objectToMove, Vector3 startPosition, Vector3 targetPosition, VelocityChangeType velocityChangeType)
    {
        var target = new Vector2(targetPosition.X, targetPosition.Y);
        var start = new Vector2(startPosition.X, startPosition.Y);
        var speed = 0f;
        var multiplier = MultiplierFor(Vector2.Distance(start, target));
        while (true)
        {
            var current = objectToMove.AnchoredPosition;
            if (Vector2.DistanceSquared(current, target) < 1e-10f)
                yield break;
            speed = velocityChangeType switch
            {
                VelocityChangeType.increase => MathF.Max(multiplier * Vector2.Distance(current, start), MinimumSpeed),
                VelocityChangeType.decrease => MathF.Max(multiplier * Vector2.Distance(current, target), MinimumSpeed),
                _ => MathF.Max(speed, MinimumSpeed),
            };
            objectToMove.AnchoredPosition = MoveTowards(current, target, speed * GameTime.DeltaTime);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// The speed multiplier for a slide of this length. Over the design's 250 units it is 3; a longer
    /// slide (from beyond a wide window's edge) gets the multiplier that takes the same time, so the
    /// pop-up keeps its pace of about 1.2 s each way at any window width.
    /// </summary>
    public static float MultiplierFor(float distance)
    {
        var designed = SlideDuration(SlideStart.X, VelocityMultiplier);
        if (!(distance > SlideStart.X) || !float.IsFinite(distance))
            return VelocityMultiplier;
        float low = VelocityMultiplier, high = 100f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (low + high) * 0.5f;
            if (SlideDuration(distance, mid) > designed)
                low = mid;
            else
                high = mid;
        }
        return high;
    }

    // A slowing slide: exponential while the speed is above the minimum, then steady at the minimum.
    private static float SlideDuration(float distance, float multiplier)
    {
        var slow = MinimumSpeed / multiplier;
        return distance <= slow ? distance / MinimumSpeed : MathF.Log(distance / slow) / multiplier + slow / MinimumSpeed;
    }

    public IEnumerator DOFadeIn(CanvasGroup renderer)
    {
        renderer.Alpha = 0f;
        var t = 0f;
        while (t < 1f)
        {
            renderer.Alpha = Math.Clamp(t, 0f, 1f);
            t += fadeInDuration > 0f ? GameTime.DeltaTime / fadeInDuration : 1f;
            yield return Wait.EndOfFrame;
        }
        renderer.Alpha = 1f;
    }

    // Never past the target: the last step lands on it exactly.
    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDelta || distance == 0f)
            return target;
        return current + delta / distance * maxDelta;
    }
}
