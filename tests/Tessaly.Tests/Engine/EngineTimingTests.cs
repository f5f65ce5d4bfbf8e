/*
 * Drives a headless engine frame by frame and checks when component steps, routines, scene loads,
 * destruction and copying take effect. A typical test builds Probe components, starts iterators
 * that log the current GameTime.FrameCount, steps the host, then compares the whole log, so both
 * the order and the frame number of an entry matter. The host steps the clock, and the tests read
 * it through the static GameTime. Objects made before the first step belong to frame 0, which is
 * why some tests step once before they start logging.
 */
using System.Collections;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;

namespace Tessaly.Tests.EngineLayer;

/// <summary>The frame order and routine rules every game behaviour relies on.</summary>
public sealed class EngineTimingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host and
    /// disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records its lifecycle calls in order and lets a test inject code into them. Each recorded
    /// step adds its event before it invokes its hook.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Part of the component's state, so Instantiate copies its entries and a copy's own events
        /// follow those of its source.
        /// </summary>
        public readonly List<string> Events = [];

        public Action<Probe>? OnCreateHook;
        public Action<Probe>? OnStartHook;
        public Action<Probe>? UpdateHook;
        public Action<Probe>? LateHook;

        protected internal override void OnCreate()
        {
            Events.Add("create");
            OnCreateHook?.Invoke(this);
        }

        protected internal override void OnEnable() => Events.Add("enable");

        protected internal override void OnStart()
        {
            Events.Add("start");
            OnStartHook?.Invoke(this);
        }

        protected internal override void Update()
        {
            Events.Add("update " + GameTime.FrameCount);
            UpdateHook?.Invoke(this);
        }

        /// <summary>
        /// Adds no event, so the expected Events lists in the tests hold no entry for the late
        /// step.
        /// </summary>
        protected internal override void LateUpdate() => LateHook?.Invoke(this);

        protected internal override void OnDisable() => Events.Add("disable");

        protected internal override void OnDestroy() => Events.Add("destroy");
    }

    /// <summary>
    /// Outside a scene load, AddComponent on an active object runs OnCreate and OnEnable before it
    /// returns, so an OnCreateHook set on the result comes too late. Inside a load's build callback
    /// those steps wait, and the hook is still called.
    /// </summary>
    private static Probe NewProbe(string name = "probe") => new GameObject(name).AddComponent<Probe>();

    /// <summary>
    /// Logs one line when first advanced and one after each wait that ends, so the log's count is
    /// one plus the number of finished waits. A count of 1 means the routine began but is still on
    /// its first wait.
    /// </summary>
    private static IEnumerator Record(List<string> log, params object[] waits)
    {
        log.Add("begin " + GameTime.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            log.Add("after " + Describe(w) + " " + GameTime.FrameCount);
        }
    }

    private static string Describe(object w) => w switch
    {
        WaitNextFrame => "next",
        WaitEndOfFrame => "end",
        WaitSeconds s => "seconds " + s.Seconds,
        WaitRealSeconds s => "real " + s.Seconds,
        _ => w.GetType().Name,
    };

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_next_frame_resumes_after_the_updates()
    {
        var probe = NewProbe();
        // Gets the probe's start and first update out of the way, so the log begins in frame 1
        // with only the routine in it.
        _host.Step();
        var log = new List<string>();
        probe.UpdateHook = p => log.Add("update " + GameTime.FrameCount);
        probe.LateHook = p => log.Add("late " + GameTime.FrameCount);
        probe.StartRoutine(Record(log, Wait.NextFrame, Wait.NextFrame));
        // Checked before any further step: StartRoutine itself has already run the body up to its
        // first yield.
        Assert.Equal(["begin 1"], log);
        _host.StepFrames(2);
        // In each frame the resumed routine sits between Update and LateUpdate. The wait begun in
        // frame 1 ends in frame 2, and the one begun there ends in frame 3, not later in the same
        // frame.
        Assert.Equal(["begin 1", "update 2", "after next 2", "late 2", "update 3", "after next 3", "late 3"], log);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero_but_real_seconds_do_not()
    {
        var probe = NewProbe();
        var game = new List<string>();
        var real = new List<string>();
        probe.StartRoutine(Record(game, Wait.Seconds(0.5f)));
        probe.StartRoutine(Record(real, Wait.RealSeconds(0.5f)));
        // Set after both routines have begun to wait, so the scale has to apply to waits already
        // running.
        GameTime.TimeScale = 0f;
        _host.StepSeconds(1f);
        // Only the begin line is there: a full second of frames added nothing to game time, while
        // the 0.5 second real wait has ended.
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        GameTime.TimeScale = 1f;
        _host.StepSeconds(0.5f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_before_the_next_frame()
    {
        var probe = NewProbe();
        _host.Step();
        var log = new List<string>();
        Tessaly.Engine.Engine.Draw += () => log.Add("draw " + GameTime.FrameCount);
        probe.UpdateHook = p => log.Add("update " + GameTime.FrameCount);
        probe.StartRoutine(Record(log, Wait.EndOfFrame, Wait.EndOfFrame));
        _host.StepFrames(2);
        // The routine starts after frame 1 has finished, so its first end-of-frame wait ends in
        // frame 2. A second such wait, begun while frame 2 is ending, is held over to frame 3.
        Assert.Equal(["begin 1", "update 2", "draw 2", "after end 2", "update 3", "draw 3", "after end 3"], log);
    }

    [Fact]
    public void End_of_frame_waiters_resume_in_the_order_they_were_started_whenever_they_began_to_wait()
    {
        var probe = NewProbe();
        var log = new List<string>();
        // Unlike Record, it logs nothing at the start, so each entry stands for one finished wait.
        IEnumerator Waiter(string name, params object[] waits)
        {
            foreach (var w in waits)
            {
                yield return w;
                log.Add(name + " " + GameTime.FrameCount);
            }
        }
        // a begins to wait for the end of the frame after b, c and d; c waits for the next frame in between; d is stopped.
        probe.StartRoutine(Waiter("a", Wait.NextFrame, Wait.EndOfFrame, Wait.EndOfFrame));
        probe.StartRoutine(Waiter("b", Wait.EndOfFrame, Wait.EndOfFrame, Wait.EndOfFrame));
        var c = probe.StartRoutine(Waiter("c", Wait.EndOfFrame, Wait.NextFrame, Wait.EndOfFrame));
        var d = probe.StartRoutine(Waiter("d", Wait.EndOfFrame, Wait.EndOfFrame));
        probe.UpdateHook = p =>
        {
            // Updates run before the end of the frame, so d is removed while it is waiting and
            // logs only its frame 1 entry.
            if (GameTime.FrameCount == 2)
                p.StopRoutine(d);
        };
        _host.StepFrames(4);
        // In frame 1, a's next-frame wait ends first, then all four resume at the frame's end. In
        // frame 2, c's next-frame wait gives the first "c 2", then a, b and c resume by start
        // order although c began to wait last. Only b has a wait left for frame 3.
        Assert.Equal(["a 1", "a 1", "b 1", "c 1", "d 1", "c 2", "a 2", "b 2", "c 2", "b 3"], log);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void A_routine_asleep_on_a_signal_resumes_at_the_end_of_the_frame_it_is_raised_in_its_place_by_start()
    {
        var probe = NewProbe();
        var signal = new Signal();
        var log = new List<string>();
        // Called by Early each time it resumes, which lets the test raise the signal at the end of
        // a frame before Sleeper's turn.
        Action? atEnd = null;
        IEnumerator Early()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add("early " + GameTime.FrameCount);
                atEnd?.Invoke();
            }
        }
        IEnumerator Sleeper()
        {
            while (true)
            {
                // Stays asleep through frames without a raise, so frames 1 and 2 show no sleeper
                // entry.
                yield return signal.EndOfFrame;
                log.Add("sleeper " + GameTime.FrameCount);
            }
        }
        IEnumerator Late()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add("late " + GameTime.FrameCount);
                // By now Sleeper's place in this frame's order has passed, so the raise carries
                // over and wakes it at the end of frame 6.
                if (GameTime.FrameCount == 5)
                    signal.Raise();
            }
        }
        // The start order early, sleeper, late is what the expected log depends on, so these three
        // calls must keep it.
        probe.StartRoutine(Early());
        probe.StartRoutine(Sleeper());
        probe.StartRoutine(Late());
        _host.StepFrames(2);
        // Raised by an update: resumed at that frame's end, between the two started before and after it.
        probe.UpdateHook = p => signal.Raise();
        _host.Step(); // 3
        probe.UpdateHook = null;
        // Raised at the end of the frame by a routine started before it: still this frame; by one after it: the next.
        atEnd = signal.Raise;
        _host.Step(); // 4
        atEnd = null;
        _host.StepFrames(2); // 5: late raises it, 6
        Assert.Equal(
            ["early 1", "late 1", "early 2", "late 2",
             "early 3", "sleeper 3", "late 3",
             "early 4", "sleeper 4", "late 4",
             "early 5", "late 5",
             "early 6", "sleeper 6", "late 6"],
            log);

        // Stopped while asleep, it is not resumed by a raise.
        probe.StopAllRoutines();
        signal.Raise();
        _host.StepFrames(2);
        // The log held 15 entries before the stop, and neither the raise nor two more frames may
        // add one.
        Assert.Equal(15, log.Count);
    }

    [Fact]
    public void A_routine_waiting_on_a_sub_routine_resumes_when_it_ends()
    {
        var probe = NewProbe();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Two forms of nesting are covered: here the handle of a routine already started,
            // further down a bare iterator that the engine runs itself.
            yield return probe.StartRoutine(Record(log, Wait.NextFrame, Wait.NextFrame));
            log.Add("outer " + GameTime.FrameCount);
            yield return Record(log, Wait.NextFrame);
            log.Add("outer again " + GameTime.FrameCount);
        }
        probe.StartRoutine(Outer());
        _host.StepFrames(4);
        // The outer routine goes on in the very frame its inner one ends: "after next 2" and
        // "outer 2" share frame 2, and the second inner routine begins in that frame too.
        Assert.Equal(["begin 0", "after next 1", "after next 2", "outer 2", "begin 2", "after next 3", "outer again 3"], log);
    }

    /// <summary>
    /// Yields the same wait object on each pass, so a wait must count afresh every time it is
    /// yielded.
    /// </summary>
    private static IEnumerator Logged(List<string> log, string name, object wait, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            log.Add(name + " " + GameTime.FrameCount);
        }
    }

    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_they_were_started_whatever_they_wait_for()
    {
        var probe = NewProbe();
        _host.Step();
        var log = new List<string>();
        probe.StartRoutine(Logged(log, "game", Wait.Seconds(0.25f)));
        // A NaN duration never falls due. It is started between the others to show that such a
        // wait does not hold up or reorder them.
        probe.StartRoutine(Logged(log, "never", Wait.Seconds(float.NaN)));
        probe.StartRoutine(Logged(log, "next", Wait.NextFrame, 30));
        probe.StartRoutine(Logged(log, "real", Wait.RealSeconds(0.25f)));
        _host.StepFrames(30);
        var first = log.FindIndex(l => l.StartsWith("game", StringComparison.Ordinal));
        // FindIndex gives -1 if the wait never ended. Index 0 is ruled out as well, because "next"
        // logs in the frames before the quarter second is over.
        Assert.True(first > 0, "The game-time wait never ended.");
        // The frame is taken from the log instead of being worked out from 0.25 seconds, so the
        // check does not depend on how frame times round.
        var frame = log[first].Split(' ')[1];
        Assert.Equal(["game " + frame, "next " + frame, "real " + frame], log.Skip(first).Take(3));
        Assert.DoesNotContain(log, l => l.StartsWith("never", StringComparison.Ordinal));
        Assert.Equal(30, log.Count(l => l.StartsWith("next", StringComparison.Ordinal)));
    }

    [Fact]
    public void Timed_waits_end_on_time_however_many_others_were_stopped_or_resumed_before_them()
    {
        var probe = NewProbe();
        _host.Step();
        var log = new List<string>();
        // Taken just before the waits start, so the hook below can find independently the first
        // frame whose game time reaches the due time. Routines resume after updates, so "kept"
        // must log in that same frame.
        var dueAt = GameTime.Time + 0.5f;
        var dueFrame = -1;
        probe.UpdateHook = _ =>
        {
            if (dueFrame < 0 && GameTime.Time >= dueAt)
                dueFrame = GameTime.FrameCount;
        };
        probe.StartRoutine(Logged(log, "kept", Wait.Seconds(0.5f)));
        // Far shorter than a frame, so it falls due in each one and has to be queued again 40
        // times among the stopped waits.
        probe.StartRoutine(Logged(log, "ticker", Wait.Seconds(0.001f), 40));
        for (var frame = 0; frame < 40; frame++)
        {
            // Long waits stopped early, and a wait that has ended by the time it is stopped.
            for (var i = 0; i < 10; i++)
                probe.StopRoutine(probe.StartRoutine(Logged(log, "stopped", Wait.Seconds(100f))));
            // A zero wait still yields, so it ends during the step below. The stop after it then
            // acts on a routine that has already finished, and must disturb nothing.
            var ending = probe.StartRoutine(Logged(log, "ended", Wait.RealSeconds(0f)));
            _host.Step();
            probe.StopRoutine(ending);
        }
        Assert.Equal(["kept " + dueFrame], log.Where(l => l.StartsWith("kept", StringComparison.Ordinal)));
        // One step ran before the loop, so its 40 frames are numbered 2 to 41.
        Assert.Equal(Enumerable.Range(2, 40).Select(f => "ticker " + f), log.Where(l => l.StartsWith("ticker", StringComparison.Ordinal)));
        Assert.Equal(40, log.Count(l => l.StartsWith("ended", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.StartsWith("stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_and_disabling_the_component_does_not()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        var logA = new List<string>();
        var logB = new List<string>();
        a.StartRoutine(Record(logA, Wait.NextFrame, Wait.NextFrame));
        b.StartRoutine(Record(logB, Wait.NextFrame, Wait.NextFrame));
        a.GameObject.SetActive(false);
        b.Enabled = false;
        _host.StepFrames(3);
        Assert.Single(logA);
        // The begin line plus two finished waits: the routine ran to its end although its
        // component was disabled. The log of a, whose object was deactivated, stays at its begin
        // line.
        Assert.Equal(3, logB.Count);
        a.GameObject.SetActive(true);
        // A new routine can start once the object is active again, and it is not done because it
        // is waiting for the next frame.
        Assert.Equal(0, a.StartRoutine(Record(logA, Wait.NextFrame)).IsDone ? 1 : 0);
    }

    [Fact]
    public void Starts_run_after_every_creation_of_the_scene_load_and_before_the_first_update()
    {
        var order = new List<string>();
        // The callback runs during Load, but OnCreate is held back until it returns. That is why
        // hooks assigned after NewProbe are still called and the first creation already finds the
        // second object.
        _host.Load("two", () =>
        {
            var first = NewProbe("first");
            first.OnCreateHook = p => order.Add("create first, second exists: " + (GameObject.Find("second") is not null));
            first.OnStartHook = p => order.Add("start first");
            first.UpdateHook = p => order.Add("update first");
            var second = NewProbe("second");
            second.OnCreateHook = p => order.Add("create second");
            second.OnStartHook = p => order.Add("start second");
            second.UpdateHook = p => order.Add("update second");
        });
        _host.Step();
        Assert.Equal(["create first, second exists: True", "create second", "start first", "start second", "update first", "update second"], order);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_does_not()
    {
        var later = NewProbe("later");
        var now = NewProbe("now");
        _host.Step();
        GameObject.Destroy(later.GameObject);
        // Destroy only marks the object: it is still alive and can be found until a frame ends.
        Assert.True(later.IsAlive);
        Assert.NotNull(GameObject.Find("later"));
        GameObject.DestroyNow(now.GameObject);
        Assert.False(now.IsAlive);
        Assert.False(EngineObject.Exists(now.GameObject));
        Assert.Null(GameObject.Find("now"));
        // DestroyNow runs the disable and destroy steps before it returns, with no frame in
        // between.
        Assert.Equal(["create", "enable", "start", "update 1", "disable", "destroy"], now.Events);
        _host.Step();
        Assert.False(later.IsAlive);
        Assert.Equal("destroy", later.Events[^1]);
        // The last three events are update 2, disable and destroy, so the doomed component still
        // got its update in the frame that removed it.
        Assert.Equal("update 2", later.Events[^3]);
    }

    /// <summary>
    /// Holds references into its own hierarchy (Child, ChildProbe, Probes) and one out of it
    /// (Outside), so a copy shows which are redirected and which are kept.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Probe? ChildProbe;
        public Transform? Outside;
        public List<Probe> Probes = [];
        public int Created;

        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void A_copy_reruns_its_creation_step_and_its_inner_references_point_into_the_copy()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var holder = root.AddComponent<Holder>();
        var child = new GameObject("child", root.Transform);
        var childProbe = child.AddComponent<Probe>();
        holder.Child = child;
        holder.ChildProbe = childProbe;
        holder.Outside = outside.Transform;
        holder.Probes.Add(childProbe);
        root.Transform.Position = new Vector3(2, 3, 0);

        var copy = GameObject.Instantiate(root).GetComponent<Holder>()!;

        Assert.NotSame(holder, copy);
        // The counter is copied with the value 1, and the copy's own OnCreate raises it to 2.
        Assert.Equal(holder.Created + 1, copy.Created);
        Assert.NotSame(child, copy.Child);
        Assert.Same(copy.GameObject.Transform.GetChild(0).GameObject, copy.Child);
        Assert.Same(copy.Child!.GetComponent<Probe>(), copy.ChildProbe);
        Assert.Same(copy.ChildProbe, copy.Probes[0]);
        Assert.NotSame(holder.Probes, copy.Probes);
        Assert.Same(outside.Transform, copy.Outside);
        // Lists are copied with their contents, then the copy's own steps add to its list only.
        Assert.Equal(["create", "enable", "create", "enable"], copy.ChildProbe!.Events);
        Assert.Equal(["create", "enable"], childProbe.Events);
        Assert.Equal(new Vector3(2, 3, 0), copy.Transform.Position);
    }

    [Fact]
    public void Inactive_children_are_found_only_when_asked_for()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        // Deactivated before the component is added, so the probe gets neither its create nor its
        // enable step and its event list stays empty.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Empty(hidden.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void Reload_destroys_what_is_not_kept_and_rebuilds_while_kept_objects_stay_and_are_notified()
    {
        var builds = 0;
        Probe? kept = null;
        var loaded = new List<string>();
        _host.Load("level", () =>
        {
            builds++;
            NewProbe("scene object");
            // The callback runs again on reload. The guard keeps that second build from making
            // another kept object and from subscribing to SceneLoaded twice.
            if (kept is null)
            {
                kept = NewProbe("kept");
                kept.GameObject.KeepAcrossLoads();
                SceneManager.SceneLoaded += loaded.Add;
            }
        });
        var first = GameObject.Find("scene object")!;
        _host.Step();
        SceneManager.ReloadActiveScene();
        // The reload is only requested so far; the old objects go and the build runs again in the
        // next step.
        Assert.True(first.IsAlive);
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.Equal(2, builds);
        Assert.NotNull(GameObject.Find("scene object"));
        Assert.True(kept!.IsAlive);
        // The first entry comes from the load during which the handler was added, so the event is
        // raised after the build callback.
        Assert.Equal(["level", "level"], loaded);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var good = NewProbe("good");
        IEnumerator Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine boom");
        }
        good.StartRoutine(Failing());
        _host.StepFrames(2);
        // The "bad" object was created first and throws in both frames, and this probe's own
        // routine fails in frame 1, yet its second update still runs.
        Assert.Contains("update 2", good.Events);
        Assert.Contains(_host.Logs.Messages, m => m.Contains("Thrower on 'bad' failed in its update step", StringComparison.Ordinal));
        Assert.Contains(_host.Logs.Messages, m => m.Contains("routine boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Yielding_something_that_is_not_a_wait_is_an_error_not_a_silent_next_frame()
    {
        var probe = NewProbe();
        var log = new List<string>();
        IEnumerator Bad()
        {
            // The null must reach the engine as a yielded value. It ends the routine with a logged
            // error, so the line after it never runs and the handle reports done.
            yield return null!;
            log.Add("resumed");
        }
        var r = probe.StartRoutine(Bad());
        _host.StepFrames(2);
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.Contains(_host.Logs.Messages, m => m.Contains("not a wait", StringComparison.Ordinal));
    }
}
