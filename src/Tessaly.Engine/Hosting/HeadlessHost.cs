using System.Numerics;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Engine.Hosting;

/// <summary>
/// Runs the engine with no window at a fixed 1/60 s step. Tests use it to build a scene, step frames,
/// press, drag and release the pointer, and click buttons by name, the way a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameStep = 1f / 60f;

    private InputSample _next;
    private bool _held;
    private Vector2 _pointer;

    /// <param name="dataFolder">The data folder; a fresh temporary one when null.</param>
    /// <param name="preferences">The store's backend; in memory when null.</param>
    public HeadlessHost(string? dataFolder = null, IPreferenceBackend? preferences = null, int width = 540, int height = 960, HeadlessPlatform? platform = null)
    {
        OwnsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("tessaly-test-").FullName;
        Directory.CreateDirectory(DataFolder);
        Platform = platform ?? new HeadlessPlatform();
        Calendar = new ManualTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        Engine.Reset(new SilentAudioBackend(), Platform, width, height, Calendar);
        Application.PersistentDataPath = DataFolder;
        Log.AddSink(Logs);
        Prefs.Open(preferences ?? new MemoryPreferenceBackend());
    }

    public string DataFolder { get; }

    public bool OwnsDataFolder { get; }

    public HeadlessPlatform Platform { get; }

    /// <summary>The calendar; it moves on with every frame.</summary>
    public ManualTimeProvider Calendar { get; }

    /// <summary>Every log line written while the host runs.</summary>
    public CapturingLogSink Logs { get; } = new();

    public Vector2 PointerPosition => _pointer;

    /// <summary>Registers and loads a scene built by the given function.</summary>
    public void Load(string name, Action build)
    {
        SceneManager.Register(name, build);
        SceneManager.LoadNow(name);
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float delta = FrameStep)
    {
        _next.PointerPosition = _pointer;
        _next.PointerHeld = _held;
        _next.TouchCount = _held ? 1 : 0;
        var sample = _next;
        _next = default;
        Calendar.Advance(TimeSpan.FromSeconds(delta));
        Engine.Step(delta, sample);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames of 1/60 s until at least this much time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"Waited {maxFrames} frames for {what ?? "a condition"} and it never held.");
    }

    /// <summary>The pointer goes down at a screen point in the next frame.</summary>
    public void PressAt(Vector2 screen)
    {
        _pointer = screen;
        _held = true;
        _next.PointerWentDown = true;
    }

    /// <summary>The pointer moves to a screen point (held or not) for the next frame.</summary>
    public void MoveTo(Vector2 screen) => _pointer = screen;

    /// <summary>The pointer goes up in the next frame, where it is or at a given point.</summary>
    public void Release(Vector2? screen = null)
    {
        if (screen is { } s)
            _pointer = s;
        _held = false;
        _next.PointerWentUp = true;
    }

    public void ReleaseKey(Key key)
    {
        if (_next.ReleasedKey1 == Key.None)
            _next.ReleasedKey1 = key;
        else
            _next.ReleasedKey2 = key;
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(Key key) => _next.AddPressed(key);

    /// <summary>A key tapped: pressed and released in one frame, then that frame is run.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
        Step();
    }

    /// <summary>A press and a release at one point inside a single frame, as a quick touchpad tap sends them.</summary>
    public void TapAt(Vector2 screen)
    {
        PressAt(screen);
        Release(screen);
        Step();
    }

    /// <summary>The screen point over a world point, seen by the main camera.</summary>
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no camera drawing to the window.");
        return camera.WorldToScreenPoint(world);
    }

    public void PressAtWorld(Vector3 world) => PressAt(WorldToScreen(world));

    public void MoveToWorld(Vector3 world) => MoveTo(WorldToScreen(world));

    public void ReleaseAtWorld(Vector3 world) => Release(WorldToScreen(world));

    /// <summary>Presses at a point, steps, drags there in a few frames, releases and steps again.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 12)
    {
        PressAt(from);
        Step();
        for (var i = 1; i <= moveFrames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        Release(to);
        Step();
    }

    /// <summary>Clicks the active UI button on the object with this name, through the pointer like a player.</summary>
    public void Click(string objectName)
    {
        var obj = GameObject.Find(objectName) ?? throw new InvalidOperationException($"No active object named '{objectName}' to click.");
        var rect = obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{objectName}' is not a UI element.");
        var point = UiInput.ScreenCenterOf(rect);
        var hit = UiInput.Raycast(point);
        if (hit is null || (hit.GameObject != obj && hit.GetComponentInParent<Button>()?.GameObject != obj))
            throw new InvalidOperationException($"'{objectName}' is covered by '{hit?.GameObject.Name ?? "nothing"}' at its centre; a player could not click it.");
        PressAt(point);
        Step();
        Release(point);
        Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Prefs.Close();
        Engine.Reset();
        if (OwnsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
