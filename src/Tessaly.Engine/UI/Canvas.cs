using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the world in the order of <see cref="SortingOrder"/>. Its scaler
/// maps the reference resolution to the window: 0 matches the width, 1 the height, between blends them.
/// Canvas units have y down, like the screen.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private Rendering.Camera? _renderCamera;

    public int SortingOrder { get => _sortingOrder; set => SetDrawn(ref _sortingOrder, value); }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => SetDrawn(ref _referenceResolution, value); }

    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => SetDrawn(ref _matchWidthOrHeight, value); }

    /// <summary>
    /// When set, the canvas is drawn by this camera into its target texture, in the camera's turn,
    /// instead of over the window; it is then laid out for the texture's size and never catches the pointer.
    /// </summary>
    public Rendering.Camera? RenderCamera { get => _renderCamera; set => SetDrawnObject(ref _renderCamera, value); }

    public static IReadOnlyList<Canvas> All => Engine.World.Canvases;

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = MathF.Log2(PixelWidth / ReferenceResolution.X);
            var h = MathF.Log2(PixelHeight / ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => new(PixelWidth / ScaleFactor, PixelHeight / ScaleFactor);

    /// <summary>True when the canvas is drawn into a camera's texture rather than over the window.</summary>
    public bool DrawsOffScreen => RenderCamera is { TargetTexture: not null };

    private float PixelWidth => DrawsOffScreen ? RenderCamera!.PixelWidth : Screen.Width;

    private float PixelHeight => DrawsOffScreen ? RenderCamera!.PixelHeight : Screen.Height;

    /// <summary>The canvases of active objects, ordered by sorting order, then creation.</summary>
    public static IReadOnlyList<Canvas> Sorted()
    {
        var sorted = Engine.World.SortedCanvases;
        sorted.Clear();
        sorted.AddRange(Engine.World.Canvases);
        // An insertion sort: a handful of canvases, nearly always in order already, sorted every frame; the
        // library's sort brings its own code into every frame for it. No two canvases compare equal, so any
        // sort gives this order.
        for (var i = 1; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(sorted[j], canvas))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = canvas;
        }
        return sorted;
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.EngineOrder > b.EngineOrder;

    protected internal override void OnEnable() => Engine.World.Canvases.Add(this);

    protected internal override void OnDisable() => Engine.World.Canvases.Remove(this);
}
