/*
 * Checks the timing of the panel that covers the game before a full-screen ad: its countdown, its
 * give-up time and what happens when a second request arrives while it is up. Most of the tests go
 * through the manager of an AdsPartnersWorld, while one calls the popup's Show directly to see
 * which actions it runs. Time is counted in stepped frames, sixty to a second, so the limits do
 * not depend on the speed of the machine.
 */
using Tessaly.Ads;
using Tessaly.Platform;

namespace Tessaly.Tests.Ads;

public sealed class LoadingScreenPopupTests
{
    [Fact]
    public void An_ads_break_counts_down_five_to_one_over_two_and_a_half_seconds_then_hands_over_to_the_ad()
    {
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration { InterstitialAdsBreak = true });
        world.LoadInterstitial();
        world.Manager.ShowInterstitial(null, "gameover");
        var popup = world.Popup!;
        Assert.True(popup.State);

        var seen = new List<string>();
        var frames = 0;
        while (world.ShowsAnyPlacement == 0)
        {
            // Ends the loop after about 6.7 seconds of frames, so a lost hand-over fails the test
            // instead of hanging it.
            Assert.True(++frames < 400, "The ad never showed.");
            // Each number stays up for many frames; only a change from the last one seen is noted,
            // and the empty text is skipped.
            if (popup.countdownText.Length > 0 && (seen.Count == 0 || seen[^1] != popup.countdownText))
                seen.Add(popup.countdownText);
            world.Host.Step();
        }
        Assert.Equal(["5", "4", "3", "2", "1"], seen);
        // Five numbers of half a second each make 2.5 seconds; the range accepts 144 to 162
        // frames.
        Assert.InRange(frames / 60f, 2.4f, 2.7f);
        Assert.True(popup.State, "The panel stays up under the ad until it closes.");

        world.CloseInterstitial();
        Assert.False(popup.State);
        Assert.False(popup.isShowing);
    }

    [Fact]
    public void Without_an_ads_break_a_loaded_ad_shows_within_a_couple_of_frames()
    {
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration { InterstitialAdsBreak = false });
        world.LoadInterstitial();
        world.Manager.ShowInterstitial(null, "gameover");
        Assert.True(world.Popup!.State);
        world.Host.StepFrames(3);
        Assert.Equal(1, world.ShowsAnyPlacement);
        Assert.Equal(string.Empty, world.Popup.countdownText);
    }

    /// <summary>
    /// The seconds are the expected wait before the caller hears false. For 4.0 the check below
    /// accepts 3.9 to 4.15 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 4.0f)]
    [InlineData(true, 4.2f)]
    public void A_rewarded_video_that_never_loads_behind_the_panel_tells_its_caller_false_once_and_the_panel_goes(bool adsBreak, float seconds)
    {
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration { RewardedAdsBreak = adsBreak });
        world.LoadRewarded();
        var answers = new List<bool>();
        world.Manager.ShowRewardedVideo(answers.Add, string.Empty, false, string.Empty, null);
        // Loaded at the call, then not any more: the panel waits for a load that never comes.
        world.Manager.isBlockLoading = true;

        var frames = 0;
        while (answers.Count == 0)
        {
            Assert.True(++frames < 600, "The caller never heard back.");
            world.Host.Step();
        }
        Assert.InRange(frames / 60f, seconds - 0.1f, seconds + 0.15f);
        // One more second would bring out a second answer, if there were one.
        world.Host.StepSeconds(1f);
        Assert.Equal([false], answers);
        Assert.False(world.Popup!.State);
        Assert.Equal(0, world.Sdk.Calls.Count(c => c.StartsWith("show rewarded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_request_while_the_panel_is_up_replaces_the_actions_and_the_panel_still_closes_in_time()
    {
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration());
        var popup = world.Popup!;
        var unit = world.Manager.interstitial!;
        var calls = new List<string>();
        popup.isAdsBreak = false;
        popup.Show(unit, () => calls.Add("show 1"), () => calls.Add("fail 1"));
        world.Host.StepSeconds(3f);
        popup.Show(unit, () => calls.Add("show 2"), () => calls.Add("fail 2"));
        Assert.Equal(0f, popup.timer);
        // This is 4.4 seconds after the first Show but only 1.4 after the second. The panel is
        // already closed, so a new request resets the timer without earning a full wait of its
        // own.
        world.Host.StepSeconds(1.4f);
        Assert.Equal(["fail 2"], calls);
        Assert.False(popup.State);
        // Long enough for a wait started by the second Show to run out too, which must not call
        // anything again.
        world.Host.StepSeconds(4f);
        Assert.Equal(["fail 2"], calls);
    }

    [Fact]
    public void An_interstitial_asked_for_while_a_rewarded_video_waits_behind_the_panel_tells_the_rewarded_caller_false()
    {
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration { RewardedAdsBreak = true, InterstitialAdsBreak = true });
        world.LoadRewarded();
        world.LoadInterstitial();
        var answers = new List<bool>();
        world.Manager.ShowRewardedVideo(answers.Add, string.Empty, false, string.Empty, null);
        world.Host.StepSeconds(1f);
        world.Manager.ShowInterstitial(null, "gameover");
        // The rewarded countdown was cut off after one second of its 2.5. These three seconds
        // cover the interstitial's own countdown, so the single show counted below is the
        // interstitial's.
        world.Host.StepSeconds(3f);
        Assert.Equal([false], answers);
        Assert.Equal(1, world.ShowsAnyPlacement);
    }
}
