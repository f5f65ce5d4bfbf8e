/*
 * Takes one interval from remote config, at once in OnStart when the values are already there,
 * otherwise at the first onUpdated event.
 */
using Tessaly.Engine.Core;
using Tessaly.Kit;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>Keeps the remote value "mid_interstitial_interval" (120 until it is fetched).</summary>
public sealed class AdNetworksManagerCustomInterval : SingletonMono<AdNetworksManagerCustomInterval>
{
    public const string KEY_CUSTOM_INTERVAL = "mid_interstitial_interval";

    private int _currentValue = 120;
    private FirebaseRemoteConfigController? _remote;

    public int currentValue => _currentValue;

    protected override void OnStart()
    {
        _remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
        if (!EngineObject.Exists(_remote))
            return;
        if (_remote.isUpdated)
            Read();
        else
            _remote.onUpdated += Read;
    }

    private void Read()
    {
        if (_remote is null)
            return;
        // Detaching first makes this a single read, so later updates leave the value alone. When
        // OnStart calls Read directly, removing a handler that was not attached does nothing.
        _remote.onUpdated -= Read;
        _currentValue = _remote.GetValue(KEY_CUSTOM_INTERVAL, 0);
        AdNetworksManager.Log("### AdNetw CustomIntervalInter: updated to " + _currentValue);
    }

    protected override void OnDestroy()
    {
        // Covers destruction before the update has arrived.
        if (_remote is not null)
            _remote.onUpdated -= Read;
        base.OnDestroy();
    }
}
