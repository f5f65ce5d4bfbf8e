namespace Tessaly.Engine.Routines;

/// <summary>Resume once this many seconds of game time (scaled) have passed. Reusable: yield the same instance again.</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; set; } = seconds;
}
