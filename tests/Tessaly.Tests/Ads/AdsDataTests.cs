/*
 * Checks how data from outside enters the ads code: the house-ad file, the Ads section of the
 * settings file, and display caps delivered by remote configuration. The file tests write JSON
 * into a temporary folder, run the real loader on it and look at the result. The cap test builds
 * the whole game scene with a fake ad SDK, waits for the remote values, then for the ads to
 * initialize, and only then raises banner loads.
 */
using Tessaly.Ads;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Platform;
using Tessaly.RemoteConfig;
using Tessaly.Scene;
using Xunit;

namespace Tessaly.Tests.Ads;

/// <summary>What comes from outside the ads code: the house-ad file, the Ads settings and the remote caps.</summary>
public sealed class AdsDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases never see one
    /// another's files; Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-ads-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null stands for a missing file. Entries that are null or have an empty title are skipped,
    /// and a trailing comma is tolerated. The built-in ad steps in when the file is missing, cannot
    /// be parsed or has something other than a list under "ads".
    /// </summary>
    [Theory]
    [InlineData(null, 1, "Tessaly")]
    [InlineData("{ not json", 1, "Tessaly")]
    [InlineData("""{ "ads": [ { "title": "" }, null, { "title": "One", "text": "x" } ] }""", 1, "One")]
    [InlineData("""{ "ads": [ { "title": "A" }, { "title": "B" } ], }""", 2, "A")]
    [InlineData("""{ "ads": 5 }""", 1, "Tessaly")]
    public void The_house_ads_file_is_read_leniently_and_a_bad_one_leaves_one_built_in_ad(string? json, int count, string first)
    {
        var ads = Path.Combine(_folder, "ads");
        Directory.CreateDirectory(ads);
        if (json is not null)
            File.WriteAllText(Path.Combine(ads, HouseAdCatalogue.FileName), json);
        var catalogue = HouseAdCatalogue.Load(_folder);
        Assert.Equal(count, catalogue.Ads.Count);
        Assert.Equal(first, catalogue[0].Title);
        // The index wraps round: with two ads, index 2 gives the first one again.
        Assert.Same(catalogue[0], catalogue[count]);
    }

    /// <summary>
    /// The files are valid JSON with one unusable value. When the minimum latency of 3 exceeds the
    /// maximum of 1, the error must name the maximum.
    /// </summary>
    [Theory]
    [InlineData("""{ "Ads": { "InterstitialFillRate": 2 } }""", "InterstitialFillRate")]
    [InlineData("""{ "Ads": { "BannerPosition": "Left" } }""", "BannerPosition")]
    [InlineData("""{ "Ads": { "LoadLatencyMinSeconds": 3, "LoadLatencyMaxSeconds": 1 } }""", "LoadLatencyMaxSeconds")]
    [InlineData("""{ "Ads": { "RewardedDurationSeconds": -1 } }""", "RewardedDurationSeconds")]
    public void A_bad_ads_setting_stops_the_program_naming_it(string file, string setting)
    {
        var path = Path.Combine(_folder, SettingsLoader.SettingsFileName);
        File.WriteAllText(path, file);
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A bad setting is reported by a null result, exit code 2 and a message on the error
        // writer, not by an exception.
        Assert.Null(SettingsLoader.Parse([], path, output, error, out var exitCode));
        Assert.Equal(2, exitCode);
        Assert.Contains(setting, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_ads_settings_reach_the_units_and_the_stand_in()
    {
        var path = Path.Combine(_folder, SettingsLoader.SettingsFileName);
        // The values also check the leniency of the reading: "top" is accepted in lower case, and
        // the spaces around the unit identifier are trimmed.
        File.WriteAllText(path, """{ "Ads": { "BannerPosition": "top", "InterstitialUnitId": " inter-7 ", "DuplicateEvents": true, "ConsentRegion": "DoesNotApply" } }""");
        using var output = new StringWriter();
        using var error = new StringWriter();
        var config = SettingsLoader.Parse([], path, output, error, out _)!.Ads.ToConfiguration();
        Assert.True(config.BannerAtTop);
        Assert.True(config.StandIn.DuplicateEvents);
        Assert.Equal(ConsentDialogState.DoesNotApply, config.StandIn.ConsentRegion);
        var units = AdsSceneBuilder.DefaultUnits(config);
        Assert.Equal("inter-7", units.interstitialUnits.adUnit!.identifier);
        Assert.Equal(BannerAdUnit.Position.Top, units.bannerUnits.adUnit!.adPosition);
        Assert.Equal(string.Empty, config.SdkKey);
    }

    [Fact]
    public void A_remote_banner_cap_hides_the_banner_on_the_load_past_it()
    {
        using var host = new HeadlessHost();
        var sdk = new FakeAdMediationSdk();
        // The key is "adShowCap_" followed by the unit's identifier, which must match the one
        // raised below.
        var basics = TestServices.WithRemoteValues(host, """{ "adShowCap_tessaly-banner": 2 }""");
        GameScene.RegisterAll(new GameServices
        {
            Settings = basics.Settings,
            Time = basics.Time,
            Random = basics.Random,
            Platform = basics.Platform,
            AnalyticsApp = basics.AnalyticsApp,
            RemoteConfig = basics.RemoteConfig,
            Ads = new AdsConfiguration { Log = true },
            AdMediation = sdk,
        });
        SceneManager.LoadNow(GameScene.Game);
        // The sleep adds real time to the stepped frames, at least 600 times 5 ms, or three
        // seconds, before giving up. Reaching the limit does not fail here; it would surface in
        // the checks below.
        for (var i = 0; i < 600 && Tessaly.Engine.Core.GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>()?.isUpdated != true; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        // The event is raised on the SDK's thread, so the host must be stepped before the game has
        // dealt with it.
        FakeAdMediationSdk.OnSdkThread(() => sdk.CompleteInitialize());
        host.StepUntil(() => AdsSceneBuilder.Live?.IsInitialized == true, 600, "the ads to initialize");
        Assert.Equal(2, AdNetworksManagerCap.GetCapCount("tessaly-banner"));
        var info = FakeAdMediationSdk.Info("tessaly-banner", "BANNER");
        // Each banner load counts as a display. Loads one and two reach the cap of 2 without
        // passing it, so the banner stays.
        for (var i = 0; i < 2; i++)
        {
            FakeAdMediationSdk.OnSdkThread(() => sdk.Banner.RaiseLoaded("tessaly-banner", info));
            host.StepFrames(2);
        }
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("hide banner", StringComparison.Ordinal));
        FakeAdMediationSdk.OnSdkThread(() => sdk.Banner.RaiseLoaded("tessaly-banner", info));
        host.StepFrames(2);
        Assert.Contains("hide banner tessaly-banner", sdk.Calls);
        // The third load is counted as well, although it led to the banner being hidden.
        Assert.Equal(3, AdNetworksManagerCap.GetCounter("tessaly-banner"));
    }
}
