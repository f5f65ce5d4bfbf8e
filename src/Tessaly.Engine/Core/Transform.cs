using System.Numerics;

namespace Tessaly.Engine.Core;

/// <summary>
/// Position, scale and rotation about the view axis, relative to the parent. The z of a position is
/// depth: it orders sprites and passes through parents unchanged by their scale and rotation.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEuler;
    private Matrix3x2 _localMatrix = Matrix3x2.Identity;
    private bool _localMatrixDirty;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public string Name => GameObject.Name;

    public Transform? Parent
    {
        get => _parent;
        private set
        {
            var world = GameObject.World;
            if (_parent is { } old)
                world.PictureChangedBelow(old.GameObject);
            _parent = value;
            world.HierarchyChanged();
            world.TransformChanged();
            world.PictureMoved(GameObject);
        }
    }

    private Transform? _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting the same value again (an idle animation holding still) changes nothing drawn.
            if (_localPosition == value)
                return;
            _localPosition = value;
            _localMatrixDirty = true;
            GameObject.World.Moved(GameObject);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            _localMatrixDirty = true;
            GameObject.World.Moved(GameObject);
        }
    }

    /// <summary>Euler angles in degrees; only z (the view axis) turns a 2D object.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value)
                return;
            _localEuler = value;
            _localMatrixDirty = true;
            GameObject.World.Moved(GameObject);
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null)
                return _localPosition;
            // Kept as the world matrix is: the renderer reads every sprite's depth each frame, and
            // working it out climbs the whole parent chain.
            var version = GameObject.World.TransformVersion;
            if (_positionVersion == version)
                return _position;
            var m = Parent.WorldMatrix();
            var xy = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), m);
            _position = new Vector3(xy.X, xy.Y, Parent.Position.Z + _localPosition.Z);
            _positionVersion = version;
            return _position;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix(), out var inverse);
            var xy = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(xy.X, xy.Y, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
                s *= p._localScale;
            return s;
        }
    }

    /// <summary>Rotation about the view axis in world space, in degrees.</summary>
    public float WorldRotation
    {
        get
        {
            var r = _localEuler.Z;
            for (var p = Parent; p is not null; p = p.Parent)
                r += p._localEuler.Z;
            return r;
        }
    }

    /// <summary>Maps this object's local xy to world xy.</summary>
    public Matrix3x2 WorldMatrix()
    {
        // Kept until any object in the world moves, turns, scales or changes parent: drawing asks for
        // it for every sprite, and a position for every level above.
        var version = GameObject.World.TransformVersion;
        if (_worldMatrixVersion == version)
            return _worldMatrix;
        var m = LocalMatrix();
        for (var p = Parent; p is not null; p = p.Parent)
            m *= p.LocalMatrix();
        _worldMatrix = m;
        _worldMatrixVersion = version;
        return m;
    }

    private Matrix3x2 _worldMatrix;
    private long _worldMatrixVersion = -1;
    private Vector3 _position;
    private long _positionVersion = -1;

    public Matrix3x2 LocalMatrix()
    {
        if (_localMatrixDirty)
        {
            _localMatrix = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                * Matrix3x2.CreateRotation(_localEuler.Z * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
            _localMatrixDirty = false;
        }
        return _localMatrix;
    }

    /// <summary>A world point for a point in this object's local space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix());
        return new Vector3(xy.X, xy.Y, Position.Z + local.Z);
    }

    public int SiblingIndex => Parent is null ? GameObject.World.RootIndex(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        var old = Parent._children.IndexOf(this);
        Parent._children.RemoveAt(old);
        var at = Math.Clamp(index, 0, Parent._children.Count);
        Parent._children.Insert(at, this);
        if (at != old)
            GameObject.World.PictureChangedBelow(Parent.GameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object under another parent (or to the root); by default it keeps its place in the world.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");
        }
        var worldPos = Position;
        var worldScale = LossyScale;
        var worldRot = WorldRotation;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is null)
            GameObject.World.RemoveRoot(GameObject);
        else
            Parent._children.Remove(this);
        Parent = parent;
        if (parent is null)
            GameObject.World.AddRoot(GameObject);
        else
            parent._children.Add(this);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            LocalEulerAngles = new Vector3(_localEuler.X, _localEuler.Y, worldRot - (parent?.WorldRotation ?? 0f));
            Position = worldPos;
        }
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
    }

    internal void AttachClone(Transform? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
