using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;
using Tessaly.Scene;

namespace Tessaly.Tests.Ads;

/// <summary>
/// The ads layer with its partners on a headless host: remote configuration over a values file, the ads
/// manager over a fake mediation SDK with its gate open, and the scene builder's popup, placements, segments,
/// header bidding and early interstitial, given <see cref="AdsServicesConfiguration"/>.
/// </summary>
internal sealed class AdsPartnersWorld : IDisposable
{
    public const string Inter = "unit-inter";
    public const string Rewarded = "unit-rewarded";

    public AdsPartnersWorld(AdsServicesConfiguration partners, string remoteJson = "{}", IPlayerDataService? playerData = null,
        FakeHeaderBidding? bidding = null, float interDelay = 0f, Func<string?>? advertisingId = null)
    {
        Host = new HeadlessHost();
        var source = Path.Combine(Host.DataFolder, "remote.json");
        File.WriteAllText(source, remoteJson);
        var remoteService = new DesktopRemoteConfigService(
            RemoteConfigSettings.Default with { Source = source, MinimumFetchInterval = TimeSpan.Zero, FetchDeadline = TimeSpan.FromSeconds(2) },
            Host.Calendar, Host.DataFolder);
        var ads = new AdsConfiguration
        {
            BannerUnitId = string.Empty,
            InterstitialUnitId = Inter,
            RewardedUnitId = Rewarded,
            InterDelaySeconds = interDelay,
            RemoteIntervals = false,
            Log = true,
        };
        var services = new GameServices
        {
            Settings = new KitSettings { WebRequests = new WebRequestSettings(TimeSpan.FromSeconds(0.5), 64 * 1024, string.Empty, string.Empty) },
            Time = Host.Calendar,
            Random = new Random(1),
            Platform = Host.Platform,
            Ads = ads,
            AdMediation = Sdk,
            AdsServices = partners with { Log = true },
            PlayerData = playerData,
            HeaderBidding = bidding,
        };
        Host.Load("ads-partners", () =>
        {
            var initializer = new GameObject(nameof(FirebaseInitializer)).AddComponent<FirebaseInitializer>();
            initializer.app = new DesktopAnalyticsApp();
            Remote = new GameObject(nameof(FirebaseRemoteConfigController)).AddComponent<FirebaseRemoteConfigController>();
            Remote.service = remoteService;
            Remote.initializer = initializer;
            var obj = new GameObject(nameof(AdNetworksManager));
            Manager = obj.AddComponent<AdNetworksManager>();
            Manager.sdk = Sdk;
            Manager.time = Host.Calendar;
            Manager.autoInitialize = false;
            Manager._isLog = true;
            Manager.settingsDefault = AdsSceneBuilder.DefaultUnits(ads);
            Manager.decisionLog = Decisions;
            obj.AddComponent<AllInOneMainThreadDispatcher>();
            var gate = obj.AddComponent<AdsStartGate>();
            gate.manager = Manager;
            AdsServicesBuilder.Build(services, Manager, gate);
        });
        Early = GameObject.FindFirstObjectOfType<EarlyInters>()!;
        Segments = GameObject.FindFirstObjectOfType<GAIDUserSegments>()!;
        Popup = GameObject.FindFirstObjectOfType<LoadingScreenPopup>(includeInactive: true);
        if (advertisingId is not null)
        {
            Early.advertisingId = advertisingId;
            Segments.advertisingId = advertisingId;
        }
        var deadline = DateTimeOffset.UtcNow.AddSeconds(20);
        while (!Remote.isUpdateDelivered)
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, "Remote configuration never arrived.");
            Host.Step();
            Thread.Sleep(1);
        }
        FakeAdMediationSdk.OnSdkThread(() => Sdk.CompleteInitialize());
        Host.StepUntil(() => Manager.IsInitialized, 600, "the ads to initialize");
    }

    public HeadlessHost Host { get; }

    public FakeAdMediationSdk Sdk { get; } = new();

    public AdsWorld.RecordingDecisionLog Decisions { get; } = new();

    public FirebaseRemoteConfigController Remote { get; private set; } = null!;

    public AdNetworksManager Manager { get; private set; } = null!;

    public EarlyInters Early { get; private set; } = null!;

    public GAIDUserSegments Segments { get; private set; } = null!;

    public LoadingScreenPopup? Popup { get; private set; }

    public int Shows => Sdk.Count("show inter " + Inter + " " + Manager.placement);

    public int ShowsAnyPlacement => Sdk.Calls.Count(c => c.StartsWith("show inter ", StringComparison.Ordinal));

    public void LoadInterstitial()
    {
        Host.StepUntil(() => Sdk.Calls.Count(c => c == "load inter " + Inter) > 0, 600, "the interstitial load");
        FakeAdMediationSdk.OnSdkThread(() => Sdk.Interstitial.RaiseLoaded(Inter, FakeAdMediationSdk.Info(Inter, "INTER")));
        Host.StepFrames(2);
    }

    public void LoadRewarded()
    {
        Host.StepUntil(() => Sdk.Calls.Count(c => c == "load rewarded " + Rewarded) > 0, 600, "the rewarded load");
        FakeAdMediationSdk.OnSdkThread(() => Sdk.Rewarded.RaiseLoaded(Rewarded, FakeAdMediationSdk.Info(Rewarded, "REWARDED")));
        Host.StepFrames(2);
    }

    public void CloseInterstitial()
    {
        FakeAdMediationSdk.OnSdkThread(() => Sdk.Interstitial.RaiseHidden(Inter, FakeAdMediationSdk.Info(Inter, "INTER")));
        Host.StepFrames(2);
    }

    /// <summary>Steps frames with a little real time between, for replies that arrive on workers.</summary>
    public void StepWhile(Func<bool> condition, float maxSeconds, string what)
    {
        var deadline = DateTimeOffset.UtcNow.AddSeconds(30);
        var frames = (int)(maxSeconds * 60f);
        for (var i = 0; condition(); i++)
        {
            Assert.True(i < frames && DateTimeOffset.UtcNow < deadline, "Gave up waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
