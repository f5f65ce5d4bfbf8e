using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// Draws the board's blocks and the pieces with one block skin: the piece templates (so every later
/// deal), the pieces in the slots and the filled cells. A block coloured by any known skin (or by the
/// catalogue itself) takes the new skin's colour for the same piece, so a resumed board follows too.
/// </summary>
public sealed class SkinPainter : Component
{
    /// <summary>Every skin the shop offers; their palettes say which colour belongs to which piece.</summary>
    public IReadOnlyList<BlockSkin> knownSkins = [];

    /// <summary>The scene's board and dealer; the scene's own when not set.</summary>
    public Grid? grid;
    public TetrimoSpawner? spawner;

    // A block that arrives on the board is shown, and its colour is drawn: a frame in which nothing drawn
    // changed, or things only moved, brings none.
    protected override void OnCreate() => LateUpdateMode = UpdateMode.OnLookChange;

    private Color[]? _ownColors;
    private Dictionary<Color, Color> _recolor = [];

    /// <summary>The skin drawn now.</summary>
    public BlockSkin Current { get; private set; } = BlockSkin.Classic;

    public void Apply(BlockSkin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        Current = skin;
        // The board and the dealer register themselves as the scene is created, after it is put together.
        if (!EngineObject.Exists(grid))
            grid = Grid.instance;
        if (!EngineObject.Exists(spawner))
            spawner = TetrimoSpawner.instance;
        var templates = EngineObject.Exists(spawner) ? spawner.spawnableTetrimos : [];
        _ownColors ??= OwnColors(templates);
        var recolor = ColorMap(skin, _ownColors);
        _recolor = recolor;
        // The next late update looks at the board with the new skin, whatever changed.
        LateUpdateMode = UpdateMode.EveryFrame;

        for (var i = 0; i < templates.Length; i++)
        {
            if (EngineObject.Exists(templates[i]))
                Paint(templates[i], skin, recolor);
        }
        if (EngineObject.Exists(spawner))
        {
            foreach (var piece in spawner.spawnedTetrimos)
            {
                if (EngineObject.Exists(piece))
                    Paint(piece, skin, recolor);
            }
        }
        if (EngineObject.Exists(grid))
        {
            if (grid.gridPiece?.graphicWhenFilled is { } template)
                template.Sprite = skin.Block;
            foreach (var cell in grid.gridPieces)
            {
                if (!EngineObject.Exists(cell) || cell.graphicWhenFilled is not { } block)
                    continue;
                block.Sprite = skin.Block;
                if (recolor.TryGetValue(Opaque(block.Color), out var color))
                    block.Color = color.WithAlpha(block.Color.A);
            }
        }
    }

    /// <summary>
    /// Blocks that arrive on the board in another skin's colour (a saved board put back after the scene
    /// starts) take this skin's colour; a lookup per filled cell, nothing allocated.
    /// </summary>
    protected override void LateUpdate()
    {
        LateUpdateMode = UpdateMode.OnLookChange;
        if (_recolor.Count == 0 || !EngineObject.Exists(grid))
            return;
        var cells = grid.gridPieces;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.isFilled || cell.graphicWhenFilled is not { } block)
                continue;
            var own = Opaque(block.Color);
            if (_recolor.TryGetValue(own, out var color) && color != own)
                block.Color = color.WithAlpha(block.Color.A);
        }
    }

    private static void Paint(Tetrimo piece, BlockSkin skin, Dictionary<Color, Color> recolor)
    {
        foreach (var renderer in piece.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            renderer.Sprite = skin.Block;
            if (recolor.TryGetValue(Opaque(renderer.Color), out var color))
                renderer.Color = color.WithAlpha(renderer.Color.A);
        }
    }

    /// <summary>The catalogue's own colours, each once, in catalogue order: a family of pieces shares one.</summary>
    private static Color[] OwnColors(Tetrimo[] templates)
    {
        var colors = new List<Color>();
        foreach (var template in templates)
        {
            var renderer = EngineObject.Exists(template) ? template.GetComponentInChildren<SpriteRenderer>(includeInactive: true) : null;
            var color = Opaque(renderer?.Color ?? GameArt.RestoredBlock);
            if (!colors.Contains(color))
                colors.Add(color);
        }
        return [.. colors];
    }

    /// <summary>Every colour some skin gives colour n of the catalogue (its own one included), to the new skin's colour n.</summary>
    private Dictionary<Color, Color> ColorMap(BlockSkin skin, Color[] own)
    {
        var map = new Dictionary<Color, Color>();
        for (var i = 0; i < own.Length; i++)
        {
            var target = skin.ColorFor(i, own[i]);
            map.TryAdd(own[i], target);
            foreach (var other in knownSkins)
                map.TryAdd(other.ColorFor(i, own[i]), target);
        }
        return map;
    }

    private static Color Opaque(Color c) => c.WithAlpha(1f);
}
