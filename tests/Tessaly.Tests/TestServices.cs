using Tessaly.Ads;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests;

/// <summary>The run's services for a headless test: the host's calendar and platform, a seeded random source, default settings.</summary>
internal static class TestServices
{
    public static GameServices For(HeadlessHost host, int seed = 1, KitSettings? settings = null) => new()
    {
        Settings = settings ?? new KitSettings(),
        Time = host.Calendar,
        Random = new Random(seed),
        Platform = host.Platform,
        ScreenCapture = new HeadlessScreenCapture(),
        Clipboard = new MemoryClipboard(),
    };

    /// <summary>
    /// As <see cref="For"/>, with the analytics SDK and a remote-config service whose source is a file holding
    /// <paramref name="remoteJson"/> (a JSON object of keys and values; null: no such file, so the fetch fails).
    /// The game scene's controller fetches it at start; step frames (with a little real time, the fetch ends
    /// on a worker) until <c>FirebaseRemoteConfigController.isUpdated</c>.
    /// </summary>
    public static GameServices WithRemoteValues(HeadlessHost host, string? remoteJson, int seed = 1, KitSettings? settings = null)
    {
        var source = Path.Combine(host.DataFolder, "remote-values.json");
        if (remoteJson is not null)
            File.WriteAllText(source, remoteJson);
        var events = JsonLinesEventSink.InFolder(host.DataFolder, host.Calendar);
        return new()
        {
            Settings = settings ?? new KitSettings(),
            Time = host.Calendar,
            Random = new Random(seed),
            Platform = host.Platform,
            AnalyticsApp = new DesktopAnalyticsApp(),
            RemoteConfig = new DesktopRemoteConfigService(RemoteConfigSettings.Default with { Source = source }, host.Calendar, host.DataFolder),
            Social = new DesktopSocialSdk(events),
            Events = events,
        };
    }

    /// <summary>Stores that the first-play tutorial has been seen, so the first game started is a plain one.</summary>
    public static void MarkTutorialSeen() => Prefs.SetInt("TUTORIALCOMPLETED", 1);

    /// <summary>
    /// Loads the game scene with the ad stand-in (one house ad, quick to start and to load; a banner fills
    /// when <paramref name="bannerFills"/>) and steps until the ads have started. The caller disposes the stand-in.
    /// </summary>
    public static AdMediationStandIn LoadGameWithAds(HeadlessHost host, bool bannerFills)
    {
        var options = new AdMediationStandInOptions { InitDelaySeconds = 0.1, LoadLatencyMinSeconds = 0.1, LoadLatencyMaxSeconds = 0.2, BannerFillRate = bannerFills ? 1 : 0 };
        var standIn = new AdMediationStandIn(options, new HouseAdCatalogue([new HouseAd { Title = "House" }]), host.Calendar, new Random(1), () => true);
        var basics = For(host);
        GameScene.RegisterAll(new GameServices
        {
            Settings = basics.Settings,
            Time = basics.Time,
            Random = basics.Random,
            Platform = basics.Platform,
            Ads = new AdsConfiguration { StandIn = options },
            AdMediation = standIn,
        });
        SceneManager.LoadNow(GameScene.Game);
        host.StepUntil(() => AdsSceneBuilder.Live?.IsInitialized == true, 600, "the ads to initialize");
        return standIn;
    }
}
