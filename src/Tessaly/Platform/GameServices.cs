using Tessaly.Engine.Platform;
using Tessaly.Scene;

namespace Tessaly.Platform;

/// <summary>
/// Everything one run of the game is given from outside: the publisher's settings, the calendar, the random
/// source, and the platform and SDK interfaces. The host builds one per run (the desktop host with its
/// stand-ins, a test with fakes) and hands it to the scene builders, which give each component what it needs
/// as scene data. Nothing here is static, so a new run starts from a clean slate.
/// </summary>
/// <remarks>
/// How to add a service: declare its interface in this folder (shaped by what its callers need) and its
/// desktop stand-in beside the other stand-ins; add one nullable, init-only property here
/// (<c>public IReviewSheet? ReviewSheet { get; init; }</c>); set it in the desktop host's
/// <c>GameSession.CreateServices</c> and, with a fake, in the tests' <c>TestServices</c>; then, in the scene
/// builder, hand it to the components that call it. A service left unset is absent: the builder leaves the
/// component's reference null, and the component takes the path its design gives for a missing service
/// (no banner, a video that is not loaded, a log line).
/// </remarks>
public sealed class GameServices
{
    public required KitSettings Settings { get; init; }

    /// <summary>Calendar time: the kit's UTC dates, day checks and intervals. Headless and in tests it moves with the frames.</summary>
    public required TimeProvider Time { get; init; }

    /// <summary>The run's random source: the deals. Seeded, a run replays the same games.</summary>
    public required Random Random { get; init; }

    /// <summary>The squares of placed pieces, kept for the run's later deals.</summary>
    public Game.KeptPieceBodies PieceBodies { get; } = new();

    /// <summary>The machine: opening addresses, quitting, network facts.</summary>
    public required IPlatform Platform { get; init; }

    /// <summary>The analytics SDK's application object (its dependency check); absent: remote config stays on its in-app defaults.</summary>
    public IAnalyticsApp? AnalyticsApp { get; init; }

    /// <summary>The remote-config service; absent: every getter answers from the in-app defaults.</summary>
    public IRemoteConfigService? RemoteConfig { get; init; }

    /// <summary>The social SDK (start-up, app activation, app events).</summary>
    public ISocialSdk? Social { get; init; }

    /// <summary>Where the SDK stand-ins record their events (events.jsonl in the data folder).</summary>
    public JsonLinesEventSink? Events { get; init; }

    /// <summary>The host's hold on pictures (the board picture, the share picture, PNG files); absent: pictures are not copied or saved.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>The desktop's clipboard, for the share panel's copy; absent: nothing can be copied.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Developer tools: the store-listing capture on K.</summary>
    public bool DeveloperMode { get; init; }

    /// <summary>The engagement features' settings: one more chance and the rate-us rule.</summary>
    public EngageSettings Engage { get; init; } = new();

    /// <summary>The native dialog package; without it a dialog is logged and counts as dismissed.</summary>
    public INativePopups? NativePopups { get; init; }

    /// <summary>The store's in-app review; without it a due review request is only logged.</summary>
    public IInAppReviewService? InAppReview { get; init; }

    /// <summary>The ad-mediation SDK; absent: the scene has no ads manager, no banner shows and no video is loaded.</summary>
    public IAdMediationSdk? AdMediation { get; init; }

    /// <summary>The publisher's ads settings: unit ids, intervals, gates.</summary>
    public AdsConfiguration Ads { get; init; } = new();

    /// <summary>The ads layer's partners: early-interstitial server, player-data service, header bidding, loading screen.</summary>
    public AdsServicesConfiguration AdsServices { get; init; } = new();

    /// <summary>The header-bidding add-on; absent: loads go straight to the mediation SDK.</summary>
    public IHeaderBidding? HeaderBidding { get; init; }

    /// <summary>The player-data service; absent (no address): no login, no segments in the placement.</summary>
    public IPlayerDataService? PlayerData { get; init; }

    /// <summary>The consent flow's, advertising id's and VPN check's settings; absent: the run has no consent flow, and the ads layer opens its own gates.</summary>
    public ConsentSettings? Consent { get; init; }

    /// <summary>The advertising-id plugin; absent: the device has no advertising id (the empty id).</summary>
    public IAdvertisingIdPlugin? AdvertisingId { get; init; }

    /// <summary>The package manager's installed-app test; absent: no partner app counts as installed.</summary>
    public IInstalledApps? InstalledApps { get; init; }

    /// <summary>The device's network interfaces; absent: the engine's list.</summary>
    public INetworkInterfaces? NetworkInterfaces { get; init; }

    /// <summary>The designer's data the game scene is built from, read from the assets once per run.</summary>
    public SceneAssets Assets { get; init; } = new();
}
