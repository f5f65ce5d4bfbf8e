using Raylib_cs;
using Tessaly.Desktop.Hosting;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Rendering;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The game scene in a real raylib window inside the test process: driven frame by frame like the
/// headless host (clicks by name), drawn by the desktop renderer after every frame, so a test can take
/// the window's picture at any moment of a path a player takes.
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    private readonly SceneRenderer _renderer;
    private string? _pendingShot;

    private LiveWindow(int width, int height, MemoryPreferenceBackend? preferences)
    {
        Host = new HeadlessHost(preferences: preferences, width: width, height: height);
        // Every frame drawn again from the last one's calls is checked against a walk of the scene.
        _renderer = new SceneRenderer(Application.AssetsPath) { CheckRetained = true };
        Capture = new RaylibScreenCapture { Renderer = _renderer };
        var services = TestServices.For(Host);
        Services = new GameServices
        {
            Settings = services.Settings,
            Time = services.Time,
            Random = services.Random,
            Platform = services.Platform,
            ScreenCapture = Capture,
            Clipboard = Clipboard,
            DeveloperMode = true,
        };
        Tessaly.Engine.Engine.Draw += Draw;
        TestServices.MarkTutorialSeen();
        Host.Load(GameScene.Game, () => GameScene.BuildGame(Services));
        Host.Step();
    }

    /// <summary>Opens the window and builds the game scene in it; null when no window can be opened here (no GL).</summary>
    public static LiveWindow? Open(int width, int height, MemoryPreferenceBackend? preferences = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Tessaly");
        if (!Raylib.IsWindowReady())
            return null;
        return new LiveWindow(width, height, preferences);
    }

    public HeadlessHost Host { get; }

    public RaylibScreenCapture Capture { get; }

    /// <summary>The desktop's own clipboard, through the window.</summary>
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>What the desktop's clipboard holds now.</summary>
    public static string ClipboardText => Raylib.GetClipboardText_();

    public GameServices Services { get; }

    /// <summary>Resizes the window and the engine's screen with it.</summary>
    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Tessaly.Engine.Screen.SetSize(width, height);
        Host.StepFrames(20);
    }

    /// <summary>Writes the window's picture after the next frame.</summary>
    public void Shot(string file)
    {
        _pendingShot = file;
        Host.Step();
        Assert.True(File.Exists(file), $"The screenshot {file} was not written.");
    }

    public void Dispose()
    {
        var mismatches = _renderer.Mismatches;
        var first = Host.Logs.Messages.FirstOrDefault(m => m.StartsWith("Retained draw list:", StringComparison.Ordinal));
        Tessaly.Engine.Engine.Draw -= Draw;
        Capture.Renderer = null;
        Capture.Dispose();
        _renderer.Dispose();
        Host.Dispose();
        Raylib.CloseWindow();
        Assert.True(mismatches == 0, $"{mismatches} frames drawn from the kept calls differed from a walk of the scene; the first: {first}");
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        _renderer.DrawFrame();
        if (_pendingShot is { } file)
        {
            _pendingShot = null;
            Screenshot.Write(file);
        }
        Raylib.EndDrawing();
    }
}
