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
