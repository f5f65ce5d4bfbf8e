using Tessaly.Ads;
using Tessaly.Consent;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>
/// The ads layer's partners in the scene, beside the ads manager: the placements and the player's segments,
/// the loading-screen popup in front of full-screen ads, the header-bidding integrator and caller, and the
/// early interstitial. Each is given what it needs from the run's services; a partner without its address or
/// SDK is built quiet and says so once.
/// </summary>
public static class AdsServicesBuilder
{
    public const string PopupName = "LoadingScreenPopup";
    public const string PopupPanelName = "LoadingScreenPanel";
    public const string PopupCountdownName = "LoadingScreenCountdown";

    /// <summary>Above every game screen and dialog, below the ad itself.</summary>
    public const int PopupSortingOrder = AdMediationStandInView.FullScreenSortingOrder - 1000;

    public static void Build(GameServices services, AdNetworksManager manager, AdsStartGate? gate)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var config = services.AdsServices;
        var advertisingId = AdvertisingId(services, gate);

        var placements = new Placements();
        manager.placements = placements;
        var segments = new GameObject(nameof(GAIDUserSegments)).AddComponent<GAIDUserSegments>();
        segments.playerData = services.PlayerData;
        segments.advertisingId = advertisingId;
        segments.placements = placements;
        segments.manager = manager;
        segments.isShowBannerAfterGetting = config.SegmentsShowBanner;
        segments.isLog = config.Log;

        if (config.LoadingScreen)
            manager.loadingScreenPopup = BuildPopup(config);
        if (manager.settingsDefault._interstitialUnits._adUnit is { } interstitial)
            interstitial._isShowAdsBreakPopup = config.InterstitialAdsBreak;
        if (manager.settingsDefault._rewardedVideoUnits._adUnit is { } rewarded)
            rewarded._isShowAdsBreakPopup = config.RewardedAdsBreak;

        if (services.HeaderBidding is not null && config.HeaderBidding && manager.sdk is not null)
        {
            var integrator = new GameObject(nameof(AmazonIntergator)).AddComponent<AmazonIntergator>();
            integrator.bidding = services.HeaderBidding;
            integrator.amazonAppId = config.HeaderBiddingAppId;
            integrator.amazonBannerSlotId = config.HeaderBiddingBannerSlotId;
            integrator.amzonInterstitialSlotId = config.HeaderBiddingInterstitialSlotId;
            integrator.amazonRewardedVideoSlotId = config.HeaderBiddingRewardedSlotId;
            integrator.isTestingEnable = config.HeaderBiddingTesting;
            integrator.isLog = config.Log;
            manager.loadCaller = new MaxAmazonDependentCaller(manager.sdk, integrator);
        }

        var early = new GameObject(nameof(EarlyInters)).AddComponent<EarlyInters>();
        early.baseAddress = config.EarlyInterstitialBaseUrl;
        early.CREDENTIALS_USERNAME = config.EarlyInterstitialUsername;
        early.CREDENTIALS_PASSWORD = config.EarlyInterstitialPassword;
        early.web = services.Settings.WebRequests;
        early.advertisingId = advertisingId;
        early.manager = manager;
        early.time = services.Time;
        early.timeDefault = config.EarlyInterstitialDelaySeconds;
        early.isShowByTimer = config.EarlyInterstitialShowByTimer;
        early.interNameToShow = config.EarlyInterstitialUnit;
        early.isLog = config.Log;
    }

    /// <summary>
    /// The advertising id as the partners may send it: unknown (null) until the consent answers are known, and
    /// empty unless they allow it. With the run's consent flow that is the advertising-id getter's id; without
    /// one, the ads layer's own gate decides, and a run without an advertising-id plugin has the empty id.
    /// </summary>
    public static Func<string?> AdvertisingId(GameServices services, AdsStartGate? gate)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Consent is not null)
            return static () => GAIDGetter.isGaidSet ? GAIDGetter.gaid : null;
        return () => gate is null || !gate.isGatesOpen ? null : string.Empty;
    }

    private static LoadingScreenPopup BuildPopup(AdsServicesConfiguration config)
    {
        var root = UiParts.Canvas(PopupName, PopupSortingOrder);
        var popup = root.AddComponent<LoadingScreenPopup>();
        var panel = UiParts.Element(PopupPanelName, root.Transform);
        panel.Stretch();
        UiParts.Backdrop("Backdrop", panel.Transform, UiParts.Dim);
        var frame = UiParts.Frame1080(panel.Transform);
        var card = UiParts.Image("Card", frame.Transform, UiParts.Panel, UiParts.PanelColor);
        card.Rect!.AtTop(0f, 900f, 760f, 620f);
        UiParts.Label("Title", card.Transform, "Ad break", 84f, UiParts.Amber, bold: true).Rect!.AtTop(0f, 110f, 700f, 110f);
        UiParts.Label("Caption", card.Transform, "A short ad follows. Thanks for playing!", 40f, UiParts.Secondary).Rect!.AtTop(0f, 540f, 700f, 60f);
        var disc = UiParts.Image("CountdownDisc", card.Transform, UiParts.Disc, UiParts.Raised);
        disc.Rect!.AtTop(0f, 330f, 260f, 260f);
        var countdown = UiParts.Label(PopupCountdownName, disc.Transform, string.Empty, 150f, UiParts.TextColor, bold: true);
        countdown.Rect!.Stretch();
        popup._panel = panel.GameObject;
        popup._textCountdown = countdown;
        popup._counterPanel = disc.GameObject;
        popup._isTimeStop = config.LoadingScreenStopsTime;
        popup.isLog = config.Log;
        panel.GameObject.SetActive(false);
        return popup;
    }
}
