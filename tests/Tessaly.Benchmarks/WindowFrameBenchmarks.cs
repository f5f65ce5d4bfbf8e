using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tessaly.Desktop.Input;
using Tessaly.Desktop.Rendering;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Benchmarks;

/// <summary>
/// The game's own work in an idle window frame of a game in progress (HUD, board, three pieces, the
/// banner): the whole engine frame with the scene renderer at its draw point, and the renderer alone,
/// each with the frame replayed from the last one's kept calls (as the window draws an unchanged frame)
/// and with the scene walked. A hidden window is opened so fonts and pictures load as in the game; after a few frames drawn
/// for real the renderer's raylib calls are muted, so what is measured is the work the game adds to
/// raylib's (which the bare loop makes too). Also the idle frame's work before drawing on its own (time,
/// input, starts, updates, routines, late updates, audio: the engine frame with no renderer at its draw
/// point), and the window's sampling of the mouse and keys with nothing pressed. Needs a display: run it
/// under `xvfb-run -a -s "-screen 0 1280x1024x24"`.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private HeadlessHost? _host;
    private SceneRenderer? _renderer;
    private readonly DesktopInput _input = new();
    private Tessaly.Engine.UI.Text? _label;
    private Tessaly.Engine.Rendering.SpriteRenderer? _piece;
    private bool _flip;

    [GlobalSetup]
    public void Setup() => Start(draw: true);

    [GlobalSetup(Targets = [nameof(IdleUpdate), nameof(IdleInput)])]
    public void SetupWithoutDrawing() => Start(draw: false);

    private void Start(bool draw)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "Tessaly benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No display for the hidden window: run the benchmark under xvfb-run.");
        _host = new HeadlessHost();
        Application.AssetsPath = GameBenchmarks.FindAssets();
        var services = new GameServices { Settings = new KitSettings(), Time = _host.Calendar, Random = new Random(1), Platform = _host.Platform };
        // A returning player's game, without the first-play tutorial.
        Prefs.SetInt("TUTORIALCOMPLETED", 1);
        _host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        _host.Step();
        VarnokGameManager.instance!.StartGame(true, true);
        _renderer = new SceneRenderer(Application.AssetsPath);
        Engine.Engine.Draw += _renderer.DrawFrame;
        // The deal's slide-in settles, and fonts and pictures are made, in frames drawn for real.
        for (var i = 0; i < 90; i++)
        {
            Raylib.BeginDrawing();
            _host.Step();
            Raylib.EndDrawing();
        }
        _renderer.Calls.Muted = true;
        _host.StepFrames(30);
        // For the frames drawn in part: a label of the HUD, and the sprite drawn last (a piece in the hand).
        _label = Tessaly.Engine.UI.Canvas.Sorted()[0].GameObject.GetComponentInChildren<Tessaly.Engine.UI.Text>();
        foreach (var sprite in Tessaly.Engine.Rendering.SpriteRenderer.All)
        {
            if (_piece is null || sprite.SortingOrder >= _piece.SortingOrder)
                _piece = sprite;
        }
        if (!draw)
            Engine.Engine.Draw -= _renderer.DrawFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_renderer is not null)
        {
            // Taken off the draw point once more; a setup without drawing took it off already.
            Engine.Engine.Draw -= _renderer.DrawFrame;
            _renderer.Dispose();
        }
        _host?.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Description = "idle game frame with the renderer, replayed from the kept calls (raylib muted)")]
    public void IdleFrame()
    {
        _renderer!.RetainFrames = true;
        _host!.Step();
    }

    [Benchmark(Description = "idle game frame with the renderer walking the scene (raylib muted)")]
    public void IdleFrameWalked()
    {
        _renderer!.RetainFrames = false;
        _host!.Step();
    }

    [Benchmark(Description = "renderer's walk of the idle game frame (raylib muted)")]
    public void DrawOnly()
    {
        _renderer!.RetainFrames = false;
        _renderer.DrawFrame();
    }

    [Benchmark(Description = "renderer's replay of the idle game frame's kept calls (raylib muted)")]
    public void ReplayOnly()
    {
        _renderer!.RetainFrames = true;
        _renderer.DrawFrame();
    }

    [Benchmark(Description = "renderer's frame after a HUD label's text changed, drawn in part from the kept calls (raylib muted)")]
    public void LabelChanged()
    {
        _renderer!.RetainFrames = true;
        _flip = !_flip;
        _label!.Content = _flip ? "1234" : "1235";
        _renderer.DrawFrame();
    }

    [Benchmark(Description = "renderer's frame after a piece moved, drawn in part from the kept calls (raylib muted)")]
    public void PieceMoved()
    {
        _renderer!.RetainFrames = true;
        _flip = !_flip;
        _piece!.Transform.LocalPosition += new System.Numerics.Vector3(_flip ? 0.01f : -0.01f, 0f, 0f);
        _renderer.DrawFrame();
    }

    [Benchmark(Description = "idle game frame without drawing: input, updates, routines, late updates")]
    public void IdleUpdate() => _host!.Step();

    [Benchmark(Description = "window's mouse and key sample with nothing pressed (raylib)")]
    public Tessaly.Engine.InputSample IdleInput() => _input.Sample(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
