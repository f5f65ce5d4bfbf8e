/*
 * Each Advance call counts one frame, moving real time by the full delta and game time by a
 * capped, scaled one.
 */
namespace Tessaly.Engine.Timing;

/// <summary>The world's two clocks and its frame count, read through <see cref="GameTime"/>.</summary>
internal sealed class GameClock
{
    private float _timeScale = 1f;

    public float Time { get; private set; }

    public float DeltaTime { get; private set; }

    public float RealTime { get; private set; }

    public float RealDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        // Negative or NaN becomes 0, which freezes game time.
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public void Advance(float realDelta)
    {
        // A negative or NaN delta still counts as a frame, of zero length.
        if (realDelta < 0f || float.IsNaN(realDelta))
            realDelta = 0f;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        // The cap applies before the scale: by default, a 1 s frame at scale 2 gives 1/3 * 2,
        // about 0.67 s.
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
    }
}
