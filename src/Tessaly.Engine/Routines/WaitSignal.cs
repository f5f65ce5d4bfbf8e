namespace Tessaly.Engine.Routines;

/// <summary>Resume at the end of the frame in which the signal is raised (see <see cref="Signal"/>).</summary>
public sealed class WaitSignal : WaitInstruction
{
    internal WaitSignal(Signal signal) => Signal = signal;

    internal Signal Signal { get; }
}
