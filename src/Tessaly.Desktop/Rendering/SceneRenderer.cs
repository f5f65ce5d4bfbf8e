using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using EngineCamera = Tessaly.Engine.Rendering.Camera;
using EngineImage = Tessaly.Engine.UI.Image;
using EngineRenderTexture = Tessaly.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// Draws the engine's picture of a frame with raylib: every camera in depth order (its sprites by
/// sorting order, then depth, farther first), then the UI canvases by sorting order. Runs inside the
/// engine's draw event; lists are reused, so an unchanged frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Line spacing of texts, as a multiple of the font size.</summary>
    private const float LineHeight = 1.15f;

    /// <summary>Pixels beyond its box a shape is still treated as possibly in sight.</summary>
    private const float CullMargin = 8f;

    /// <summary>Frames of <see cref="CheckRetained"/>'s differences written to the log; the rest are counted.</summary>
    private const int MismatchesLogged = 10;

    private readonly DrawCalls _draw = new();
    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    private readonly ShapePainter _shapes;
    private readonly List<RenderTarget> _targets = [];
    private SpriteEntry[] _sprites = new SpriteEntry[256];

    // The sprites in one camera's range of sorting orders that may be drawn, in drawing order.
    private int _spriteCount;

    // For each renderer of the list, by its place in it: whether its object is active, its depth, its world
    // matrix and its sorting order, as they were at _listedPicture. Kept from frame to frame: a walk that
    // begins a frame works them out again only for the renderers on or below the objects changed since the
    // last one (the list itself changing lists them all), and notes the sorting orders they had and have, so
    // that a camera whose range holds none of them, and that did not move, draws as it did.
    private SpriteSceneStamp? _listedStamp;
    private PictureStamp _listedPicture;
    private bool[] _listedActive = new bool[256];
    private float[] _listedDepth = new float[256];
    private Matrix3x2[] _listedWorld = new Matrix3x2[256];
    private int[] _listedOrder = new int[256];
    private int[] _nextOnObject = new int[256];
    private readonly Dictionary<GameObject, int> _firstSpriteOf = [];
    private List<GameObject> _changedObjects = [];
    private int[] _touchedOrders = new int[64];
    private int _touchedCount;
    private bool _allTouched = true;
    private bool _listedBetweenFrames;

    // The calls of the last window frame walked, and what it was drawn from: while the picture's stamp and
    // the screen size stay the same, the next frames are drawn again from it.
    private DrawList _kept = new();
    private DrawList _scratch = new();
    private bool _keptValid;
    private PictureStamp _keptStamp;
    private int _keptWidth;
    private int _keptHeight;

    // When the picture did change, a frame is drawn in part from the kept calls: what lies below an element
    // in which nothing changed since the kept frame (see GameObject.PictureChangedBelowAt) is copied from it
    // rather than walked, and so is a canvas or a camera's sprites as a whole. Each element notes where its
    // calls went, relative to its parent's (GameObject.HostDrawStart), so a copied run keeps its notes true;
    // the canvases and cameras are noted here. The new frame is kept into _building, then becomes the kept one.
    private DrawList _building = new();
    // Plain arrays, not lists: a list of this struct would be compiled in the first frame.
    private KeptPart[] _keptParts = new KeptPart[16];
    private KeptPart[] _buildingParts = new KeptPart[16];
    private int _keptPartCount;
    private int _buildingPartCount;
    private bool _keptPartsValid;
    private long _keptEpoch;

    // During a walk: the list copied from (null when every part is walked), and whether the walk notes where
    // its calls go.
    private DrawList? _old;
    private bool _noting;

    // Set during PrepareFirstFrame's walk, which leaves the cameras' pictures as they were.
    private bool _preparing;

    // The size in pixels of the picture the canvases are being drawn into.
    private float _targetWidth;
    private float _targetHeight;

    /// <param name="assetsPath">The assets folder.</param>
    /// <param name="fonts">The label fonts, prepared while the window opened (see <see cref="FontCache.Prepare"/>).</param>
    public SceneRenderer(string assetsPath, PreparedFont?[]? fonts = null)
    {
        _fonts = new FontCache(FontsFolder(assetsPath), _draw, fonts);
        _textures = new TextureCache(_draw);
        _shapes = new ShapePainter(_textures, _draw);
    }

    /// <summary>The calls this renderer draws with: a `--draw-list` run sets their recorder, a benchmark mutes them.</summary>
    public DrawCalls Calls => _draw;

    public static string FontsFolder(string assetsPath) => Path.Combine(assetsPath, "fonts");

    /// <summary>
    /// Whether a window frame whose picture has not changed since the last one is drawn again from the calls
    /// kept of that one instead of by walking the scene; on in every run, off for a benchmark of the walk.
    /// </summary>
    public bool RetainFrames { get; set; } = true;

    /// <summary>
    /// A developer's check of <see cref="RetainFrames"/> (`--check-retained`): each frame that would be drawn
    /// again from the kept calls also walks the scene, muted, and compares. The first frame that differs is
    /// logged as an error, and the walked frame is drawn.
    /// </summary>
    public bool CheckRetained { get; set; }

    /// <summary>Frames drawn again from the kept calls so far.</summary>
    public long ReplayedFrames { get; private set; }

    /// <summary>Frames the check found drawn differently from the kept calls (see <see cref="CheckRetained"/>).</summary>
    public long Mismatches { get; private set; }

    /// <summary>Frames whose picture had changed, drawn in part from the kept calls and walked only where it changed.</summary>
    public long PartlyWalkedFrames { get; private set; }

    /// <summary>Elements, canvases and cameras' sprites whose calls were copied from the kept frame rather than walked, over all frames.</summary>
    public long CopiedParts { get; private set; }

    /// <summary>In the last frame walked: the UI elements (canvases included) whose own calls were worked out, not copied.</summary>
    internal int ElementsWalked { get; private set; }

    /// <summary>In the last frame walked: the cameras whose sprites were walked, not copied.</summary>
    internal int SpritePassesWalked { get; private set; }

    public void DrawFrame() => DrawFrame(null);

    /// <summary>
    /// Fills a throwaway map from object to sprite once, as listing the sprites does. The first fill in a run
    /// costs a tenth of a millisecond or more (the runtime binds the framework's dictionary code to the object
    /// type), and the splash lists no sprites: without this, the frame that first shows the game scene pays
    /// for it. Enough objects are put in for the map to grow once. Safe on any thread; the objects used are
    /// blank ones that no world knows.
    /// </summary>
    public static void PrepareSpriteListing()
    {
        var firstSpriteOf = new Dictionary<GameObject, int>();
        for (var i = 0; i < 4; i++)
        {
            var blank = (GameObject)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(GameObject));
            _ = firstSpriteOf.TryGetValue(blank, out _);
            firstSpriteOf[blank] = i;
        }
        firstSpriteOf.Clear();
    }

    /// <summary>
    /// Walks the scene as it stands once, drawing nothing: the texts' layouts are built, the pictures
    /// and the cameras' targets it shows are loaded and the walk's code has run once, so the first
    /// frame shown does none of that. Call on the window's thread once it is open, before the first
    /// frame; that frame is still walked afresh.
    /// </summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failed walk here is only a head start lost: the first frame walks again, and its failure is logged there like any frame's.")]
    public void PrepareFirstFrame()
    {
        var muted = _draw.Muted;
        var recorder = _draw.Recorder;
        _draw.Muted = true;
        _draw.Recorder = null;
        _preparing = true;
        // Kept into the list the first frame keeps into, so that list has its room already.
        _draw.BeginKeeping(_building);
        try
        {
            Walk(null);
        }
        catch (Exception)
        {
            // Met again, and logged, in the first frame.
        }
        finally
        {
            _draw.EndKeeping();
            _draw.Muted = muted;
            _draw.Recorder = recorder;
            _preparing = false;
            _keptValid = false;
        }
    }

    /// <summary>Draws the frame into <paramref name="into"/> when given (the caller has begun drawing into it), else into the window.</summary>
    public void DrawFrame(RenderTexture2D? into)
    {
        var stamp = Engine.Engine.Picture;
        var sameSize = Screen.Width == _keptWidth && Screen.Height == _keptHeight;
        if (into is null && RetainFrames && _keptValid && stamp == _keptStamp && sameSize)
        {
            if (CheckRetained)
                CheckKept();
            ReplayedFrames++;
            _draw.Replay(_kept);
            return;
        }
        // A frame into a picture of the caller's is walked, and the next window frame is too.
        var partly = _keptValid && _keptPartsValid && sameSize && ReferenceEquals(stamp.World, _keptStamp.World);
        _keptValid = false;
        if (into is not null || !RetainFrames)
        {
            Walk(into);
            return;
        }
        var epoch = Engine.Engine.ClosePictureEpoch();
        // A change that no object was named for may be anywhere: everything is walked.
        partly &= Engine.Engine.UnplacedPictureChangeAt <= _keptEpoch;
        var checking = partly && CheckRetained;
        var muted = _draw.Muted;
        var recorder = _draw.Recorder;
        _old = partly ? _kept : null;
        _noting = true;
        _buildingPartCount = 0;
        ElementsWalked = 0;
        SpritePassesWalked = 0;
        UpdateSprites(partly);
        if (checking)
        {
            // Drawn once it is checked.
            _draw.Muted = true;
            _draw.Recorder = null;
        }
        _draw.BeginKeeping(_building);
        try
        {
            Walk(null);
        }
        finally
        {
            _draw.EndKeeping();
            _draw.Muted = muted;
            _draw.Recorder = recorder;
            _old = null;
            _noting = false;
        }
        (_kept, _building) = (_building, _kept);
        (_keptParts, _buildingParts) = (_buildingParts, _keptParts);
        (_keptPartCount, _buildingPartCount) = (_buildingPartCount, _keptPartCount);
        _keptPartsValid = true;
        if (partly)
            PartlyWalkedFrames++;
        if (checking)
            CheckPartlyWalked();
        // What draws through a camera's picture is walked every frame: the picture is drawn anew each time.
        _keptValid = !_kept.UsesTextureMode;
        _keptStamp = stamp;
        _keptWidth = Screen.Width;
        _keptHeight = Screen.Height;
        _keptEpoch = epoch;
    }

    /// <summary>
    /// <see cref="CheckRetained"/> for a frame drawn in part from the kept calls (muted): walks it whole, muted,
    /// compares, and draws the walked calls when they differ (and walks the next frame whole), else the kept ones.
    /// </summary>
    private void CheckPartlyWalked()
    {
        var walked = WalkMuted();
        var at = _kept.FirstDifference(walked);
        if (at < 0)
        {
            _draw.Replay(_kept);
            return;
        }
        Mismatches++;
        if (Mismatches <= MismatchesLogged)
        {
            var more = Mismatches == MismatchesLogged ? " Further differences are counted, not logged." : "";
            Log.Error(FormattableString.Invariant(
                $"Retained draw list: frame {GameTime.FrameCount} was drawn in part from the kept calls, but its picture differs at call {at} of {walked.Count} (drawn {_kept.Count}): drawn \"{_kept.Describe(at)}\", walked \"{walked.Describe(at)}\".{more}"));
        }
        (_kept, _scratch) = (_scratch, _kept);
        _keptPartsValid = false;
        _draw.Replay(_kept);
    }

    /// <summary>Walks the scene muted into the scratch list, noting nothing, and returns it.</summary>
    private DrawList WalkMuted()
    {
        var muted = _draw.Muted;
        var recorder = _draw.Recorder;
        _draw.Muted = true;
        _draw.Recorder = null;
        _draw.BeginKeeping(_scratch);
        try
        {
            Walk(null);
        }
        finally
        {
            _draw.EndKeeping();
            _draw.Muted = muted;
            _draw.Recorder = recorder;
        }
        return _scratch;
    }

    /// <summary>Walks the scene muted into a scratch list and compares it with the kept one; keeps the walked one when they differ.</summary>
    private void CheckKept()
    {
        WalkMuted();
        var at = _kept.FirstDifference(_scratch);
        if (at < 0)
            return;
        Mismatches++;
        if (Mismatches <= MismatchesLogged)
        {
            var more = Mismatches == MismatchesLogged ? " Further differences are counted, not logged." : "";
            Log.Error(FormattableString.Invariant(
                $"Retained draw list: frame {GameTime.FrameCount} would have been drawn from the kept calls, but its picture differs at call {at} of {_scratch.Count} (kept {_kept.Count}): kept \"{_kept.Describe(at)}\", walked \"{_scratch.Describe(at)}\".{more}"));
        }
        (_kept, _scratch) = (_scratch, _kept);
        _keptValid = !_kept.UsesTextureMode;
        // Where the elements' calls lie was noted in the list set aside: the next change walks everything.
        _keptPartsValid = false;
    }

    private void Walk(RenderTexture2D? into)
    {
        try
        {
            DrawAll(into);
        }
        finally
        {
            Array.Clear(_sprites, 0, _spriteCount);
            _spriteCount = 0;
        }
    }

    private void DrawAll(RenderTexture2D? into)
    {
        // Mirrored objects (a negative scale) turn their triangles around; draw both faces.
        _draw.NoBackfaceCulling();
        // A screen that paints the whole window opaque hides what is drawn before it (the board under
        // the menu): that is left out, not drawn and painted over.
        var canvases = Canvas.Sorted();
        var cover = LastCoveringCanvas(canvases);
        var cleared = false;
        var cameras = EngineCamera.All;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
                continue;
            if (camera.TargetTexture is { } texture)
            {
                var target = TargetFor(texture);
                _draw.BeginTextureMode(target.Texture);
                try
                {
                    _draw.Clear(Paint.ToRaylib(camera.BackgroundColor));
                    DrawSprites(camera, texture.Width, texture.Height);
                    DrawCanvasesOf(camera, texture.Width, texture.Height);
                }
                finally
                {
                    _draw.EndTextureMode();
                    // Texture modes do not nest: go back to the picture this frame is drawn into.
                    if (into is { } outer)
                        _draw.BeginTextureMode(outer);
                }
                if (!_preparing)
                    texture.Version++;
            }
            else if (camera.DrawAfterCanvasOrder is null)
            {
                if (!cleared)
                {
                    _draw.Clear(Paint.ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
                    cleared = true;
                }
                if (cover < 0)
                    DrawSpritePass(camera);
            }
        }
        if (!cleared)
            _draw.Clear(new RlColor(0, 0, 0, 255));

        // Cameras placed among the canvases draw after every canvas at or below their order; what
        // comes before a covering canvas is hidden by it. Drawing changes no canvas: the list sorted
        // above still holds.
        var drawnUpTo = int.MinValue;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (i > cover)
                DrawOverlayCameras(drawnUpTo, canvas.SortingOrder - 1);
            drawnUpTo = Math.Max(drawnUpTo, canvas.SortingOrder - 1);
            if (i < cover || !canvas.IsActiveAndEnabled || canvas.RenderCamera is not null)
                continue;
            DrawCanvas(canvas);
        }
        DrawOverlayCameras(drawnUpTo, int.MaxValue);
    }

    /// <summary>A window camera's sprites: copied from the kept frame when the camera did not move and no sprite in its range changed, else walked.</summary>
    private void DrawSpritePass(EngineCamera camera)
    {
        var start = _draw.KeptCount;
        var eye = camera.Transform.Position;
        var minOrder = camera.MinSortingOrder;
        var maxOrder = camera.MaxSortingOrder;
        var view = new CameraView(eye.X, eye.Y, camera.OrthographicSize, minOrder, maxOrder);
        if (_old is { } old && FindKept(camera) is var found and >= 0 && _keptParts[found].View == view && !TouchedIn(minOrder, maxOrder))
        {
            ref readonly var kept = ref _keptParts[found];
            _draw.Copy(old, kept.Start, kept.Count);
            CopiedParts++;
        }
        else
        {
            DrawSprites(camera, Screen.Width, Screen.Height);
            if (_noting)
                SpritePassesWalked++;
        }
        if (_noting)
            NoteBuilt(camera, start, _draw.KeptCount - start, view);
    }

    /// <summary>A window canvas: copied from the kept frame when nothing in it changed, else walked where it changed.</summary>
    private void DrawCanvas(Canvas canvas)
    {
        _targetWidth = Screen.Width;
        _targetHeight = Screen.Height;
        var obj = canvas.GameObject;
        var start = _draw.KeptCount;
        var oldStart = -1;
        if (_old is { } old && FindKept(canvas) is var found and >= 0)
        {
            ref readonly var kept = ref _keptParts[found];
            if (obj.PictureChangedBelowAt <= _keptEpoch)
            {
                _draw.Copy(old, kept.Start, kept.Count);
                CopiedParts++;
                NoteBuilt(canvas, start, kept.Count);
                return;
            }
            if (obj.PictureChangedAt <= _keptEpoch)
                oldStart = kept.Start;
        }
        DrawElement(obj, 1f, Matrix3x2.CreateScale(canvas.ScaleFactor), isRoot: true, Matrix3x2.Identity, Vector2.Zero, oldStart);
        if (_noting)
            NoteBuilt(canvas, start, _draw.KeptCount - start);
    }

    /// <summary>The place in <see cref="_keptParts"/> of a canvas's or a camera's calls in the kept frame; -1 when it drew none there.</summary>
    private int FindKept(object owner)
    {
        for (var i = 0; i < _keptPartCount; i++)
        {
            if (ReferenceEquals(_keptParts[i].Owner, owner))
                return i;
        }
        return -1;
    }

    private void NoteBuilt(object owner, int start, int count, CameraView view = default)
    {
        if (_buildingPartCount == _buildingParts.Length)
            Array.Resize(ref _buildingParts, _buildingPartCount * 2);
        _buildingParts[_buildingPartCount++] = new KeptPart(owner, start, count, view);
    }

    /// <summary>A canvas or a camera's sprites, and where their calls lie in a kept frame; for a camera, what it looked at.</summary>
    private readonly record struct KeptPart(object Owner, int Start, int Count, CameraView View);

    /// <summary>What a camera's sprites are drawn through: its eye, its size and its range of sorting orders.</summary>
    private readonly record struct CameraView(float X, float Y, float Size, int MinOrder, int MaxOrder);

    /// <summary>The window cameras whose place among the canvases lies in (after, upTo].</summary>
    private void DrawOverlayCameras(int after, int upTo)
    {
        var cameras = EngineCamera.All;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.DrawAfterCanvasOrder is not { } order || order <= after || order > upTo || camera.TargetTexture is not null || !camera.IsActiveAndEnabled)
                continue;
            DrawSpritePass(camera);
        }
    }

    /// <summary>The index of the last window canvas whose first picture is an opaque plain image over the whole window; -1 when none.</summary>
    private static int LastCoveringCanvas(IReadOnlyList<Canvas> canvases)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.RenderCamera is not null || !canvas.GameObject.ActiveSelf)
                continue;
            var parts = canvas.GameObject.UiComponents;
            if (parts.Group is { Enabled: true } group && group.Alpha < 1f)
                continue;
            var toScreen = Matrix3x2.CreateScale(canvas.ScaleFactor);
            if (FirstPictureCovers(canvas.GameObject, toScreen, Matrix3x2.Identity, canvas.Size) == Coverage.Covers)
                return i;
        }
        return -1;
    }

    /// <summary>Whether the first thing drawn below <paramref name="obj"/> (in drawing order) paints the whole window opaque.</summary>
    private static Coverage FirstPictureCovers(GameObject obj, in Matrix3x2 canvasToScreen, in Matrix3x2 matrix, Vector2 size)
    {
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf)
                continue;
            var parts = child.UiComponents;
            // A canvas inside is drawn in its own turn, and a see-through group shows what is below.
            if (parts.Canvas is not null || (parts.Group is { Enabled: true } group && group.Alpha < 1f))
                return Coverage.DoesNot;
            var childMatrix = matrix;
            var childSize = Vector2.Zero;
            if (parts.Rect is { } rect)
            {
                childSize = rect.SizeIn(size);
                childMatrix = rect.LocalCanvasMatrix(size, childSize) * matrix;
                var drawsHere = Visible(parts.Image) || Visible(parts.RawImage) || Visible(parts.Text);
                if (drawsHere)
                    return IsOpaquePlain(parts.Image) && CoversWindow(childMatrix * canvasToScreen, childSize) ? Coverage.Covers : Coverage.DoesNot;
            }
            else
            {
                childMatrix = Matrix3x2.Identity;
            }
            var below = FirstPictureCovers(child, canvasToScreen, childMatrix, childSize);
            if (below != Coverage.NothingDrawn)
                return below;
        }
        return Coverage.NothingDrawn;
    }

    private static bool IsOpaquePlain(EngineImage? image) =>
        image is { Enabled: true } && Paint.ToRaylib(image.Color).A == 255 && image.FillMethod == FillMethod.None && !image.PreserveAspect
        && (image.Sprite is null || image.Sprite.Shape == SpriteShape.Rectangle);

    private static bool CoversWindow(in Matrix3x2 toScreen, Vector2 size)
    {
        if (toScreen.M12 != 0f || toScreen.M21 != 0f)
            return false;
        var a = Vector2.Transform(Vector2.Zero, toScreen);
        var b = Vector2.Transform(size, toScreen);
        return MathF.Min(a.X, b.X) <= 0f && MathF.Min(a.Y, b.Y) <= 0f
            && MathF.Max(a.X, b.X) >= Screen.Width && MathF.Max(a.Y, b.Y) >= Screen.Height;
    }

    private enum Coverage
    {
        NothingDrawn,
        DoesNot,
        Covers,
    }

    /// <summary>The host-side picture behind an engine render texture, once a camera or a copy has made it.</summary>
    public static RenderTarget? TargetOf(EngineRenderTexture texture) => texture.HostHandle as RenderTarget;

    /// <summary>The canvases a camera draws into its texture, over its sprites.</summary>
    private void DrawCanvasesOf(EngineCamera camera, float width, float height)
    {
        _targetWidth = width;
        _targetHeight = height;
        var canvases = Canvas.Sorted();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.RenderCamera == camera)
                DrawElement(canvas.GameObject, 1f, Matrix3x2.CreateScale(canvas.ScaleFactor), isRoot: true, Matrix3x2.Identity, Vector2.Zero, oldStart: -1);
        }
    }

    public void Dispose()
    {
        foreach (var target in _targets)
            Raylib.UnloadRenderTexture(target.Texture);
        _targets.Clear();
        _textures.Dispose();
        _fonts.Dispose();
    }

    /// <summary>
    /// The sprites that may show, sorted for drawing, once a frame: each camera then draws the run of
    /// them in its range of sorting orders, in the same order as if it had gathered and sorted its own.
    /// </summary>
    private void GatherSprites(int minOrder, int maxOrder)
    {
        var all = SpriteRenderer.All;
        // A walk that does not begin a frame (a check, a picture of the caller's) finds the list as it is.
        var picture = Engine.Engine.Picture;
        if (_listedPicture != picture || _listedStamp is not { } listed || !ReferenceEquals(listed.List, all))
        {
            ListSprites(all, SpriteRenderer.SceneStamp);
            _listedPicture = picture;
            _listedBetweenFrames = true;
        }
        Array.Clear(_sprites, 0, _spriteCount);
        var count = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var order = _listedOrder[i];
            if (order < minOrder || order > maxOrder)
                continue;
            var sprite = all[i];
            // IsActiveAndEnabled, with the object's part from the list.
            if (sprite.Sprite is null || !sprite.Enabled || !sprite.IsAlive || !_listedActive[i] || sprite.Color.A <= 0f)
                continue;
            if (count == _sprites.Length)
                Array.Resize(ref _sprites, count * 2);
            _sprites[count++] = new SpriteEntry(sprite, sprite.SortingOrder, _listedDepth[i], i);
        }
        SortForDrawing(_sprites, count);
        _spriteCount = count;
    }

    private void ListSprites(IReadOnlyList<SpriteRenderer> all, SpriteSceneStamp stamp)
    {
        if (_listedActive.Length < all.Count)
        {
            var size = Math.Max(all.Count, _listedActive.Length * 2);
            _listedActive = new bool[size];
            _listedDepth = new float[size];
            _listedWorld = new Matrix3x2[size];
        }
        if (_listedOrder.Length < _listedActive.Length)
        {
            _listedOrder = new int[_listedActive.Length];
            _nextOnObject = new int[_listedActive.Length];
        }
        _firstSpriteOf.Clear();
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var sprite = all[i];
            var obj = sprite.GameObject;
            _nextOnObject[i] = _firstSpriteOf.TryGetValue(obj, out var next) ? next : -1;
            _firstSpriteOf[obj] = i;
            var transform = sprite.Transform;
            _listedActive[i] = obj.ActiveInHierarchy;
            _listedDepth[i] = transform.Position.Z;
            _listedWorld[i] = transform.WorldMatrix();
            _listedOrder[i] = sprite.SortingOrder;
        }
        _listedStamp = stamp;
        _allTouched = true;
    }

    /// <summary>
    /// Brings the list of sprites up to date at the start of a frame's walk: every renderer on or below an object
    /// changed since the last one is worked out again, the rest are as they were. With <paramref name="partly"/>
    /// false, or when the list itself changed, all of them are.
    /// </summary>
    private void UpdateSprites(bool partly)
    {
        var complete = Engine.Engine.TakeChangedObjects(ref _changedObjects);
        // Listed afresh by a walk between frames: what the sprites were in the kept frame is not known.
        complete &= !_listedBetweenFrames;
        _listedBetweenFrames = false;
        var all = SpriteRenderer.All;
        var stamp = SpriteRenderer.SceneStamp;
        _touchedCount = 0;
        _allTouched = false;
        if (!partly || !complete || _listedStamp is not { } listed || !ReferenceEquals(listed.List, all) || listed.Sprites != stamp.Sprites)
        {
            ListSprites(all, stamp);
        }
        else if (all.Count > 0)
        {
            for (var i = 0; i < _changedObjects.Count; i++)
            {
                if (_changedObjects[i].IsAlive)
                    RelistBelow(_changedObjects[i]);
            }
        }
        _listedStamp = stamp;
        _changedObjects.Clear();
        _listedPicture = Engine.Engine.Picture;
    }

    private void RelistBelow(GameObject obj)
    {
        // A mask clips sprites that need not lie below it: every camera draws again.
        if (obj.GetComponent<SpriteMask>() is not null)
            _allTouched = true;
        if (_firstSpriteOf.TryGetValue(obj, out var i))
        {
            var all = SpriteRenderer.All;
            for (; i >= 0; i = _nextOnObject[i])
            {
                var sprite = all[i];
                var transform = sprite.Transform;
                Touch(_listedOrder[i]);
                _listedActive[i] = obj.ActiveInHierarchy;
                _listedDepth[i] = transform.Position.Z;
                _listedWorld[i] = transform.WorldMatrix();
                _listedOrder[i] = sprite.SortingOrder;
                Touch(_listedOrder[i]);
            }
        }
        var children = obj.Transform;
        for (var c = 0; c < children.ChildCount; c++)
            RelistBelow(children.GetChild(c).GameObject);
    }

    private void Touch(int order)
    {
        if (_touchedCount == _touchedOrders.Length)
            Array.Resize(ref _touchedOrders, _touchedCount * 2);
        _touchedOrders[_touchedCount++] = order;
    }

    /// <summary>Whether a sprite changed in this range of sorting orders since the last frame's walk (or may have).</summary>
    private bool TouchedIn(int minOrder, int maxOrder)
    {
        if (_allTouched)
            return true;
        for (var i = 0; i < _touchedCount; i++)
        {
            if (_touchedOrders[i] >= minOrder && _touchedOrders[i] <= maxOrder)
                return true;
        }
        return false;
    }

    private void DrawSprites(EngineCamera camera, float width, float height)
    {
        var minOrder = camera.MinSortingOrder;
        var maxOrder = camera.MaxSortingOrder;
        GatherSprites(minOrder, maxOrder);
        var count = _spriteCount;

        // World (y up, units) → target pixels (y down), centred on the camera.
        var eye = camera.Transform.Position;
        var pixelsPerUnit = height / (2f * camera.OrthographicSize);
        var view = Matrix3x2.CreateTranslation(-eye.X, -eye.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
        for (var i = 0; i < count; i++)
        {
            ref readonly var entry = ref _sprites[i];
            // Sorted by order: the camera's run starts after the orders below its range and ends at the first above it.
            if (entry.Order < minOrder)
                continue;
            if (entry.Order > maxOrder)
                break;
            var renderer = entry.Renderer;
            var size = renderer.Size;
            // The sprite is drawn in a y-down box from its top-left corner; flip it into the object's y-up space.
            var local = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(-size.X * 0.5f, size.Y * 0.5f);
            var matrix = local * _listedWorld[entry.Sequence] * view;
            // What lies wholly outside the picture (the shop's row of styles, waiting beside the board)
            // would only give the rasteriser triangles to throw away.
            if (Outside(matrix, size, width, height))
                continue;
            var clipped = renderer.ClipMask is { } mask && mask.IsAlive && BeginClip(mask, view, width, height);
            Paint.Begin(_draw, matrix);
            try
            {
                _shapes.Draw(renderer.Sprite, new Rectangle(0f, 0f, size.X, size.Y), Paint.ToRaylib(renderer.Color), Paint.PixelsPerUnit(matrix));
            }
            finally
            {
                Paint.End(_draw);
                if (clipped)
                    _draw.EndScissor();
            }
        }
    }

    /// <summary>
    /// Whether a box of <paramref name="size"/> at the origin of <paramref name="matrix"/>'s space lies
    /// wholly outside a picture of <paramref name="width"/> × <paramref name="height"/> pixels, with room
    /// to spare for whatever a shape draws a little beyond its box.
    /// </summary>
    private static bool Outside(in Matrix3x2 matrix, Vector2 size, float width, float height)
    {
        var a = Vector2.Transform(Vector2.Zero, matrix);
        var b = Vector2.Transform(new Vector2(size.X, 0f), matrix);
        var c = Vector2.Transform(new Vector2(0f, size.Y), matrix);
        var d = Vector2.Transform(size, matrix);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var margin = MathF.Max(maxX - minX, maxY - minY) * 0.5f + CullMargin;
        // A box that is not a number is left to be drawn (and to come to nothing) as before.
        return minX - margin > width || maxX + margin < 0f || minY - margin > height || maxY + margin < 0f;
    }

    /// <summary>Limits drawing to a mask's box (axis-aligned on screen); false when it covers nothing.</summary>
    private bool BeginClip(SpriteMask mask, in Matrix3x2 view, float width, float height)
    {
        var half = mask.Size * 0.5f;
        var toScreen = mask.Transform.WorldMatrix() * view;
        var a = Vector2.Transform(-half, toScreen);
        var b = Vector2.Transform(half, toScreen);
        var x0 = Math.Clamp(MathF.Min(a.X, b.X), 0f, width);
        var x1 = Math.Clamp(MathF.Max(a.X, b.X), 0f, width);
        var y0 = Math.Clamp(MathF.Min(a.Y, b.Y), 0f, height);
        var y1 = Math.Clamp(MathF.Max(a.Y, b.Y), 0f, height);
        _draw.Scissor((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(x1 - x0), (int)MathF.Round(y1 - y0));
        return true;
    }

    /// <summary>
    /// Draws an element and its children. Each element's canvas matrix and size are worked out from its
    /// parent's, handed down the walk, rather than by climbing the parent chain again for every element;
    /// the result is the same as <see cref="RectTransform.CanvasMatrix"/> and <see cref="RectTransform.Size"/>.
    /// With <paramref name="oldStart"/>, where the element's calls begin in the kept frame (it did not change
    /// itself since), its own calls are copied from there and so is every child below which nothing changed.
    /// Gives the number of its own calls, before its children's.
    /// </summary>
    private int DrawElement(GameObject obj, float alpha, in Matrix3x2 canvasToScreen, bool isRoot, in Matrix3x2 parentMatrix, Vector2 parentSize, int oldStart)
    {
        if (!obj.ActiveSelf)
            return 0;
        var parts = obj.UiComponents;
        // A canvas below another one is drawn in its own turn.
        if (!isRoot && parts.Canvas is not null)
            return 0;
        if (parts.Group is { Enabled: true } group)
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0f)
            return 0;
        var start = _draw.KeptCount;
        if (_noting && oldStart < 0)
            ElementsWalked++;

        // What the children measure against: this element's rectangle (the canvas itself at the root);
        // an object without one gives its children no size and no frame of its own.
        var matrix = Matrix3x2.Identity;
        var size = Vector2.Zero;
        if (parts.Canvas is { } canvas)
            size = canvas.Size;
        else if (parts.Rect is { } rect)
        {
            size = rect.SizeIn(parentSize);
            matrix = rect.LocalCanvasMatrix(parentSize, size) * parentMatrix;
            if (oldStart >= 0)
                _draw.Copy(_old!, oldStart, obj.HostDrawOwn);
            else
                DrawGraphics(parts, size, matrix, alpha, canvasToScreen);
        }
        var own = _draw.KeptCount - start;

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            var at = _draw.KeptCount;
            if (oldStart >= 0 && child.PictureChangedBelowAt <= _keptEpoch)
            {
                _draw.Copy(_old!, oldStart + child.HostDrawStart, child.HostDrawCount);
                CopiedParts++;
            }
            else
            {
                var childOld = oldStart >= 0 && child.PictureChangedAt <= _keptEpoch ? oldStart + child.HostDrawStart : -1;
                var childOwn = DrawElement(child, alpha, canvasToScreen, isRoot: false, matrix, size, childOld);
                if (_noting)
                {
                    child.HostDrawOwn = childOwn;
                    child.HostDrawCount = _draw.KeptCount - at;
                }
            }
            if (_noting)
                child.HostDrawStart = at - start;
        }
        return own;
    }

    private void DrawGraphics(in UiComponents parts, Vector2 size, in Matrix3x2 canvasMatrix, float alpha, in Matrix3x2 canvasToScreen)
    {
        var image = parts.Image;
        var raw = parts.RawImage;
        var text = parts.Text;
        if (!Visible(image) && !Visible(raw) && !Visible(text))
            return;

        var box = new Rectangle(0f, 0f, size.X, size.Y);
        var matrix = canvasMatrix * canvasToScreen;
        // A text can reach beyond its box; it is weighed line by line where it is laid out.
        if (!Visible(text) && Outside(matrix, size, _targetWidth, _targetHeight))
            return;
        Paint.Begin(_draw, matrix);
        try
        {
            if (Visible(image) && !Outside(matrix, size, _targetWidth, _targetHeight))
                _shapes.Draw(image!.Sprite, box, Paint.ToRaylib(image.Color, alpha), Paint.PixelsPerUnit(matrix), image.FillMethod, image.FillAmount, image.PreserveAspect);
            if (Visible(raw) && raw!.Texture?.HostHandle is RenderTarget target && !Outside(matrix, size, _targetWidth, _targetHeight))
                ShapePainter.DrawRenderTexture(_draw, target.Texture.Texture, box, Paint.ToRaylib(raw.Color, alpha));
            if (Visible(text))
                DrawText(text!, size, alpha, matrix);
        }
        finally
        {
            Paint.End(_draw);
        }
    }

    private static bool Visible(Graphic? graphic) => graphic is { Enabled: true } && graphic.Color.A > 0f;

    private unsafe void DrawText(Text text, Vector2 box, float alpha, in Matrix3x2 matrix)
    {
        if (string.IsNullOrEmpty(text.Content) || text.FontSize <= 0f)
            return;
        var layout = _fonts.Get(text.Content, text.Bold);
        var lines = layout.Lines;
        var fontSize = text.FontSize;
        var lineStep = fontSize * LineHeight;
        if (text.ShrinkToFit)
        {
            var widest = layout.MaxWidth * fontSize / layout.Font.BaseSize;
            var fit = widest > box.X && widest > 0f ? box.X / widest : 1f;
            var block = fontSize + (lines.Length - 1) * lineStep;
            if (lines.Length > 1 && block > box.Y)
                fit = MathF.Min(fit, box.Y / block);
            fontSize *= fit;
            lineStep *= fit;
        }
        var scale = fontSize / layout.Font.BaseSize;
        var y = (box.Y - (fontSize + (lines.Length - 1) * lineStep)) * 0.5f;
        var color = Paint.ToRaylib(text.Color, alpha);
        for (var i = 0; i < lines.Length; i++, y += lineStep)
        {
            var width = layout.Widths[i] * scale;
            if (width <= 0f)
                continue;
            var x = text.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => box.X - width,
                _ => (box.X - width) * 0.5f,
            };
            if (Outside(Matrix3x2.CreateTranslation(x, y) * matrix, new Vector2(width, lineStep), _targetWidth, _targetHeight))
                continue;
            fixed (byte* utf8 = lines[i])
                _draw.Text(layout.Font, utf8, new Vector2(x, y), fontSize, 0f, color);
        }
    }

    /// <summary>The raylib render texture behind an engine one, made on first use and remade if its size changes.</summary>
    private RenderTarget TargetFor(EngineRenderTexture texture)
    {
        if (texture.HostHandle is RenderTarget existing && existing.Width == texture.Width && existing.Height == texture.Height)
            return existing;
        if (texture.HostHandle is RenderTarget stale)
        {
            Raylib.UnloadRenderTexture(stale.Texture);
            _targets.Remove(stale);
        }
        var target = new RenderTarget(Raylib.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height)), texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture.Texture, TextureFilter.Bilinear);
        _targets.Add(target);
        texture.HostHandle = target;
        return target;
    }

    /// <summary>
    /// A stable insertion sort: the sprites arrive in the same order frame after frame, so the array
    /// is nearly sorted and this is close to one pass (and, unlike the library's sort over this
    /// struct, needs no compiling on the first frame).
    /// </summary>
    private static void SortForDrawing(SpriteEntry[] entries, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var entry = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].CompareTo(entry) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = entry;
        }
    }

    /// <summary>A sprite to draw and its place in the drawing order.</summary>
    private readonly record struct SpriteEntry(SpriteRenderer Renderer, int Order, float Depth, int Sequence) : IComparable<SpriteEntry>
    {
        public int CompareTo(SpriteEntry other)
        {
            if (Order != other.Order)
                return Order.CompareTo(other.Order);
            // Larger z is farther from the camera and is drawn first.
            if (Depth != other.Depth)
                return other.Depth.CompareTo(Depth);
            return Sequence.CompareTo(other.Sequence);
        }
    }
}
