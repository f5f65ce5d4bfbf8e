using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Physics;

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
