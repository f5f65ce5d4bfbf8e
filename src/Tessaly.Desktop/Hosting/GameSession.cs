using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Tessaly.Autoplay;
using Tessaly.Demo;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Desktop.Hosting;

/// <summary>What every run does around its frame loop, windowed or headless: set the engine up, open the store, and close both.</summary>
internal static class GameSession
{
    public const string ProductName = "Tessaly";
    public const string CompanyName = "Tessaly";

    /// <summary>
    /// The run's services: the publisher's settings, the calendar, the random source (seeded by --seed)
    /// and the desktop's stand-ins for the platform and its SDKs.
    /// </summary>
    /// <param name="capture">The window's hold on pictures; null headless, where pictures have their size but no pixels.</param>
    public static GameServices CreateServices(LaunchSettings settings, DesktopPlatform platform, TimeProvider time, string dataFolder, IScreenCapture? capture = null)
    {
        var events = JsonLinesEventSink.InFolder(dataFolder, time, settings.Analytics.EventsFileMaxBytes);
        var ads = settings.Ads.ToConfiguration();
        var adsServices = settings.AdsServices.ToConfiguration();
        return new()
        {
            Settings = KitSettingsOf(settings),
            Time = time,
            Random = settings.Run.Seed is { } seed ? new Random(seed) : new Random(),
            Platform = platform,
            AnalyticsApp = new DesktopAnalyticsApp(settings.RemoteConfig.DependencyStatus),
            RemoteConfig = new DesktopRemoteConfigService(settings.RemoteConfig.ToSettings(), time, dataFolder),
            Social = new DesktopSocialSdk(events),
            Events = events,
            Ads = ads,
            AdMediation = settings.Ads.Enabled ? CreateAdMediation(ads, settings.Run.Seed, time) : null,
            AdsServices = adsServices,
            HeaderBidding = settings.Ads.Enabled && adsServices.HeaderBidding ? CreateHeaderBidding(adsServices, settings.Run.Seed, time) : null,
            PlayerData = adsServices.PlayerDataBaseUrl is { } playerData
                ? new HttpPlayerDataService(playerData, adsServices.PlayerDataTitleId, settings.Web.ToSettings())
                : null,
            ScreenCapture = capture ?? new HeadlessScreenCapture(),
            Clipboard = capture is null ? new MemoryClipboard() : new RaylibClipboard(),
            DeveloperMode = settings.Run.Developer,
            Engage = EngageSettingsOf(settings),
            NativePopups = new DesktopNativePopups(),
            InAppReview = InAppReviewOf(settings),
            Consent = settings.Consent.Enabled ? settings.Consent.ToSettings() : null,
            AdvertisingId = new DesktopAdvertisingIdPlugin(settings.Consent.AdvertisingId.Trim(), settings.Consent.AppSetId.Trim(), dataFolder),
            InstalledApps = new DesktopInstalledApps(ConsentOptions.List(settings.Consent.InstalledApps)),
            NetworkInterfaces = new DesktopNetworkInterfaces(ConsentOptions.List(settings.Consent.ExtraNetworkInterfaces)),
        };
    }

    /// <summary>
    /// Services for a rehearsal of the game scene (<see cref="GameSceneRehearsal"/>): the same settings, but
    /// every outside effect left out or kept in memory. No server addresses (no network), no event file, no
    /// analytics, bidding, player-data, social or advertising-id SDK (they answer on threads of their own), a
    /// remote config with no source and nothing on disk, an ads SDK that answers on the rehearsal's thread, the
    /// machine's network interfaces only (a VPN named in the settings is the real run's to report), a machine that
    /// only records, its own calendar and random source.
    /// </summary>
    public static GameServices CreateRehearsalServices(LaunchSettings settings)
    {
        var time = new Engine.Timing.ManualTimeProvider(DateTimeOffset.UnixEpoch);
        var ads = settings.Ads.ToConfiguration();
        var consent = settings.Consent.Enabled
            ? settings.Consent.ToSettings() with { TextsBaseUrl = string.Empty, AlternativeTextsBaseUrl = string.Empty, VpnCheckBaseUrl = string.Empty }
            : null;
        return new()
        {
            Settings = KitSettingsOf(settings),
            Time = time,
            Random = new Random(0),
            Platform = new HeadlessPlatform(),
            ScreenCapture = new HeadlessScreenCapture(),
            Clipboard = new MemoryClipboard(),
            Engage = EngageSettingsOf(settings),
            NativePopups = new DesktopNativePopups(),
            InAppReview = InAppReviewOf(settings),
            RemoteConfig = new DesktopRemoteConfigService(settings.RemoteConfig.ToSettings() with { Source = string.Empty }, time, dataFolder: null),
            Ads = ads,
            AdMediation = settings.Ads.Enabled ? CreateRehearsalAdMediation(ads, time) : null,
            AdsServices = settings.AdsServices.ToConfiguration() with { EarlyInterstitialBaseUrl = null, PlayerDataBaseUrl = null },
            Consent = consent,
            InstalledApps = new DesktopInstalledApps(ConsentOptions.List(settings.Consent.InstalledApps)),
            NetworkInterfaces = new DesktopNetworkInterfaces([]),
        };
    }

    /// <summary>
    /// The rehearsal's mediation stand-in: it answers as the run's would, on the rehearsal's calendar, but raises
    /// its events on the rehearsal's own thread, inside its world (the game's listeners then run where they
    /// would in a run), and it never refreshes a banner. Disposed with the rehearsal.
    /// </summary>
    private static AdMediationStandIn CreateRehearsalAdMediation(AdsConfiguration ads, TimeProvider calendar)
    {
        var options = ads.StandIn with { BannerRefreshSeconds = 0 };
        return new AdMediationStandIn(options, HouseAdCatalogue.Load(AssetsFolder), calendar, new Random(0), static () => true, raisesOnPump: true);
    }

    private static KitSettings KitSettingsOf(LaunchSettings settings) =>
        new()
        {
            StoreBaseUrl = settings.Kit.StoreBaseUrl,
            PackageId = settings.Kit.PackageId,
            SupportEmail = settings.Kit.SupportEmail,
            FacebookPageUrl = settings.Kit.FacebookPageUrl,
            TwitterUrl = settings.Kit.TwitterUrl,
            Cipher = settings.Cipher.ToSettings(),
            WebRequests = settings.Web.ToSettings(),
            RemoteConfigLog = settings.RemoteConfig.Log,
        };

    private static EngageSettings EngageSettingsOf(LaunchSettings settings) =>
        new()
        {
            OneMoreChanceDebug = settings.Engage.OneMoreChanceDebug,
            OneMoreChanceLog = settings.Engage.OneMoreChanceLog,
            RateUsAfterGames = settings.Engage.RateUsAfterGames,
            RateUsDelaySeconds = settings.Engage.RateUsDelaySeconds,
            RateUsKeepCount = settings.Engage.RateUsKeepCount,
            RateUsCheckOnStart = settings.Engage.RateUsCheckOnStart,
            RateUsDebugPercent = settings.Engage.RateUsDebugPercent,
            RateUsLog = settings.Engage.RateUsLog,
        };

    private static DesktopInAppReview InAppReviewOf(LaunchSettings settings) =>
        new(new DesktopReviewSettings
        {
            SheetQuota = settings.Engage.ReviewSheetQuota,
            LatencySeconds = settings.Engage.ReviewLatencySeconds,
            FailStep = settings.Engage.ReviewFailStep,
        });

    /// <summary>
    /// The mediation SDK's stand-in. Its draws come from a source of their own, seeded from the run's seed,
    /// so a seeded run replays the same ads without changing the deals.
    /// </summary>
    private static AdMediationStandIn CreateAdMediation(AdsConfiguration ads, int? seed, TimeProvider time)
    {
        var random = seed is { } s ? new Random(unchecked(s * 31 + 0x5AD5)) : new Random();
        var houseAds = HouseAdCatalogue.Load(AssetsFolder);
        // Beside the start: a throwaway stand-in is run once, so the game's first ads find their code ready.
        new Thread(() => AdMediationStandIn.Rehearse(houseAds)) { IsBackground = true, Name = "Ad stand-in rehearsal", Priority = ThreadPriority.BelowNormal }.Start();
        return new AdMediationStandIn(ads.StandIn, houseAds, time, random, () => Application.InternetReachability != NetworkReachability.NotReachable);
    }

    /// <summary>The header-bidding add-on's stand-in, with a random source of its own seeded from the run's seed.</summary>
    private static HeaderBiddingStandIn CreateHeaderBidding(AdsServicesConfiguration config, int? seed, TimeProvider time) =>
        new(config.HeaderBiddingStandIn, time, seed is { } s ? new Random(unchecked(s * 37 + 0xB1D)) : new Random());

    /// <summary>A fresh engine with the application's facts, and every scene registered with the run's services.</summary>
    /// <param name="rehearsal">A rehearsal of the game scene the run plays while the splash shows; the game scene's preparation waits for it.</param>
    public static void Prepare(LaunchSettings settings, string dataFolder, GameServices services, GameSceneRehearsal? rehearsal = null)
    {
        var run = settings.Run;
        Engine.Engine.Reset(new SilentAudioBackend(), services.Platform, run.Width, run.Height, services.Time);
        Application.ProductName = ProductName;
        Application.CompanyName = CompanyName;
        Application.Version = Version;
        Application.Identifier = settings.Kit.PackageId;
        Application.PersistentDataPath = dataFolder;
        Application.AssetsPath = AssetsFolder;
        CryptographyHelper.Configure(services.Settings.Cipher);
        CryptographyManager.Configure(services.Settings.Cipher);
        GameScene.RegisterAll(services, rehearsal);
        DemoScene.Register();
    }

    /// <summary>The game's assets, beside the program.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The program's version, without the build metadata ("1.0.0", not "1.0.0+3f2a…").</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(GameSession).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(informational))
            {
                var plus = informational.IndexOf('+', StringComparison.Ordinal);
                return plus > 0 ? informational[..plus] : informational;
            }
            return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>Opens the preference store in the data folder; false (and a log line) when it cannot be opened at all.</summary>
    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The preference store owns the backend once opened and closes it in Prefs.Close.")]
    public static bool OpenStore(string dataFolder) => UseStore(OpenStoreFile(dataFolder));

    /// <summary>
    /// Opens (and checks, and if need be recovers) the store's file in the data folder: the slow part of
    /// opening the store, which needs nothing of the engine. Null, and a log line, when it cannot be opened.
    /// </summary>
    public static SqlitePreferenceBackend? OpenStoreFile(string dataFolder)
    {
        try
        {
            return SqlitePreferenceBackend.OpenOrRecover(dataFolder, Log.Warning);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var reason = e is SqliteException { SqliteErrorCode: 13 } ? "the disk is full" : e.Message;
            Log.Error($"Cannot open the preference store {DataFolderDisplay.Of(Path.Combine(dataFolder, SqlitePreferenceBackend.DefaultFileName))} ({reason}); " +
                "free some space, or pass --data-dir with a folder you can write to.");
            return null;
        }
    }

    /// <summary>Makes the opened store the game's preference store; false when <paramref name="backend"/> is null.</summary>
    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The preference store owns the backend once opened and closes it in Prefs.Close.")]
    public static bool UseStore(SqlitePreferenceBackend? backend)
    {
        if (backend is null)
            return false;
        try
        {
            // Commits and checkpoints run on the store's own thread, never in a frame.
            Prefs.Open(new PreferenceDiskWriter(backend, Log.Error));
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var reason = e is SqliteException { SqliteErrorCode: 13 } ? "the disk is full" : e.Message;
            Log.Error($"Cannot open the preference store {DataFolderDisplay.Of(backend.Path)} ({reason}); " +
                "free some space, or pass --data-dir with a folder you can write to.");
            return false;
        }
    }

    /// <summary>
    /// The first scene, built now so that the first frame shows it. The game opens on its splash,
    /// which loads the game scene behind a progress bar.
    /// </summary>
    public static void LoadFirstScene(string name) => SceneManager.LoadNow(name == GameScene.Game ? GameScene.Splash : name);

    /// <summary>The bot that plays when --autoplay is given, or null.</summary>
    public static AutoplayBot? CreateBot(RunOptions run) => run.Autoplay ? new AutoplayBot() : null;

    /// <summary>Tells the game it is closing and writes and closes the store.</summary>
    public static void Shutdown()
    {
        try
        {
            Engine.Engine.NotifyQuit();
        }
        finally
        {
            Prefs.Close();
        }
    }
}
