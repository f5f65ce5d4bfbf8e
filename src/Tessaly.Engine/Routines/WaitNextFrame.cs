namespace Tessaly.Engine.Routines;

/// <summary>Resume in the next frame, after the updates.</summary>
public sealed class WaitNextFrame : WaitInstruction
{
    internal WaitNextFrame()
    {
    }
}
