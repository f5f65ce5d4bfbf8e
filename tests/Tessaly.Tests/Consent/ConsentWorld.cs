using System.Diagnostics;
using Tessaly.Ads;
using Tessaly.Consent;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Tests.Ads;

namespace Tessaly.Tests.Consent;

/// <summary>
/// The consent flow, the advertising-id getter, the VPN check and the initializer chain as the game scene
/// builds them, over a fake mediation SDK the test starts, with the desktop's native dialogs.
/// </summary>
internal sealed class ConsentWorld : IDisposable
{
    public ConsentWorld(ConsentSettings? settings = null, IReadOnlyList<string>? interfaces = null, IAdvertisingIdPlugin? plugin = null,
        IInstalledApps? apps = null, IPreferenceBackend? preferences = null, string companyName = "Tessaly")
    {
        Host = new HeadlessHost(preferences: preferences);
        if (interfaces is not null)
            Host.Platform.NetworkInterfaceNames = interfaces;
        Application.CompanyName = companyName;
        Plugin = plugin ?? new FakeIdPlugin("38400000-8cf0-11bd-b23e-10b96e40000d");
        Settings = settings ?? new ConsentSettings();
        var services = new GameServices
        {
            Settings = new KitSettings(),
            Time = Host.Calendar,
            Random = new Random(1),
            Platform = Host.Platform,
            AdMediation = Sdk,
            Ads = new AdsConfiguration { RemoteIntervals = false },
            Consent = Settings,
            AdvertisingId = Plugin,
            InstalledApps = apps,
        };
        Host.Load("consent", () =>
        {
            new GameObject(nameof(MobileNativePopupsController)).AddComponent<MobileNativePopupsController>().popups = new DesktopNativePopups();
            AdsSceneBuilder.Build(services, null, null);
            ConsentSceneBuilder.Build(services);
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public FakeAdMediationSdk Sdk { get; } = new();

    public IAdvertisingIdPlugin Plugin { get; }

    public ConsentSettings Settings { get; }

    public GDPRConsent Consent => GDPRConsent.instance!;

    public GDPRPanel Panel => Consent._panel!;

    public VpnCheckerController Vpn => GameObject.FindFirstObjectOfType<VpnCheckerController>(includeInactive: true)!;

    public AdNetworksManager Ads => GameObject.FindFirstObjectOfType<AdNetworksManager>(includeInactive: true)!;

    public bool PanelShown => Consent.IsPanelShown;

    /// <summary>The SDK reports itself started, with the player's region, from a thread of its own.</summary>
    public void SdkReady(ConsentDialogState region)
    {
        Host.StepFrames(5);
        FakeAdMediationSdk.OnSdkThread(() => Sdk.CompleteInitialize(region));
        Host.StepFrames(2);
    }

    /// <summary>Steps frames with a little wall time between them, for replies that come over the network.</summary>
    public void StepUntilReal(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Waited " + seconds + " s for " + what + ".");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps for that much wall time, or until <paramref name="stop"/>.</summary>
    public void StepForReal(double seconds, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !(stop?.Invoke() ?? false))
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The switches as the player leaves them, then the confirm button, pressed through the pointer.</summary>
    public void Answer(bool ads, bool analytics)
    {
        if (Panel._toggleAds!.IsOn != ads)
            Host.Click("GdprToggleAds");
        if (Panel._toggleAnalytics!.IsOn != analytics)
            Host.Click("GdprToggleAnalytics");
        Host.Click(GDPRPanel.AcceptButtonName);
    }

    /// <summary>The open native dialog's message, or null.</summary>
    public static string? DialogMessage() =>
        GameObject.FindObjectsOfTypeAll<NativeDialogView>().FirstOrDefault(v => v.IsAlive && v.GameObject.ActiveInHierarchy)?.Message;

    public void Dispose() => Host.Dispose();
}
