namespace Tessaly.Engine.Routines;

/// <summary>Resume in the first frame in which the condition holds (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}
