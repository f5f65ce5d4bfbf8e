/*
 * Sets up a scene for authoring pieces: a camera and a board of clickable cells from BoardBuilder,
 * a generator with its seed square, and a canvas with a Generate button. Build is the only entry
 * point, and it fills in the generator's fields before the canvas wires the button to it. From
 * then on control runs through events: a click calls the generator, and its Generated event writes
 * the saved file's name into the status text.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Scene;

/// <summary>The piece authoring scene: a board whose cells answer clicks, the generator, and its Generate button.</summary>
public static class AuthoringSceneBuilder
{
    public const string GenerateButtonName = "GenerateButton";

    private static readonly Color Text = Color.FromHex("#F3F1EA");
    private static readonly Color SecondaryText = Color.FromHex("#9AA3BF");
    private static readonly Color Accent = Color.FromHex("#EE7F73");
    private static readonly Sprite ButtonSprite = new("Button", SpriteShape.RoundedRectangle, 0.35f);

    public static void Build()
    {
        BoardBuilder.BuildCamera();
        BoardBuilder.BuildBoard(cellsAnswerPointer: true);
        var spot = new GameObject("GenerationSpot");
        // Below the board: the plate is 8.5 high and centred at y 0.6, so it ends at 0.6 - 4.25 =
        // -3.65, which is 1.65 above this spot.
        spot.Transform.Position = new Vector3(0f, -5.3f, 0f);
        var generator = new GameObject("TetrimoGenerator").AddComponent<TetrimoGenerator>();
        generator.seedTetrimoPiece = BuildSeedSquare();
        generator.generationSpot = spot;
        BuildCanvas(generator);
    }

    /// <summary>
    /// Builds the square from template objects, with a 1 × 1 collider on a child as the board's
    /// cells have, while the sprite takes GameArt.BlockSize.
    /// </summary>
    private static TetrimoPiece BuildSeedSquare()
    {
        var square = GameObject.CreateTemplate("SeedTetrimoPiece");
        var piece = square.AddComponent<TetrimoPiece>();
        var sprite = square.AddComponent<SpriteRenderer>();
        sprite.Sprite = GameArt.Block;
        sprite.Color = GameArt.GeneratedPiece;
        sprite.Size = new Vector2(GameArt.BlockSize, GameArt.BlockSize);
        sprite.SortingOrder = GameArt.SortPiece;
        GameObject.CreateTemplate("Collider", square.Transform).AddComponent<BoxCollider2D>().Size = Vector2.One;
        return piece;
    }

    private static void BuildCanvas(TetrimoGenerator generator)
    {
        var root = new GameObject("AuthoringCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvas.MatchWidthOrHeight = 0.5f;

        // The rows are spaced by hand: 30 + 90 = 120 stays under the status line's 125, and 125 +
        // 50 = 175 under the button's 185. A taller row means moving those after it.
        Label(root, "Title", "Piece authoring", new Vector2(0f, 30f), new Vector2(1000f, 90f), 64f, Text, bold: true);
        var status = Label(root, "Status", "Click cells to mark a shape, then press Generate", new Vector2(0f, 125f), new Vector2(1000f, 50f), 36f, SecondaryText, bold: false);

        var buttonObj = new GameObject(GenerateButtonName, root.Transform);
        buttonObj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(440f, 96f), new Vector2(0f, 185f));
        var image = buttonObj.AddComponent<Image>();
        image.Sprite = ButtonSprite;
        image.Color = Accent;
        var button = buttonObj.AddComponent<Button>();
        button.OnClick.AddListener(generator.OnGenerateButtonClick);
        // Size and offset are zero because Stretch sets the layout on the next line.
        var label = Label(buttonObj, "Label", "Generate", Vector2.Zero, Vector2.Zero, 48f, Text, bold: true);
        label.Rect!.Stretch();

        // Captures the status label, so that label must be created first.
        generator.Generated += path => status.Content = "Saved as " + Path.GetFileName(path);
    }

    private static Text Label(GameObject parent, string name, string content, Vector2 offset, Vector2 size, float fontSize, Color color, bool bold)
    {
        var obj = new GameObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), size, offset);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }
}
