using Tessaly.Engine.Core;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// Last link before the ads manager: chooses the unit configuration by which of the two partner apps are
/// installed, initializes the manager with it, and 5 seconds later checks that the manager runs with it.
/// </summary>
public sealed class AdnetworksAppdependentInitializer : AdnetworksInitializerBase<AdnetworksAppdependentInitializer>
{
    public const string PACKAGE_WENDLE = "com.wendle.app";
    public const string PACKAGE_ORVANE = "com.orvane.rewards";

    private const float CheckDelay = 5f;

    public AdnetworksSettingContainer? _settingsNone;
    public AdnetworksSettingContainer? _settingsOrvane;
    public AdnetworksSettingContainer? _settingsWendle;
    public AdnetworksSettingContainer? _settingsBoth;

    /// <summary>The package manager (scene data); without one no partner app counts as installed.</summary>
    public IInstalledApps? installedApps;

    protected override string _typeTargetManager => nameof(AdNetworksManager);

    public bool IsNoSettings => _settingsNone is null && _settingsOrvane is null && _settingsWendle is null && _settingsBoth is null;

    /// <summary>The outcome of the last check: null before it ran, then whether the manager runs the chosen configuration.</summary>
    public bool? lastCheckOk { get; private set; }

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        ConditionsMet();
    }

    public override void Initialize(bool GDPRConsent) => Init(GDPRConsent);

    public override void Initialize(AdsSettings? settings, bool GDPRConsent) => Init(GDPRConsent);

    /// <summary>The configuration for the partner apps installed on this device; null when that one is absent.</summary>
    public AdnetworksSettingContainer? Choose()
    {
        var orvane = AppInstallChecker.CheckAppInstallation(installedApps, PACKAGE_ORVANE);
        var wendle = AppInstallChecker.CheckAppInstallation(installedApps, PACKAGE_WENDLE);
        if (orvane && wendle)
            return _settingsBoth;
        if (orvane)
            return _settingsOrvane;
        if (wendle)
            return _settingsWendle;
        return _settingsNone;
    }

    private void Init(bool consent)
    {
        var chosen = Choose();
        var manager = ad;
        if (chosen?.settings is null)
        {
            Log("Init with default settings");
            manager?.Initialize(consent);
        }
        else
        {
            Log("Init with " + chosen.name);
            manager?.Initialize(chosen.settings, consent);
        }
        Routines.ActionDelayed(() => CheckSettings(chosen), CheckDelay);
    }

    private void CheckSettings(AdnetworksSettingContainer? chosen)
    {
        var manager = GameObject.FindFirstObjectOfType<AdNetworksManager>();
        if (!EngineObject.Exists(manager))
            return;
        if (!manager.IsInitialized)
        {
            Routines.ActionDelayed(() => CheckSettings(chosen), CheckDelay);
            return;
        }
        var expected = chosen?.settings ?? manager.SettingsDefault;
        lastCheckOk = ReferenceEquals(manager.adUnitsCurrent, expected);
        if (lastCheckOk == true)
            Log("check OK");
        else
            EngineLog.Error("###AdnetwInitializer: ADNETWORKS INITED WITH WRONG SETTINGS");
    }

    protected override void Log(string message)
    {
        if (isLog)
            EngineLog.Debug("###AdnetwInitializer: " + message);
    }
}
