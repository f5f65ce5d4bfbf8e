using System.Numerics;

namespace Tessaly.Engine.Physics;

/// <summary>Point queries against the enabled colliders of active objects.</summary>
public static class Physics2D
{
    internal static void Register(BoxCollider2D c)
    {
        var colliders = Engine.World.Colliders;
        if (!colliders.Contains(c))
            colliders.Add(c);
    }

    internal static void Unregister(BoxCollider2D c) => Engine.World.Colliders.Remove(c);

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
        var colliders = Engine.World.Colliders;
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.IsActiveAndEnabled && c.Bounds.Contains(point))
                return c;
        }
        return null;
    }
}
