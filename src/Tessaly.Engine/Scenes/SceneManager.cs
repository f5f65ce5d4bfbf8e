using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Engine.Scenes;

/// <summary>
/// Scenes are builder functions registered by name. Loading one, at the end of the current frame,
/// destroys every object not kept across loads, runs the builder and raises <see cref="SceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    private static SceneState Current => Engine.World.Scenes;

    /// <summary>The scene that was loaded last.</summary>
    public static string ActiveSceneName => Current.ActiveSceneName;

    /// <summary>Raised after a scene has been built; kept objects listen here.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }

    /// <summary>Registers a scene. The optional preparation runs off the main thread before an asynchronous load builds it.</summary>
    public static void Register(string name, Action build, Action<IProgress<float>>? prepare = null) =>
        Current.Definitions[name] = new SceneDefinition(build, prepare);

    public static bool IsRegistered(string name) => Current.Definitions.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Current.Definitions.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        Current.Requested = name;
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public static void ReloadActiveScene() => LoadScene(ActiveSceneName);

    /// <summary>
    /// When set, an asynchronous load runs its preparation at once, on the thread that asks for the load:
    /// a headless run at full speed then switches scenes on the same frame every time, however long the
    /// preparation takes. Off by default (and in every new world): preparations run on a worker.
    /// </summary>
    public static bool PrepareOnCallingThread
    {
        get => Current.PrepareOnCallingThread;
        set => Current.PrepareOnCallingThread = value;
    }

    /// <summary>
    /// Prepares a scene in the background. <see cref="SceneLoadOperation.Progress"/> climbs to 0.9 while it
    /// prepares; the switch happens at the end of the first frame in which the preparation is done and
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> is set.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!Current.Definitions.TryGetValue(name, out var def))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        var op = new SceneLoadOperation(name);
        op.Begin(def.Prepare, Current.PrepareOnCallingThread);
        Current.Async = op;
        return op;
    }

    /// <summary>Builds a scene now; hosts use it for the first scene.</summary>
    public static void LoadNow(string name)
    {
        if (!Current.Definitions.TryGetValue(name, out var def))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        if (def.Prepare is not null)
            def.Prepare(new Progress<float>());
        Build(name, def);
    }

    internal static void EndOfFrame()
    {
        var state = Current;
        if (state.Async is { } op && op.ReadyToActivate)
        {
            state.Async = null;
            Build(op.SceneName, state.Definitions[op.SceneName]);
            op.Complete();
            return;
        }
        if (state.Requested is { } name)
        {
            state.Requested = null;
            Build(name, state.Definitions[name]);
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing scene builder or scene-loaded listener is logged; the rest of the scene and the frame go on.")]
    private static void Build(string name, SceneDefinition def)
    {
        var world = Engine.World;
        var timed = Log.MinimumLevel <= LogLevel.Debug;
        var start = timed ? Stopwatch.GetTimestamp() : 0L;
        world.DestroyAllButKept();
        var destroyed = timed ? Stopwatch.GetTimestamp() : 0L;
        world.Scenes.ActiveSceneName = name;
        world.BeginDeferCreation();
        var built = 0L;
        try
        {
            def.Build();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building the scene '{name}' failed");
        }
        finally
        {
            built = timed ? Stopwatch.GetTimestamp() : 0L;
            world.EndDeferCreation();
        }
        var created = timed ? Stopwatch.GetTimestamp() : 0L;
        try
        {
            world.Scenes.SceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A scene-loaded listener failed");
        }
        // Where a scene switch spends its frame: the old scene's end, the builder, the objects' creation, the listeners.
        if (timed)
        {
            Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"Scene '{name}' loaded in {Milliseconds(start, Stopwatch.GetTimestamp()):0.0} ms: destroy {Milliseconds(start, destroyed):0.0}, build {Milliseconds(destroyed, built):0.0}, " +
                $"create {Milliseconds(built, created):0.0}, listeners {Milliseconds(created, Stopwatch.GetTimestamp()):0.0}"));
        }
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
