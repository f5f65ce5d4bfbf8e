using Tessaly.Engine.Core;

namespace Tessaly.Ads;

/// <summary>
/// Starts the mediation SDK and opens the way to the ad units for as long as the run has no consent flow
/// and VPN check of its own: with the gates open (a setting) the units are initialized with the given consent,
/// as the chain does once its gates pass; shut, they stay uninitialized and every show is refused for consent.
/// Each gate is written to the decision record.
/// </summary>
public sealed class AdsStartGate : Component
{
    public const string GateConsent = "consent";
    public const string GateVpn = "vpn";

    public AdNetworksManager? manager;

    /// <summary>The VPN check and the consent are taken as passed.</summary>
    public bool isGatesOpen = true;

    /// <summary>The ads consent handed to the units when the gates are open.</summary>
    public bool isConsent = true;

    private bool _started;

    protected override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        var ads = EngineObject.Exists(manager) ? manager : AdNetworksManager.instance;
        if (!EngineObject.Exists(ads))
            return;
        ads.InitializeMaxSdk();
        ads.RecordGate(GateVpn, isGatesOpen);
        ads.RecordGate(GateConsent, isGatesOpen);
        if (!isGatesOpen)
        {
            ads.notInitializedReason = AdsReason.Consent;
            AdNetworksManager.Log("Gates shut: the units wait for consent and the VPN check.");
            return;
        }
        ads.Initialize(ads.SettingsDefault, isConsent);
    }
}
