using System.Numerics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

/// <summary>
/// The real world scene in a headless host (with the screens over it when asked), with helpers to play it
/// the way a player does.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(MemoryPreferenceBackend? preferences = null, string? dataFolder = null, int seed = 1, Action<HeadlessHost>? beforeLoad = null, bool withScreens = false)
    {
        Preferences = preferences ?? new MemoryPreferenceBackend();
        Host = new HeadlessHost(dataFolder, Preferences);
        Services = TestServices.For(Host, seed);
        beforeLoad?.Invoke(Host);
        // These games are a returning player's: the first-play tutorial has its own tests.
        if (withScreens)
            TestServices.MarkTutorialSeen();
        Host.Load(GameScene.Game, withScreens ? () => GameScene.BuildGame(Services) : () => GameWorldBuilder.Build(Services));
    }

    public HeadlessHost Host { get; }

    public GameServices Services { get; }

    public MemoryPreferenceBackend Preferences { get; }

    public static Grid Grid => Grid.instance!;

    public static TetrimoSpawner Spawner => TetrimoSpawner.instance!;

    public static VarnokGameManager Manager => VarnokGameManager.instance!;

    public static ScoreHandler Score => ScoreHandler.instance!;

    public IEnumerable<string> Logs => Host.Logs.Messages;

    /// <summary>Starts a game from the menu and waits until the deal has slid in.</summary>
    public void StartGame()
    {
        Host.Step();
        Manager.StartGame(true, true);
        WaitForDeal();
    }

    public void WaitForDeal() => Host.StepSeconds(0.6f);

    /// <summary>Makes the next deal deal the named pieces ("null" for an empty slot) instead of random ones.</summary>
    public static void ChooseNextDeal(string slots) => Spawner.ChooseNextDeal(slots.Split(','));

    /// <summary>Puts the named pieces into the slots ("null" for an empty slot).</summary>
    public void Deal(string slots)
    {
        Spawner.SetSpawnedTetrimosByConfiguration(slots.Split(','));
        Host.Step();
    }

    /// <summary>Sets the board from eight lines of '#' (filled) and '.' (empty), top row first.</summary>
    public static void SetBoard(params string[] rows)
    {
        var config = new bool[64];
        for (var r = 0; r < 8; r++)
        {
            for (var c = 0; c < 8; c++)
                config[r * 8 + c] = rows[r][c] == '#';
        }
        Grid.SetGridByConfiguration(config);
    }

    public static string Board()
    {
        var lines = new List<string>();
        for (var r = 0; r < 8; r++)
        {
            var line = new char[8];
            for (var c = 0; c < 8; c++)
                line[c] = Grid.gridPieces[r * 8 + c].isFilled ? '#' : '.';
            lines.Add(new string(line));
        }
        return string.Join("\n", lines);
    }

    public static Vector3 CellPosition(int row, int column) => Grid.gridPieces[row * 8 + column].Transform.Position;

    public static Tetrimo Piece(int slot) => Spawner.spawnedTetrimos[slot]!;


    /// <summary>Presses on a slot, drags the piece there and releases it so that square 0 lands on the cell.</summary>
    public void DragToCell(int slot, int row, int column) => DragTo(slot, CellPosition(row, column));

    public void DragTo(int slot, Vector3 squareZeroAt)
    {
        var piece = Piece(slot);
        var from = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[slot] + new Vector3(1.2f, 1.2f, 0f));
        var to = HeadlessHost.WorldToScreen(piece.PointerToDropSquareZeroAt(squareZeroAt));
        Host.Drag(from, to);
    }

    /// <summary>Stores values before the game reads them, as an earlier run would have left them.</summary>
    public static MemoryPreferenceBackend Stored(params (string Key, object Value)[] values)
    {
        var backend = new MemoryPreferenceBackend();
        var changes = new List<PreferenceChange>();
        foreach (var (key, value) in values)
        {
            changes.Add(new PreferenceChange(key, value switch
            {
                int i => PreferenceValue.Of(i),
                float f => PreferenceValue.Of(f),
                _ => PreferenceValue.Of(value.ToString()!),
            }));
        }
        backend.Write(changes);
        return backend;
    }

    /// <summary>The temporary sources playing a clip, by clip name.</summary>
    public static int SoundsPlaying(string clip) =>
        SoundsManager.instance!.Transform.ChildCountNamed(clip + "_AudioSource");

    public void Dispose() => Host.Dispose();
}
