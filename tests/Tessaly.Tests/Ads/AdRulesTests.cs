/*
 * Checks when an interstitial may show, and how displays are counted per ad unit, against a fake
 * ad SDK and a headless host. A test builds an AdsWorld with chosen delays, steps the host to let
 * time pass, and answers the units' load and show requests by raising SDK events through
 * world.Raise. The result is read from the unit's loadStatus, the recorded decision reasons or the
 * stored preferences. An ad has to be loaded before a show is tried, or the refusal would not
 * prove the rule under test.
 */
using Tessaly.Ads;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Xunit;

namespace Tessaly.Tests.Ads;

/// <summary>When an interstitial may show (first and normal intervals, play time, resume) and the daily caps.</summary>
public sealed class AdRulesTests
{
    private static AdInfo Inter => FakeAdMediationSdk.Info(AdsWorld.Inter, "INTER");

    /// <summary>
    /// A negative first delay means there is no separate one: (30, -1) makes the first interstitial
    /// wait 30 seconds, while (30, 60) makes it wait 60. Remote intervals are off, so the two
    /// numbers given here are the ones tested.
    /// </summary>
    private static AdsWorld WithIntervals(float normal, float first) => new(new AdsConfiguration
    {
        BannerUnitId = string.Empty,
        InterstitialUnitId = AdsWorld.Inter,
        RewardedUnitId = AdsWorld.Rewarded,
        InterDelaySeconds = normal,
        FirstInterDelaySeconds = first,
        RemoteIntervals = false,
    });

    /// <summary>Asks for an interstitial and, when it shows, closes it; true when it showed.</summary>
    private static bool TryShowAndClose(AdsWorld world)
    {
        // After a close the unit goes on to load its next ad, so a second call usually arrives
        // without one. Supplying it here leaves the timing rules as the reason for a refusal, not
        // a missing ad.
        if (world.Interstitial.loadStatus != AdUnit.LoadStatus.loaded)
        {
            world.Host.StepUntil(() => world.Interstitial.loadStatus == AdUnit.LoadStatus.loading, 600);
            world.Raise(() => world.Sdk.Interstitial.RaiseLoaded(AdsWorld.Inter, Inter));
        }
        world.Manager.ShowInterstitial("gameover");
        if (world.Interstitial.loadStatus != AdUnit.LoadStatus.showing)
            return false;
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        // The close needs frames to be handled before the caller starts to measure the next
        // interval.
        world.Host.StepFrames(2);
        return true;
    }

    /// <summary>
    /// With (30, 60) the tries fall at 55 s (refused) and 60.5 s (shown), then 28 s after the close
    /// (refused) and 30.5 s after it (shown). The refused tries must not restart the wait, or the
    /// tries half a second past the limit would fail.
    /// </summary>
    [Theory]
    [InlineData(30f, -1f, 30f)]
    [InlineData(30f, 60f, 60f)]
    public void The_first_interstitial_waits_for_its_delay_and_later_ones_for_the_normal_delay_after_the_last_close(float normal, float first, float firstWait)
    {
        using var world = WithIntervals(normal, first);
        world.LoadInterstitial();
        world.Host.StepSeconds(firstWait - 5f);
        Assert.False(TryShowAndClose(world));
        Assert.Contains(AdsReason.Interval, world.Decisions.Reasons("interstitial"));
        world.Host.StepSeconds(5.5f);
        Assert.True(TryShowAndClose(world));

        // From now on the normal delay counts from the close, whatever the first delay was.
        world.Host.StepSeconds(normal - 2f);
        Assert.False(TryShowAndClose(world));
        world.Host.StepSeconds(2.5f);
        Assert.True(TryShowAndClose(world));
    }

    [Fact]
    public void A_closed_rewarded_video_restarts_the_interval_and_a_show_without_timers_does_not_mark_the_first()
    {
        using var world = WithIntervals(30f, 60f);
        world.LoadInterstitial();
        world.Manager.ShowInterstitialNoTimers(string.Empty);
        Assert.Equal(AdUnit.LoadStatus.showing, world.Interstitial.loadStatus);
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        // This show bypassed the timers, so the unit still counts as not having shown its first ad
        // and the 60 second first delay stays in force.
        Assert.False(world.Interstitial.intervals.isShowedOnce);
        Assert.Equal(60f, world.Interstitial.GetDelayCurrent());

        // 61 seconds get past the first delay, so the refusal at the end can only come from the
        // rewarded video's close.
        world.Host.StepSeconds(61f);
        world.LoadRewarded();
        world.Manager.ShowRewardedVideo(_ => { }, string.Empty, false, string.Empty, null);
        world.Raise(() => world.Sdk.Rewarded.RaiseHidden(AdsWorld.Rewarded, FakeAdMediationSdk.Info(AdsWorld.Rewarded, "REWARDED")));
        world.Host.StepSeconds(1f);
        Assert.True(world.Manager.adsIntervals.secondsAfterLastAds < 2);
        Assert.False(TryShowAndClose(world));
    }

    /// <summary>
    /// The zero delay rules out the interval as the cause. The refused interstitial stays loaded,
    /// so its ad is not used up.
    /// </summary>
    [Fact]
    public void An_interstitial_is_refused_while_a_rewarded_video_shows()
    {
        using var world = WithIntervals(0f, -1f);
        world.LoadInterstitial();
        world.LoadRewarded();
        world.Manager.ShowRewardedVideo(_ => { }, string.Empty, false, string.Empty, null);
        world.Manager.ShowInterstitial("gameover");
        Assert.Equal(AdUnit.LoadStatus.loaded, world.Interstitial.loadStatus);
        Assert.Contains(AdsReason.RewardedShowing, world.Decisions.Reasons("interstitial"));
    }

    [Fact]
    public void The_play_time_rule_asks_only_once_both_play_time_and_time_since_the_last_ad_reach_the_delay()
    {
        using var world = WithIntervals(20f, -1f);
        var playTime = PlayTimeController.Live!;
        world.LoadInterstitial();
        world.Host.StepSeconds(15f);
        Assert.False(playTime.CheckShowAds());
        // 21 seconds have now passed without an ad, more than the delay of 20, but the reset puts
        // play time back to zero, so one condition alone must not be enough.
        world.Host.StepSeconds(6f);
        playTime.ResetTimer();
        Assert.False(playTime.CheckShowAds());
        world.Host.StepSeconds(20.5f);
        // CheckShowAds does more than answer: when it returns true it has already shown the
        // interstitial.
        Assert.True(playTime.CheckShowAds());
        Assert.Equal(AdUnit.LoadStatus.showing, world.Interstitial.loadStatus);
        world.Raise(() => world.Sdk.Interstitial.RaiseHidden(AdsWorld.Inter, Inter));
        world.Host.StepFrames(2);
        Assert.True(playTime.secondsPlayed < 1, "The close of an on-time interstitial restarts the play time.");
    }

    [Fact]
    public void Resuming_twice_within_two_frames_asks_for_one_interstitial()
    {
        using var world = WithIntervals(0f, -1f);
        var resume = new Tessaly.Engine.Core.GameObject("resume").AddComponent<AdsOnResumeController>();
        world.LoadInterstitial();
        // False reports a resume. Both come before a frame is stepped, so they must merge into one
        // request.
        Tessaly.Engine.Engine.NotifyPause(false);
        Tessaly.Engine.Engine.NotifyPause(false);
        world.Host.StepFrames(3);
        Assert.Equal(1, world.Sdk.Calls.Count(c => c.StartsWith("show inter", StringComparison.Ordinal)));
        Assert.True(resume.IsAdsOnResumeAllowed);
    }

    /// <summary>
    /// The last two characters are used in reverse order: "abcdef" gives "ab" and "fe". With two
    /// characters the pairs overlap, so "xy" gives "xyyx", and anything shorter shares the
    /// "unknown" key.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "cnt_abfe")]
    [InlineData("a", "cnt_unknown")]
    [InlineData("", "cnt_unknown")]
    [InlineData("xy", "cnt_xyyx")]
    public void A_cap_counter_is_keyed_by_the_first_two_and_last_two_characters(string id, string key) =>
        Assert.Equal(key, AdNetworksManagerCap.CounterKey(id));

    [Fact]
    public void Cap_counters_count_displays_and_are_wiped_on_the_next_utc_day()
    {
        using var world = WithIntervals(0f, -1f);
        // The displayed event alone raises the counter; no show was requested. The rewarded event
        // below carries the interstitial's info yet is counted under its own key, so the
        // identifier argument decides.
        world.Raise(() => world.Sdk.Interstitial.RaiseDisplayed(AdsWorld.Inter, Inter));
        world.Raise(() => world.Sdk.Interstitial.RaiseDisplayed(AdsWorld.Inter, Inter));
        world.Raise(() => world.Sdk.Rewarded.RaiseDisplayed(AdsWorld.Rewarded, Inter));
        Assert.Equal(2, AdNetworksManagerCap.GetCounter(AdsWorld.Inter));
        Assert.Equal("cnt_unre,cnt_unde", Prefs.GetString("__adnmc_keys"));
        Assert.True(Prefs.HasKey("__adnmc_time_dt"));

        // The same day: nothing is wiped. The calendar jumps past midnight UTC: the next check wipes.
        world.Caps.CheckReset();
        Assert.Equal(2, AdNetworksManagerCap.GetCounter(AdsWorld.Inter));
        // Thirteen hours reach the next day only if the calendar starts at 11:00 UTC or later, so
        // a different start time needs a different jump.
        world.Host.Calendar.Advance(TimeSpan.FromHours(13));
        // A show through the manager does not check the date, so the old count survives; the same
        // kind of question put to the caps wipes it.
        world.Manager.ShowInterstitial("gameover");
        Assert.Equal(2, AdNetworksManagerCap.GetCounter(AdsWorld.Inter));
        world.Caps.IsInterstitialLoaded(string.Empty);
        Assert.Equal(0, AdNetworksManagerCap.GetCounter(AdsWorld.Inter));
        Assert.False(Prefs.HasKey("__adnmc_keys"));
    }

    [Fact]
    public void A_rewarded_request_through_the_caps_before_initialization_answers_false_at_once()
    {
        using var world = new AdsWorld(initialize: false);
        var outcomes = new List<bool>();
        // No frame is stepped before the check, so the answer must be given inside the call.
        world.Caps.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, null);
        Assert.Equal([false], outcomes);
        Assert.Same(world.Caps, AdNetworksManager.Current);
    }
}
