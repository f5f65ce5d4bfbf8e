/*
 * Runs the start-up chain from the consent answer through the VPN test to the initialization of
 * the ad units, and checks what reaches the end of it. Most tests build a ConsentWorld, report the
 * SDK ready with a region, answer the panel if there is one, step frames and then read the Vpn and
 * Ads controllers. The units need both a known consent and a passed VPN test, so the tests hold
 * back one or the other. The last test calls AppInstallChecker directly, without a world.
 */
using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Consent;

public sealed class InitializerChainTests
{
    [Fact]
    public void Consent_known_before_the_VPN_test_passes_lets_the_chain_complete_as_soon_as_it_passes()
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.Applies);
        world.Answer(ads: true, analytics: true);
        // Only a few frames have run, far fewer than the two seconds the VPN test takes, so the
        // consent is known while the test is still open.
        world.Host.StepFrames(5);
        Assert.False(world.Vpn.isTestPassed);
        Assert.False(world.Ads.IsInitialized);
        Assert.False(world.Ads.IsAdsAllowed());

        world.Host.StepUntil(() => world.Vpn.isTestPassed, 300, "the VPN test");
        world.Host.StepFrames(3);
        Assert.True(world.Ads.IsInitialized);
        Assert.True(world.Ads.gdprConsent);
        Assert.True(world.Sdk.Consent);
        Assert.Same(world.Ads.SettingsDefault, world.Ads.adUnitsCurrent);
        Assert.True(world.Ads.IsAdsAllowed());

        world.Host.StepSeconds(5.2f);
        Assert.Contains(world.Host.Logs.Messages, m => m == "###AdnetwInitializer: Init with default settings");
        Assert.Contains(world.Host.Logs.Messages, m => m == "###AdnetwInitializer: check OK");
    }

    [Fact]
    public void The_ads_consent_the_player_refused_is_what_the_units_are_initialized_with()
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.Applies);
        // Three seconds outlast the VPN test's own two-second wait, so what still holds the chain
        // here is the unanswered panel.
        world.Host.StepSeconds(3f);
        Assert.False(world.Ads.IsInitialized);

        world.Answer(ads: false, analytics: true);
        world.Host.StepFrames(5);
        Assert.True(world.Ads.IsInitialized);
        Assert.False(world.Ads.gdprConsent);
        Assert.False(world.Sdk.Consent);
    }

    [Fact]
    public void A_VPN_test_that_never_passes_never_initializes_the_units_and_keeps_ads_refused()
    {
        using var world = new ConsentWorld(interfaces: ["lo", "tun0"]);
        // With DoesNotApply no answer is awaited, which leaves the tun0 interface as the reason
        // the test does not pass.
        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.Host.StepSeconds(30f);

        Assert.False(world.Vpn.isTestPassed);
        Assert.False(world.Ads.IsInitialized);
        Assert.False(world.Ads.IsAdsAllowed());
        Assert.DoesNotContain(world.Host.Logs.Messages, m => m.Contains("Test Passed - INIT NEXT", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs the installed packages with the key of the expected configuration, null
    /// meaning the default units. Both partners together select a third configuration, whatever
    /// their order in the list, and an unrelated package counts as none.
    /// </summary>
    public static TheoryData<string[], string?> PartnerApps => new()
    {
        { [], null },
        { [AdnetworksAppdependentInitializer.PACKAGE_ORVANE], "orvane" },
        { [AdnetworksAppdependentInitializer.PACKAGE_WENDLE], "wendle" },
        { [AdnetworksAppdependentInitializer.PACKAGE_WENDLE, AdnetworksAppdependentInitializer.PACKAGE_ORVANE], "both" },
        { ["com.other.app"], null },
    };

    [Theory]
    [MemberData(nameof(PartnerApps))]
    public void The_unit_configuration_follows_the_installed_partner_apps(string[] installed, string? expected)
    {
        using var world = new ConsentWorld(apps: new DesktopInstalledApps(installed));
        var app = GameObject.FindFirstObjectOfType<AdnetworksAppdependentInitializer>()!;
        var configs = new Dictionary<string, AdnetworksSettingContainer>();
        foreach (var name in new[] { "orvane", "wendle", "both" })
            configs[name] = new AdnetworksSettingContainer { name = name, settings = AdsSceneBuilder.DefaultUnits(new AdsConfiguration()) };
        // The containers are put in before SdkReady, so the chain finds them when it chooses. The
        // assertion compares references, because all three are filled by the same DefaultUnits
        // call and their contents would not tell them apart.
        app._settingsOrvane = configs["orvane"];
        app._settingsWendle = configs["wendle"];
        app._settingsBoth = configs["both"];

        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.Host.StepSeconds(8f);

        Assert.True(world.Ads.IsInitialized);
        Assert.Same(expected is null ? world.Ads.SettingsDefault : configs[expected].settings, world.Ads.adUnitsCurrent);
        Assert.True(app.lastCheckOk);
    }

    [Fact]
    public void A_package_manager_that_fails_counts_the_partner_apps_as_not_installed()
    {
        // A lookup that throws and a null lookup must both come back as false. Null is also what
        // ConsentWorld passes on when a test names no apps.
        Assert.False(AppInstallChecker.CheckAppInstallation(new FailingApps(), AdnetworksAppdependentInitializer.PACKAGE_ORVANE));
        Assert.False(AppInstallChecker.CheckAppInstallation(null, AdnetworksAppdependentInitializer.PACKAGE_ORVANE));
    }

    private sealed class FailingApps : IInstalledApps
    {
        public bool HasLaunchIntent(string bundleId) => throw new InvalidOperationException("no package manager");

        public bool StartLaunchIntent(string bundleId) => throw new InvalidOperationException("no package manager");
    }
}
