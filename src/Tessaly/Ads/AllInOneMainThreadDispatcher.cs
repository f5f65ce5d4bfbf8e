using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Kit;

namespace Tessaly.Ads;

/// <summary>
/// Hands work from the mediation SDK's threads to the engine's main thread. Any thread may enqueue; once
/// per frame the main thread runs what is queued, in order. The first dispatcher registers itself and is
/// kept across scene loads.
/// </summary>
public sealed class AllInOneMainThreadDispatcher : Component
{
    // Read by the SDK's threads too; the run's slot is safe to read from any thread.
    private static AllInOneMainThreadDispatcher? _instance
    {
        get => RunInstance<AllInOneMainThreadDispatcher>.Current;
        set => RunInstance<AllInOneMainThreadDispatcher>.Current = value;
    }

    // Per dispatcher rather than per process, so a new world starts with an empty queue.
    private readonly Queue<Action> _executionQueue = new();

    // The queue's length as of the last change, so a frame with nothing queued takes no lock.
    private int _queued;

    public static AllInOneMainThreadDispatcher Instance()
    {
        if (!Exists())
            throw new InvalidOperationException("No AllInOneMainThreadDispatcher was found in the scene. Add one to the ads manager's object (AdNetworksManager.mainThreadDispatcher adds it on first use).");
        return _instance!;
    }

    public static bool Exists() => EngineObject.Exists(_instance);

    /// <summary>Actions waiting for the next frame; for the debugger panel and tests.</summary>
    public int Pending
    {
        get
        {
            lock (_executionQueue)
                return _executionQueue.Count;
        }
    }

    protected override void OnCreate()
    {
        // An idle frame passes the dispatcher by: each enqueue wakes it for the next pass.
        UpdateMode = UpdateMode.Off;
        if (Exists() && !ReferenceEquals(_instance, this))
            return;
        _instance = this;
        GameObject.KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Runs the action on the main thread in the next frame's update of the dispatcher.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(action);
            Volatile.Write(ref _queued, _executionQueue.Count);
        }
        WakeUpdate();
    }

    /// <summary>Starts the routine on the dispatcher from the main thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Enqueue(() => StartRoutine(routine));
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A queued callback that throws is logged; the rest of the queue still runs this frame.")]
    protected override void Update()
    {
        if (Volatile.Read(ref _queued) == 0)
            return;
        while (true)
        {
            Action action;
            // The lock is held only to take one entry, so an SDK thread never waits on game code.
            lock (_executionQueue)
            {
                if (_executionQueue.Count == 0)
                    return;
                action = _executionQueue.Dequeue();
                Volatile.Write(ref _queued, _executionQueue.Count);
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Ads dispatcher: a queued action failed: " + e);
            }
        }
    }

    /// <summary>A one-step routine around an action, for callers that want the queued work as a routine.</summary>
    public static IEnumerator ActionWrapper(Action a)
    {
        a();
        yield return Wait.NextFrame;
    }
}
