/*
 * Shows, hides and grows a finished tutorial's picture. The canvas calls Show and then runs ZoomIn
 * as a routine on its own object, which scales the picture from zero up to the scale read at
 * creation.
 */
using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Tutorial;

/// <summary>The picture a finished tutorial shows on its completed screen; it grows in over 0.2 s.</summary>
public sealed class OnCompletedGraphic : Component
{
    private const float ZoomSeconds = 0.2f;

    public RectTransform? rect;
    public Vector3 originalScale = Vector3.One;

    protected override void OnCreate()
    {
        rect = GetComponent<RectTransform>();
        originalScale = Transform.LocalScale;
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public IEnumerator ZoomIn()
    {
        var t = 0f;
        Transform.LocalScale = Vector3.Zero;
        while (true)
        {
            // Progress is a share of the 0.2 s: a 0.05 s frame adds 0.25. The last frame may
            // overshoot 1, so the scale is capped there.
            t += GameTime.DeltaTime / ZoomSeconds;
            Transform.LocalScale = Vector3.Lerp(Vector3.Zero, originalScale, MathF.Min(t, 1f));
            yield return Wait.EndOfFrame;
            if (t >= 1f)
                yield break;
        }
    }
}
