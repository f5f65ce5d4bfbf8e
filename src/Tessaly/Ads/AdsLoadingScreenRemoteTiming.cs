using Tessaly.Engine.Core;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>One timing of the loading-screen popup: a fixed number of seconds, or a remote value with that number as its default.</summary>
public sealed class AdsLoadingScreenRemoteTiming
{
    public string RemoteKeyDefault = string.Empty;
    public float _timing = 2.5f;
    public bool _isRemote;
    public string _keyRemote = string.Empty;

    public AdsLoadingScreenRemoteTiming()
    {
    }

    public AdsLoadingScreenRemoteTiming(string remoteKeyDefault, float timing)
    {
        RemoteKeyDefault = remoteKeyDefault ?? string.Empty;
        _timing = timing;
    }

    public float timing
    {
        get
        {
            if (!_isRemote)
                return _timing;
            var key = string.IsNullOrEmpty(_keyRemote) ? RemoteKeyDefault : _keyRemote;
            if (string.IsNullOrEmpty(key))
                return _timing;
            var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
            if (!EngineObject.Exists(remote))
                return _timing;
            var value = remote.GetValue(key, _timing);
            // A remote value that is no number of seconds keeps the built-in one.
            return float.IsFinite(value) && value >= 0f ? value : _timing;
        }
    }
}
