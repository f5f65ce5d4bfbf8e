using System.Numerics;

namespace Tessaly.Engine.Core;

/// <summary>
/// A named node of the scene: a transform, ordered children and components. Objects made with the
/// constructor belong to the running scene; <see cref="CreateTemplate"/> makes one that is never
/// updated and only serves as the original of copies.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private long _activeVersion = -1;
    private int _componentsVersion;
    private int _uiComponentsVersion = -1;
    private UI.UiComponents _uiComponents;

    /// <summary>Creates an active object in the running scene, at the root or under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, Engine.World, isTemplate: false)
    {
        if (parent is not null)
            Transform.SetParent(parent, worldPositionStays: false);
    }

    private GameObject(string name, World world, bool isTemplate)
    {
        Name = name;
        World = world;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        world.Register(this);
        world.PictureCreated(this);
    }

    /// <summary>Makes an object outside the scene, the original for later copies (a catalogue shape, a cell).</summary>
    public static GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var obj = new GameObject(name, Engine.World, isTemplate: true);
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    internal World World { get; }

    /// <summary>True while the object belongs to the running world; one kept in a static belongs to an older run once a new one starts.</summary>
    public bool InCurrentWorld => ReferenceEquals(World, Engine.World);

    public Transform Transform { get; }

    /// <summary>A template is outside the scene: no lifecycle, no updates, not drawn.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Survives scene loads.</summary>
    public bool KeptAcrossLoads { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, and part of the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every component and sprite of every frame; worked out again only after
            // something in the world was activated, deactivated, moved under another parent or destroyed.
            var version = World.HierarchyVersion;
            if (_activeVersion == version)
                return _activeInHierarchy;
            var active = IsAlive && !IsTemplate;
            for (var t = Transform; active && t is not null; t = t.Parent)
                active = t.GameObject._activeSelf;
            _activeInHierarchy = active;
            _activeVersion = version;
            return active;
        }
    }

    internal List<Component> Components => _components;

    internal long PictureSelfAt;
    internal long PictureBelowAt;

    /// <summary>The picture epoch in which something this object itself draws or hands its children last changed.</summary>
    public long PictureChangedAt => PictureSelfAt;

    /// <summary>The picture epoch in which something drawn by this object or by any object below it last changed.</summary>
    public long PictureChangedBelowAt => PictureBelowAt;

    /// <summary>Where a drawing host last put this object's calls: the first one's place, relative to its parent's first.</summary>
    public int HostDrawStart { get; set; }

    /// <summary>How many calls the host last drew for this object and everything below it.</summary>
    public int HostDrawCount { get; set; }

    /// <summary>How many of those calls were this object's own, before its children's.</summary>
    public int HostDrawOwn { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive)
            return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        World.HierarchyChanged();
        World.PictureChanged(this);
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        World.HierarchyChanged();
        World.PictureChanged(this);
    }

    /// <summary>Keeps the object (its root) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform;
        while (root.Parent is not null)
            root = root.Parent;
        root.GameObject.KeptAcrossLoads = true;
    }

    /// <summary>Lets a root kept across scene loads go with the scene again, as any object of the scene does.</summary>
    public void StopKeepingAcrossLoads() => KeptAcrossLoads = false;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        if (now)
            World.Activate(this);
        else
            World.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        ComponentsChanged();
        World.RegisterComponent(component);
        if (ActiveInHierarchy)
            World.CreateWhenReady(component);
    }

    /// <summary>This object's UI components; looked up again only after a component is added or destroyed.</summary>
    public UI.UiComponents UiComponents
    {
        get
        {
            if (_uiComponentsVersion != _componentsVersion)
            {
                _uiComponents = new UI.UiComponents(GetComponent<UI.Canvas>(), GetComponent<UI.CanvasGroup>(), GetComponent<UI.RectTransform>(),
                    GetComponent<UI.Image>(), GetComponent<UI.RawImage>(), GetComponent<UI.Text>());
                _uiComponentsVersion = _componentsVersion;
            }
            return _uiComponents;
        }
    }

    /// <summary>Called whenever a component joins, leaves or is destroyed, so cached look-ups are made again.</summary>
    internal void ComponentsChanged()
    {
        _componentsVersion++;
        World.PictureChanged(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T match)
                return match;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
            return null;
        if (!includeInactive && IsTemplate && !_activeSelf)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    internal void CollectInChildren<T1, T2>(List<T1> first, List<T2> second) where T1 : class where T2 : class
    {
        foreach (var c in _components)
        {
            if (!c.IsAlive)
                continue;
            if (c is T1 one)
                first.Add(one);
            if (c is T2 two)
                second.Add(two);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(first, second);
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T match)
                into.Add(match);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Copies an object tree. Every component of the copy is a fresh object whose fields are those of
    /// the original, except that references to objects and components inside the copied tree point into
    /// the copy; the copies' creation steps run after the whole tree exists.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = true)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.World.Copy(original, parent, worldPositionStays);
    }

    /// <summary>
    /// Reads ahead, for components of the type, the reflection metadata that adding the first one looks up
    /// (its own steps) and that <see cref="Instantiate(GameObject, Transform?, bool)"/> looks up at the first
    /// copy of one (its fields). Safe on any thread; it runs no code of the type and changes no copy.
    /// </summary>
    public static void PrepareCopying(Type componentType) => FieldRemapper.Prepare(componentType);

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = true) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent, worldPositionStays);
        var index = original.GameObject.Components.IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>Copies at a position in the world.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position)
    {
        var copy = Instantiate(original);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>Destroys an object or a component at the end of the frame; until then it still reads as alive.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || !target.IsAlive)
            return;
        Engine.World.QueueDestroy(target);
    }

    /// <summary>Destroys an object or a component at once.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        if (target is null || !target.IsAlive)
            return;
        Engine.World.DestroyNow(target);
    }

    /// <summary>The first enabled component of the type on an active scene object.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class => Engine.World.FindFirst<T>(includeInactive, includeTemplates: false);

    /// <summary>Every live component of the type, including inactive objects and templates.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class => Engine.World.FindAll<T>();

    /// <summary>
    /// <see cref="FindObjectsOfTypeAll{T}"/> for two types at once, in one walk over the objects: each list
    /// gets what that call would give for its type, in the same order.
    /// </summary>
    public static void FindObjectsOfTypeAll<T1, T2>(List<T1> first, List<T2> second) where T1 : class where T2 : class =>
        Engine.World.FindAll(first, second);

    /// <summary>The first active scene object with this name.</summary>
    public static GameObject? Find(string name) => Engine.World.FindByName(name);
}
