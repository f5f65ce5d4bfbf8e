using System.Numerics;
using System.Text.Json;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Storage;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Tutorial;
using Tessaly.Ui;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Scene;

/// <summary>
/// Builds the tutorial: its manager, the shadow over the slots, the pointing hand, its screen (the
/// step's hint and skip button, the completed screen) and the prepared tutorials read from the JSON
/// files of assets/Tutorials, in file-name order. A file that does not fit the board, names a piece the
/// catalogue lacks or has no step is left out, and one log line says why.
/// </summary>
public static class TutorialBuilder
{
    public const string FolderName = "Tutorials";

    /// <summary>Over the HUD (10) and the main menu (20), under the game over screen (30) and pause (40).</summary>
    public const int CanvasOrder = 28;

    /// <summary>The shadow's sorting order: above the slots' plates (15) so the dimmed ones go under it, below the pieces (20).</summary>
    public const int ShadowOrder = 14;

    /// <summary>The hand is drawn over everything in the world, the dragged piece included.</summary>
    public const int HandOrder = 40;

    /// <summary>
    /// Side of the hand's square sprite. The fingertip offset in Build is a fraction of it, so the
    /// tip stays on the point when the size changes.
    /// </summary>
    public const float HandSize = 1.8f;

    private const int MaxFileBytes = 64 * 1024;

    public static string ShippedFolder => Path.Combine(Application.AssetsPath, FolderName);

    public static TutorialManager Build(SceneAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var root = new GameObject("TutorialManager");
        var display = new GameObject("TutorialDisplay", root.Transform);

        var shadowObject = new GameObject("TutorialShadow", display.Transform);
        shadowObject.Transform.Position = new Vector3(0f, GameWorldBuilder.SlotPositions[0].Y, 0f);
        var shade = shadowObject.AddComponent<SpriteRenderer>();
        shade.Sprite = GameArt.Plate;
        shade.Color = new Color(0.03f, 0.04f, 0.08f, 0.74f);
        shade.Size = new Vector2(GameWorldBuilder.SlotPositions[2].X - GameWorldBuilder.SlotPositions[0].X + GameWorldBuilder.SlotSize + 0.3f, GameWorldBuilder.SlotSize + 0.3f);
        shade.SortingOrder = ShadowOrder;
        shadowObject.AddComponent<TutorialShadow>();

        var handObject = new GameObject("TutorialHand", display.Transform);
        var handSprite = new GameObject("HandSprite", handObject.Transform);
        // The icon's fingertip sits near the top middle of its square: put the tip on the hand's point.
        handSprite.Transform.LocalPosition = new Vector3(0.04f * HandSize, -0.42f * HandSize, 0f);
        var hand = handSprite.AddComponent<SpriteRenderer>();
        hand.Sprite = Sprite.OfIcon("hand", IconKind.Hand);
        hand.Color = Color.FromHex("#F7F3E8");
        hand.Size = new Vector2(HandSize, HandSize);
        hand.SortingOrder = HandOrder;
        handObject.AddComponent<TutorialHand>();

        var tutorials = Prepare(assets.Tutorials);
        var canvas = BuildCanvas(display.Transform, tutorials);

        display.SetActive(false);
        var manager = root.AddComponent<TutorialManager>();
        manager.displayObjects = display;
        manager.canvas = canvas;
        var settings = new TutorialSettings[tutorials.Count];
        for (var i = 0; i < settings.Length; i++)
            settings[i] = tutorials[i].Settings;
        manager.tutorialsSettings = settings;
        return manager;
    }

    /// <summary>
    /// Besides returning the screen, this sets onCompletedGraphic on each tutorial's settings.
    /// </summary>
    private static TutorialManagerCanvas BuildCanvas(Transform parent, List<(TutorialSettings Settings, TutorialFile.Completed? Completed)> tutorials)
    {
        var rootObject = Canvas("TutorialCanvas", CanvasOrder);
        rootObject.Transform.SetParent(parent, worldPositionStays: false);
        var screen = rootObject.AddComponent<TutorialManagerCanvas>();

        // The hint bar lies over the HUD's band: the HUD's buttons have no part in the lesson.
        var bar = Image("TutorialBar", rootObject.Transform, null, PanelColor, catchesPointer: true);
        // Anchors run from the top left corner down to the HUD's fraction of the height; with a
        // zero size delta the bar is exactly that band.
        bar.Rect!.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1f, GameUiBuilder.HudHeightFraction);
        bar.Rect.SizeDelta = Vector2.Zero;
        // The hint and the skip button keep to the reference width over the board, as the HUD's buttons do.
        var barContent = Element("TutorialBarContent", bar.Transform);
        barContent.Stretch();
        barContent.GameObject.AddComponent<WidthLimit>().maxWidth = Reference.X;
        var hint = Label("TutorialHint", barContent.Transform, string.Empty, 58f, TextColor, bold: true, align: TextAlign.Left);
        // The right inset of 300 clears the skip button, which takes 230 plus its 40 margin and so
        // leaves a gap of 30.
        hint.Rect!.Stretch(48f, 40f, 300f, 40f);
        screen.hintText = hint;
        var skip = PillButton("TutorialSkipButton", barContent.Transform, "SKIP", IconKind.None, Raised, TextColor, 230f, 120f, 52f);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(230f, 120f), new Vector2(-40f, 0f), new Vector2(1f, 0.5f));
        skip.OnClick.AddListener(screen.OnSkipButtonClick);
        // The back key skips the lesson, as the skip button does.
        rootObject.AddComponent<BackClosable>().close = screen.OnSkipButtonClick;

        var completed = Element("TutorialCompleted", rootObject.Transform);
        completed.Stretch();
        Backdrop("Overlay", completed.Transform, Dim);
        var card = Image("Card", completed.Transform, Panel, PanelColor, catchesPointer: true);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 940f));

        // The pictures all occupy the same place on the card and start inactive, so only one
        // should be active at a time.
        for (var i = 0; i < tutorials.Count; i++)
            tutorials[i].Settings.onCompletedGraphic = BuildGraphic(card.Transform, i, tutorials[i].Completed);

        var next = PillButton("TutorialNextButton", card.Transform, "NEXT", IconKind.Play, Mint, Navy, 520f, 150f, 66f);
        // Positions are centres: this button spans 615 to 765 on the card and the skip button
        // below spans 800 to 900, inside the card's height of 940.
        next.GetComponent<RectTransform>()!.AtTop(0f, 690f, 520f, 150f);
        next.OnClick.AddListener(screen.OnNextStepButtonClick);
        screen.nextStepButton = next;
        // PillButton returns only the button, so the label is searched for; it creates a single
        // Text, which leaves no doubt about the match.
        screen.nextStepLabel = next.GetComponentInChildren<Text>();
        var skipAll = PillButton("TutorialCompletedSkipButton", card.Transform, "Skip tutorial", IconKind.None, Raised, Secondary, 420f, 100f, 46f);
        skipAll.GetComponent<RectTransform>()!.AtTop(0f, 850f, 420f, 100f);
        skipAll.OnClick.AddListener(screen.OnSkipButtonClick);

        // Off on its own, so activating the display shows the hint bar without the completed card.
        completed.GameObject.SetActive(false);
        screen.tutorialCompletedElements = completed.GameObject;
        return screen;
    }

    private static OnCompletedGraphic BuildGraphic(Transform card, int index, TutorialFile.Completed? data)
    {
        var rt = Element("CompletedGraphic" + index, card);
        rt.AtTop(0f, 300f, 700f, 520f);
        // A missing or misspelt name fails to parse and "none" parses but draws nothing, so these
        // fall back to the star. Case is ignored: "hand" gives Hand.
        var icon = Enum.TryParse<IconKind>(data?.icon, ignoreCase: true, out var kind) && kind != IconKind.None ? kind : IconKind.Star;
        // A pale star turning slowly behind the picture, as a glow.
        var rays = IconImage("Rays", rt.Transform, IconKind.Star, TextColor.WithAlpha(0.1f));
        rays.Rect!.AtTop(0f, 150f, 320f, 320f);
        rays.GameObject.AddComponent<UIRotate>();
        IconImage("Icon", rt.Transform, icon, Amber).Rect!.AtTop(0f, 150f, 170f, 170f);
        Label("Title", rt.Transform, data?.title ?? "Well done!", 86f, TextColor, bold: true).Rect!.AtTop(0f, 350f, 660f, 110f);
        Label("Text", rt.Transform, data?.text ?? string.Empty, 52f, Secondary).Rect!.AtTop(0f, 450f, 700f, 76f);
        var graphic = rt.GameObject.AddComponent<OnCompletedGraphic>();
        rt.GameObject.SetActive(false);
        return graphic;
    }

    /// <summary>
    /// Reads every tutorial file of the shipped folder, in ordinal file-name order, and keeps the ones
    /// that can be played on this board; each one left out gets one log line. The run's
    /// <see cref="SceneAssets"/> calls it once.
    /// </summary>
    internal static List<(string Name, TutorialFile Data)> ReadAll()
    {
        var result = new List<(string, TutorialFile)>();
        string[] files;
        try
        {
            files = Directory.Exists(ShippedFolder) ? Directory.GetFiles(ShippedFolder, "*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tutorial folder '{ShippedFolder}' could not be listed ({e.Message}); the tutorial has nothing to show.");
            return result;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (TryRead(file, out var data, out var problem) && TryPrepare(name, data!, out _, out problem))
                result.Add((name, data!));
            else
                Log.Warning($"Tutorial '{name}' left out: {problem}.");
        }
        if (result.Count == 0)
            Log.Warning($"No tutorial could be read from '{ShippedFolder}'; the tutorial button does nothing.");
        return result;
    }

    /// <summary>Fresh settings for this scene from the run's tutorial files (the scene resolves its pieces and slots into them).</summary>
    private static List<(TutorialSettings Settings, TutorialFile.Completed? Completed)> Prepare(IReadOnlyList<(string Name, TutorialFile Data)> files)
    {
        var result = new List<(TutorialSettings, TutorialFile.Completed?)>(files.Count);
        foreach (var (name, data) in files)
        {
            if (TryPrepare(name, data, out var settings, out _))
                result.Add((settings!, data.completed));
        }
        return result;
    }

    private static bool TryRead(string file, out TutorialFile? data, out string problem)
    {
        data = null;
        problem = string.Empty;
        if (!DataFile.TryReadText(file, MaxFileBytes, out var text, out problem))
            return false;
        try
        {
            data = JsonSerializer.Deserialize(text, TutorialFileJson.Default.TutorialFile);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return false;
        }
        if (data is null)
        {
            problem = "the file is empty";
            return false;
        }
        return true;
    }

    /// <summary>Turns a file into a prepared tutorial; its pieces and slots are looked up once the scene stands.</summary>
    internal static bool TryPrepare(string name, TutorialFile data, out TutorialSettings? settings, out string problem)
    {
        // Stays null until every check has passed, so a caller never receives a half-built
        // tutorial.
        settings = null;
        problem = string.Empty;
        var size = BoardBuilder.BoardSize;
        var slots = GameWorldBuilder.SlotPositions.Length;
        // Leaving out the pieces is not an error here, but then each step fails the slot check
        // below, so the file is still rejected.
        var names = data.pieces ?? [];
        if (names.Length > slots)
        {
            problem = $"it names {names.Length} pieces and there are {slots} slots";
            return false;
        }
        if (!TryMask(data.board, size, "the board", out var board, out problem))
            return false;
        if (data.steps is not { Length: > 0 } stepData)
        {
            problem = "it has no steps";
            return false;
        }
        var steps = new TutorialStep[stepData.Length];
        for (var s = 0; s < stepData.Length; s++)
        {
            var step = stepData[s];
            var what = $"step {s + 1}";
            // The range tests must come before names[step.slot], which would otherwise throw.
            // Slots count from 0, and a null entry or the text "null" marks an empty slot: with
            // pieces ["A", null], only slot 0 is allowed.
            if (step is null || step.slot < 0 || step.slot >= slots || step.slot >= names.Length || names[step.slot] is null or "null")
            {
                // Messages count from 1, so slot 2 in the file is reported as slot 3, and a null
                // step as slot 0.
                problem = $"{what} lets the player take slot {(step?.slot ?? -1) + 1}, which holds no prepared piece";
                return false;
            }
            if (!TryMask(step.cells, size, what + "'s cells", out var cells, out problem))
                return false;
            if (!cells.enabledBools.Contains(true))
            {
                problem = what + " lights no cell";
                return false;
            }
            // Both points must be given with exactly two numbers each, or neither is used. Zero is
            // also a valid position, so handFromFile is what tells a given point from an absent
            // one.
            var given = step.handFrom is { Length: 2 } && step.handTo is { Length: 2 };
            steps[s] = new TutorialStep
            {
                slotIndex = step.slot,
                fillableGridPieces = cells,
                handFromFile = given,
                handStartPosition = given ? new Vector2(step.handFrom![0], step.handFrom[1]) : Vector2.Zero,
                handEndPosition = given ? new Vector2(step.handTo![0], step.handTo[1]) : Vector2.Zero,
                hint = step.hint ?? string.Empty,
            };
        }
        settings = new TutorialSettings { name = name, pieceNames = names, tutorialGridPiecesConfiguration = board, tutorialSteps = steps };
        return true;
    }

    /// <summary>
    /// Converts text rows to a mask that must be size by size. The mask is non-null even on
    /// failure, so callers must go by the returned bool.
    /// </summary>
    private static bool TryMask(string[]? rows, int size, string what, out InspectorGrid mask, out string problem)
    {
        mask = new InspectorGrid();
        problem = string.Empty;
        if (rows is null || rows.Length != size)
        {
            problem = $"{what} has {rows?.Length ?? 0} rows and the board has {size}";
            return false;
        }
        try
        {
            mask = InspectorGrid.FromRows(rows);
        }
        catch (FormatException e)
        {
            problem = $"{what}: {e.Message}";
            return false;
        }
        // Width can be checked only after parsing, since the column count comes from the parsed
        // grid.
        if (mask.columns != size)
        {
            problem = $"{what} has {mask.columns} columns and the board has {size}";
            return false;
        }
        return true;
    }
}
