using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Ui;

namespace Tessaly.Scene;

/// <summary>The screens' palette, shapes and the few element kinds every screen is made of.</summary>
internal static class UiParts
{
    public static readonly Vector2 Reference = new(1080f, 1920f);

    // The screens share the board's three base tones, so menus and board read as one surface.
    public static readonly Color Navy = GameArt.Background;
    public static readonly Color PanelColor = GameArt.BoardPlate;
    public static readonly Color Raised = GameArt.EmptyCell;
    public static readonly Color Coral = Color.FromHex("#EE7F73");
    public static readonly Color Mint = Color.FromHex("#8FD694");
    public static readonly Color Amber = Color.FromHex("#EDCB6A");
    public static readonly Color Sky = Color.FromHex("#7FB2F0");
    public static readonly Color TextColor = Color.FromHex("#F3F1EA");
    public static readonly Color Secondary = Color.FromHex("#9AA3BF");
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.72f);

    public static readonly Sprite Panel = new("panel", SpriteShape.RoundedRectangle, 0.08f);
    public static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle, 0.5f);
    public static readonly Sprite Disc = new("disc", SpriteShape.Circle);
    public static readonly Sprite Tile = new("tile", SpriteShape.RoundedRectangle, 0.18f);
    public static readonly Sprite BlockTile = new("block", SpriteShape.Block, 0.18f);
    public static readonly Sprite PreviewFrame = new("frame", SpriteShape.Outline, 0.06f) { LineWidth = 0.012f };

    public static Sprite Icon(IconKind kind) => Sprite.OfIcon(kind.ToString().ToLowerInvariant(), kind);

    /// <summary>
    /// A root object with a canvas of the reference size. It matches the window's height, so at 9:16 and
    /// wider the whole reference height shows; on narrower windows the screen scaler moves it towards the width.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        ScreenScaler.Ensure();
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    public static RectTransform Element(string name, Transform parent)
    {
        var obj = new GameObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The reference frame (1080 × 1920) centred in its parent: screens lay out inside it, so they stay
    /// whole and centred in taller and wider windows.
    /// </summary>
    public static RectTransform Frame1080(Transform parent, string name = "Content")
    {
        var rt = Element(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), Reference);
        return rt;
    }

    /// <summary>Places an element by its centre, measured from the top centre of the parent.</summary>
    public static RectTransform AtTop(this RectTransform rt, float x, float y, float width, float height)
    {
        rt.Place(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(x, y), new Vector2(0.5f, 0.5f));
        return rt;
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color color, bool catchesPointer = false)
    {
        var rt = Element(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A full-window backing that also keeps the pointer from whatever lies under it.</summary>
    public static Image Backdrop(string name, Transform parent, Color color)
    {
        var image = Image(name, parent, null, color, catchesPointer: true);
        image.Rect!.Stretch();
        return image;
    }

    public static Text Label(string name, Transform parent, string content, float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var rt = Element(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Align = align;
        return text;
    }

    public static Image IconImage(string name, Transform parent, IconKind kind, Color color)
    {
        var image = Image(name, parent, Icon(kind), color);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A wide rounded button with an optional icon before its label; it plays the button sound.</summary>
    public static Button PillButton(string name, Transform parent, string label, IconKind icon, Color color, Color ink, float width, float height, float fontSize)
    {
        var (rt, button) = ButtonOn(name, parent, new Vector2(width, height), Pill, color);
        var iconSize = height * 0.46f;
        var text = Label("Label", rt.Transform, label, fontSize, ink, bold: true);
        if (icon == IconKind.None)
        {
            text.Rect!.Stretch(height * 0.3f, 0f, height * 0.3f, 0f);
            return button;
        }
        // Icon and label sit together in the middle of the pill.
        var labelWidth = fontSize * 0.6f * label.Length;
        var groupWidth = iconSize + height * 0.12f + labelWidth;
        var iconImage = IconImage("Icon", rt.Transform, icon, ink);
        iconImage.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(-groupWidth / 2f + iconSize / 2f, 0f));
        text.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(labelWidth + 20f, height * 0.8f), new Vector2(groupWidth / 2f - labelWidth / 2f, 0f));
        return button;
    }

    /// <summary>A round button showing an icon on a disc; it plays the button sound.</summary>
    public static Button RoundButton(string name, Transform parent, IconKind icon, Color disc, Color ink, float diameter)
    {
        var (rt, button) = ButtonOn(name, parent, new Vector2(diameter, diameter), Disc, disc);
        var iconImage = IconImage("Icon", rt.Transform, icon, ink);
        iconImage.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.54f, diameter * 0.54f));
        return button;
    }

    /// <summary>An element of the given size with a coloured sprite, a button and the button sound.</summary>
    private static (RectTransform Rect, Button Button) ButtonOn(string name, Transform parent, Vector2 size, Sprite sprite, Color color)
    {
        var rt = Element(name, parent);
        rt.SizeDelta = size;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        var button = rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<ButtonSoundPlayer>();
        return (rt, button);
    }

    /// <summary>
    /// A round button whose own image is the icon (sound switches swap it), on a disc behind it. The
    /// returned button's object carries the name; the disc is its parent.
    /// </summary>
    public static Button IconOnDiscButton(string name, Transform parent, Sprite icon, Color disc, Color ink, float diameter, out RectTransform holder)
    {
        var back = Image(name + "Disc", parent, Disc, disc, catchesPointer: true);
        holder = back.Rect!;
        holder.SizeDelta = new Vector2(diameter, diameter);
        var rt = Element(name, holder.Transform);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.62f, diameter * 0.62f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.Color = ink;
        image.PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<ButtonSoundPlayer>();
        return button;
    }

    /// <summary>A small picture of a board with a few coloured blocks: the game's mark.</summary>
    public static RectTransform BlockMark(Transform parent, float tile)
    {
        string[] pattern = ["CC.S", ".CMS", "AAMS", "..M."];
        var gap = tile * 0.14f;
        var side = 4 * tile + 3 * gap;
        var rt = Element("Mark", parent);
        rt.SizeDelta = new Vector2(side, side);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                var cell = pattern[row][col];
                var color = cell switch
                {
                    'C' => Coral,
                    'M' => Mint,
                    'A' => Amber,
                    'S' => Sky,
                    _ => Raised,
                };
                var image = Image($"Tile{row}{col}", rt.Transform, cell == '.' ? Tile : BlockTile, color);
                image.Rect!.Place(Vector2.Zero, new Vector2(tile, tile), new Vector2(col * (tile + gap), row * (tile + gap)), Vector2.Zero);
            }
        }
        return rt;
    }
}
