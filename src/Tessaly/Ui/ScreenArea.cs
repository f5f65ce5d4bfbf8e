/*
 * Projects the corners of the object's box collider through the main camera into pixel positions,
 * then derives the width and height from those stored corners; later camera or collider movement
 * leaves the fields unchanged.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;

namespace Tessaly.Ui;

/// <summary>The on-screen pixel rectangle of a 2D box (origin at the bottom left), measured once at creation.</summary>
public sealed class ScreenArea : Component
{
    public BoxCollider2D? boxColl;
    public int width;
    public int height;
    public Vector2 topLeft;
    public Vector2 topRight;
    public Vector2 bottomLeft;
    public Vector2 bottomRight;

    protected override void OnCreate()
    {
        boxColl = GetComponent<BoxCollider2D>();
        topLeft = GetTopLeft();
        topRight = GetTopRight();
        bottomLeft = GetBottomLeft();
        bottomRight = GetBottomRight();
        // Both sizes read the corner fields, so they must follow the four assignments above; any
        // earlier they would be 0.
        width = GetWidth();
        height = GetHeight();
    }

    public Bounds2D GetBounds() => boxColl?.Bounds ?? default;

    public Vector2 GetTopLeft() => Corner(-1f, 1f);

    public Vector2 GetTopRight() => Corner(1f, 1f);

    public Vector2 GetBottomLeft() => Corner(-1f, -1f);

    public Vector2 GetBottomRight() => Corner(1f, -1f);

    /// <summary>
    /// The cast drops the fraction: corners 120.9 pixels apart give 120.
    /// </summary>
    public int GetWidth() => (int)Vector2.Distance(topLeft, topRight);

    public int GetHeight() => (int)Vector2.Distance(topLeft, bottomLeft);

    /// <summary>
    /// The signs pick the side: centre x 2 and width 4 give 0 for -1 and 4 for 1.
    /// </summary>
    private Vector2 Corner(float sx, float sy)
    {
        var camera = Camera.Main;
        if (camera is null)
            return Vector2.Zero;
        var bounds = GetBounds();
        var half = bounds.Size * 0.5f;
        var world = new Vector3(bounds.Center.X + sx * half.X, bounds.Center.Y + sy * half.Y, 0f);
        var screen = camera.WorldToScreenPoint(world);
        // Flips y: with a pixel height of 800, a projected 200 becomes 600.
        return new Vector2(screen.X, camera.PixelHeight - screen.Y);
    }
}
