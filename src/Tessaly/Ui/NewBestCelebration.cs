using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;

namespace Tessaly.Ui;

/// <summary>The game-over screen's "new best" ribbon: it bursts in with an overshoot when shown, then breathes gently.</summary>
public sealed class NewBestCelebration : Component
{
    private const float BurstSeconds = 0.45f;
    private const float BreathSeconds = 1.6f;

    private Vector3 _scale = Vector3.One;

    protected override void OnCreate() => _scale = Transform.LocalScale;

    protected override void OnEnable() => StartRoutine(DOCelebrate());

    private IEnumerator DOCelebrate()
    {
        var t = 0f;
        while (t < 1f)
        {
            // Overshoots to about 115 % and settles, like a stamp.
            var s = 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2);
            Transform.LocalScale = _scale * s;
            t += GameTime.RealDeltaTime / BurstSeconds;
            yield return Wait.EndOfFrame;
        }
        var phase = 0f;
        while (true)
        {
            Transform.LocalScale = _scale * (1f + 0.04f * MathF.Sin(phase * MathF.Tau));
            phase = (phase + GameTime.RealDeltaTime / BreathSeconds) % 1f;
            yield return Wait.EndOfFrame;
        }
    }
}
