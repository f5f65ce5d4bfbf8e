/*
 * Checks that the stamp read from EngineApi.Picture stays equal when a drawn property is set to
 * the value it holds and differs once that value really changes. The constructor builds one small
 * scene in a HeadlessHost and keeps its components in fields; xUnit makes a new instance for each
 * test case, so no case sees another's edits. The theory takes a name from Changes and passes it
 * to Apply three times, comparing the stamp after each pass. Two further tests cover a second
 * world and an instantiated copy.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using EngineApi = Tessaly.Engine.Engine;
using Screen = Tessaly.Engine.Screen;

namespace Tessaly.Tests.EngineLayer;

/// <summary>
/// The world's picture stamp, which lets the window draw an unchanged frame again from the last one's
/// calls, changes with every change a frame is drawn from, and not when a value is set to what it already was.
/// </summary>
public sealed class PictureVersionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// One shared instance, so the second pass of a sprite change hands over the same object as the
    /// first and can count as no change.
    /// </summary>
    private readonly Sprite _round = new("round", SpriteShape.Circle);
    private Camera _camera = null!;
    private SpriteRenderer _sprite = null!;
    private SpriteMask _mask = null!;
    private Canvas _canvas = null!;
    private CanvasGroup _group = null!;
    private RectTransform _rect = null!;
    private Image _image = null!;
    private RawImage _raw = null!;
    private Text _text = null!;
    private GameObject _parent = null!;
    private GameObject _first = null!;
    private GameObject _second = null!;

    /// <summary>
    /// The fields marked null! are filled inside the load callback, so it has to run before a test
    /// body touches them.
    /// </summary>
    public PictureVersionTests()
    {
        _host.Load("picture", () =>
        {
            _camera = new GameObject("Camera").AddComponent<Camera>();
            _sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            // Starts as a sprite other than _round, which makes the later switch to _round a real
            // change.
            _sprite.Sprite = new Sprite("square", SpriteShape.Rectangle);
            _mask = new GameObject("Mask").AddComponent<SpriteMask>();
            _canvas = new GameObject("Canvas").AddComponent<Canvas>();
            _group = _canvas.GameObject.AddComponent<CanvasGroup>();
            _parent = new GameObject("Panel", _canvas.Transform);
            _rect = _parent.AddComponent<RectTransform>();
            _image = _parent.AddComponent<Image>();
            // First is created before Second under the same panel, so Second has sibling index 1;
            // the "sibling order" case relies on that.
            _first = new GameObject("First", _parent.Transform);
            _raw = _first.AddComponent<RawImage>();
            _second = new GameObject("Second", _parent.Transform);
            _text = _second.AddComponent<Text>();
            _text.Content = "Score";
        });
        // Runs a frame before a test reads the stamp, so whatever the first frame changes is
        // already part of the "before" value.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name needs a matching case in Apply. Its switch has no default, so a name without a
    /// case changes nothing and fails at the assertion that a new value alters the picture.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "sprite", "sprite colour", "sprite size", "sprite order", "sprite mask", "mask size",
        "camera size", "camera background", "camera depth", "camera target", "camera min order", "camera max order", "camera among canvases",
        "canvas order", "canvas resolution", "canvas match", "canvas camera", "group alpha",
        "image colour", "image alpha", "image sprite", "image fill method", "image fill amount", "image aspect",
        "raw texture", "text content", "text size", "text bold", "text align", "text shrink",
        "anchor min", "anchor max", "pivot", "anchored position", "size delta",
        "position", "scale", "rotation", "enabled", "active", "parent", "sibling order", "component added",
        "destroyed", "copied", "screen size", "render texture handle", "render texture version",
    ];

    /// <summary>
    /// Three passes over one property. With "sprite order", the first writes back the current
    /// number and the stamp must hold, the second writes 3 and it must move, the third writes 3
    /// again and it must hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_changes_the_picture_and_setting_the_same_value_does_not(string change)
    {
        // Made before the first stamp is taken, so creating the texture cannot be mistaken for the
        // change under test. The two "render texture" cases edit it while no camera or image
        // refers to it.
        var texture = new RenderTexture(8, 8);
        var before = EngineApi.Picture;
        Apply(change, texture, same: true);
        Assert.True(EngineApi.Picture == before, $"Setting the {change} to the value it had changed the picture.");
        Apply(change, texture, same: false);
        Assert.False(EngineApi.Picture == before, $"A new {change} left the picture as it was.");
        var after = EngineApi.Picture;
        Apply(change, texture, same: false);
        // Three names are exempt because they perform an act rather than set a value: each pass
        // adds, copies or destroys another object, so the stamp may move again.
        Assert.True(EngineApi.Picture == after || change is "copied" or "destroyed" or "component added", $"Setting the {change} again changed the picture.");
    }

    [Fact]
    public void A_new_world_has_a_picture_of_its_own()
    {
        var before = EngineApi.Picture;
        // The stamp is read through the static engine API, so once a second host exists the same
        // property answers for the new world, even though nothing was loaded into it.
        using var next = new HeadlessHost();
        Assert.NotEqual(before, EngineApi.Picture);
    }

    [Fact]
    public void A_copy_draws_with_the_same_values_and_its_mask_is_its_own()
    {
        var masked = new GameObject("Masked");
        var renderer = masked.AddComponent<SpriteRenderer>();
        // The mask sits on a child of the copied object, so it is copied along with it; that is
        // what lets the copy's reference point at a mask of its own.
        var mask = new GameObject("Its mask", masked.Transform).AddComponent<SpriteMask>();
        (renderer.Color, renderer.Size, renderer.SortingOrder, renderer.ClipMask) = (new Color(0.5f, 0.2f, 0.1f), new Vector2(2f, 3f), 7, mask);
        mask.Size = new Vector2(4f, 5f);

        var copy = GameObject.Instantiate(masked).GetComponent<SpriteRenderer>()!;

        Assert.Equal((renderer.Color, renderer.Size, renderer.SortingOrder), (copy.Color, copy.Size, copy.SortingOrder));
        Assert.NotSame(mask, copy.ClipMask);
        // Pins down which mask the copy holds: the one whose parent is the copy, not merely some
        // mask other than the source's.
        Assert.Same(copy.GameObject, copy.ClipMask!.Transform.Parent!.GameObject);
        Assert.Equal(mask.Size, copy.ClipMask.Size);
    }

    /// <summary>
    /// Performs the named change once. A setter case only works if the scene starts with a value
    /// different from the one given as "other"; otherwise the second pass would change nothing and
    /// the test would fail.
    /// </summary>
    private void Apply(string change, RenderTexture texture, bool same)
    {
        // Each case sets the value it already has (same), or one it does not have yet (and then has).
        T Pick<T>(T current, T other) => same ? current : other;
        switch (change)
        {
            case "sprite": _sprite.Sprite = Pick(_sprite.Sprite, _round); break;
            case "sprite colour": _sprite.Color = Pick(_sprite.Color, Color.Black); break;
            case "sprite size": _sprite.Size = Pick(_sprite.Size, new Vector2(2f, 1f)); break;
            case "sprite order": _sprite.SortingOrder = Pick(_sprite.SortingOrder, 3); break;
            case "sprite mask": _sprite.ClipMask = Pick(_sprite.ClipMask, _mask); break;
            case "mask size": _mask.Size = Pick(_mask.Size, new Vector2(3f, 3f)); break;
            case "camera size": _camera.OrthographicSize = Pick(_camera.OrthographicSize, 7f); break;
            case "camera background": _camera.BackgroundColor = Pick(_camera.BackgroundColor, Color.White); break;
            case "camera depth": _camera.Depth = Pick(_camera.Depth, 2); break;
            // The texture belongs to the running case, so the repeated pass assigns the same
            // object again.
            case "camera target": _camera.TargetTexture = Pick(_camera.TargetTexture, texture); break;
            case "camera min order": _camera.MinSortingOrder = Pick(_camera.MinSortingOrder, -4); break;
            case "camera max order": _camera.MaxSortingOrder = Pick(_camera.MaxSortingOrder, 4); break;
            case "camera among canvases": _camera.DrawAfterCanvasOrder = Pick(_camera.DrawAfterCanvasOrder, 10); break;
            case "canvas order": _canvas.SortingOrder = Pick(_canvas.SortingOrder, 5); break;
            case "canvas resolution": _canvas.ReferenceResolution = Pick(_canvas.ReferenceResolution, new Vector2(720f, 1280f)); break;
            case "canvas match": _canvas.MatchWidthOrHeight = Pick(_canvas.MatchWidthOrHeight, 1f); break;
            case "canvas camera": _canvas.RenderCamera = Pick(_canvas.RenderCamera, _camera); break;
            case "group alpha": _group.Alpha = Pick(_group.Alpha, 0.5f); break;
            case "image colour": _image.Color = Pick(_image.Color, Color.Black); break;
            case "image alpha": _image.Alpha = Pick(_image.Alpha, 0.25f); break;
            case "image sprite": _image.Sprite = Pick(_image.Sprite, _round); break;
            case "image fill method": _image.FillMethod = Pick(_image.FillMethod, FillMethod.Radial360); break;
            case "image fill amount": _image.FillAmount = Pick(_image.FillAmount, 0.5f); break;
            case "image aspect": _image.PreserveAspect = Pick(_image.PreserveAspect, true); break;
            case "raw texture": _raw.Texture = Pick(_raw.Texture, texture); break;
            // Another string with the same letters draws the same text.
            case "text content": _text.Content = same ? new string(_text.Content.AsSpan()) : "Best"; break;
            case "text size": _text.FontSize = Pick(_text.FontSize, 20f); break;
            case "text bold": _text.Bold = Pick(_text.Bold, true); break;
            case "text align": _text.Align = Pick(_text.Align, TextAlign.Left); break;
            // The new value is false here, so this case depends on a Text that starts with
            // ShrinkToFit on.
            case "text shrink": _text.ShrinkToFit = Pick(_text.ShrinkToFit, false); break;
            case "anchor min": _rect.AnchorMin = Pick(_rect.AnchorMin, Vector2.Zero); break;
            case "anchor max": _rect.AnchorMax = Pick(_rect.AnchorMax, Vector2.One); break;
            case "pivot": _rect.Pivot = Pick(_rect.Pivot, Vector2.Zero); break;
            case "anchored position": _rect.AnchoredPosition = Pick(_rect.AnchoredPosition, new Vector2(4f, 5f)); break;
            case "size delta": _rect.SizeDelta = Pick(_rect.SizeDelta, new Vector2(40f, 50f)); break;
            case "position": _parent.Transform.LocalPosition = Pick(_parent.Transform.LocalPosition, new Vector3(1f, 2f, 0f)); break;
            case "scale": _parent.Transform.LocalScale = Pick(_parent.Transform.LocalScale, new Vector3(2f, 2f, 1f)); break;
            // The first pass reads the angles and writes them back, so a round trip through Euler
            // angles has to count as no change as well.
            case "rotation": _parent.Transform.LocalEulerAngles = Pick(_parent.Transform.LocalEulerAngles, new Vector3(0f, 0f, 30f)); break;
            case "enabled": _image.Enabled = Pick(_image.Enabled, false); break;
            case "active": _second.SetActive(Pick(_second.ActiveSelf, false)); break;
            // Moves Second from the panel to beneath its sibling First; the repeated pass names
            // the parent it already has.
            case "parent": _second.Transform.SetParent(Pick(_second.Transform.Parent, _first.Transform)); break;
            // Second stands at index 1, so 0 puts it in front of First, and asking for 0 again
            // leaves the order alone.
            case "sibling order": _second.Transform.SetSiblingIndex(Pick(_second.Transform.SiblingIndex, 0)); break;
            case "component added":
                if (!same)
                    _first.AddComponent<Image>();
                break;
            case "destroyed":
                // First has no children in the scene, so the pass creates "Doomed" beneath it and
                // destroys it at once. The object count ends where it began, yet the stamp must
                // differ.
                if (!same)
                    GameObject.DestroyNow(_first.Transform.ChildCount > 0 ? _first.Transform.GetChild(0).GameObject : new GameObject("Doomed", _first.Transform));
                break;
            case "copied":
                if (!same)
                    GameObject.Instantiate(_second, _parent.Transform);
                break;
            // Width and height are picked separately but set in one call, so the first pass
            // repeats the whole current size.
            case "screen size": Screen.SetSize(Pick(Screen.Width, 600), Pick(Screen.Height, 800)); break;
            // The literal is one interned string, so both changing passes store the same object.
            case "render texture handle": texture.HostHandle = Pick(texture.HostHandle, (object)"picture"); break;
            case "render texture version": texture.Version = Pick(texture.Version, 1); break;
        }
    }
}
