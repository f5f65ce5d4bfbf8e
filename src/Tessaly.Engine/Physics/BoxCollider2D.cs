using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Physics;

/// <summary>An axis-aligned rectangle in world space; pointer queries find it.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;

    public Vector2 Center => (Min + Max) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>A box in the object's local space (size and offset), answered by <see cref="Physics2D.OverlapPoint"/>.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>The box through the object's transform, as an axis-aligned rectangle.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var m = Transform.WorldMatrix();
            var h = Size * 0.5f;
            var a = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
            var b = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
            var c = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
            var d = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
            return new Bounds2D(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    protected internal override void OnEnable() => Physics2D.Register(this);

    protected internal override void OnDisable() => Physics2D.Unregister(this);
}

/// <summary>Point queries against the enabled colliders of active objects.</summary>
public static class Physics2D
{
    private static readonly List<BoxCollider2D> s_colliders = [];

    internal static void Register(BoxCollider2D c)
    {
        if (!s_colliders.Contains(c))
            s_colliders.Add(c);
    }

    internal static void Unregister(BoxCollider2D c) => s_colliders.Remove(c);

    internal static void Reset() => s_colliders.Clear();

    /// <summary>
    /// The collider under the primary pointer: its screen position taken <paramref name="depth"/> in
    /// front of the main camera, then <see cref="OverlapPoint"/>. None without a camera.
    /// </summary>
    public static BoxCollider2D? OverlapPointer(float depth = 10f)
    {
        var camera = Rendering.Camera.Main;
        if (camera is null)
            return null;
        var pointer = Input.PointerPosition;
        var world = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        return OverlapPoint(new Vector2(world.X, world.Y));
    }

    /// <summary>The collider at a world point; where several overlap, the one enabled last (drawn on top) wins.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 point)
    {
        for (var i = s_colliders.Count - 1; i >= 0; i--)
        {
            var c = s_colliders[i];
            if (c.IsActiveAndEnabled && c.Bounds.Contains(point))
                return c;
        }
        return null;
    }
}
