using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.UI;

namespace Tessaly.Engine;

/// <summary>
/// Runs frames. One frame, in order: advance time; sample input (and route it to the UI); pending
/// starts; updates in creation order; resume routines waiting for the next frame, for elapsed time or
/// for a condition; late updates; draw; resume routines waiting for the end of the frame; carry out
/// deferred destroys; switch scenes if one was asked for; hand the frame's preference changes to the store.
/// </summary>
public static class Engine
{
    private static World s_world = new();

    // A world run apart on one thread (see RunApart), and how many threads run one: while none does, every
    // thread's world is the running one without a look at the thread's own.
    [ThreadStatic]
    private static World? t_apart;
    private static int s_apartCount;

    internal static World World => Volatile.Read(ref s_apartCount) == 0 ? s_world : t_apart ?? s_world;

    /// <summary>True on a thread that runs a world apart: what it does must leave no trace outside it (no log line, no file).</summary>
    public static bool IsApart => Volatile.Read(ref s_apartCount) != 0 && t_apart is not null;

    /// <summary>Raised once per frame at the draw point; the host draws the scene here.</summary>
    public static event Action? Draw
    {
        add => World.Draw += value;
        remove => World.Draw -= value;
    }

    /// <summary>
    /// Starts over with a new world: no objects, clocks at zero, empty registries, no scenes, no run state,
    /// a preference store in memory (the old world's store writes what it holds and is closed), and the given
    /// audio, machine, window size and calendar. Hosts call it once at start and tests once per test.
    /// </summary>
    public static void Reset(IAudioBackend? audio = null, IPlatform? platform = null, int screenWidth = 540, int screenHeight = 960, TimeProvider? calendar = null)
    {
        s_world.Clear();
        // The old world's store writes what it still holds and lets its backend go; the new one starts on memory.
        Prefs.Close();
        s_world = new World(audio, platform, screenWidth, screenHeight, calendar);
        s_world.AudioBackend.SetMasterVolume(1f);
        Prefs.LogError = Log.Error;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds with the given input.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A drawing failure is logged and the frame goes on.")]
    public static void Step(float realDelta, in InputSample input)
    {
        var world = World;
        world.Clock.Advance(realDelta);
        Input.Apply(input);
        UiInput.Process();
        world.RunPendingStarts();
        world.RunUpdates();
        world.Scheduler.ResumeFrameWaits();
        world.RunLateUpdates();
        AudioSettings.Backend.Update();
        try
        {
            world.RaiseDraw();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Drawing the frame failed");
        }
        world.Scheduler.ResumeEndOfFrame();
        world.RunPendingDestroys();
        SceneManager.EndOfFrame();
        Prefs.EndFrame();
    }

    /// <summary>
    /// Runs <paramref name="run"/> on this thread in a world of its own, made for it and cleared when it
    /// ends: the static entry points (objects, clocks, input, scenes, preferences, run state) answer from
    /// that world on this thread only, while every other thread goes on with the running world. Log lines
    /// written from inside are dropped. The world starts with the given machine and calendar, silent audio,
    /// and a preference store in memory; <see cref="Step"/> runs its frames.
    /// </summary>
    /// <remarks>
    /// Used to rehearse a scene off the main thread, so that the runtime's first-time work (type loads,
    /// static set-up, generic code, dispatch stubs) is done before the main thread builds the scene. What
    /// is process-wide (a type's static fields, files) is not covered: <paramref name="run"/> answers for it.
    /// </remarks>
    public static void RunApart(Action run, IPlatform platform, int screenWidth, int screenHeight, TimeProvider calendar)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (t_apart is not null)
            throw new InvalidOperationException($"This thread already runs a world apart; {nameof(RunApart)} does not nest.");
        var world = new World(null, platform, screenWidth, screenHeight, calendar);
        t_apart = world;
        Interlocked.Increment(ref s_apartCount);
        try
        {
            run();
        }
        finally
        {
            try
            {
                world.Clear();
            }
            finally
            {
                Interlocked.Decrement(ref s_apartCount);
                t_apart = null;
            }
        }
    }

    /// <summary>The window gained or lost focus.</summary>
    public static void NotifyFocus(bool focused) => World.Broadcast(c => c.OnApplicationFocus(focused), "focus");

    /// <summary>The window was minimised (paused) or restored.</summary>
    public static void NotifyPause(bool paused) => World.Broadcast(c => c.OnApplicationPause(paused), "pause");

    /// <summary>The application is closing: components are told, and the store is written.</summary>
    public static void NotifyQuit()
    {
        World.Broadcast(static c => c.OnApplicationQuit(), "quit");
        Prefs.Flush();
    }

    /// <summary>
    /// The current run's own <typeparamref name="T"/>: made on its first use in this world, kept across scene
    /// loads, and gone with <see cref="Reset"/>. Static entry points keep their per-run state here, the way the
    /// engine's own registries live in the world, so a new run starts from a clean slate. Any thread.
    /// </summary>
    public static T RunState<T>()
        where T : class, new() => World.RunState<T>();

    /// <summary>
    /// The running world and its picture version: the same stamp as when a frame was drawn means the next one
    /// would be drawn with the same calls (every drawn property, activation, component, parent, sibling order,
    /// transform, the screen size and render textures are covered), so a host may draw it again from what it kept.
    /// </summary>
    public static PictureStamp Picture
    {
        get
        {
            var world = World;
            return new(world, world.PictureVersion);
        }
    }

    /// <summary>
    /// For a host that draws again only what changed: ends the running world's current picture epoch and
    /// returns it. Every change made so far carries this epoch or an earlier one (on the object changed, see
    /// <see cref="Core.GameObject.PictureChangedAt"/>, and on the objects above it), every later one a later epoch.
    /// </summary>
    public static long ClosePictureEpoch() => s_world.ClosePictureEpoch();

    /// <summary>
    /// Hands back in <paramref name="list"/> every object of the running world stamped as changed itself since the
    /// last call, each once, and keeps the list handed in (emptied) for the next ones; false when there were too
    /// many to keep, and any object may have changed.
    /// </summary>
    public static bool TakeChangedObjects(ref List<GameObject> list) => s_world.TakeChangedObjects(ref list);

    /// <summary>The last picture epoch with a change no object was named for (a render texture's): the whole picture may differ.</summary>
    public static long UnplacedPictureChangeAt => s_world.UnplacedPictureChangeAt;

    /// <summary>Live routines; for tests and diagnostics.</summary>
    public static int RunningRoutineCount => World.Scheduler.Count;

    /// <summary>Top-level scene objects; for tests and diagnostics.</summary>
    public static IReadOnlyList<GameObject> RootObjects => World.Roots;
}
