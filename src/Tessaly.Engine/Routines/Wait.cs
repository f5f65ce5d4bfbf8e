namespace Tessaly.Engine.Routines;

/// <summary>
/// What a routine may yield. Anything else (null included) is an error: the routine is logged and
/// ended, never quietly resumed next frame.
/// </summary>
public abstract class WaitInstruction
{
    internal WaitInstruction()
    {
    }
}

/// <summary>Resume in the next frame, after the updates.</summary>
public sealed class WaitNextFrame : WaitInstruction
{
    internal WaitNextFrame()
    {
    }
}

/// <summary>Resume after this frame has been drawn, before the next one begins.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    internal WaitEndOfFrame()
    {
    }
}

/// <summary>Resume once this many seconds of game time (scaled) have passed. Reusable: yield the same instance again.</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>The waits every routine uses, shared so that waiting allocates nothing.</summary>
public static class Wait
{
    public static readonly WaitNextFrame NextFrame = new();
    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}
