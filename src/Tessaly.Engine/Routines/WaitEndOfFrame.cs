namespace Tessaly.Engine.Routines;

/// <summary>Resume after this frame has been drawn, before the next one begins.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    internal WaitEndOfFrame()
    {
    }
}
