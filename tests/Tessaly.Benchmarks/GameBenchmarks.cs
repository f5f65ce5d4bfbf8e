using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Benchmarks;

/// <summary>
/// The game-over test on a crowded board where nothing fits (every piece tries every cell), in its
/// full and its quick form, one whole frame of the world scene while a piece is dragged, the
/// frames of a new game (the scene built again, then started), and the switch from the splash to
/// the game scene.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private HeadlessHost? _host;
    private Tetrimo[] _pieces = [];
    private Vector2 _pointerA;
    private Vector2 _pointerB;
    private bool _flip;

    [GlobalSetup(Targets = [nameof(GameOverTestFull), nameof(GameOverTestQuick)])]
    public void SetUpCrowdedBoard()
    {
        Start();
        // 48 cells filled; the 16 empty ones touch no other empty cell, so no piece of two or more squares fits.
        var board = new bool[64];
        for (var k = 0; k < 64; k++)
            board[k] = (k / 8 + 2 * (k % 8)) % 4 != 0;
        Grid.instance!.SetGridByConfiguration(board);
        TetrimoSpawner.instance!.SetSpawnedTetrimosByConfiguration(["Square3", "Line5H", "L4_0"]);
        _host!.StepFrames(2);
        _pieces = [.. TetrimoSpawner.instance.spawnedTetrimos.Select(t => t!)];
        if (!Grid.instance.IsGameOver() || !GameOverTestFull())
            throw new InvalidOperationException("The crowded board must leave no piece a place.");
    }

    [Benchmark(Baseline = true)]
    public bool GameOverTestFull()
    {
        foreach (var piece in _pieces)
        {
            if (piece.CanFitInGridNaive())
                return false;
        }
        return true;
    }

    [Benchmark]
    public bool GameOverTestQuick() => Grid.instance!.IsGameOver();

    [GlobalSetup(Target = nameof(FrameWhileDragging))]
    public void SetUpDrag()
    {
        Start();
        _host!.StepSeconds(0.6f);
        var slot = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0]);
        _pointerA = HeadlessHost.WorldToScreen(new Vector3(-1f, -1f, 0f));
        _pointerB = HeadlessHost.WorldToScreen(new Vector3(1f, 0f, 0f));
        _host.PressAt(slot);
        _host.Step();
        for (var i = 0; i < 20; i++)
        {
            _host.MoveTo(Vector2.Lerp(slot, _pointerA, i / 19f));
            _host.Step();
        }
        if (!TetrimoSpawner.instance!.spawnedTetrimos[0]!.isBeingDragged)
            throw new InvalidOperationException("The piece should be in the hand.");
    }

    [Benchmark]
    public void FrameWhileDragging()
    {
        _flip = !_flip;
        _host!.MoveTo(_flip ? _pointerB : _pointerA);
        _host.Step();
    }

    [GlobalSetup(Target = nameof(NewGameFrame))]
    public void SetUpNewGame()
    {
        Start();
        _host!.StepSeconds(0.6f);
    }

    /// <summary>
    /// What the play button of the game-over screen costs: the scene is built anew at the end of the
    /// frame, and the next frame starts every component of it and begins the game.
    /// </summary>
    [Benchmark]
    public void NewGameFrame()
    {
        SceneManager.ReloadActiveScene();
        _host!.Step();
        VarnokGameManager.instance!.StartGame(true, true);
        _host.Step();
    }

    [GlobalSetup(Target = nameof(SplashToGameFrames))]
    public void SetUpSwitch()
    {
        _host = new HeadlessHost();
        Application.AssetsPath = FindAssets();
        var services = new GameServices { Settings = new KitSettings(), Time = _host.Calendar, Random = new Random(1), Platform = _host.Platform };
        Prefs.SetInt("TUTORIALCOMPLETED", 1);
        GameScene.RegisterAll(services);
        // The scene's preparation (the files it reads) runs on a worker during the splash in the window: here
        // it runs at once when the splash asks for it, outside the measured frames.
        SceneManager.PrepareOnCallingThread = true;
        SceneManager.LoadNow(GameScene.Splash);
        _host.StepUntil(() => SceneManager.ActiveSceneName == GameScene.Game, what: "the splash to hand over to the game");
        _host.StepSeconds(1f);
    }

    /// <summary>
    /// The splash shown for a frame, then the frames of the switch to the game scene: the one that builds
    /// the scene at its end, the next, which starts every component of it, and the two after, where the
    /// game's first routines run. The kit's objects, kept across loads, are built only by a run's first switch.
    /// </summary>
    [Benchmark]
    public void SplashToGameFrames()
    {
        SceneManager.LoadScene(GameScene.Splash);
        _host!.Step();
        SceneManager.LoadScene(GameScene.Game);
        _host.StepFrames(4);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        _host = null;
    }

    private void Start()
    {
        _host = new HeadlessHost();
        Application.AssetsPath = FindAssets();
        var services = new GameServices { Settings = new KitSettings(), Time = _host.Calendar, Random = new Random(1), Platform = _host.Platform };
        // A returning player's game, without the first-play tutorial.
        Prefs.SetInt("TUTORIALCOMPLETED", 1);
        _host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        _host.Step();
        VarnokGameManager.instance!.StartGame(true, true);
        _host.Step();
    }

    /// <summary>The repository's assets folder: the benchmark runs from a generated project below the build output.</summary>
    internal static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, TetrimoCatalogue.FolderName)))
                return candidate;
        }
        throw new DirectoryNotFoundException("No assets/Tetrimos folder above " + AppContext.BaseDirectory + ".");
    }
}
