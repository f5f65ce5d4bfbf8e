namespace Tessaly.Engine.Routines;

/// <summary>
/// A change routines can sleep on instead of looking for it at every end of frame. A routine that yields
/// <see cref="EndOfFrame"/> resumes at the end of the first frame in which the signal is <see cref="Raise">raised</see>,
/// in its place among the routines resumed then: where a routine that waited for every end of frame and looked
/// would first have seen the change. Main thread only, like the routines.
/// </summary>
public sealed class Signal
{
    internal readonly List<Routine> Sleepers = [];
    internal RoutineScheduler? Scheduler;

    public Signal() => EndOfFrame = new WaitSignal(this);

    /// <summary>The wait: until the end of the frame in which the signal is next raised.</summary>
    public WaitSignal EndOfFrame { get; }

    /// <summary>The change happened: the sleepers resume at this frame's end (or the next one's, once this one's has passed them).</summary>
    public void Raise()
    {
        if (Sleepers.Count > 0)
            Scheduler?.WakeSleepers(this);
    }
}
