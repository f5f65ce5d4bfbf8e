namespace Tessaly.Engine.Core;

/// <summary>
/// The components that have one frame step of their own (an update, or a late update), in creation order, with
/// when each one is called. What decides it (the mode, whether the component is enabled as its enable and disable
/// steps last said, the picture the step last saw, a wake asked for, a step timer) is kept apart from the
/// components in plain arrays (as long as the list or longer), so a frame passes over the steps that need no call,
/// and the components of inactive objects, without reading them; a list of the engine's own value type would be
/// compiled in the first frame.
/// </summary>
internal sealed class StepList
{
    private readonly List<Component> _components = [];
    private Slot[] _slots = new Slot[64];

    // Apart from the slots, so a pass over disabled steps reads one small array only.
    private bool[] _enabled = new bool[64];
    private readonly bool _late;

    public StepList(bool late) => _late = late;

    private struct Slot
    {
        public UpdateMode Mode;

        /// <summary>Woken (<see cref="Component.WakeUpdate"/>): due once, whatever the mode.</summary>
        public bool Woken;

        /// <summary>The step timer counts real time rather than game time.</summary>
        public bool TimerReal;

        /// <summary>The step timer reached its period in this frame's pass.</summary>
        public bool TimerFired;

        /// <summary>The step timer's period in seconds; 0 while it has none.</summary>
        public float TimerPeriod;

        /// <summary>Seconds the step timer has counted since it last fired, added up frame by frame.</summary>
        public float TimerElapsed;

        public long SeenPicture;

        /// <summary>The <see cref="World.LookVersion"/> the step last ran at.</summary>
        public long SeenLook;

        /// <summary>Calendar time, in UTC ticks, from which the step is due once; <see cref="long.MaxValue"/>: none.</summary>
        public long WakeAtTicks;
    }

    public int Count => _components.Count;

    public Component this[int slot] => _components[slot];

    /// <summary>
    /// Whether the step at the slot is due in a frame with or without input at the given picture and look versions; asked
    /// once per slot and pass, as it also counts the slot's step timer on by the frame's delta.
    /// </summary>
    public bool IsDue(int slot, bool withInput, long picture, long look, float delta, float realDelta, TimeProvider calendar)
    {
        if (!_enabled[slot])
            return false;
        ref var s = ref _slots[slot];
        var due = s.Mode switch
        {
            UpdateMode.EveryFrame => true,
            UpdateMode.OnInput => withInput,
            UpdateMode.OnChange => withInput || s.SeenPicture != picture,
            UpdateMode.OnLookChange => s.SeenLook != look,
            _ => false,
        };
        s.TimerFired = false;
        if (s.TimerPeriod > 0f)
        {
            // Added up as a component would in its own step, so the timer reaches its period in the same frame.
            s.TimerElapsed += s.TimerReal ? realDelta : delta;
            if (s.TimerElapsed >= s.TimerPeriod)
            {
                s.TimerElapsed = 0f;
                s.TimerFired = true;
                due = true;
            }
        }
        if (s.Woken)
            due = true;
        else if (s.WakeAtTicks != long.MaxValue && s.WakeAtTicks <= calendar.GetUtcNow().UtcTicks)
            due = true;
        return due;
    }

    /// <summary>The step at the slot is about to run: the wakes it answers are used up (a wake asked for during the step stands).</summary>
    public void Running(int slot)
    {
        ref var s = ref _slots[slot];
        s.Woken = false;
        s.WakeAtTicks = long.MaxValue;
    }

    /// <summary>The step at the slot ran; an <see cref="UpdateMode.OnChange"/> one waits for the next change from here.</summary>
    public void Ran(int slot, long picture, long look)
    {
        ref var s = ref _slots[slot];
        s.SeenPicture = picture;
        s.SeenLook = look;
    }

    public void Add(Component c, UpdateMode mode)
    {
        var slot = _components.Count;
        SetSlot(c, slot);
        _components.Add(c);
        if (_components.Count > _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _enabled, _enabled.Length * 2);
        }
        _slots[slot] = new Slot
        {
            Mode = mode,
            SeenPicture = -1,
            SeenLook = -1,
            WakeAtTicks = long.MaxValue,
        };
        _enabled[slot] = c.EngineEnabledCalled;
        // Woken before it had a place among the steps: due from its first pass.
        if (!_late && Interlocked.Exchange(ref c.EngineWakeRequested, 0) != 0)
            _slots[slot].Woken = true;
    }

    /// <summary>The component's enable or disable step ran: its steps are called, or passed over, from now.</summary>
    public void SetEnabled(Component c, bool enabled)
    {
        if (SlotOf(c) is var slot and >= 0)
            _enabled[slot] = enabled;
    }

    public void SetMode(Component c, UpdateMode mode)
    {
        if (SlotOf(c) is var slot and >= 0)
        {
            _slots[slot].Mode = mode;
            // A step given its mode runs once from there, whatever the picture.
            _slots[slot].SeenPicture = -1;
            _slots[slot].SeenLook = -1;
        }
    }

    /// <summary>Marks the component's step due once from its next pass; false when it has no place here (yet).</summary>
    public bool Wake(Component c)
    {
        if (SlotOf(c) is not (var slot and >= 0))
            return false;
        _slots[slot].Woken = true;
        return true;
    }

    /// <summary>Makes the component's step due once when the calendar reaches the time (replacing an earlier such time).</summary>
    public void WakeAt(Component c, long utcTicks)
    {
        if (SlotOf(c) is var slot and >= 0)
            _slots[slot].WakeAtTicks = utcTicks;
    }

    /// <summary>Gives the component's step a timer: due each time it has counted the period (0: no timer), from zero.</summary>
    public void SetTimer(Component c, float periodSeconds, bool realTime)
    {
        if (SlotOf(c) is var slot and >= 0)
        {
            ref var s = ref _slots[slot];
            s.TimerPeriod = Math.Max(0f, periodSeconds);
            s.TimerReal = realTime;
            s.TimerElapsed = 0f;
            s.TimerFired = false;
        }
    }

    /// <summary>Seconds the component's step timer has counted since it last fired.</summary>
    public float TimerElapsed(Component c) => SlotOf(c) is var slot and >= 0 ? _slots[slot].TimerElapsed : 0f;

    /// <summary>Whether the component's step timer reached its period in this frame's pass.</summary>
    public bool TimerFired(Component c) => SlotOf(c) is var slot and >= 0 && _slots[slot].TimerFired;

    /// <summary>Drops destroyed components; the others move up with their slots.</summary>
    public void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsAlive)
            {
                SetSlot(c, -1);
                continue;
            }
            SetSlot(c, kept);
            _components[kept] = c;
            _slots[kept] = _slots[i];
            _enabled[kept] = _enabled[i];
            kept++;
        }
        _components.RemoveRange(kept, _components.Count - kept);
    }

    public void Clear()
    {
        foreach (var c in _components)
            SetSlot(c, -1);
        _components.Clear();
    }

    private int SlotOf(Component c)
    {
        var slot = _late ? c.EngineLateUpdateSlot : c.EngineUpdateSlot;
        return (uint)slot < (uint)_components.Count && ReferenceEquals(_components[slot], c) ? slot : -1;
    }

    private void SetSlot(Component c, int slot)
    {
        if (_late)
            c.EngineLateUpdateSlot = slot;
        else
            c.EngineUpdateSlot = slot;
    }
}
