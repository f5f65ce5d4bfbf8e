using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Ads;

/// <summary>
/// The ads layer alone on a headless host, over a fake mediation SDK: the manager with its dispatcher and
/// gate, the caps, the play-time controller, and the default units of <see cref="AdsConfiguration"/>.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const string Banner = "unit-banner";
    public const string Inter = "unit-inter";
    public const string Rewarded = "unit-rewarded";

    public AdsWorld(AdsConfiguration? config = null, bool initialize = true)
    {
        Host = new HeadlessHost();
        Config = config ?? new AdsConfiguration
        {
            BannerUnitId = Banner,
            InterstitialUnitId = Inter,
            RewardedUnitId = Rewarded,
            InterDelaySeconds = 0f,
            RemoteIntervals = false,
            Log = true,
        };
        Decisions = new RecordingDecisionLog();
        Host.Load("ads", () =>
        {
            var obj = new GameObject(nameof(AdNetworksManager));
            Manager = obj.AddComponent<AdNetworksManager>();
            Manager.sdk = Sdk;
            Manager.time = Host.Calendar;
            Manager.autoInitialize = false;
            Manager._isLog = Config.Log;
            Manager.settingsDefault = AdsSceneBuilder.DefaultUnits(Config);
            Manager.decisionLog = Decisions;
            obj.AddComponent<AllInOneMainThreadDispatcher>();
            var caps = new GameObject(nameof(AdNetworksManagerCap)).AddComponent<AdNetworksManagerCap>();
            caps.managerToUse = obj;
            caps.isMainAdsController = true;
            caps.sdk = Sdk;
            caps.time = Host.Calendar;
            Caps = caps;
            new GameObject(nameof(PlayTimeController)).AddComponent<PlayTimeController>().time = Host.Calendar;
        });
        Host.Step();
        if (initialize)
            Initialize();
    }

    public HeadlessHost Host { get; }

    public AdsConfiguration Config { get; }

    public FakeAdMediationSdk Sdk { get; } = new();

    public AdNetworksManager Manager { get; private set; } = null!;

    public AdNetworksManagerCap Caps { get; private set; } = null!;

    public RecordingDecisionLog Decisions { get; }

    public InterstitialAdUnit Interstitial => Manager.interstitial!;

    public RewardedAdUnit RewardedUnit => Manager.rewardedVideo!;

    public BannerAdUnit BannerUnit => Manager.banner!;

    /// <summary>Starts the SDK, lets it report ready, and initializes the units with consent.</summary>
    public void Initialize()
    {
        Manager.InitializeMaxSdk();
        Host.StepFrames(4);
        FakeAdMediationSdk.OnSdkThread(() => Sdk.CompleteInitialize());
        Manager.Initialize(Manager.SettingsDefault, true);
        Host.Step();
    }

    /// <summary>Steps until the SDK was asked to load the unit <paramref name="count"/> times (the first load waits for the SDK to settle).</summary>
    public void StepUntilLoadAsked(string call, int count = 1) =>
        Host.StepUntil(() => Sdk.Count(call) >= count, 600, "the SDK to be asked: " + call);

    /// <summary>The SDK reports an event on its own thread; two frames later the main thread has acted on it.</summary>
    public void Raise(Action raise)
    {
        FakeAdMediationSdk.OnSdkThread(raise);
        Host.StepFrames(2);
    }

    public void LoadInterstitial()
    {
        StepUntilLoadAsked("load inter " + Inter);
        Raise(() => Sdk.Interstitial.RaiseLoaded(Inter, FakeAdMediationSdk.Info(Inter, "INTER")));
    }

    public void LoadRewarded()
    {
        StepUntilLoadAsked("load rewarded " + Rewarded, 2);
        Raise(() => Sdk.Rewarded.RaiseLoaded(Rewarded, FakeAdMediationSdk.Info(Rewarded, "REWARDED")));
    }

    public void Offline() => Host.Platform.InternetReachability = NetworkReachability.NotReachable;

    public void Online() => Host.Platform.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose() => Host.Dispose();

    internal sealed class RecordingDecisionLog : IAdDecisionLog
    {
        public List<AdDecision> All { get; } = [];

        public void Record(AdDecision decision) => All.Add(decision);

        public IEnumerable<string> Reasons(string format) => All.Where(d => d.Kind == AdDecision.Refused && d.Format == format).Select(d => d.Reason);
    }
}
