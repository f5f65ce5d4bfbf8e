using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>
/// A UI element's rectangle, anchored inside its parent's. Anchors and pivot run from (0, 0) at the
/// top left to (1, 1) at the bottom right. The object's local scale and rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => SetDrawn(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => SetDrawn(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => SetDrawn(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetDrawn(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => SetDrawn(ref _sizeDelta, value); }

    /// <summary>Fills the parent, with optional insets.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
    }

    /// <summary>The size of the parent rectangle (the canvas for a top element).</summary>
    public Vector2 ParentSize()
    {
        var parent = Transform.Parent;
        if (parent is null)
            return Vector2.Zero;
        // The objects' UI parts are found once, not by a search of their components each time.
        var parts = parent.GameObject.UiComponents;
        if (parts.Rect is { } prt)
            return prt.Size;
        return parts.Canvas?.Size ?? Vector2.Zero;
    }

    /// <summary>The rectangle's size in canvas units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            if (GameObject.UiComponents.Canvas is { } canvas)
                return canvas.Size;
            return SizeIn(ParentSize());
        }
    }

    /// <summary>Maps this rectangle's local coordinates (0,0 = its top-left corner, before scale) to canvas units.</summary>
    public Matrix3x2 CanvasMatrix()
    {
        if (GameObject.UiComponents.Canvas is not null)
            return Matrix3x2.Identity;
        var parentSize = ParentSize();
        var local = LocalCanvasMatrix(parentSize, SizeIn(parentSize));
        var prt = Transform.Parent?.GameObject.UiComponents.Rect;
        return prt is null ? local : local * prt.CanvasMatrix();
    }

    /// <summary>The size of this rectangle (not a canvas) inside a parent of <paramref name="parentSize"/>.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>This rectangle's local coordinates to its parent's, for a parent of <paramref name="parentSize"/> and its own <paramref name="size"/>.</summary>
    public Matrix3x2 LocalCanvasMatrix(Vector2 parentSize, Vector2 size)
    {
        // The pivot's place in the parent's local frame.
        var anchorRef = AnchorMin * parentSize + (AnchorMax - AnchorMin) * parentSize * Pivot;
        var pivotPos = anchorRef + AnchoredPosition;
        return Matrix3x2.CreateTranslation(-Pivot * size)
            * Matrix3x2.CreateScale(Transform.LocalScale.X, Transform.LocalScale.Y)
            * Matrix3x2.CreateRotation(Transform.LocalEulerAngles.Z * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>The centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCenter() => Vector2.Transform(Size * 0.5f, CanvasMatrix());

    /// <summary>Whether a canvas point lies inside the (scaled, turned) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(CanvasMatrix(), out var inverse))
            return false;
        var local = Vector2.Transform(point, inverse);
        var size = Size;
        return local.X >= 0f && local.Y >= 0f && local.X <= size.X && local.Y <= size.Y;
    }

    /// <summary>The canvas this element is drawn on.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
