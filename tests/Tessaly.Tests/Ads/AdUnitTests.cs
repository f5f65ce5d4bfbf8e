/*
 * Drives the interstitial, rewarded and banner units through loading, loaded, showing and failed
 * by playing the part of the ad SDK. A unit asks the fake SDK for a load or a show, the test
 * answers with an event raised through world.Raise, and the outcome is read from loadStatus, from
 * the fake's recorded Calls and from what the callbacks received. A load must have been asked for
 * before it is answered, which is why tests first call StepUntilLoadAsked or one of the load
 * helpers. Retries and some callbacks happen only as the host is stepped, so time is advanced
 * before they are checked.
 */
using Tessaly.Ads;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Xunit;

namespace Tessaly.Tests.Ads;

/// <summary>The load/show state machines of the three unit kinds, their retries, and what their callers hear.</summary>
public sealed class AdUnitTests
{
    private static AdInfo Inter => FakeAdMediationSdk.Info(AdsWorld.Inter, "INTER");

    private static AdInfo Rew => FakeAdMediationSdk.Info(AdsWorld.Rewarded, "REWARDED");

    [Fact]
    public void An_interstitial_loads_shows_closes_once_and_loads_its_next_ad()
    {
        using var world = new AdsWorld();
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
        world.LoadInterstitial();
        Assert.Equal(AdUnit.LoadStatus.loaded, world.Interstitial.loadStatus);
        Assert.True(world.Manager.IsInterstitialLoaded(string.Empty));

        var closes = 0;
        world.Manager.ShowInterstitial(() => closes++, "gameover");
        Assert.Equal(AdUnit.LoadStatus.showing, world.Interstitial.loadStatus);
        // The caller's "gameover" does not reach the SDK, whose call carries a fixed placement
        // text instead; it is recorded as the Unit of the show decision checked at the end.
        Assert.Contains("show inter " + AdsWorld.Inter + " max_placement_invalid", world.Sdk.Calls);
        Assert.Equal(1, Prefs.GetInt("c_interstitial__show"));

        // The SDK reports the close twice; the caller hears it once, after the next load was asked for.
        var loadsBefore = world.Sdk.Count("load inter " + AdsWorld.Inter);
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        // The close callback is due within this tenth of a second, and so would be a wrong second
        // one from the repeated event.
        world.Host.StepSeconds(0.1f);
        Assert.Equal(1, closes);
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
        Assert.True(world.Sdk.Count("load inter " + AdsWorld.Inter) > loadsBefore);
        Assert.Contains(world.Decisions.All, d => d.Kind == AdDecision.Show && d.Unit == "gameover");
    }

    [Fact]
    public void A_failed_load_retries_after_five_seconds_and_without_a_connection_only_once_it_returns()
    {
        using var world = new AdsWorld();
        world.StepUntilLoadAsked("load inter " + AdsWorld.Inter);
        world.Raise(() => world.Sdk.Interstitial.RaiseLoadFailed(AdsWorld.Inter, new AdError(AdError.NoFill, "No fill")));
        Assert.Equal(AdUnit.LoadStatus.failed, world.Interstitial.loadStatus);
        // 4.5 seconds leave the count at one load; the further second makes 5.5 and passes the
        // retry delay of five.
        world.Host.StepSeconds(4.5f);
        Assert.Equal(1, world.Sdk.Count("load inter " + AdsWorld.Inter));
        world.Host.StepSeconds(1f);
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
        world.StepUntilLoadAsked("load inter " + AdsWorld.Inter, 2);

        // The connection is cut before the failure is reported, so the retry falls due while
        // offline. Thirty seconds would cover several retries, yet the count stays at two.
        world.Offline();
        world.Raise(() => world.Sdk.Interstitial.RaiseLoadFailed(AdsWorld.Inter, new AdError(AdError.NoNetwork, "No network")));
        world.Host.StepSeconds(30f);
        Assert.Equal(AdUnit.LoadStatus.failed, world.Interstitial.loadStatus);
        Assert.Equal(2, world.Sdk.Count("load inter " + AdsWorld.Inter));
        world.Online();
        // The load may follow the return of the connection by up to one retry delay, so slightly
        // more than five seconds are allowed.
        world.Host.StepSeconds(5.1f);
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
    }

    [Fact]
    public void A_display_failure_retries_the_load_and_never_calls_the_close_callback()
    {
        using var world = new AdsWorld();
        world.LoadInterstitial();
        var closes = 0;
        world.Manager.ShowInterstitial(() => closes++, string.Empty);
        world.Raise(() => world.Sdk.Interstitial.RaiseDisplayFailed(AdsWorld.Inter, new AdError(AdError.DisplayFailed, "x"), Inter));
        // A close reported after a display failure must change nothing: the unit stays failed,
        // keeps its retry, and the caller's close callback is not run, since no ad was seen.
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        Assert.Equal(AdUnit.LoadStatus.failed, world.Interstitial.loadStatus);
        Assert.Contains("display", world.Interstitial.lastError, StringComparison.Ordinal);
        world.Host.StepSeconds(5.2f);
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
        Assert.Equal(0, closes);
    }

    /// <summary>
    /// The true argument forces the show: with no ad loaded yet, the request is kept in
    /// isWaitForShowing instead of being refused. The loaded event then performs the show by
    /// itself, and only once although two requests were made.
    /// </summary>
    [Fact]
    public void A_forced_interstitial_waits_for_its_load_and_a_second_request_during_the_wait_is_skipped()
    {
        using var world = new AdsWorld();
        world.StepUntilLoadAsked("load inter " + AdsWorld.Inter);
        world.Manager.ShowInterstitial(true, "x");
        Assert.True(world.Interstitial.isWaitForShowing);
        world.Manager.ShowInterstitial(true, "x");
        // The match is on the exact log text, so rewording that message in the unit breaks this
        // test.
        Assert.Contains(world.Host.Logs.Lines, l => l.Message.Contains("Show skip, cuz unit already waiting for showing!", StringComparison.Ordinal));
        world.Raise(() => world.Sdk.Interstitial.RaiseLoaded(AdsWorld.Inter, Inter));
        Assert.Equal(AdUnit.LoadStatus.showing, world.Interstitial.loadStatus);
        Assert.Equal(1, world.Sdk.Calls.Count(c => c.StartsWith("show inter", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the SDK events in the order they arrive, and
    /// the outcome the caller must hear. A reward makes it true wherever it stands, even just after
    /// the close, so the close event alone cannot settle the outcome as false. A display failure
    /// gives false, and the close that follows it must not add a second answer.
    /// </summary>
    public static TheoryData<string, string[], bool?> RewardedEndings => new()
    {
        { "closed before the reward", ["displayed", "hidden"], false },
        { "reward, then close", ["displayed", "reward", "hidden"], true },
        { "everything twice", ["displayed", "displayed", "reward", "reward", "hidden", "hidden"], true },
        { "reward reported just after the close", ["displayed", "hidden", "reward"], true },
        { "displayed reported after the reward", ["reward", "displayed", "hidden"], true },
        { "display failed", ["failed", "hidden"], false },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void A_rewarded_show_reports_its_outcome_exactly_once(string why, string[] events, bool? expected)
    {
        using var world = new AdsWorld();
        world.LoadRewarded();
        var outcomes = new List<bool>();
        world.Manager.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, null);
        Assert.Equal(AdUnit.LoadStatus.showing, world.RewardedUnit.loadStatus);
        foreach (var e in events)
        {
            // Any name other than the three listed falls into the last arm and raises a display
            // failure, so a new kind of event in the rows needs an arm of its own.
            world.Raise(e switch
            {
                "displayed" => () => world.Sdk.Rewarded.RaiseDisplayed(AdsWorld.Rewarded, Rew),
                "reward" => () => world.Sdk.Rewarded.RaiseReceivedReward(AdsWorld.Rewarded, Rew),
                "hidden" => () => world.Sdk.Rewarded.RaiseHidden(AdsWorld.Rewarded, Rew),
                _ => () => world.Sdk.Rewarded.RaiseDisplayFailed(AdsWorld.Rewarded, new AdError(AdError.DisplayFailed, "x"), Rew),
            });
        }
        // Gives a reward that comes after the close its chance to count, and lets a wrong second
        // outcome show up before they are counted.
        world.Host.StepSeconds(1f);
        Assert.True(outcomes.Count == 1, why + ": " + outcomes.Count + " outcomes");
        Assert.Equal(expected, outcomes[0]);
        Assert.NotEqual(AdUnit.LoadStatus.showing, world.RewardedUnit.loadStatus);
        // counterReward follows displays, not rewards: it is 1 for a video closed before its
        // reward, still 1 when the display is reported twice, and 0 when the display failed.
        Assert.Equal(events.Contains("displayed") ? 1 : 0, world.RewardedUnit.counterReward);
    }

    /// <summary>
    /// The error callback takes the place of the false outcome. With null in its position, as in
    /// the "display failed" row above, the same failure is reported as false to the first callback.
    /// </summary>
    [Fact]
    public void A_rewarded_display_failure_with_an_error_callback_calls_only_that()
    {
        using var world = new AdsWorld();
        world.LoadRewarded();
        var outcomes = new List<bool>();
        var errors = 0;
        world.Manager.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, () => errors++);
        world.Raise(() => world.Sdk.Rewarded.RaiseDisplayFailed(AdsWorld.Rewarded, new AdError(AdError.DisplayFailed, "x"), Rew));
        Assert.Equal(1, errors);
        Assert.Empty(outcomes);
    }

    /// <summary>
    /// The caller hears neither true nor false here, only the player gets a message, so code that
    /// calls ShowRewardedVideo must not wait for an answer when no video is loaded.
    /// </summary>
    [Fact]
    public void A_rewarded_video_not_loaded_shows_the_not_ready_message_and_calls_nothing()
    {
        using var world = new AdsWorld();
        var messages = new List<string>();
        world.Manager.showMessage = (_, text, button) => messages.Add(text + "|" + button);
        var outcomes = new List<bool>();
        world.Manager.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, null);
        Assert.Equal(["Ads are not ready. Please wait and try again.|Ok"], messages);
        Assert.Empty(outcomes);
        Assert.Contains(AdsReason.NotLoaded, world.Decisions.Reasons("rewarded"));
    }

    [Fact]
    public void A_banner_asked_for_while_loading_appears_once_loaded_and_hides_back_to_loaded()
    {
        using var world = new AdsWorld();
        world.Manager.ShowBanner(string.Empty, string.Empty, false);
        world.StepUntilLoadAsked("create banner " + AdsWorld.Banner + " BottomCenter");
        Assert.Contains("banner width 320", world.Sdk.Calls);
        // The banner is created and sized while it loads, but it must stay off the screen until
        // its loaded event.
        Assert.DoesNotContain("show banner " + AdsWorld.Banner, world.Sdk.Calls);
        world.Raise(() => world.Sdk.Banner.RaiseLoaded(AdsWorld.Banner, FakeAdMediationSdk.Info(AdsWorld.Banner, "BANNER")));
        Assert.Contains("show banner " + AdsWorld.Banner, world.Sdk.Calls);
        Assert.True(world.Manager.IsBannerShowing());

        // A refresh of the banner on screen keeps it showing.
        world.Raise(() => world.Sdk.Banner.RaiseLoaded(AdsWorld.Banner, FakeAdMediationSdk.Info(AdsWorld.Banner, "BANNER")));
        Assert.True(world.Manager.IsBannerShowing());
        world.Manager.HideBanner();
        Assert.Equal(AdUnit.LoadStatus.loaded, world.BannerUnit.loadStatus);
        Assert.Contains("hide banner " + AdsWorld.Banner, world.Sdk.Calls);
    }

    /// <summary>
    /// Both 0 and 2 are tried to show that the flag is compared with 1 and not merely with zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_stored_ads_flag_other_than_1_stops_interstitials_and_banners_but_not_rewarded_videos(int flag)
    {
        using var world = new AdsWorld(initialize: false);
        // Stored before Initialize, so that the units already find it when they would first ask
        // for a load.
        Prefs.SetInt("ALLINONE_ADS_ENABLED", flag);
        world.Initialize();
        // Long enough for the interstitial's first load request to appear if ads were enabled; the
        // count must still be zero.
        world.Host.StepSeconds(2f);
        Assert.Equal(0, world.Sdk.Count("load inter " + AdsWorld.Inter));
        world.Manager.ShowInterstitial("gameover");
        Assert.Contains(AdsReason.AdsDisabled, world.Decisions.Reasons("interstitial"));
        world.Manager.ShowBanner(string.Empty, string.Empty, true);
        Assert.Contains(AdsReason.AdsDisabled, world.Decisions.Reasons("banner"));
        world.LoadRewarded();
        Assert.True(world.Manager.RewardedVideoLoaded(string.Empty));
    }

    [Fact]
    public void Before_initialization_shows_are_refused_and_an_early_banner_waits()
    {
        using var world = new AdsWorld(initialize: false);
        var closes = 0;
        // A refused interstitial is dropped for good, so its close callback is still unused at the
        // end. The banner request on the next line is remembered and appears after initialization
        // without being repeated.
        world.Manager.ShowInterstitial(() => closes++, "gameover");
        world.Manager.ShowBanner(string.Empty, string.Empty, false);
        Assert.False(world.Manager.RewardedVideoLoaded("x"));
        Assert.Null(world.Manager.GetRewardedVideo(string.Empty));
        Assert.Contains(AdsReason.NotInitialized, world.Decisions.Reasons("interstitial"));
        world.Initialize();
        world.StepUntilLoadAsked("create banner " + AdsWorld.Banner + " BottomCenter");
        world.Raise(() => world.Sdk.Banner.RaiseLoaded(AdsWorld.Banner, FakeAdMediationSdk.Info(AdsWorld.Banner, "BANNER")));
        Assert.True(world.Manager.IsBannerShowing());
        Assert.Equal(0, closes);
        Assert.Equal(true, world.Sdk.Consent);
    }

    /// <summary>
    /// The match asks whether the event's identifier contains the unit's own, so text before and
    /// after it is accepted. The unit must still be loading after the two foreign events, otherwise
    /// the last one would prove nothing.
    /// </summary>
    [Fact]
    public void An_event_for_another_unit_or_without_identifier_is_ignored_and_a_longer_id_containing_ours_counts()
    {
        using var world = new AdsWorld();
        world.StepUntilLoadAsked("load inter " + AdsWorld.Inter);
        world.Raise(() => world.Sdk.Interstitial.RaiseLoaded("someone-else", Inter));
        world.Raise(() => world.Sdk.Interstitial.RaiseLoaded(string.Empty, Inter));
        Assert.Equal(AdUnit.LoadStatus.loading, world.Interstitial.loadStatus);
        world.Raise(() => world.Sdk.Interstitial.RaiseLoaded("prefix-" + AdsWorld.Inter + "-suffix", Inter));
        Assert.Equal(AdUnit.LoadStatus.loaded, world.Interstitial.loadStatus);
    }
}
