namespace Tessaly.Engine.Timing;

/// <summary>
/// The two clocks. Game time is scaled by <see cref="TimeScale"/> and capped per frame, so it stands
/// still while the scale is 0 (pause); real time always runs.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of game time since the engine started.</summary>
    public static float Time { get; private set; }

    /// <summary>Game time that passed in this frame (scaled, capped).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public static float RealTime { get; private set; }

    /// <summary>Real time that passed in this frame.</summary>
    public static float RealDeltaTime { get; private set; }

    /// <summary>1 is normal speed, 0 freezes game time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest step game time takes in one frame, however long the frame really was.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The frame rate the host should aim for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    private static float s_timeScale = 1f;

    internal static void Reset()
    {
        Time = 0f;
        DeltaTime = 0f;
        RealTime = 0f;
        RealDeltaTime = 0f;
        s_timeScale = 1f;
        FrameCount = 0;
        TargetFrameRate = 60;
        MaximumDeltaTime = 1f / 3f;
    }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
            realDelta = 0f;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * s_timeScale;
        Time += DeltaTime;
    }
}
