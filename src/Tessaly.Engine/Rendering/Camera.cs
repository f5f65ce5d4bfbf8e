using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Rendering;

/// <summary>An orthographic view of the world: <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;
    private Color _backgroundColor = new(0.1f, 0.12f, 0.2f);
    private int _depth;
    private RenderTexture? _targetTexture;
    private int _minSortingOrder = int.MinValue;
    private int _maxSortingOrder = int.MaxValue;
    private int? _drawAfterCanvasOrder;

    public float OrthographicSize { get => _orthographicSize; set => SetDrawn(ref _orthographicSize, value); }

    public Color BackgroundColor { get => _backgroundColor; set => SetDrawn(ref _backgroundColor, value); }

    public int Depth { get => _depth; set => SetDrawn(ref _depth, value); }

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set => SetDrawnObject(ref _targetTexture, value); }

    /// <summary>Only sprites with a sorting order in this range are drawn by this camera.</summary>
    public int MinSortingOrder { get => _minSortingOrder; set => SetDrawn(ref _minSortingOrder, value); }

    public int MaxSortingOrder { get => _maxSortingOrder; set => SetDrawn(ref _maxSortingOrder, value); }

    /// <summary>
    /// When set, a camera drawing to the window draws among the UI canvases, right after those with a
    /// sorting order up to this one, instead of below all of them.
    /// </summary>
    public int? DrawAfterCanvasOrder { get => _drawAfterCanvasOrder; set => SetDrawn(ref _drawAfterCanvasOrder, value); }

    /// <summary>The first enabled camera that draws to the window.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Engine.World.Cameras)
            {
                if (c.TargetTexture is null)
                    return c;
            }
            return null;
        }
    }

    public static IReadOnlyList<Camera> All => Engine.World.Cameras;

    public float PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public float PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / PixelHeight;

    /// <summary>Screen pixels (y down) to world units; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3(p.X + (screen.X - PixelWidth * 0.5f) * u, p.Y - (screen.Y - PixelHeight * 0.5f) * u, p.Z + screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector2((world.X - p.X) / u + PixelWidth * 0.5f, -(world.Y - p.Y) / u + PixelHeight * 0.5f);
    }

    protected internal override void OnEnable()
    {
        var all = Engine.World.Cameras;
        all.Add(this);
        all.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDisable() => Engine.World.Cameras.Remove(this);
}
