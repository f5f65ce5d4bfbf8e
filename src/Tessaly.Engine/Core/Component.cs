using System.Numerics;
using Tessaly.Engine.Routines;

namespace Tessaly.Engine.Core;

/// <summary>
/// Base of every component. The engine calls, per component and in this order:
/// <see cref="OnCreate"/> once, when its object is first active in the hierarchy (after the whole
/// scene or copied tree it belongs to exists); <see cref="OnEnable"/> each time it becomes enabled and
/// active; <see cref="OnStart"/> once, at the beginning of the frame after its creation, before its
/// first <see cref="Update"/> (so every creation of a scene load has run before any start);
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and active (or in the frames
/// <see cref="UpdateMode"/> and <see cref="LateUpdateMode"/> name);
/// <see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> once, last.
/// Application notifications (<see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>,
/// <see cref="OnApplicationQuit"/>) come from the host. Routines started with
/// <see cref="StartRoutine(System.Collections.IEnumerator)"/> belong to this component: they end when its
/// object is deactivated or destroyed, not when only the component is disabled.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private UpdateMode _updateMode;
    private UpdateMode _lateUpdateMode;

    internal bool EngineCreated;
    internal bool EngineStarted;
    internal bool EngineEnabledCalled;
    internal int EngineOrder;

    /// <summary>Whether this component's type has an <see cref="Update"/> / <see cref="LateUpdate"/> of its own; the frame passes over the others.</summary>
    internal bool EngineHasUpdate = true;
    internal bool EngineHasLateUpdate = true;

    /// <summary>This component's place among the world's updaters and late updaters, or -1 while it has none.</summary>
    internal int EngineUpdateSlot = -1;
    internal int EngineLateUpdateSlot = -1;

    /// <summary>1 from a <see cref="WakeUpdate"/> until the world has marked the step due; written from any thread.</summary>
    internal int EngineWakeRequested;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject is null ? base.Name : GameObject.Name;
        set
        {
            if (GameObject is not null)
                GameObject.Name = value;
        }
    }

    /// <summary>Whether this component takes part (updates, enable notifications).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            GameObject?.World.PictureChanged(GameObject);
            if (GameObject is null || !GameObject.ActiveInHierarchy || !EngineCreated || !IsAlive)
                return;
            if (value)
                GameObject.World.CallEnable(this);
            else
                GameObject.World.CallDisable(this);
        }
    }

    /// <summary>
    /// Sets a field the picture is drawn from; the world's picture changes only when the value does
    /// (a component not yet on an object changes it when it joins one). One overload a kind of value
    /// rather than one generic method: the framework's equality code over these value types cannot be
    /// compiled ahead of time, and would be compiled in the frames that build a scene.
    /// </summary>
    private protected void SetDrawn(ref float field, float value)
    {
        // As float.Equals: not-a-number is the same as itself, and 0 as -0.
        if (field.Equals(value))
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref int field, int value)
    {
        if (field == value)
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref int? field, int? value)
    {
        if (field == value)
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref bool field, bool value)
    {
        if (field == value)
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value))
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref Rendering.Color field, Rendering.Color value)
    {
        if (field.Equals(value))
            return;
        field = value;
        DrawnChanged();
    }

    /// <inheritdoc cref="SetDrawn(ref float, float)"/>
    private protected void SetDrawn(ref string field, string value)
    {
        if (string.Equals(field, value, StringComparison.Ordinal))
            return;
        field = value;
        DrawnChanged();
    }

    /// <summary>As <see cref="SetDrawn(ref float, float)"/>, for a reference to an object: another object is a change.</summary>
    private protected void SetDrawnObject<T>(ref T? field, T? value)
        where T : class
    {
        if (ReferenceEquals(field, value))
            return;
        field = value;
        DrawnChanged();
    }

    /// <summary>The world's picture changes with a drawn value set by a component's own property.</summary>
    private protected void DrawnChanged()
    {
        if (GameObject is { } obj)
            obj.World.PictureChanged(obj);
    }

    /// <summary>
    /// When <see cref="Update"/> is called, among the frames it would be called in. A component whose update
    /// has nothing to do until there is input, or until something it is told of happens, says so here (and
    /// turns it back on when that happens), so an idle frame passes it by without reading it.
    /// </summary>
    protected UpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value)
                return;
            _updateMode = value;
            if (EngineUpdateSlot >= 0 && GameObject is not null)
                GameObject.World.SetUpdateMode(this, value);
        }
    }

    internal UpdateMode EngineUpdateMode => _updateMode;

    /// <summary>When <see cref="LateUpdate"/> is called, among the frames it would be called in; as <see cref="UpdateMode"/>.</summary>
    protected UpdateMode LateUpdateMode
    {
        get => _lateUpdateMode;
        set
        {
            if (_lateUpdateMode == value)
                return;
            _lateUpdateMode = value;
            if (EngineLateUpdateSlot >= 0 && GameObject is not null)
                GameObject.World.SetLateUpdateMode(this, value);
        }
    }

    internal UpdateMode EngineLateUpdateMode => _lateUpdateMode;

    /// <summary>
    /// Makes <see cref="Update"/> due once, whatever its <see cref="UpdateMode"/>: in this frame's pass if the pass
    /// has not reached the component yet, else in the next. Safe from any thread, so a component whose state is
    /// set by another thread can leave its update <see cref="UpdateMode.Off"/> and be woken when it changes.
    /// </summary>
    protected void WakeUpdate()
    {
        if (Interlocked.Exchange(ref EngineWakeRequested, 1) == 0)
            GameObject?.World.QueueWake(this);
    }

    /// <summary>Makes <see cref="Update"/> due once when the world's calendar reaches the time (replacing an earlier such time); main thread only.</summary>
    protected void WakeUpdateAt(DateTimeOffset at) => GameObject?.World.WakeUpdateAt(this, at.UtcTicks);

    /// <summary>
    /// Gives <see cref="Update"/> a timer: it is due each time the timer has counted the period, in game time
    /// (or real time), added up frame by frame from zero while the component is enabled, as a float the step
    /// kept itself would be; <see cref="UpdateTimerFired"/> tells the step why it runs. 0 takes the timer away.
    /// Set it once the component is in the world (from its creation step on).
    /// </summary>
    protected void SetUpdateTimer(float periodSeconds, bool realTime) => GameObject?.World.SetUpdateTimer(this, periodSeconds, realTime);

    /// <summary>Whether the update timer reached its period in this frame (and started again from zero).</summary>
    protected bool UpdateTimerFired => GameObject is not null && GameObject.World.UpdateTimerFired(this);

    /// <summary>Seconds the update timer has counted since it last fired.</summary>
    protected float UpdateTimerElapsed => GameObject is null ? 0f : GameObject.World.UpdateTimerElapsed(this);

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first wait, and is resumed
    /// by the engine each frame after that.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => GameObject.World.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            GameObject.World.Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => GameObject.World.Scheduler.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>A field-by-field copy of this component, for <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>.</summary>
    internal Component CloneFields() => (Component)MemberwiseClone();

    /// <summary>Called on a fresh copy made by <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/> before its creation step.</summary>
    internal void ResetEngineState()
    {
        EngineCreated = false;
        EngineStarted = false;
        EngineEnabledCalled = false;
        EngineUpdateSlot = -1;
        EngineLateUpdateSlot = -1;
        EngineWakeRequested = 0;
        IsAlive = true;
    }
}
