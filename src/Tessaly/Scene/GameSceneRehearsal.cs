using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>
/// A throwaway copy of the game scene, built and played for a few frames on a worker while the splash
/// shows, in a world of its own (<see cref="Engine.Engine.RunApart"/>) and with services of its own, then
/// dropped. The runtime's first-time work that building and starting the scene does (type loads, static
/// set-up, generic code, dispatch stubs, lookups) is the process's, so the main thread's build of the real
/// scene then costs what a rebuild costs.
/// </summary>
/// <remarks>
/// It leaves nothing behind: its services are quiet ones (no network, no events, no ads SDK, no files: see
/// the host's), its preference store is a copy in memory, its log lines are dropped, and the scene
/// singletons the game keeps in static fields are put back as they were. The real scene's preparation
/// waits for it (<see cref="Finish"/>), so the two never run at once; one that has not begun by then does
/// not run at all.
/// </remarks>
public sealed class GameSceneRehearsal
{
    /// <summary>
    /// Frames played after the build (five seconds of the scene's clock): the Starts, the first routine steps,
    /// updates and late updates, the whole entry animation (the pieces' slide-ins, the flights' ends, the first
    /// deal's game-over test, the first sounds ending), then the VPN check two seconds in and the ads' start
    /// after it (the units' first loads, the first banner, the bids), its ads stand-in answering inside it.
    /// </summary>
    public const int Frames = 300;

    // Frames played in one wait of the main thread after the first: as many as begin within this much time
    // (a frame at 60 a second leaves the main thread waiting for some 15 ms), so the entry animation is
    // through well before the splash ends.
    private static readonly long FramesBudgetTicks = Stopwatch.Frequency * 4 / 1000;

    private const float FrameSeconds = 1f / 60f;

    private GameServices? _services;
    private readonly ManualTimeProvider _calendar;
    private readonly Lock _lock = new();
    private readonly ManualResetEventSlim _ended = new(false);
    private Facts? _facts;
    private State _state;
    private volatile bool _stopAsked;

    /// <param name="services">
    /// The rehearsal's own services: quiet stand-ins, nothing of the real run's. Their calendar is a
    /// <see cref="ManualTimeProvider"/>: the rehearsal sets it to the real run's date and moves it with its frames.
    /// </param>
    public GameSceneRehearsal(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Time is not ManualTimeProvider calendar)
            throw new ArgumentException($"A rehearsal moves its own calendar: give it a {nameof(ManualTimeProvider)}.", nameof(services));
        _services = services;
        _calendar = calendar;
    }

    private enum State
    {
        Waiting,
        Running,
        Ended,
    }

    /// <summary>True once it has run to its end (and not been stopped or skipped); for tests.</summary>
    public bool Completed { get; private set; }

    /// <summary>
    /// Takes what the rehearsal copies from the running world: the application's facts, the window's size,
    /// the calendar's date and the preference store's values. On the main thread, before <see cref="Run"/>.
    /// </summary>
    public void CopyRunningWorld()
    {
        _facts = new Facts(
            Application.ProductName, Application.CompanyName, Application.Version, Application.Identifier,
            Application.PersistentDataPath, Application.AssetsPath, Screen.Width, Screen.Height,
            Clock.UtcNow, Prefs.CopyValues());
    }

    /// <summary>Builds the scene apart and plays its first frames, on the calling thread (a worker); nothing when already asked to finish.</summary>
    /// <param name="beforeStep">
    /// Called before the build and before each run of frames: the host waits there for a quiet moment of the
    /// main thread. A run is the frames that begin within a few milliseconds of its start.
    /// </param>
    public void Run(Action? beforeStep = null)
    {
        lock (_lock)
        {
            if (_state != State.Waiting || _stopAsked || _facts is null || _services is null)
            {
                End();
                return;
            }
            _state = State.Running;
        }
        try
        {
            RunApart(_services, _facts, beforeStep);
        }
        finally
        {
            lock (_lock)
                End();
        }
    }

    /// <summary>
    /// Waits for the rehearsal to end, up to <paramref name="patience"/>; then one that has not begun is called
    /// off, and one that is running is asked to stop after the step it is in and waited for. The real scene is
    /// built only after this returns, so the two never run at once.
    /// </summary>
    public void Finish(TimeSpan patience)
    {
        if (_ended.Wait(patience))
            return;
        _stopAsked = true;
        lock (_lock)
        {
            if (_state == State.Waiting)
            {
                End();
                return;
            }
        }
        _ended.Wait();
    }

    // Ended, the rehearsal lets go of its services and its copy of the store: the real scene's preparation
    // holds on to this object for the rest of the run.
    private void End()
    {
        (_services?.AdMediation as IDisposable)?.Dispose();
        _services = null;
        _facts = null;
        _state = State.Ended;
        _ended.Set();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A rehearsal is only a head start: whatever fails in it, the real scene is built as ever.")]
    private void RunApart(GameServices services, Facts facts, Action? beforeStep)
    {
        var kept = SceneSingletons.Read();
        _calendar.Set(facts.Now);
        try
        {
            Engine.Engine.RunApart(() => Play(services, facts, beforeStep), new HeadlessPlatform(), facts.Width, facts.Height, _calendar);
        }
        catch (Exception)
        {
            // Nothing of it is kept, whatever it did.
        }
        finally
        {
            kept.PutBack();
        }
    }

    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The store owns the backend once opened; a backend in memory holds nothing to let go.")]
    private void Play(GameServices services, Facts facts, Action? beforeStep)
    {
        Application.ProductName = facts.ProductName;
        Application.CompanyName = facts.CompanyName;
        Application.Version = facts.Version;
        Application.Identifier = facts.Identifier;
        Application.PersistentDataPath = facts.DataFolder;
        Application.AssetsPath = facts.AssetsFolder;
        Prefs.Open(new MemoryPreferenceBackend(facts.Prefs));
        CryptographyHelper.Configure(services.Settings.Cipher);
        CryptographyManager.Configure(services.Settings.Cipher);
        GameScene.RegisterAll(services);
        beforeStep?.Invoke();
        if (_stopAsked)
            return;
        SceneManager.LoadNow(GameScene.Game);
        var still = default(InputSample);
        var runStart = 0L;
        for (var i = 0; i < Frames && !_stopAsked; i++)
        {
            if (i == 0 || Stopwatch.GetTimestamp() - runStart >= FramesBudgetTicks)
            {
                beforeStep?.Invoke();
                runStart = Stopwatch.GetTimestamp();
            }
            if (_stopAsked)
                break;
            _calendar.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Engine.Engine.Step(FrameSeconds, still);
        }
        Completed = !_stopAsked;
    }

    private sealed record Facts(
        string ProductName, string CompanyName, string Version, string Identifier, string DataFolder, string AssetsFolder,
        int Width, int Height, DateTimeOffset Now, IReadOnlyDictionary<string, PreferenceValue> Prefs);

    /// <summary>
    /// The scene singletons the game keeps in static fields (a component's <c>instance</c>): the process's,
    /// not a world's, so the rehearsal's own are replaced by what the fields held before it.
    /// </summary>
    private sealed class SceneSingletons
    {
        private readonly List<(FieldInfo Field, object? Value)> _values = [];

        public static SceneSingletons Read()
        {
            var read = new SceneSingletons();
            foreach (var field in Fields)
                read._values.Add((field, field.GetValue(null)));
            return read;
        }

        public void PutBack()
        {
            foreach (var (field, value) in _values)
                field.SetValue(null, value);
        }
    }

    /// <summary>
    /// Every static field of the game's and the engine's component types that can hold a scene object. Only
    /// component types are read: their fields are read anyway (to copy them), while reading every type's
    /// would keep the runtime's member lists of a few thousand types in memory for nothing.
    /// </summary>
    internal static IReadOnlyList<FieldInfo> Fields => s_fields.Value;

    private static readonly Lazy<IReadOnlyList<FieldInfo>> s_fields = new(FindFields);

    private static List<FieldInfo> FindFields()
    {
        var fields = new List<FieldInfo>();
        foreach (var assembly in new[] { typeof(GameScene).Assembly, typeof(EngineObject).Assembly })
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(Component)))
                    continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsLiteral && !field.IsInitOnly && typeof(EngineObject).IsAssignableFrom(field.FieldType))
                        fields.Add(field);
                }
            }
        }
        return fields;
    }
}
