using Tessaly.Engine.Core;
using Tessaly.Kit;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>
/// The placement string every ad show carries: a base value from remote configuration ("max_placement"),
/// then "|" and the custom parts in the order they were added, separated by spaces. One per run, held by the
/// ads manager, so a new run starts without the last run's parts.
/// </summary>
public sealed class Placements
{
    public const string PLACEMENT_KEY_REMOTE = "max_placement";
    public const string Invalid = "max_placement_invalid";

    private string? _placementCurrent;
    private bool _isRetrieved;
    private readonly List<KeyValuePair<string, string>> _placementsCustom = [];
    private FirebaseRemoteConfigController? _waitingOn;
    private string? _cached;

    public bool isRetrieved => _isRetrieved;

    /// <summary>Reads the base value once remote configuration is fetched (now, or when it reports an update).</summary>
    public void RetrievePlacements()
    {
        var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
        if (!EngineObject.Exists(remote))
            return;
        if (remote.isUpdated)
        {
            Set(remote.GetValue<string?>(PLACEMENT_KEY_REMOTE, null));
            return;
        }
        if (_waitingOn is not null)
            return;
        _waitingOn = remote;
        remote.onUpdated += OnRemoteUpdated;
    }

    private void OnRemoteUpdated()
    {
        if (_waitingOn is not null)
            _waitingOn.onUpdated -= OnRemoteUpdated;
        _waitingOn = null;
        RetrievePlacements();
    }

    public void Set(string? plc)
    {
        _isRetrieved = true;
        _placementCurrent = plc;
        _cached = null;
        ZerkDebug.Log("Retrieved placement: " + plc);
    }

    public string Get()
    {
        if (!_isRetrieved)
            return Invalid;
        // Every show asks; the string is built again only when a part changed.
        return _cached ??= (_placementCurrent ?? string.Empty) + _GetPlacementsCust();
    }

    public void AddPlacementCustom(string placement, string identifier)
    {
        if (string.IsNullOrEmpty(identifier))
            identifier = "plc_" + _placementsCustom.Count;
        _cached = null;
        for (var i = 0; i < _placementsCustom.Count; i++)
        {
            if (_placementsCustom[i].Key == identifier)
            {
                _placementsCustom[i] = new(identifier, placement ?? string.Empty);
                return;
            }
        }
        _placementsCustom.Add(new(identifier, placement ?? string.Empty));
    }

    private string _GetPlacementsCust()
    {
        if (_placementsCustom.Count == 0)
            return string.Empty;
        var parts = new string[_placementsCustom.Count];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = _placementsCustom[i].Value;
        var result = "|" + string.Join(' ', parts);
        ZerkDebug.Log("Placement custom: " + result);
        return result;
    }
}
