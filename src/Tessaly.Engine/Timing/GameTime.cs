namespace Tessaly.Engine.Timing;

/// <summary>
/// The two clocks of the running world. Game time is scaled by <see cref="TimeScale"/> and capped per
/// frame, so it stands still while the scale is 0 (pause); real time always runs. A new world starts
/// both at zero.
/// </summary>
public static class GameTime
{
    private static GameClock Current => Engine.World.Clock;

    /// <summary>Seconds of game time since the world started.</summary>
    public static float Time => Current.Time;

    /// <summary>Game time that passed in this frame (scaled, capped).</summary>
    public static float DeltaTime => Current.DeltaTime;

    /// <summary>Seconds of real time since the world started.</summary>
    public static float RealTime => Current.RealTime;

    /// <summary>Real time that passed in this frame.</summary>
    public static float RealDeltaTime => Current.RealDeltaTime;

    /// <summary>1 is normal speed, 0 freezes game time.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>The longest step game time takes in one frame, however long the frame really was.</summary>
    public static float MaximumDeltaTime
    {
        get => Current.MaximumDeltaTime;
        set => Current.MaximumDeltaTime = value;
    }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public static int FrameCount => Current.FrameCount;

    /// <summary>The frame rate the host should aim for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }
}
