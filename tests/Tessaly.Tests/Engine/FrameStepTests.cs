using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>
/// The frame passes over components without steps of their own, and only those; and over updates turned
/// off, or kept for frames with input, by their component.
/// </summary>
public sealed class FrameStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private class Counting : Component
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    /// <summary>Its update comes from its base class.</summary>
    private sealed class Inherited : Counting
    {
    }

    private sealed class LateOnly : Component
    {
        public int lateUpdates;

        protected internal override void LateUpdate() => lateUpdates++;
    }

    private abstract class Stepper : Component
    {
        public int steps;

        protected internal override void LateUpdate() => Step();

        protected abstract void Step();
    }

    private sealed class ConcreteStepper : Stepper
    {
        protected override void Step() => steps++;
    }

    [Fact]
    public void Updates_and_late_updates_reach_every_component_that_has_one_however_it_got_it()
    {
        Counting own = null!;
        Inherited inherited = null!;
        LateOnly late = null!;
        ConcreteStepper stepper = null!;
        GameObject template = null!;
        _host.Load("steps", () =>
        {
            var obj = new GameObject("steps");
            own = obj.AddComponent<Counting>();
            inherited = obj.AddComponent<Inherited>();
            late = obj.AddComponent<LateOnly>();
            stepper = obj.AddComponent<ConcreteStepper>();
            template = GameObject.CreateTemplate("copied");
            template.AddComponent<Inherited>();
        });
        var copy = GameObject.Instantiate(template).GetComponent<Inherited>()!;

        _host.StepFrames(3);

        Assert.Equal((3, 3, 3, 3), (own.updates, inherited.updates, late.lateUpdates, stepper.steps));
        Assert.True(copy.updates >= 2, $"the copy was updated {copy.updates} times");
    }

    /// <summary>Counts its updates by frame; its mode is set from outside, as its own handlers would.</summary>
    private sealed class Moded : Component
    {
        public List<int> frames = [];
        public List<int> lateFrames = [];
        public Action? onUpdate;
        public Action? onLateUpdate;

        public UpdateMode Mode
        {
            get => UpdateMode;
            set => UpdateMode = value;
        }

        public UpdateMode LateMode
        {
            get => LateUpdateMode;
            set => LateUpdateMode = value;
        }

        protected internal override void Update()
        {
            frames.Add(Tessaly.Engine.Timing.GameTime.FrameCount);
            onUpdate?.Invoke();
        }

        protected internal override void LateUpdate()
        {
            lateFrames.Add(Tessaly.Engine.Timing.GameTime.FrameCount);
            onLateUpdate?.Invoke();
        }
    }

    [Fact]
    public void An_update_kept_for_input_runs_only_in_frames_with_a_press_a_hold_a_release_or_a_key()
    {
        var moded = new GameObject("moded").AddComponent<Moded>();
        moded.Mode = UpdateMode.OnInput;
        _host.Step();
        _host.MoveTo(new Vector2(10, 10));
        _host.Step(); // 2: the pointer only moved
        _host.PressAt(new Vector2(10, 10));
        _host.Step(); // 3: press
        _host.Step(); // 4: held
        _host.Release();
        _host.Step(); // 5: release
        _host.Step();
        _host.PressKey(Key.Left);
        _host.Step(); // 7: key pressed
        _host.ReleaseKey(Key.Escape);
        _host.Step(); // 8: key released
        _host.StepFrames(2);
        Assert.Equal([3, 4, 5, 7, 8], moded.frames);
    }

    [Fact]
    public void An_update_turned_off_is_passed_over_until_it_is_turned_on_even_by_an_earlier_update_of_the_same_frame()
    {
        var first = new GameObject("first").AddComponent<Moded>();
        var doomed = new GameObject("doomed").AddComponent<Moded>();
        var last = new GameObject("last").AddComponent<Moded>();
        last.Mode = UpdateMode.Off;
        _host.StepFrames(2);
        Assert.Empty(last.frames);

        // The slots move up once an earlier updater is gone; the mode stays with its component.
        GameObject.Destroy(doomed.GameObject);
        _host.Step();
        first.onUpdate = () => last.Mode = UpdateMode.EveryFrame;
        _host.Step();
        first.onUpdate = null;
        last.Mode = UpdateMode.Off;
        _host.Step();
        var copy = GameObject.Instantiate(last.GameObject).GetComponent<Moded>()!;
        copy.frames = [];
        _host.Step();
        copy.Mode = UpdateMode.EveryFrame;
        _host.Step();
        Assert.Equal([4], last.frames);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], first.frames);
        Assert.Equal([7], copy.frames);
    }

    [Fact]
    public void A_late_update_turned_off_is_passed_over_until_it_is_turned_on_and_keeps_its_mode_when_earlier_ones_go()
    {
        var doomed = new GameObject("doomed").AddComponent<Moded>();
        var late = new GameObject("late").AddComponent<Moded>();
        late.LateMode = UpdateMode.Off;
        _host.StepFrames(2);
        GameObject.Destroy(doomed.GameObject);
        _host.StepFrames(2);
        // Turned on by an update of the same frame, it runs in that frame; it turns itself off.
        late.onUpdate = () => late.LateMode = UpdateMode.EveryFrame;
        late.onLateUpdate = () => late.LateMode = UpdateMode.Off;
        _host.Step();
        late.onUpdate = null;
        _host.StepFrames(2);
        Assert.Equal([5], late.lateFrames);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], late.frames);
    }

    [Fact]
    public void A_step_kept_for_changes_runs_once_when_set_then_only_after_something_drawn_changed_or_with_input()
    {
        var other = new GameObject("other");
        var late = new GameObject("late").AddComponent<Moded>();
        late.Mode = UpdateMode.Off;
        late.LateMode = UpdateMode.OnChange;
        // What a step changes itself does not call it again; it does call the steps that ran before it.
        late.onLateUpdate = () => late.Transform.Position += Vector3.UnitX;
        var update = new GameObject("update").AddComponent<Moded>();
        update.Mode = UpdateMode.OnChange;
        update.LateMode = UpdateMode.Off;
        _host.StepFrames(3); // 1: once, as set
        other.Transform.Position = new Vector3(1, 2, 0);
        _host.Step(); // 4: an object moved
        _host.Step();
        other.SetActive(false);
        _host.Step(); // 6: an object was hidden
        _host.PressAt(new Vector2(5, 5));
        _host.Step(); // 7: input
        _host.Release();
        _host.Step(); // 8: input
        _host.Step();
        update.Mode = UpdateMode.Off;
        update.Mode = UpdateMode.OnChange;
        _host.StepFrames(2); // 10: set again
        Assert.Equal([1, 4, 6, 7, 8], late.lateFrames);
        Assert.Equal([1, 2, 4, 5, 6, 7, 8, 9, 10], update.frames);
    }

    [Fact]
    public void A_step_kept_for_look_changes_skips_frames_in_which_things_only_moved_and_frames_with_input_alone()
    {
        var other = new GameObject("other");
        var sprite = new GameObject("sprite").AddComponent<Tessaly.Engine.Rendering.SpriteRenderer>();
        var mover = new GameObject("mover").AddComponent<Moded>();
        mover.LateMode = UpdateMode.Off;
        var late = new GameObject("late").AddComponent<Moded>();
        late.Mode = UpdateMode.Off;
        late.LateMode = UpdateMode.OnLookChange;
        var update = new GameObject("update").AddComponent<Moded>();
        update.Mode = UpdateMode.OnLookChange;
        update.LateMode = UpdateMode.Off;
        _host.StepFrames(2); // 1: once, as set
        // Moved, turned and scaled every frame from here on, by an update that runs before both steps.
        mover.onUpdate = () =>
        {
            other.Transform.Position += Vector3.UnitX;
            other.Transform.LocalEulerAngles += Vector3.UnitZ;
            other.Transform.LocalScale *= 1.01f;
        };
        _host.Step(); // 3
        _host.PressAt(new Vector2(5, 5));
        _host.Step(); // 4: input
        _host.Release();
        _host.Step(); // 5: input
        sprite.Color = new Tessaly.Engine.Rendering.Color(0.5f, 0.5f, 0.5f);
        _host.Step(); // 6: a colour
        Screen.SetSize(640, 480);
        _host.Step(); // 7: the window's size
        other.SetActive(false);
        _host.Step(); // 8: an object hidden
        other.Transform.SetParent(sprite.Transform);
        _host.Step(); // 9: an object under another parent
        // A look changed by an earlier update of the same frame: the update after it and the late step both see it.
        mover.onUpdate = () => sprite.Enabled = !sprite.Enabled;
        _host.Step(); // 10
        mover.onUpdate = null;
        _host.StepFrames(2);
        Assert.Equal([1, 6, 7, 8, 9, 10], late.lateFrames);
        Assert.Equal([1, 6, 7, 8, 9, 10], update.frames);
    }

    [Fact]
    public void Steps_stop_while_a_component_is_disabled_or_its_object_inactive_and_come_back_in_the_frame_it_is_enabled()
    {
        var parent = new GameObject("parent");
        var first = new GameObject("first").AddComponent<Moded>();
        var child = new GameObject("child", parent.Transform).AddComponent<Moded>();
        _host.Step(); // 1
        child.Enabled = false;
        _host.Step();
        first.onUpdate = () => child.Enabled = true;
        _host.Step(); // 3: enabled by an earlier update of the frame
        first.onUpdate = null;
        parent.SetActive(false);
        _host.StepFrames(2);
        child.Enabled = false;
        parent.SetActive(true);
        _host.Step();
        child.Enabled = true;
        _host.Step(); // 7
        Assert.Equal([1, 3, 7], child.frames);
        Assert.Equal([1, 3, 7], child.lateFrames);
        Assert.Equal(7, first.frames.Count);
    }

    private sealed class Waking : Component
    {
        public List<int> frames = [];
        public List<int> timerFrames = [];
        public Action? onUpdate;

        public UpdateMode Mode
        {
            set => UpdateMode = value;
        }

        public void Wake() => WakeUpdate();

        public void WakeAt(DateTimeOffset at) => WakeUpdateAt(at);

        public void Timer(float seconds, bool realTime) => SetUpdateTimer(seconds, realTime);

        protected internal override void OnCreate() => UpdateMode = UpdateMode.Off;

        protected internal override void Update()
        {
            frames.Add(Tessaly.Engine.Timing.GameTime.FrameCount);
            if (UpdateTimerFired)
                timerFrames.Add(Tessaly.Engine.Timing.GameTime.FrameCount);
            onUpdate?.Invoke();
        }
    }

    /// <summary>Keeps its own timer the way the kit's components did, frame by frame.</summary>
    private sealed class OwnTimer : Component
    {
        public float period;
        public bool realTime;
        public List<int> fired = [];
        private float _timer;

        protected internal override void Update()
        {
            _timer += realTime ? Tessaly.Engine.Timing.GameTime.RealDeltaTime : Tessaly.Engine.Timing.GameTime.DeltaTime;
            if (_timer < period)
                return;
            _timer = 0f;
            fired.Add(Tessaly.Engine.Timing.GameTime.FrameCount);
        }
    }

    [Fact]
    public void A_woken_update_runs_once_in_the_first_pass_that_reaches_it_after_the_wake_from_any_thread()
    {
        var early = new GameObject("early").AddComponent<Moded>();
        var woken = new GameObject("woken").AddComponent<Waking>();
        var late = new GameObject("late").AddComponent<Moded>();
        _host.StepFrames(2);
        Assert.Empty(woken.frames);

        // From another thread between frames: the next frame, once.
        var thread = new Thread(woken.Wake);
        thread.Start();
        thread.Join();
        _host.StepFrames(2); // 3
        // By an earlier update of the same frame, twice: that frame, once; by a later one: the next frame.
        early.onUpdate = () => { woken.Wake(); woken.Wake(); };
        _host.Step(); // 5
        early.onUpdate = null;
        late.onUpdate = woken.Wake;
        _host.Step(); // 6: late wakes it for 7
        late.onUpdate = null;
        // By itself during its update: the next frame.
        woken.onUpdate = () => { woken.onUpdate = null; woken.Wake(); };
        _host.StepFrames(3); // 7, 8
        Assert.Equal([3, 5, 7, 8], woken.frames);

        // Woken while its object is inactive or it is disabled: it runs once it is back.
        woken.GameObject.SetActive(false);
        woken.Wake();
        _host.Step();
        woken.GameObject.SetActive(true);
        _host.Step(); // 11
        woken.Enabled = false;
        woken.Wake();
        _host.Step();
        woken.Enabled = true;
        _host.StepFrames(2); // 13
        Assert.Equal([3, 5, 7, 8, 11, 13], woken.frames);
    }

    [Fact]
    public void A_component_woken_before_it_is_in_the_world_runs_in_its_first_frame_and_a_copy_is_not_woken_with_it()
    {
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var woken = holder.AddComponent<Waking>();
        woken.Wake();
        _host.Step();
        holder.SetActive(true);
        _host.StepFrames(2); // 2
        woken.Wake();
        var copy = GameObject.Instantiate(holder).GetComponent<Waking>()!;
        copy.frames = [];
        _host.StepFrames(2); // 4
        Assert.Equal([2, 4], woken.frames);
        Assert.Empty(copy.frames);
    }

    [Fact]
    public void A_wake_at_a_calendar_time_runs_the_update_once_in_the_first_frame_the_calendar_has_reached_it()
    {
        var woken = new GameObject("woken").AddComponent<Waking>();
        _host.Step();
        // Frame n's calendar is the start plus n frames.
        var start = _host.Calendar.GetUtcNow();
        woken.WakeAt(start + TimeSpan.FromSeconds(0.04));
        _host.StepFrames(6); // 1 + 0.04 s: frame 4, the third after
        // A later wake asked for replaces the earlier one; one in the past is due at once.
        woken.WakeAt(start + TimeSpan.FromSeconds(10));
        woken.WakeAt(start - TimeSpan.FromSeconds(1));
        _host.StepFrames(2);
        Assert.Equal([4, 8], woken.frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_update_timer_fires_in_the_same_frames_as_a_timer_the_component_added_up_itself(bool realTime)
    {
        var own = new GameObject("own").AddComponent<OwnTimer>();
        own.period = 0.5f;
        own.realTime = realTime;
        var timed = new GameObject("timed").AddComponent<Waking>();
        timed.Timer(0.5f, realTime);
        // Uneven frames, a paused game clock and a spell disabled: neither timer counts while disabled.
        var deltas = new[] { 1f / 60f, 1f / 30f, 0.013f, 1f / 144f, 0.2f, 1f / 60f };
        for (var i = 0; i < 240; i++)
        {
            Tessaly.Engine.Timing.GameTime.TimeScale = i is >= 50 and < 80 ? 0f : 1f;
            var disabled = i is >= 120 and < 140;
            own.Enabled = !disabled;
            timed.Enabled = !disabled;
            _host.Step(deltas[i % deltas.Length]);
        }
        Assert.True(own.fired.Count > 10);
        Assert.Equal(own.fired, timed.timerFrames);
        Assert.Equal(own.fired, timed.frames);
    }
}
