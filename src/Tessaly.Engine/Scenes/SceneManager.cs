using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Engine.Scenes;

/// <summary>
/// Scenes are builder functions registered by name. Loading one, at the end of the current frame,
/// destroys every object not kept across loads, runs the builder and raises <see cref="SceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> s_scenes = new(StringComparer.Ordinal);
    private static string? s_requested;
    private static SceneLoadOperation? s_async;

    /// <summary>The scene that was loaded last.</summary>
    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene has been built; kept objects listen here.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers a scene. The optional preparation runs off the main thread before an asynchronous load builds it.</summary>
    public static void Register(string name, Action build, Action<IProgress<float>>? prepare = null) =>
        s_scenes[name] = new SceneDefinition(build, prepare);

    public static bool IsRegistered(string name) => s_scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!s_scenes.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        s_requested = name;
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public static void ReloadActiveScene() => LoadScene(ActiveSceneName);

    /// <summary>
    /// Prepares a scene in the background. <see cref="SceneLoadOperation.Progress"/> climbs to 0.9 while it
    /// prepares; the switch happens at the end of the first frame in which the preparation is done and
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> is set.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!s_scenes.TryGetValue(name, out var def))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        var op = new SceneLoadOperation(name);
        op.Begin(def.Prepare);
        s_async = op;
        return op;
    }

    /// <summary>Builds a scene now; hosts use it for the first scene.</summary>
    public static void LoadNow(string name)
    {
        if (!s_scenes.TryGetValue(name, out var def))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
        if (def.Prepare is not null)
            def.Prepare(new Progress<float>());
        Build(name, def);
    }

    internal static void EndOfFrame()
    {
        if (s_async is { } op && op.ReadyToActivate)
        {
            s_async = null;
            Build(op.SceneName, s_scenes[op.SceneName]);
            op.Complete();
            return;
        }
        if (s_requested is { } name)
        {
            s_requested = null;
            Build(name, s_scenes[name]);
        }
    }

    private static void Build(string name, SceneDefinition def)
    {
        var world = Engine.World;
        world.DestroyAllButKept();
        ActiveSceneName = name;
        world.BeginDeferCreation();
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
            world.EndDeferCreation();
        }
        try
        {
            SceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A scene-loaded listener failed");
        }
    }

    internal static void Reset()
    {
        s_scenes.Clear();
        s_requested = null;
        s_async = null;
        ActiveSceneName = string.Empty;
        SceneLoaded = null;
    }

    private sealed record SceneDefinition(Action Build, Action<IProgress<float>>? Prepare);
}

/// <summary>A scene being prepared in the background.</summary>
public sealed class SceneLoadOperation
{
    private volatile float _prepared;
    private volatile bool _prepareDone;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing, 0.9 when ready and held back, 1 once the scene is active.</summary>
    public float Progress => IsDone ? 1f : 0.9f * _prepared;

    /// <summary>While false the prepared scene waits; set it to let the switch happen.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    internal bool ReadyToActivate => _prepareDone && AllowSceneActivation;

    internal void Begin(Action<IProgress<float>>? prepare)
    {
        if (prepare is null)
        {
            _prepared = 1f;
            _prepareDone = true;
            return;
        }
        var reporter = new Reporter(this);
        Task.Run(() =>
        {
            try
            {
                prepare(reporter);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Preparing the scene '{SceneName}' failed");
            }
            _prepared = 1f;
            _prepareDone = true;
        });
    }

    internal void Complete() => IsDone = true;

    private sealed class Reporter(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op._prepared = Math.Clamp(value, 0f, 1f);
    }
}
