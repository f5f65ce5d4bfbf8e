using System.Collections;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Routines;

/// <summary>A running routine, as returned by <see cref="Component.StartRoutine(IEnumerator)"/>. Yield it to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; internal set; }

    internal WaitKind Kind;

    /// <summary>Changes with each timed wait, so the scheduler can tell an old entry of its timetable from the current one.</summary>
    internal int Ticket;
    internal float ResumeAt;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? WaitingOn;
    internal Routine? WaitedBy;

    /// <summary>The signal the routine sleeps on, while it does.</summary>
    internal Signal? SleepingOn;

    /// <summary>The order the routine was started in, among the scheduler's routines.</summary>
    internal long Sequence;

    /// <summary>On the scheduler's list of routines waiting for the end of the frame.</summary>
    internal bool InEndList;
}
