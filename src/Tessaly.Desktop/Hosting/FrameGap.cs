using System.Diagnostics;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Lets a worker wait for the main thread's wait between two frames. Work begun there does not hold up a
/// frame's own work: a collection (which stops every thread) or a lock the frame wants is over before the
/// next frame begins, at 60 frames a second.
/// </summary>
internal sealed class FrameGap
{
    private static readonly long GiveUpTicks = Stopwatch.Frequency / 10;

    private long _worked;

    /// <summary>The main thread's frame work is done; what follows is presenting and waiting.</summary>
    public void WorkDone() => Interlocked.Increment(ref _worked);

    /// <summary>Returns once the next frame's work is done (within a millisecond or so), or after a tenth of a second.</summary>
    public void Wait()
    {
        var seen = Volatile.Read(ref _worked);
        var giveUp = Stopwatch.GetTimestamp() + GiveUpTicks;
        while (Volatile.Read(ref _worked) == seen && Stopwatch.GetTimestamp() < giveUp)
            Thread.Sleep(1);
    }
}
