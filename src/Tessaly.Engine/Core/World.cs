using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Engine.Core;

/// <summary>
/// Everything one run of the engine holds: objects, components in creation order, pending starts and
/// destroys, the routine scheduler, and the registries the engine's static entry points read (clocks,
/// input, window size, colliders, sprites, cameras, canvases, the UI press, scenes, audio, the
/// application's facts, the calendar and the preference store), and the per-run state of the game's own
/// static entry points. A new world is a clean slate: nothing of the old one survives.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Omitted services fall back to a silent audio backend, a headless platform and the system
    /// clock. Sizes are held to at least 1, here and in SetScreenSize.
    /// </summary>
    public World(IAudioBackend? audio = null, IPlatform? platform = null, int screenWidth = 540, int screenHeight = 960, TimeProvider? calendar = null)
    {
        Scheduler = new RoutineScheduler();
        AudioBackend = audio ?? new SilentAudioBackend();
        Application = new ApplicationState(platform ?? new HeadlessPlatform());
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Calendar = calendar ?? TimeProvider.System;
    }

    public GameClock Clock { get; } = new();

    /// <summary>The pointer and keys of the current frame.</summary>
    public InputSample InputFrame;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public event Action? ScreenResized;

    public List<BoxCollider2D> Colliders { get; } = [];

    public List<SpriteRenderer> Sprites { get; } = [];

    /// <summary>Enabled cameras, by depth.</summary>
    public List<Camera> Cameras { get; } = [];

    public List<Canvas> Canvases { get; } = [];

    /// <summary>Scratch list for <see cref="Canvas.Sorted"/>.</summary>
    public List<Canvas> SortedCanvases { get; } = [];

    /// <summary>The UI element the current press went down on.</summary>
    public GameObject? UiPressed { get; set; }

    public bool UiPressStartedOverUi { get; set; }

    public SceneState Scenes { get; } = new();

    public IAudioBackend AudioBackend { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public ApplicationState Application { get; }

    public TimeProvider Calendar { get; set; }

    /// <summary>The preference store's values, the frame's changes and the backend they go to.</summary>
    public PreferenceStore Prefs { get; } = new();

    /// <summary>Scratch list for the UI raycast's walk of a canvas.</summary>
    public List<Graphic> UiWalk { get; } = [];

    // The run's state of the static entry points outside the engine (see Engine.RunState), one object per
    // type. Concurrent: the scene's preparation reads some of it on a worker.
    private readonly ConcurrentDictionary<Type, object> _runState = new();

    public T RunState<T>()
        where T : class, new() => (T)_runState.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Raised once per frame at the draw point.</summary>
    public event Action? Draw;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight)
            return;
        ScreenWidth = width;
        ScreenHeight = height;
        PictureChanged();
        ScreenResized?.Invoke();
    }

    public void RaiseDraw() => Draw?.Invoke();

    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _templates = [];
    private readonly List<Component> _components = [];

    // The components whose type has an update / a late update of its own, in creation order.
    private readonly StepList _updaters = new(late: false);
    private readonly StepList _lateUpdaters = new(late: true);

    // Whether this frame has pointer or key input, as the updates found it; the late updates go by it too.
    private bool _frameHasInput;
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<EngineObject> _pendingDestroys = [];
    private readonly List<EngineObject> _destroyBatch = [];
    private readonly List<Component> _deferredCreates = [];
    /// <summary>
    /// Number of open batches. Copies can nest inside a scene load or inside each other, and
    /// creation steps are held back while this is above zero.
    /// </summary>
    private int _deferDepth;
    private int _order;
    private bool _componentsDirty;

    public RoutineScheduler Scheduler { get; }

    /// <summary>Changes whenever an object is activated, deactivated, moved under another parent or destroyed.</summary>
    public long HierarchyVersion { get; private set; }

    public void HierarchyChanged()
    {
        HierarchyVersion++;
        PictureVersion++;
        LookVersion++;
    }

    /// <summary>Changes whenever an object moves, turns, scales or changes parent.</summary>
    public long TransformVersion { get; private set; }

    public void TransformChanged()
    {
        TransformVersion++;
        PictureVersion++;
    }

    /// <summary>Bumped whenever a sprite renderer joins or leaves <see cref="Sprites"/>.</summary>
    public long SpritesVersion { get; private set; }

    public void SpritesChanged()
    {
        SpritesVersion++;
        PictureVersion++;
        LookVersion++;
    }

    /// <summary>
    /// Changes whenever anything the picture of a frame is drawn from may have changed: a drawn property of
    /// a sprite, camera, canvas or UI element, activation, enabling, components, parents, sibling order,
    /// transforms, the screen size, a render texture. Equal versions of the same world mean the frame would
    /// be drawn with the same calls as before, so a drawing host may draw it again from what it kept.
    /// </summary>
    public long PictureVersion { get; private set; }

    /// <summary>
    /// Changes with <see cref="PictureVersion"/>, except when an object only moves, turns or scales: for steps
    /// that follow sizes, looks and what is shown (<see cref="UpdateMode.OnLookChange"/>).
    /// </summary>
    public long LookVersion { get; private set; }

    public void PictureChanged()
    {
        PictureVersion++;
        LookVersion++;
        _unplacedChangeAt = _pictureEpoch;
    }

    // Which parts of the picture changed, for a host that draws again only those: changes are stamped with
    // the picture epoch they were made in, on the object they were made to and (as "below") on every
    // object above it; a change no object can be named for is stamped on the world.
    private long _pictureEpoch = 1;
    private long _unplacedChangeAt;

    // The objects stamped as changed themselves since the host last took them, each once; past a bound
    // (a host that never takes them) they are only counted as too many.
    private const int ChangedObjectsKept = 4096;
    private List<GameObject> _changedObjects = [];
    private bool _changedObjectsOverflowed;

    /// <summary>
    /// Hands back in <paramref name="list"/> the objects stamped as changed themselves since the last call (see
    /// <see cref="PictureChanged(GameObject)"/>), and keeps the list handed in, emptied, for the next ones; false
    /// when there were too many to keep, and any may have changed.
    /// </summary>
    public bool TakeChangedObjects(ref List<GameObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        (list, _changedObjects) = (_changedObjects, list);
        var complete = !_changedObjectsOverflowed;
        _changedObjectsOverflowed = false;
        return complete;
    }

    private void NoteChanged(GameObject obj)
    {
        if (obj.PictureSelfAt == _pictureEpoch || _changedObjectsOverflowed)
            return;
        if (_changedObjects.Count < ChangedObjectsKept)
        {
            _changedObjects.Add(obj);
            return;
        }
        // Only "too many" is kept from here on, not the objects (a headless run never takes them).
        _changedObjects.Clear();
        _changedObjectsOverflowed = true;
    }

    /// <summary>A new object: stamped as changed, for a host drawing in part, though nothing is drawn of it yet.</summary>
    public void PictureCreated(GameObject obj)
    {
        NoteChanged(obj);
        obj.PictureSelfAt = obj.PictureBelowAt = _pictureEpoch;
    }

    /// <summary>The epoch the picture's changes are stamped with now; see <see cref="ClosePictureEpoch"/>.</summary>
    public long PictureEpoch => _pictureEpoch;

    /// <summary>Ends the current epoch and returns it: changes made from now on carry a later one.</summary>
    public long ClosePictureEpoch() => _pictureEpoch++;

    /// <summary>The last epoch with a change to the picture that no object was named for (a render texture's).</summary>
    public long UnplacedPictureChangeAt => _unplacedChangeAt;

    /// <summary>Something <paramref name="obj"/> itself draws or hands its children changed (its rectangle, a colour, a text, a component, its activation).</summary>
    public void PictureChanged(GameObject obj)
    {
        LookVersion++;
        Stamp(obj);
    }

    /// <summary><paramref name="obj"/> moved, turned or scaled: its picture changed, its look did not.</summary>
    public void Moved(GameObject obj)
    {
        TransformChanged();
        Stamp(obj);
    }

    private void Stamp(GameObject obj)
    {
        PictureVersion++;
        var epoch = _pictureEpoch;
        NoteChanged(obj);
        obj.PictureSelfAt = epoch;
        // Every object above one stamped in this epoch is stamped too, so the climb stops at the first.
        for (var o = obj; o is not null && o.PictureBelowAt != epoch; o = o.Transform.Parent?.GameObject)
            o.PictureBelowAt = epoch;
    }

    /// <summary>What <paramref name="obj"/>'s children draw changed as a whole: one left, or their order did.</summary>
    public void PictureChangedBelow(GameObject obj)
    {
        PictureVersion++;
        LookVersion++;
        var epoch = _pictureEpoch;
        for (var o = obj; o is not null && o.PictureBelowAt != epoch; o = o.Transform.Parent?.GameObject)
            o.PictureBelowAt = epoch;
    }

    /// <summary>
    /// <paramref name="obj"/> was moved under another parent: stamped as changed, and every object above it
    /// now too (its own stamp from this epoch does not say its new parents have theirs).
    /// </summary>
    public void PictureMoved(GameObject obj)
    {
        PictureVersion++;
        LookVersion++;
        var epoch = _pictureEpoch;
        NoteChanged(obj);
        obj.PictureSelfAt = epoch;
        for (var o = obj; o is not null; o = o.Transform.Parent?.GameObject)
            o.PictureBelowAt = epoch;
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Templates alive in this world (a scene's builder makes its own; a reload destroys them).</summary>
    public int TemplateCount => _templates.Count;

    /// <summary>
    /// Called from the GameObject constructor before any parent is set, so every object begins in
    /// one of these two lists; SetParent takes it out again when it gets a parent.
    /// </summary>
    public void Register(GameObject obj)
    {
        if (obj.IsTemplate)
            _templates.Add(obj);
        else
            _roots.Add(obj);
    }

    public int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    public void RemoveRoot(GameObject obj)
    {
        // The scene list is tried first and the template list only if the object was not there, so
        // the caller need not know which one holds it.
        if (!_roots.Remove(obj))
            _templates.Remove(obj);
    }

    public void AddRoot(GameObject obj)
    {
        if (obj.IsTemplate)
            _templates.Add(obj);
        else
            _roots.Add(obj);
    }

    public void RegisterComponent(Component component)
    {
        component.EngineOrder = ++_order;
        var type = ComponentTypeInfo.Of(component.GetType());
        component.EngineHasUpdate = type.HasUpdate;
        component.EngineHasLateUpdate = type.HasLateUpdate;
        if (type.Number >= _typesMet.Length)
            Array.Resize(ref _typesMet, Math.Max(type.Number + 1, _typesMet.Length * 2));
        _typesMet[type.Number] = true;
    }

    // By type number: whether a component of the type was ever put on an object of this world (never
    // cleared, so a type not met surely has none in any object of it).
    private bool[] _typesMet = new bool[256];

    // A sealed component type matches only components of that very type: when this world never had one,
    // none is on any of its objects, and the walk over every object is not needed.
    private bool SurelyNone<T>() where T : class
    {
        var type = typeof(T);
        if (!type.IsSealed || !type.IsSubclassOf(typeof(Component)))
            return false;
        var number = ComponentTypeInfo.Of(type).Number;
        return number >= _typesMet.Length || !_typesMet[number];
    }

    /// <summary>Holds creation steps back until the batch ends, so a scene or a copied tree is whole first.</summary>
    public void BeginDeferCreation() => _deferDepth++;

    public void EndDeferCreation()
    {
        // Only the outermost end runs the batch: with two batches open, the first call takes the
        // depth from 2 to 1 and returns, and the second reaches 0 and goes on.
        if (--_deferDepth > 0)
            return;
        // The batch is taken out before it runs: a creation step that copies objects opens a batch of its
        // own, which must create only the copies and leave the rest of this batch to run in order.
        var batch = Rent(_deferredCreates);
        _deferredCreates.Clear();
        foreach (var c in batch)
        {
            // Checked again here because an earlier creation step in the batch may have destroyed,
            // deactivated or already created this component. One skipped for being inactive is
            // created by Activate later.
            if (c.IsAlive && !c.EngineCreated && c.GameObject.ActiveInHierarchy)
                Create(c);
        }
        Return(batch);
    }

    // Steps that walk a list their own calls may change walk a snapshot; the snapshots are reused so
    // activating, copying and destroying objects in play allocates nothing for them.
    private readonly Stack<List<Component>> _componentSnapshots = new();
    private readonly Stack<List<Transform>> _childSnapshots = new();

    /// <summary>
    /// Takes a spare list or makes one, and fills it from the source. Nested calls each hold their
    /// own list, and each must hand it back with Return once its walk is over.
    /// </summary>
    private List<Component> Rent(List<Component> source)
    {
        var list = _componentSnapshots.Count > 0 ? _componentSnapshots.Pop() : [];
        list.AddRange(source);
        return list;
    }

    private void Return(List<Component> list)
    {
        // Emptied before it is pooled, because Rent appends without clearing, and so the pool does
        // not keep destroyed components reachable.
        list.Clear();
        _componentSnapshots.Push(list);
    }

    private List<Transform> Rent(List<Transform> source)
    {
        var list = _childSnapshots.Count > 0 ? _childSnapshots.Pop() : [];
        list.AddRange(source);
        return list;
    }

    private void Return(List<Transform> list)
    {
        list.Clear();
        _childSnapshots.Push(list);
    }

    public void CreateWhenReady(Component component)
    {
        if (_deferDepth > 0)
            _deferredCreates.Add(component);
        else
            Create(component);
    }

    private void Create(Component c)
    {
        if (c.EngineCreated)
            return;
        c.EngineCreated = true;
        _components.Add(c);
        if (c.EngineHasUpdate)
            _updaters.Add(c, c.EngineUpdateMode);
        if (c.EngineHasLateUpdate)
            _lateUpdaters.Add(c, c.EngineLateUpdateMode);
        _componentsDirty = true;
        Safe(c, static x => x.OnCreate(), "creation");
        if (c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy)
            CallEnable(c);
    }

    public void CallEnable(Component c)
    {
        if (c.EngineEnabledCalled)
            return;
        c.EngineEnabledCalled = true;
        _updaters.SetEnabled(c, true);
        _lateUpdaters.SetEnabled(c, true);
        Safe(c, static x => x.OnEnable(), "enable");
        if (!c.EngineStarted && c.IsAlive)
            _pendingStarts.Add(c);
    }

    public void CallDisable(Component c)
    {
        if (!c.EngineEnabledCalled)
            return;
        c.EngineEnabledCalled = false;
        _updaters.SetEnabled(c, false);
        _lateUpdaters.SetEnabled(c, false);
        Safe(c, static x => x.OnDisable(), "disable");
    }

    public void Activate(GameObject obj)
    {
        // Recursion stops at a child that is itself switched off, since everything below it stays
        // inactive when the parent comes on.
        if (!obj.ActiveSelf)
            return;
        var list = Rent(obj.Components);
        foreach (var c in list)
        {
            if (!c.IsAlive)
                continue;
            // A component whose object was never active before gets its creation step now, and
            // Create goes on to enable it.
            if (!c.EngineCreated)
                CreateWhenReady(c);
            else if (c.Enabled)
                CallEnable(c);
        }
        Return(list);
        var children = Rent(obj.Transform.Children);
        foreach (var child in children)
            Activate(child.GameObject);
        Return(children);
    }

    public void Deactivate(GameObject obj)
    {
        var list = Rent(obj.Components);
        foreach (var c in list)
        {
            if (!c.IsAlive)
                continue;
            // Routines are stopped even when the component is disabled, because they outlast
            // disabling and CallDisable would do nothing for it.
            Scheduler.StopAll(c);
            if (c.EngineCreated)
                CallDisable(c);
        }
        Return(list);
        var children = Rent(obj.Transform.Children);
        foreach (var child in children)
        {
            // A child that is switched off was already inactive before this, so its components
            // have nothing to be told. The object passed in first is not tested, as SetActive has
            // cleared its own flag by then.
            if (child.GameObject.ActiveSelf)
                Deactivate(child.GameObject);
        }
        Return(children);
    }

    public void RunPendingStarts()
    {
        // Repeats until nothing is pending, so a component created inside an OnStart is started in
        // this same call. The batch is moved out first because those creations add to the pending
        // list.
        while (_pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBatch)
            {
                if (c.EngineStarted || !c.IsAlive)
                    continue;
                if (!c.IsActiveAndEnabled)
                    continue; // started later, when enabled again
                // Set before the call, so a start step that throws is logged and not tried again,
                // and updates still follow.
                c.EngineStarted = true;
                Safe(c, static x => x.OnStart(), "start");
            }
        }
        _startBatch.Clear();
    }

    public void SetUpdateMode(Component c, UpdateMode mode) => _updaters.SetMode(c, mode);

    public void SetLateUpdateMode(Component c, UpdateMode mode) => _lateUpdaters.SetMode(c, mode);

    // Components woken from any thread, marked due by the next pass over the updates (guarded by itself).
    private readonly List<Component> _wakes = [];
    private readonly List<Component> _wakeBatch = [];
    private int _wakeCount;

    public void QueueWake(Component c)
    {
        lock (_wakes)
        {
            _wakes.Add(c);
            Volatile.Write(ref _wakeCount, _wakes.Count);
        }
    }

    public void WakeUpdateAt(Component c, long utcTicks) => _updaters.WakeAt(c, utcTicks);

    public void SetUpdateTimer(Component c, float periodSeconds, bool realTime) => _updaters.SetTimer(c, periodSeconds, realTime);

    public bool UpdateTimerFired(Component c) => _updaters.TimerFired(c);

    public float UpdateTimerElapsed(Component c) => _updaters.TimerElapsed(c);

    /// <summary>Marks the woken components' updates due; one without a place among the updates yet is marked when it gets one.</summary>
    private void TakeWakes()
    {
        lock (_wakes)
        {
            _wakeBatch.AddRange(_wakes);
            _wakes.Clear();
            Volatile.Write(ref _wakeCount, 0);
        }
        foreach (var c in _wakeBatch)
        {
            if (!c.IsAlive)
                continue;
            // Cleared before it is marked: a wake asked for from here on is queued again.
            Volatile.Write(ref c.EngineWakeRequested, 0);
            if (!_updaters.Wake(c))
                Volatile.Write(ref c.EngineWakeRequested, 1);
        }
        _wakeBatch.Clear();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A component step that throws is logged and the frame goes on.")]
    public void RunUpdates()
    {
        CompactComponents();
        ref readonly var input = ref InputFrame;
        _frameHasInput = input.PointerWentDown || input.PointerWentUp || input.PointerHeld || input.TouchCount > 0
            || input.PressedKeys != 0 || input.ReleasedKey1 != Key.None || input.ReleasedKey2 != Key.None;
        var count = _updaters.Count;
        var delta = Clock.DeltaTime;
        var realDelta = Clock.RealDeltaTime;
        for (var i = 0; i < count && i < _updaters.Count; i++)
        {
            // A wake is seen by the pass as a component's own check of the state would have been: at its place.
            if (Volatile.Read(ref _wakeCount) != 0)
                TakeWakes();
            if (!_updaters.IsDue(i, _frameHasInput, PictureVersion, LookVersion, delta, realDelta, Calendar))
                continue;
            var c = _updaters[i];
            if (!c.EngineStarted || !c.IsActiveAndEnabled)
                continue;
            _updaters.Running(i);
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                LogFailure(c, "update", e);
            }
            // The lists only grow during the steps; a step that cleared the world leaves no slot to mark.
            if (i < _updaters.Count && ReferenceEquals(_updaters[i], c))
                _updaters.Ran(i, PictureVersion, LookVersion);
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A component step that throws is logged and the frame goes on.")]
    public void RunLateUpdates()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count && i < _lateUpdaters.Count; i++)
        {
            if (!_lateUpdaters.IsDue(i, _frameHasInput, PictureVersion, LookVersion, 0f, 0f, Calendar))
                continue;
            var c = _lateUpdaters[i];
            if (!c.EngineStarted || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                LogFailure(c, "late update", e);
            }
            if (i < _lateUpdaters.Count && ReferenceEquals(_lateUpdaters[i], c))
                _lateUpdaters.Ran(i, PictureVersion, LookVersion);
        }
    }

    public void Broadcast(Action<Component> call, string what)
    {
        // Walks a copy, as the call may create components. Disabled and inactive components are
        // reached too, provided they have been created.
        foreach (var c in _components.ToArray())
        {
            if (c.IsAlive && c.EngineCreated)
                Safe(c, call, what);
        }
    }

    private void CompactComponents()
    {
        if (!_componentsDirty)
            return;
        _componentsDirty = false;
        _components.RemoveAll(static c => !c.IsAlive);
        _updaters.Compact();
        _lateUpdaters.Compact();
    }

    public void QueueDestroy(EngineObject target)
    {
        if (!_pendingDestroys.Contains(target))
            _pendingDestroys.Add(target);
    }

    public void RunPendingDestroys()
    {
        // An OnDisable or OnDestroy may queue further targets; the loop takes them in the same
        // call. A target that already died with its parent is ignored by DestroyNow.
        while (_pendingDestroys.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var target in _destroyBatch)
                DestroyNow(target);
        }
        _destroyBatch.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        if (!target.IsAlive)
            return;
        switch (target)
        {
            case GameObject obj:
                DestroyObject(obj);
                break;
            case Component c:
                DestroyComponent(c);
                // DestroyComponent leaves the component in its object's list, so a single
                // destroyed component is taken out here.
                c.GameObject.Components.Remove(c);
                c.GameObject.ComponentsChanged();
                break;
        }
    }

    private void DestroyObject(GameObject obj)
    {
        var children = Rent(obj.Transform.Children);
        foreach (var child in children)
            DestroyObject(child.GameObject);
        Return(children);
        var list = Rent(obj.Components);
        foreach (var c in list)
            DestroyComponent(c);
        Return(list);
        obj.IsAlive = false;
        HierarchyChanged();
        if (obj.Transform.Parent is { } parent)
            PictureChangedBelow(parent.GameObject);
        if (obj.Transform.Parent is null)
            RemoveRoot(obj);
        else
            obj.Transform.DetachForDestroy();
    }

    private void DestroyComponent(Component c)
    {
        if (!c.IsAlive)
            return;
        Scheduler.StopAll(c);
        // A component that was never created, such as one on a template, gets neither OnDisable
        // nor OnDestroy and is only marked dead.
        if (c.EngineCreated)
        {
            if (c.EngineEnabledCalled)
                CallDisable(c);
            Safe(c, static x => x.OnDestroy(), "destroy");
        }
        c.IsAlive = false;
        c.GameObject?.ComponentsChanged();
        _componentsDirty = true;
    }

    /// <summary>
    /// Destroys every scene object that is not kept across loads, and the templates the scene made:
    /// a scene's builder makes its templates anew, so the old ones would only pile up.
    /// </summary>
    public void DestroyAllButKept()
    {
        foreach (var root in _roots.ToArray())
        {
            // Testing roots is enough, because KeepAcrossLoads sets the flag on the root of the
            // tree.
            if (!root.KeptAcrossLoads)
                DestroyObject(root);
        }
        foreach (var template in _templates.ToArray())
        {
            if (!template.KeptAcrossLoads)
                DestroyObject(template);
        }
        _pendingDestroys.Clear();
    }

    public T? FindFirst<T>(bool includeInactive, bool includeTemplates) where T : class
    {
        if (SurelyNone<T>())
            return null;
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T match && (includeInactive || c.IsActiveAndEnabled))
                return match;
        }
        if (includeInactive)
        {
            foreach (var root in _roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found is not null)
                    return found;
            }
        }
        if (includeTemplates)
        {
            foreach (var t in _templates)
            {
                var found = t.GetComponentInChildren<T>(includeInactive: true);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    public void FindAll<T1, T2>(List<T1> first, List<T2> second) where T1 : class where T2 : class
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        foreach (var root in _roots)
            root.CollectInChildren(first, second);
        foreach (var t in _templates)
            t.CollectInChildren(first, second);
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        if (SurelyNone<T>())
            return list;
        foreach (var root in _roots)
            root.CollectInChildren(list, includeInactive: true);
        foreach (var t in _templates)
            t.CollectInChildren(list, includeInactive: true);
        return list;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject obj, string name)
    {
        // Ends the search of this branch, so an active child below an inactive parent is not
        // found.
        if (!obj.ActiveSelf)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = _copyMaps.Count > 0 ? _copyMaps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // The world placement is read before the copy is made, and serves when it is kept or when
        // the copy has no parent.
        var worldPos = original.Transform.Position;
        var worldScale = original.Transform.LossyScale;
        var worldRot = original.Transform.WorldRotation;
        BeginDeferCreation();
        try
        {
            // Built at the root and attached afterwards, so an object can be copied under itself
            // or its own child without the copy joining the tree being walked.
            var root = CopyTree(original, null, map);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
                if (worldPositionStays)
                {
                    var ps = parent.LossyScale;
                    // Divides out the parent's scale: a world scale of 2 under a parent scale of 4
                    // gives 0.5. A parent scale of 0 counts as 1, which leaves 2.
                    root.Transform.LocalScale = new System.Numerics.Vector3(worldScale.X / NonZero(ps.X), worldScale.Y / NonZero(ps.Y), worldScale.Z / NonZero(ps.Z));
                    root.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, worldRot - parent.WorldRotation);
                    root.Transform.Position = worldPos;
                }
            }
            else
            {
                root.Transform.LocalScale = worldScale;
                root.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, worldRot);
                root.Transform.Position = worldPos;
            }
            // Runs only once the map is complete, because a component may refer to an object or
            // component that was copied after it.
            foreach (var pair in map)
            {
                if (pair.Value is Component copy)
                    FieldRemapper.Remap(copy, map);
            }
            // A copy lives in the scene even when its original is a template.
            foreach (var pair in map)
            {
                // A batch is open here, so this only queues. Copies that are inactive are left out
                // and get their creation step from Activate.
                if (pair.Value is Component copy && copy.GameObject.ActiveInHierarchy)
                    CreateWhenReady(copy);
            }
            return root;
        }
        finally
        {
            // The map goes back to the pool before the batch ends, since the creation steps run
            // then may copy objects and take it. Being in finally, the depth is also restored when
            // copying throws; otherwise later creations would be held back for good.
            map.Clear();
            _copyMaps.Push(map);
            EndDeferCreation();
        }
    }

    private readonly Stack<Dictionary<EngineObject, EngineObject>> _copyMaps = new();

    private static float NonZero(float v) => v == 0f ? 1f : v;

    private GameObject CopyTree(GameObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(original.Name, parent);
        // Set without notifications; at this point the copy has no components to tell.
        copy.SetActiveSilently(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        copy.Transform.LocalEulerAngles = original.Transform.LocalEulerAngles;
        map[original] = copy;
        foreach (var c in original.Components)
        {
            if (!c.IsAlive)
                continue;
            var clone = FieldRemapper.CloneComponent(c);
            clone.ResetEngineState();
            clone.GameObject = copy;
            // Added to the list directly rather than through AttachComponent, which would also
            // queue the creation step that Copy queues itself after remapping.
            copy.Components.Add(clone);
            copy.ComponentsChanged();
            RegisterComponent(clone);
            map[c] = clone;
        }
        foreach (var child in original.Transform.Children)
            CopyTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A component step that throws is logged and the frame goes on.")]
    private static void Safe(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogFailure(c, what, e);
        }
    }

    private static void LogFailure(Component c, string what, Exception e) =>
        Log.Exception(e, $"{c.GetType().Name} on '{c.GameObject?.Name}' failed in its {what} step");

    public void Clear()
    {
        Scheduler.Clear();
        foreach (var root in _roots.ToArray())
            DestroyObject(root);
        foreach (var template in _templates.ToArray())
            DestroyObject(template);
        _roots.Clear();
        _templates.Clear();
        _components.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStarts.Clear();
        _pendingDestroys.Clear();
        _deferredCreates.Clear();
    }
}
