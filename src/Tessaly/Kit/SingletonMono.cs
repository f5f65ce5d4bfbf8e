using Tessaly.Engine.Core;
using Tessaly.Engine.Timing;

namespace Tessaly.Kit;

/// <summary>
/// Base of the components of which one lives per run. <see cref="instance"/> finds, copies or
/// creates it on demand; it is kept across scene loads, and a later duplicate removes itself. The
/// registration is the run's (kept in the engine's world), so a new run starts with none.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static T? _instance
    {
        get => Engine.Engine.RunState<Registration>().Instance;
        set => Engine.Engine.RunState<Registration>().Instance = value;
    }

    private static int _destroyedFrame
    {
        get => Engine.Engine.RunState<Registration>().DestroyedFrame;
        set => Engine.Engine.RunState<Registration>().DestroyedFrame = value;
    }

    /// <summary>The one instance; none only in the frame in which the last one was destroyed.</summary>
    public static T? instance
    {
        get
        {
            if (EngineObject.Exists(_instance))
                return _instance;
            _instance = null;
            // Asking while the instance is being torn down must not raise a new one from the dead.
            if (_destroyedFrame == GameTime.FrameCount)
                return null;
            var found = GameObject.FindFirstObjectOfType<T>();
            if (found is not null)
            {
                _instance = found;
                return found;
            }
            var all = GameObject.FindObjectsOfTypeAll<T>();
            if (all.Count > 0)
            {
                var copy = GameObject.Instantiate(all[0]);
                copy.GameObject.KeepAcrossLoads();
                _instance = copy;
                return copy;
            }
            var obj = new GameObject(typeof(T).Name);
            obj.KeepAcrossLoads();
            var created = obj.AddComponent<T>();
            _instance = created;
            return created;
        }
    }

    protected override void OnCreate() => Init();

    /// <summary>Registers this object as the instance, or removes it when another one already serves.</summary>
    protected void Init()
    {
        if (!EngineObject.Exists(_instance))
        {
            _instance = (T)this;
            _destroyedFrame = -1;
            GameObject.KeepAcrossLoads();
            AwakeSingleton();
        }
        else if (!ReferenceEquals(_instance, this))
        {
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
        }
        else
        {
            AwakeSingleton();
        }
    }

    /// <summary>Runs once this object is the registered instance.</summary>
    protected virtual void AwakeSingleton()
    {
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        _destroyedFrame = GameTime.FrameCount;
    }

    private sealed class Registration
    {
        public T? Instance;

        // The frame in which an instance was last destroyed. A frame, not a time: game time stands still
        // while the game is paused, and a destroyed instance would then read as gone on every later frame.
        // Counted on the run's clock, so it is the run's too: a new run counts its frames from 0 again.
        public int DestroyedFrame = -1;
    }
}
