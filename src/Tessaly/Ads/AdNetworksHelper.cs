using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>Timing, connectivity and remote-value utilities of the ads layer; its timed work runs on the ads manager's object.</summary>
public sealed class AdNetworksHelper(AdNetworksManager caller)
{
    private static readonly DateTime Epoch2017 = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The connection test; scene data may replace it (a mediation SDK that needs no network answers always).</summary>
    public Func<bool>? connectivity;

    public bool isInternetConnectionAvailable => connectivity?.Invoke() ?? Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Runs the action as soon as the device reports a connection: checked at once, then every 5 s.</summary>
    public void WaitInternetConnection(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (!EngineObject.Exists(caller))
            return;
        caller.StartRoutine(WaitConnection(a));
    }

    /// <summary>Runs the action after <paramref name="delay"/> seconds of real time.</summary>
    public void ActionDelayed(Action a, float delay)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (!EngineObject.Exists(caller))
            return;
        caller.StartRoutine(Delayed(a, delay));
    }

    /// <summary>1 s while the units have been up for less than a second (the SDK settles), otherwise 0.01 s.</summary>
    public void ActionDelayedMaxDepends(Action a) => ActionDelayed(a, SdkDependentDelay);

    public float SdkDependentDelay => caller.secondsAfterInit < 1f ? 1f : 0.01f;

    /// <summary>Whole seconds from 1 January 2017 (UTC) to now.</summary>
    public int CurrentTime() => (int)(caller.UtcNow - Epoch2017).TotalSeconds;

    /// <summary>Keeps the SDK's callback receiver, when the scene has one, as long as the manager.</summary>
    public void FindAndProtectMaxSdkCallbacks()
    {
        var receiver = GameObject.Find("MaxSdkCallbacks");
        if (receiver is not null && EngineObject.Exists(caller))
            receiver.Transform.SetParent(caller.Transform);
    }

    public bool IsRemoteUpdated => Remote?.isUpdated ?? false;

    public T GetRemote<T>(string key, T defValue)
    {
        var remote = Remote;
        return remote is null ? defValue : remote.GetValue(key, defValue);
    }

    private static FirebaseRemoteConfigController? Remote
    {
        get
        {
            var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
            return EngineObject.Exists(remote) ? remote : null;
        }
    }

    private IEnumerator WaitConnection(Action a)
    {
        var wait = Wait.Seconds(5f);
        while (!isInternetConnectionAvailable)
            yield return wait;
        a();
    }

    private static IEnumerator Delayed(Action a, float delay)
    {
        yield return Wait.RealSeconds(delay);
        a();
    }
}
