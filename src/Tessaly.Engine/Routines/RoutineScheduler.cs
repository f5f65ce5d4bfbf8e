using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Timing;

namespace Tessaly.Engine.Routines;

/// <summary>
/// Resumes routines at the points of the frame their waits name, in the order they were started. A
/// frame in which no routine waits for the next frame or a condition, no timed wait is due and none
/// waits for the end of the frame passes over them all: the timed waits are kept in a timetable by
/// the time they end, so asking whether one is due looks at its first entry only.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _batch = [];
    private bool _dirty;
    private long _started;

    // The routines that began to wait for the end of the frame since it last came (some may have stopped
    // waiting since): the end of the frame looks at these only, not at every routine.
    private readonly List<Routine> _endList = [];

    // Routines waiting for the next frame or a condition, and for the end of the frame.
    private int _frameWaiters;
    private int _endWaiters;

    // The timed waits, by the time they end (an entry is current while its routine still waits with that
    // ticket). An entry is dropped when it comes first after its wait ended; the timetables are made
    // again once routines were stopped in a timed wait, so no entry keeps a stopped routine (and the
    // objects it holds) alive.
    private readonly Timetable _gameTimetable = new();
    private readonly Timetable _realTimetable = new();
    private bool _timetablesHoldStopped;

    /// <summary>
    /// Includes routines that have ended but are not yet compacted away.
    /// </summary>
    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body) { Sequence = ++_started };
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"A routine cannot start on '{owner.GameObject?.Name}': its object is inactive or destroyed. Activate the object first, or start the routine on an active one.");
            routine.IsDone = true;
            return routine;
        }
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Ends the outer routine before the one it waits on, so that when the inner one finishes, its
    /// waiter is already done and is not stepped again. The recursion stops the whole chain below.
    /// </summary>
    public void Stop(Routine routine)
    {
        if (routine.IsDone)
            return;
        var sub = routine.WaitingOn;
        // A routine that waits on this one sees it end, as it would if it had run out.
        Finish(routine, resumeWaiter: true);
        if (sub is not null)
            Stop(sub);
    }

    public void StopAll(Component owner)
    {
        // An index loop copes with the list growing: stopping a routine can resume a waiter that
        // starts new ones, and those of this owner are then stopped too.
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.Owner == owner)
                Stop(r);
        }
    }

    public void Clear()
    {
        foreach (var r in _running)
        {
            r.IsDone = true;
            r.Kind = WaitKind.None;
        }
        _running.Clear();
        foreach (var r in _endList)
            r.InEndList = false;
        _endList.Clear();
        _frameWaiters = 0;
        _endWaiters = 0;
        _gameTimetable.Clear();
        _realTimetable.Clear();
        _timetablesHoldStopped = false;
    }

    /// <summary>Resumes routines waiting for the next frame, for elapsed time or for a condition.</summary>
    public void ResumeFrameWaits()
    {
        // Both timetables are asked every frame: asking drops the entries of waits that have ended, which
        // would otherwise pile up while other routines wait frame by frame.
        var gameDue = IsAnyDue(_gameTimetable, WaitKind.GameSeconds, GameTime.Time);
        var realDue = IsAnyDue(_realTimetable, WaitKind.RealSeconds, GameTime.RealTime);
        if (_frameWaiters == 0 && !gameDue && !realDue)
        {
            Compact();
            return;
        }
        var frame = GameTime.FrameCount;
        Snapshot();
        foreach (var r in _batch)
        {
            if (r.IsDone)
                continue;
            var ready = r.Kind switch
            {
                WaitKind.NextFrame => frame > r.YieldFrame,
                WaitKind.GameSeconds => frame > r.YieldFrame && GameTime.Time >= r.ResumeAt,
                WaitKind.RealSeconds => frame > r.YieldFrame && GameTime.RealTime >= r.ResumeAt,
                WaitKind.Until => frame > r.YieldFrame && CheckCondition(r),
                _ => false,
            };
            if (ready)
                Step(r);
        }
        _batch.Clear();
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame; runs after drawing.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endWaiters == 0)
        {
            // Only routines that stopped waiting are left on the list: let them go.
            foreach (var r in _endList)
                r.InEndList = false;
            _endList.Clear();
            Compact();
            return;
        }
        // The waiters in the order they were started, as a walk over all routines would meet them.
        _batch.Clear();
        foreach (var r in _endList)
        {
            r.InEndList = false;
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame)
                InsertByStart(_batch, r);
        }
        _endList.Clear();
        // By index: a sleeper woken by a step of this batch joins it, when it comes later in the order.
        _inEndBatch = true;
        for (_endBatchAt = 0; _endBatchAt < _batch.Count; _endBatchAt++)
        {
            var r = _batch[_endBatchAt];
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame)
                Step(r);
        }
        _inEndBatch = false;
        _batch.Clear();
        Compact();
    }

    private bool _inEndBatch;
    private int _endBatchAt;

    private void Sleep(Routine r, Signal signal)
    {
        signal.Scheduler = this;
        SetKind(r, WaitKind.Signal);
        r.SleepingOn = signal;
        // Sleepers stopped since the last raise go when another joins.
        signal.Sleepers.RemoveAll(static s => s.IsDone || s.Kind != WaitKind.Signal);
        signal.Sleepers.Add(r);
    }

    /// <summary>The signal was raised: its sleepers wait for this frame's end from now, each in its place by start.</summary>
    public void WakeSleepers(Signal signal)
    {
        _wokenBatch.Clear();
        _wokenBatch.AddRange(signal.Sleepers);
        signal.Sleepers.Clear();
        foreach (var r in _wokenBatch)
        {
            if (r.IsDone || r.Kind != WaitKind.Signal || !ReferenceEquals(r.SleepingOn, signal))
                continue;
            r.SleepingOn = null;
            SetKind(r, WaitKind.EndOfFrame);
            // Raised while this frame's end is being resumed: one started after the routine being stepped is still met this frame.
            if (_inEndBatch && r.Sequence > _batch[_endBatchAt].Sequence)
            {
                var at = _batch.Count;
                while (at > _endBatchAt + 1 && _batch[at - 1].Sequence > r.Sequence)
                    at--;
                _batch.Insert(at, r);
            }
        }
        _wokenBatch.Clear();
    }

    private readonly List<Routine> _wokenBatch = [];

    // The list is short and mostly in order already: the routines rejoin it in the order the last end of frame stepped them.
    private static void InsertByStart(List<Routine> list, Routine r)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].Sequence > r.Sequence)
            at--;
        list.Insert(at, r);
    }

    // Whether the earliest current entry of a timetable has ended by now; old entries on top are dropped.
    private static bool IsAnyDue(Timetable timetable, WaitKind kind, float now)
    {
        while (timetable.TryPeek(out var r, out var ticket, out var resumeAt))
        {
            if (r.IsDone || r.Kind != kind || r.Ticket != ticket)
            {
                timetable.Dequeue();
                continue;
            }
            return now >= resumeAt;
        }
        return false;
    }

    private void SetKind(Routine r, WaitKind kind)
    {
        if (r.Kind is WaitKind.NextFrame or WaitKind.Until)
            _frameWaiters--;
        else if (r.Kind == WaitKind.EndOfFrame)
            _endWaiters--;
        r.Kind = kind;
        if (kind is WaitKind.NextFrame or WaitKind.Until)
        {
            _frameWaiters++;
        }
        else if (kind == WaitKind.EndOfFrame)
        {
            _endWaiters++;
            if (!r.InEndList)
            {
                r.InEndList = true;
                _endList.Add(r);
            }
        }
    }

    private void WaitFor(Routine r, WaitKind kind, float resumeAt)
    {
        SetKind(r, kind);
        r.ResumeAt = resumeAt;
        // A time that never comes (NaN) is never due, as the wait never ends; it needs no entry.
        if (float.IsNaN(resumeAt))
            return;
        var timetable = kind == WaitKind.GameSeconds ? _gameTimetable : _realTimetable;
        timetable.Enqueue(r, ++r.Ticket, resumeAt);
    }

    private void Rebuild(Timetable timetable, WaitKind kind)
    {
        timetable.Clear();
        foreach (var r in _running)
        {
            if (!r.IsDone && r.Kind == kind && !float.IsNaN(r.ResumeAt))
                timetable.Enqueue(r, r.Ticket, r.ResumeAt);
        }
    }

    private void Snapshot()
    {
        _batch.Clear();
        _batch.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_running));
    }

    private void Compact()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _running.RemoveAll(static r => r.IsDone);
        if (_timetablesHoldStopped)
        {
            _timetablesHoldStopped = false;
            Rebuild(_gameTimetable, WaitKind.GameSeconds);
            Rebuild(_realTimetable, WaitKind.RealSeconds);
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A wait condition that throws ends its routine with a log line; the frame goes on.")]
    private static bool CheckCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"A wait condition of a routine on '{r.Owner.GameObject?.Name}' failed");
            // A condition that throws counts as met, so the routine moves on from its yield.
            return true;
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A routine that throws is logged and ended; the frame goes on.")]
    private void Step(Routine r)
    {
        SetKind(r, WaitKind.None);
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"A routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject?.Name}' failed and was ended");
            Finish(r, resumeWaiter: true);
            return;
        }
        if (r.IsDone)
            return; // stopped from inside its own step
        if (!more)
        {
            Finish(r, resumeWaiter: true);
            return;
        }
        r.YieldFrame = GameTime.FrameCount;
        switch (r.Body.Current)
        {
            case WaitNextFrame:
                SetKind(r, WaitKind.NextFrame);
                break;
            case WaitEndOfFrame:
                SetKind(r, WaitKind.EndOfFrame);
                break;
            case WaitSignal w:
                Sleep(r, w.Signal);
                break;
            case WaitSeconds s:
                WaitFor(r, WaitKind.GameSeconds, GameTime.Time + s.Seconds);
                break;
            case WaitRealSeconds s:
                WaitFor(r, WaitKind.RealSeconds, GameTime.RealTime + s.Seconds);
                break;
            case WaitUntil u:
                r.Condition = u.Condition;
                SetKind(r, WaitKind.Until);
                break;
            case Routine sub:
                WaitOn(r, sub);
                break;
            case IEnumerator nested:
                if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy)
                {
                    Finish(r, resumeWaiter: true);
                    return;
                }
                var child = new Routine(r.Owner, nested) { Sequence = ++_started };
                _running.Add(child);
                WaitOn(r, child);
                if (!child.IsDone)
                    Step(child);
                break;
            default:
                var what = r.Body.Current?.GetType().Name ?? "null";
                Log.Error($"A routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject?.Name}' yielded {what}, which is not a wait; it was ended. Yield Wait.NextFrame, Wait.Seconds(...), Wait.EndOfFrame, a Routine or an IEnumerator.");
                Finish(r, resumeWaiter: true);
                break;
        }
    }

    private void WaitOn(Routine waiter, Routine sub)
    {
        if (sub.IsDone)
        {
            Step(waiter);
            return;
        }
        SetKind(waiter, WaitKind.Routine);
        waiter.WaitingOn = sub;
        sub.WaitedBy = waiter;
    }

    private void Finish(Routine r, bool resumeWaiter)
    {
        r.IsDone = true;
        if (r.Kind is WaitKind.GameSeconds or WaitKind.RealSeconds)
            _timetablesHoldStopped = true;
        SetKind(r, WaitKind.None);
        _dirty = true;
        var waiter = r.WaitedBy;
        r.WaitedBy = null;
        if (waiter is not null && !waiter.IsDone && waiter.WaitingOn == r)
        {
            waiter.WaitingOn = null;
            if (resumeWaiter)
                Step(waiter);
        }
    }
}
