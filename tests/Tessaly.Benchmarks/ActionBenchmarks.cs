using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Benchmarks;

/// <summary>
/// One player action each, with the frames it animates over: a press that picks a dealt piece up, a
/// placement, a placement that clears a row, and the deal that follows the last placement. Each
/// iteration sets the board up anew, so one invocation is one action. With the durable store (as the
/// game runs) an action ends when its save is on disk, and the bytes include the store's writer thread.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(15)]
[WarmupCount(3)]
public class ActionBenchmarks
{
    private const int AnimationFrames = 60;
    private HeadlessHost? _host;

    /// <summary>The store behind the preferences: the game's SQLite file written on its own thread, or memory only.</summary>
    [Params(StoreKind.Disk, StoreKind.Memory)]
    public StoreKind Store { get; set; }

    public enum StoreKind
    {
        Disk,
        Memory,
    }

    [GlobalSetup]
    public void Start()
    {
        _host = new HeadlessHost();
        // As the game runs by default: per-move lines are debug lines and not written (the host's log
        // capture would otherwise keep every one of them in memory, which the game never does).
        Log.MinimumLevel = LogLevel.Info;
        if (Store == StoreKind.Disk)
            Prefs.Open(new PreferenceDiskWriter(SqlitePreferenceBackend.OpenOrRecover(_host.DataFolder, Log.Warning), Log.Error));
        Application.AssetsPath = GameBenchmarks.FindAssets();
        var services = new GameServices { Settings = new KitSettings(), Time = _host.Calendar, Random = new Random(1), Platform = _host.Platform };
        Prefs.SetInt("TUTORIALCOMPLETED", 1);
        _host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        _host.Step();
        VarnokGameManager.instance!.StartGame(true, true);
        _host.StepSeconds(0.6f);
        // A game some deals in: every shape has been dealt, shown for a frame (where the game tests
        // whether it fits) and placed once, so the dealer keeps squares of each as a game has them.
        var spawner = TetrimoSpawner.instance!;
        foreach (var template in spawner.spawnableTetrimos)
        {
            spawner.SpawnNewTetrimos([template], false);
            _host.Step();
            spawner.spawnedTetrimos[0]!.PlaceOverGrid();
        }
        _host.Step();
    }

    [IterationSetup(Targets = [nameof(Idle), nameof(Press), nameof(Placement)])]
    public void EmptyBoard() => Board(clearRow: false);

    [IterationSetup(Target = nameof(Clear))]
    public void RowOneShort() => Board(clearRow: true);

    [IterationSetup(Target = nameof(PlacementCrowded))]
    public void CrowdedBoard() => Board(clearRow: false, crowded: true);

    [IterationSetup(Target = nameof(Deal))]
    public void LastPiecePlaced()
    {
        Board(clearRow: false);
        Place(0, 4, 0);
        Place(1, 4, 2);
        Place(2, 4, 4);
        Prefs.Flush();
    }

    /// <summary>The same frames with no action: what the others cost beyond it is the action's own.</summary>
    [Benchmark(Baseline = true)]
    public void Idle()
    {
        _host!.StepFrames(AnimationFrames + 1);
        Prefs.Flush();
    }

    /// <summary>A press that picks a piece up, and the frames it takes to grow to full size in the hand.</summary>
    [Benchmark]
    public void Press()
    {
        var slot = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0] + new Vector3(1.2f, 1.2f, 0f));
        _host!.PressAt(slot);
        _host.StepFrames(AnimationFrames);
        Prefs.Flush();
        if (!TetrimoSpawner.instance!.spawnedTetrimos[0]!.isBeingDragged)
            throw new InvalidOperationException("The press should have picked the piece up.");
    }

    [Benchmark]
    public void Placement()
    {
        Place(0, 4, 4);
        _host!.StepFrames(AnimationFrames);
        Prefs.Flush();
    }

    /// <summary>A placement on a board three quarters full (no line completed): the saved board texts are at their longest.</summary>
    [Benchmark]
    public void PlacementCrowded()
    {
        Place(0, 4, 4);
        _host!.StepFrames(AnimationFrames);
        Prefs.Flush();
    }

    /// <summary>The placement that fills the top row, and its clear animation.</summary>
    [Benchmark]
    public void Clear()
    {
        Place(0, 0, 7);
        _host!.StepFrames(AnimationFrames);
        Prefs.Flush();
    }

    /// <summary>The frames after the last piece is placed: the wait, the deal and its slide-in.</summary>
    [Benchmark]
    public void Deal()
    {
        _host!.StepFrames(AnimationFrames + 45);
        Prefs.Flush();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Log.MinimumLevel = LogLevel.Debug;
        _host?.Dispose();
        _host = null;
    }

    private void Board(bool clearRow, bool crowded = false)
    {
        _host!.Release();
        _host.Step();
        var board = new bool[64];
        if (clearRow)
        {
            for (var c = 0; c < 7; c++)
                board[c] = true;
        }
        if (crowded)
        {
            // Every cell but the two diagonals: 48 filled, and no row or column one short.
            for (var k = 0; k < 64; k++)
                board[k] = k / 8 != k % 8 && k / 8 != 7 - (k % 8);
        }
        Grid.instance!.SetGridByConfiguration(board);
        TetrimoSpawner.instance!.SetSpawnedTetrimosByConfiguration(["Single", "Single", "Single"]);
        // The store holds this board, as after the move before: the action's save then writes what it changes.
        GameStateSerializer.SaveCurrentState(Grid.instance, TetrimoSpawner.instance, ScoreHandler.instance);
        _host!.StepFrames(AnimationFrames);
        Prefs.Flush();
        if (!TetrimoSpawner.instance.spawnedTetrimos[0]!.IsAlive)
            throw new InvalidOperationException("Slot 1 should hold a piece.");
    }

    private void Place(int slot, int row, int column)
    {
        var piece = TetrimoSpawner.instance!.spawnedTetrimos[slot]!;
        var from = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[slot] + new Vector3(1.2f, 1.2f, 0f));
        var to = HeadlessHost.WorldToScreen(piece.PointerToDropSquareZeroAt(Grid.instance!.gridPieces[row * 8 + column].Transform.Position));
        _host!.Drag(from, to);
    }
}
