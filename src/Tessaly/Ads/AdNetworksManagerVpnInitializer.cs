using Tessaly.Consent;
using Tessaly.Engine.Core;

namespace Tessaly.Ads;

/// <summary>First link of the chain: passes once the VPN check has passed, and keeps ads from loading or showing while it has not.</summary>
public sealed class AdNetworksManagerVpnInitializer : AdnetworksInitializerBase<AdNetworksManagerVpnInitializer>
{
    public bool _isSubscribed;

    /// <summary>The VPN check (scene data); the scene's one when unset.</summary>
    public VpnCheckerController? checker;

    /// <summary>The ads manager that receives the ads-allowed check (scene data); the scene's one when unset.</summary>
    public AdNetworksManager? adsManager;

    private bool _started;

    protected override string _typeTargetManager => nameof(AdNetworksGDPRInitializer);

    private VpnCheckerController? Checker => checker is not null && checker.IsAlive ? checker : GameObject.FindFirstObjectOfType<VpnCheckerController>();

    protected override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        var vpn = Checker;
        if (vpn is null)
            return;
        vpn.onTestPassedChanged += OnTestPassedChanged;
        _isSubscribed = true;
        var manager = adsManager is not null && adsManager.IsAlive ? adsManager : GameObject.FindFirstObjectOfType<AdNetworksManager>();
        manager?.AddAdsAllowChecker(() => Checker?.isTestPassed ?? false);
        if (vpn.isTestPassed)
            ConditionsMet();
    }

    private void OnTestPassedChanged(bool passed)
    {
        if (!passed)
            return;
        Log("Test Passed - INIT NEXT");
        ConditionsMet();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (!_isSubscribed)
            return;
        _isSubscribed = false;
        if (Checker is { } vpn)
            vpn.onTestPassedChanged -= OnTestPassedChanged;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
