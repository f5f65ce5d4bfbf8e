using Tessaly.Ads;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Ui;

namespace Tessaly.Scene;

/// <summary>
/// The ads layer in the scene: the ads manager with its dispatcher and gate, the daily caps in front of it,
/// the play-time, resume and custom-interval components, and the stand-in's view. They are kept across
/// scene loads, so a reload finds them and builds nothing again. Without a mediation SDK nothing is built.
/// </summary>
public static class AdsSceneBuilder
{
    // Holds nothing of a run: the same call for every game over.
    private static readonly Action s_gameOverClosed = () => Log.Debug("Interstitial Shown GAMEOVER");

    public static void Build(GameServices services, VarnokGameManager? game, GUIManager? screens)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.AdMediation is null)
            return;
        if (GameObject.FindFirstObjectOfType<AdNetworksManager>() is null)
            BuildAds(services);
        ReserveBannerBand(GameObject.FindFirstObjectOfType<AdNetworksManager>(includeInactive: true));
        if (screens is not null)
        {
            screens.showBanner = () => Live?.ShowBanner(string.Empty, string.Empty, false);
            screens.hasBannerUnit = () => Live?.banner is not null;
        }
        if (game is not null)
        {
            game.GameStarted += () => Live?.ShowBanner(string.Empty, string.Empty, false);
            game.GameEnded += () => Live?.ShowInterstitial(GameOverClosed, "gameover");
        }
    }

    /// <summary>The play area keeps clear of the banner: of its strip while drawn, else of a showing banner.</summary>
    private static void ReserveBannerBand(AdNetworksManager? manager)
    {
        if (manager is null)
            return;
        Func<(float, bool)> band = () =>
        {
            if (!EngineObject.Exists(manager) || !(manager.isBannerOverlayShown || manager.IsBannerShowing()))
                return (0f, false);
            return (BannerOverlay.StripHeight, manager.banner is { adPosition: BannerAdUnit.Position.Top });
        };
        foreach (var fitter in GameObject.FindObjectsOfTypeAll<WorldCameraFitter>())
        {
            fitter.bannerBand = band;
            manager.BannerStateChanged += fitter.BannerMayHaveChanged;
        }
    }

    // One close action for every game-over interstitial: it only says so.
    private static Action GameOverClosed => s_gameOverClosed;

    /// <summary>The scene's ads manager, or null; never creates one.</summary>
    public static AdNetworksManager? Live
    {
        get
        {
            var manager = GameObject.FindFirstObjectOfType<AdNetworksManager>();
            return EngineObject.Exists(manager) ? manager : null;
        }
    }

    private static void BuildAds(GameServices services)
    {
        var config = services.Ads;
        var sdk = services.AdMediation!;
        var obj = new GameObject(nameof(AdNetworksManager));
        var manager = obj.AddComponent<AdNetworksManager>();
        manager.sdk = sdk;
        manager.maxSdkKey = config.SdkKey;
        manager.time = services.Time;
        manager.autoInitialize = false;
        manager._isLog = config.Log;
        manager.isMaxDebugging = config.MediationDebugger;
        // The dark strip follows the banner: an empty strip before the first fill, or with no fill at
        // all, reads as a fault in the window rather than as the banner's place.
        manager.isShowBannerOverlayAlways = false;
        manager.settingsDefault = DefaultUnits(config);
        if (services.Events is not null)
            manager.decisionLog = new EventSinkAdDecisionLog(services.Events);
        manager.showMessage = (title, text, button) =>
        {
            var popups = GameObject.FindFirstObjectOfType<MobileNativePopupsController>();
            if (EngineObject.Exists(popups))
                popups.ShowMessage(title, text, button, null, null);
            else
                Log.Info("### [ADS]: " + text);
        };
        obj.AddComponent<AllInOneMainThreadDispatcher>();
        // With a consent flow the initializer chain starts the SDK and the units (ConsentSceneBuilder).
        AdsStartGate? gate = null;
        if (services.Consent is null)
        {
            gate = obj.AddComponent<AdsStartGate>();
            gate.manager = manager;
            gate.isGatesOpen = config.GatesOpen;
            gate.isConsent = config.Consent;
        }
        AdsServicesBuilder.Build(services, manager, gate);

        var caps = new GameObject(nameof(AdNetworksManagerCap)).AddComponent<AdNetworksManagerCap>();
        caps.managerToUse = obj;
        caps.isMainAdsController = true;
        caps.isLog = config.Log;
        caps.sdk = sdk;
        caps.time = services.Time;

        new GameObject(nameof(PlayTimeController)).AddComponent<PlayTimeController>().time = services.Time;
        new GameObject(nameof(AdsOnResumeController)).AddComponent<AdsOnResumeController>();
        new GameObject(nameof(AdNetworksManagerCustomInterval)).AddComponent<AdNetworksManagerCustomInterval>();

        if (sdk is AdMediationStandIn standIn)
        {
            manager.helper.connectivity = () => standIn.IsOnline;
            var view = new GameObject("AdMediationStandIn").AddComponent<AdMediationStandInView>();
            view.standIn = standIn;
            view.debuggerRows = () => AdsDebuggerRows.For(Live);
            view.showTestInterstitial = () => Live?.ShowInterstitial(true, "debug");
            view.showTestRewarded = () => Live?.ShowRewardedVideo(_ => { }, string.Empty, false, string.Empty, null);
        }
    }

    /// <summary>The default banner, interstitial and rewarded units of the publisher's settings.</summary>
    public static AdsSettings DefaultUnits(AdsConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var settings = new AdsSettings();
        settings._bannerUnits._adUnit = new MaxAdsBannerUnit
        {
            identifierAndroid = config.BannerUnitId,
            adPosition = config.BannerAtTop ? BannerAdUnit.Position.Top : BannerAdUnit.Position.Bottom,
        };
        var interstitial = new MaxAdsInterstitialAdUnit { identifierAndroid = config.InterstitialUnitId };
        interstitial.intervals.intervals.delayBetweenAds = Math.Max(0f, config.InterDelaySeconds);
        interstitial.intervals.intervals.delayFirst = config.FirstInterDelaySeconds;
        interstitial.intervals.intervals.isRemote = config.RemoteIntervals;
        interstitial.intervals.intervals.isRemoteFirst = config.RemoteIntervals;
        settings._interstitialUnits._adUnit = interstitial;
        settings._rewardedVideoUnits._adUnit = new MaxAdsRewardedAdUnit { identifierAndroid = config.RewardedUnitId };
        return settings;
    }
}
