/*
 * Builds a small scene of two cameras, two sprites and three canvases, changes it by name and
 * compares the call text of one long-lived renderer with that of a new one that keeps nothing.
 * Each round runs in the same order: Apply or Undo alters objects found through _objects, the host
 * steps, then Frame draws. Equal text alone would not show which route was taken, so the tests
 * also read the renderer's counters for partly walked frames, walked elements, sprite passes and
 * mismatches. The last test turns on the renderer's own check and plants a change it has to catch.
 */
using System.Numerics;
using Tessaly.Desktop.Rendering;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// A frame whose picture changed is drawn in part from the last frame's calls: only what changed is walked
/// again, and the frame still makes exactly the calls a walk of the whole scene makes. The calls are written
/// down and held back from raylib, so no window is needed.
/// </summary>
public sealed class PartlyWalkedFrameTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before Application.AssetsPath
    /// is read for the renderer.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneRenderer _renderer = new(Application.AssetsPath);
    /// <summary>
    /// Scene objects by name, filled by Root, Element, Sprite and the camera setup. A name used
    /// twice keeps only the newest object, and looking up a missing name throws.
    /// </summary>
    private readonly Dictionary<string, GameObject> _objects = [];

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every change starts from
    /// this scene and a row that destroys "Side" cannot disturb the next.
    /// </summary>
    public PartlyWalkedFrameTests()
    {
        _host.Load("ui", () =>
        {
            var square = new Sprite("square", SpriteShape.Rectangle);
            var round = new Sprite("round", SpriteShape.RoundedRectangle, 0.2f);
            var board = new GameObject("BoardCamera").AddComponent<Camera>();
            // The two cameras split the sprites by sorting order: "Cell" at 0 falls to the board
            // camera (up to 9) and "Piece" at 10 to the hand camera (from 10). That split is why
            // moving "Piece" is expected to walk one sprite pass and not two.
            board.MaxSortingOrder = 9;
            _objects["BoardCamera"] = board.GameObject;
            var hand = new GameObject("HandCamera").AddComponent<Camera>();
            hand.MinSortingOrder = 10;
            hand.DrawAfterCanvasOrder = 0;
            _objects["HandCamera"] = hand.GameObject;
            Sprite("Cell", square, order: 0, x: -1f);
            Sprite("Piece", round, order: 10, x: 1f);

            var hud = Root("Hud", 0);
            var panel = Element("Panel", hud, new Vector2(100f, 200f), new Vector2(600f, 400f), round);
            Element("Bar", panel, new Vector2(20f, 20f), new Vector2(300f, 40f), square).GetComponent<Image>()!.FillMethod = FillMethod.Horizontal;
            var button = Element("Button", panel, new Vector2(20f, 100f), new Vector2(200f, 80f), round);
            Element("Icon", button, new Vector2(10f, 10f), new Vector2(40f, 40f), square);
            Element("Side", hud, new Vector2(100f, 700f), new Vector2(300f, 300f), square);
            var menu = Root("Menu", 5);
            Element("Card", menu, new Vector2(200f, 1200f), new Vector2(400f, 200f), round);
            var cover = Root("Cover", 10);
            var sheet = Element("Sheet", cover, Vector2.Zero, Vector2.Zero, null);
            sheet.GetComponent<RectTransform>()!.Stretch();
            // Built in full and then switched off, so that "covering canvas appears" only has to
            // activate it; its expected count of 2 matches "Cover" and "Sheet".
            cover.SetActive(false);
        });
        _host.Step();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _host.Dispose();
    }

    /// <summary>Each change, and how many elements and cameras' sprites its frame walks again (null: not counted).</summary>
    public static TheoryData<string, int?, int?> Changes => new()
    {
        { "moved", 1, 0 },
        { "moved with what is below it", 3, 0 },
        { "recoloured", 1, 0 },
        { "filled", 1, 0 },
        { "disabled", 2, 0 },
        { "hidden", 0, 0 },
        { "reparented", 1, 0 },
        { "siblings reordered", 0, 0 },
        { "faded", 4, 0 },
        { "destroyed", 0, 0 },
        { "added", 1, 0 },
        { "canvas order", 2, 0 },
        { "covering canvas appears", 2, 0 },
        { "piece moved", 0, 1 },
        { "camera moved", 0, 1 },
        { "camera range", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_walks_again_only_what_it_changed_and_the_frame_draws_what_a_whole_walk_draws(string change, int? elementsWalked, int? passesWalked)
    {
        // The first frame fills the kept calls and the second shows that an unchanged scene gives
        // the same text. The counter is read only after both, so the +1 below belongs to the
        // changed frame alone.
        var before = Frame(_renderer);
        Assert.Equal(before, Frame(_renderer));
        var partly = _renderer.PartlyWalkedFrames;

        Apply(change);
        _host.Step();
        var drawn = Frame(_renderer);

        Assert.Equal(partly + 1, _renderer.PartlyWalkedFrames);
        Assert.Equal(WholeWalk(), drawn);
        // Guards against a change that alters nothing visible, for which the comparison with a
        // whole walk would prove little.
        Assert.NotEqual(before, drawn);
        // The counters belong to _renderer, so the separate renderer used by WholeWalk just above
        // has not altered them.
        if (elementsWalked is { } elements)
            Assert.Equal(elements, _renderer.ElementsWalked);
        if (passesWalked is { } passes)
            Assert.Equal(passes, _renderer.SpritePassesWalked);

        // Undone, or gone on from, the next frames are drawn in part again and stay exact.
        Undo(change);
        _host.Step();
        Assert.Equal(WholeWalk(), Frame(_renderer));
        _host.Step();
        Assert.Equal(WholeWalk(), Frame(_renderer));
    }

    [Fact]
    public void Several_changes_in_one_frame_and_over_frames_stay_exact_and_a_resize_walks_everything()
    {
        Frame(_renderer);
        string[] steps = ["moved", "recoloured", "piece moved", "reparented", "canvas order", "covering canvas appears", "filled", "added", "destroyed"];
        // Each round applies two changes, the second three places further on and wrapping round,
        // so each name is used twice: round 0 is "moved" with "reparented", round 8 is "destroyed"
        // with "piece moved". The order matters: "added" comes in rounds 4 and 7, just ahead of
        // "destroyed" in rounds 5 and 8, so it is "Extra" that goes. Otherwise "Side" would be
        // destroyed, with "Icon" under it by then, and round 6 still moves "Icon".
        for (var i = 0; i < steps.Length; i++)
        {
            Apply(steps[i]);
            Apply(steps[(i + 3) % steps.Length]);
            _host.Step();
            Assert.True(WholeWalk() == Frame(_renderer), $"after '{steps[i]}' and '{steps[(i + 3) % steps.Length]}'");
        }

        // Read after the loop, so an unchanged count shows that the resized frame was not drawn in
        // part, while its text still has to match.
        var partly = _renderer.PartlyWalkedFrames;
        Screen.SetSize(700, 900);
        _host.Step();
        Assert.Equal(WholeWalk(), Frame(_renderer));
        Assert.Equal(partly, _renderer.PartlyWalkedFrames);
    }

    [Fact]
    public void The_check_walks_a_partly_drawn_frame_whole_and_counts_it_when_it_differs()
    {
        // With the check on, an ordinary change must give no mismatch; this first half shows that
        // the count of 1 further down comes from the planted change.
        _renderer.CheckRetained = true;
        Frame(_renderer);
        Apply("recoloured");
        _host.Step();
        Frame(_renderer);
        Assert.Equal(0, _renderer.Mismatches);

        // A rectangle written past its property: the element is not stamped as changed, while the world is.
        var side = _objects["Side"].GetComponent<RectTransform>()!;
        // Reaches the private field by its name: if _sizeDelta is renamed, GetField gives null and
        // this line throws.
        typeof(RectTransform).GetField("_sizeDelta", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(side, new Vector2(10f, 10f));
        // Changes "Bar" through its property so that the frame is drawn in part, with the stale
        // 300 by 300 call of "Side" among the kept ones. With no stamped change at all, the frame
        // would be a candidate for full replay, which is reported with a different message.
        Apply("filled");
        _host.Step();
        var drawn = Frame(_renderer);

        Assert.Equal(1, _renderer.Mismatches);
        // The frame that failed the check must come out as the whole walk, not as the faulty
        // mixture.
        Assert.Equal(WholeWalk(), drawn);
        var error = Assert.Single(_host.Logs.Lines, line => line.Level == Tessaly.Engine.Diagnostics.LogLevel.Error).Message;
        Assert.Matches(@"^Retained draw list: frame \d+ was drawn in part from the kept calls, but its picture differs at call \d+ of \d+ \(drawn \d+\): ", error);
    }

    /// <summary>
    /// Makes one named change at once; the caller steps the host afterwards. An unknown name does
    /// nothing: the theory would then fail because the frame stays the same, but the test of
    /// several changes would not notice.
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "moved":
                Rect("Icon").AnchoredPosition = new Vector2(30f, 12f);
                break;
            // Touches three elements: "Button" itself, "Icon" because it hangs below it, and "Bar"
            // through its pivot, hence the expected count of 3. Position and size grow on each
            // call, while scale and pivot are set to fixed values.
            case "moved with what is below it":
                Rect("Button").AnchoredPosition += new Vector2(5f, 5f);
                Rect("Button").SizeDelta += new Vector2(0f, 10f);
                _objects["Button"].Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
                Rect("Bar").Pivot = new Vector2(0.2f, 0.2f);
                break;
            case "recoloured":
                Image("Card").Color = new Color(0.2f, 0.6f, 0.9f, 1f);
                break;
            // Switches between two amounts so that each call is a real change: anything above 0.5
            // becomes 0.25, and the next call makes it 0.75.
            case "filled":
                Image("Bar").FillAmount = Image("Bar").FillAmount > 0.5f ? 0.25f : 0.75f;
                break;
            case "disabled":
                Image("Button").Enabled = false;
                break;
            case "hidden":
                _objects["Button"].SetActive(false);
                break;
            case "reparented":
                _objects["Icon"].Transform.SetParent(_objects["Side"].Transform, worldPositionStays: false);
                break;
            // Puts "Button" ahead of "Bar" under "Panel". Only the order changes, so the expected
            // count of walked elements is 0.
            case "siblings reordered":
                _objects["Button"].Transform.SetSiblingIndex(0);
                break;
            // The group is added on the first call and reused later; Undo relies on it being
            // there. "Panel", "Bar", "Button" and "Icon" all lie under it, which gives the
            // expected 4.
            case "faded":
                (_objects["Panel"].GetComponent<CanvasGroup>() ?? _objects["Panel"].AddComponent<CanvasGroup>()).Alpha = 0.5f;
                break;
            // Prefers "Extra" and takes it out of the dictionary, so a second call does not find
            // it again. Without an "Extra" it destroys "Side", whose entry stays in the
            // dictionary.
            case "destroyed":
                if (_objects.Remove("Extra", out var extra))
                    GameObject.DestroyNow(extra);
                else
                    GameObject.DestroyNow(_objects["Side"]);
                break;
            case "added":
                _objects["Extra"] = Element("Extra", _objects["Panel"], new Vector2(400f, 20f), new Vector2(50f, 50f), null);
                break;
            // Takes "Menu" from order 5 to below "Hud", which is at 0.
            case "canvas order":
                _objects["Menu"].GetComponent<Canvas>()!.SortingOrder = -1;
                break;
            case "covering canvas appears":
                _objects["Cover"].SetActive(true);
                break;
            case "piece moved":
                _objects["Piece"].Transform.LocalPosition += new Vector3(0.25f, 0.5f, 0f);
                break;
            case "camera moved":
                _objects["HandCamera"].Transform.LocalPosition += new Vector3(0.5f, 0f, 0f);
                break;
            case "camera range":
                var board = _objects["BoardCamera"].GetComponent<Camera>()!;
                // Switches between 9 and -1; at -1 the range no longer holds "Cell", whose order
                // is 0.
                board.MaxSortingOrder = board.MaxSortingOrder == 9 ? -1 : 9;
                break;
        }
    }

    /// <summary>
    /// Brings about a second, different state, not always the first one: "faded" goes on to alpha 0
    /// and "canvas order" to 20, above "Cover" at 10. Names without a case are applied again, which
    /// moves "Piece" further but leaves a fixed value such as the colour of "Card" as it is.
    /// </summary>
    private void Undo(string change)
    {
        switch (change)
        {
            case "disabled":
                Image("Button").Enabled = true;
                break;
            case "hidden":
                _objects["Button"].SetActive(true);
                break;
            case "reparented":
                _objects["Icon"].Transform.SetParent(_objects["Button"].Transform, worldPositionStays: false);
                break;
            case "faded":
                _objects["Panel"].GetComponent<CanvasGroup>()!.Alpha = 0f;
                break;
            case "covering canvas appears":
                _objects["Cover"].SetActive(false);
                break;
            case "canvas order":
                _objects["Menu"].GetComponent<Canvas>()!.SortingOrder = 20;
                break;
            default:
                Apply(change);
                break;
        }
    }

    private RectTransform Rect(string name) => _objects[name].GetComponent<RectTransform>()!;

    /// <summary>
    /// Shares its name with the type it returns; where a type is expected, as in
    /// GetComponent&lt;Image&gt;, C# still finds the type.
    /// </summary>
    private Image Image(string name) => _objects[name].GetComponent<Image>()!;

    private GameObject Root(string name, int order)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<RectTransform>().Stretch();
        _objects[name] = root;
        return root;
    }

    /// <summary>
    /// Gives every element an Image with the same colour, even when the sprite is null as for
    /// "Sheet" and "Extra", and records it under its name for Apply.
    /// </summary>
    private GameObject Element(string name, GameObject parent, Vector2 at, Vector2 size, Sprite? sprite)
    {
        var obj = new GameObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, size, at, Vector2.Zero);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = new Color(0.9f, 0.5f, 0.1f, 1f);
        _objects[name] = obj;
        return obj;
    }

    private void Sprite(string name, Sprite sprite, int order, float x)
    {
        var obj = new GameObject(name);
        obj.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        _objects[name] = obj;
    }

    /// <summary>What a renderer that walks every frame whole draws now (it takes nothing from the world's changes).</summary>
    private static string WholeWalk()
    {
        // A new renderer for each call has no earlier frame to draw from, and with RetainFrames
        // off it can serve as the reference before or after _renderer draws the same state.
        using var whole = new SceneRenderer(Application.AssetsPath) { RetainFrames = false };
        return Frame(whole);
    }

    private static string Frame(SceneRenderer renderer) => RecordedFrame.Draw(renderer);
}
