/*
 * Checks how bids and ad loads are ordered, by settling fake bids by hand and reading the calls
 * that reach the fake SDK. The first test runs the whole ads world, the second only a
 * MaxAmazonDependentCaller with its integrator. In both, nothing may reach the SDK for a unit
 * while its bid is open, and a failed bid must still let the ad go ahead.
 */
using Tessaly.Ads;
using Tessaly.Platform;

namespace Tessaly.Tests.Ads;

public sealed class HeaderBiddingTests
{
    [Fact]
    public void The_first_interstitial_and_rewarded_loads_wait_for_a_bid_and_carry_it_and_later_loads_go_straight_to_the_sdk()
    {
        var bidding = new FakeHeaderBidding();
        using var world = new AdsPartnersWorld(new AdsServicesConfiguration { HeaderBiddingInterstitialSlotId = "slot-i", HeaderBiddingRewardedSlotId = "slot-r" }, bidding: bidding);
        world.Host.StepUntil(() => bidding.Bids.Count >= 2, 600, "the bid requests");
        // Sorting and then reversing puts slot-r before slot-i whichever was asked for first, so
        // the order of the two requests is left free.
        Assert.Equal(["video slot-r 320x480", "video slot-i 320x480"], bidding.Bids.Select(b => b.What).Order().Reverse());
        Assert.Contains("init tessaly-bidding-app", bidding.Calls);
        Assert.Contains("network " + AmazonIntergator.MediationNetwork, bidding.Calls);
        // Ninety frames with both bids open show that the load really waits and is not just a
        // frame or two late.
        world.Host.StepFrames(90);
        Assert.DoesNotContain(world.Sdk.Calls, c => c.StartsWith("load inter", StringComparison.Ordinal));

        bidding.Bids.Single(b => b.What.Contains("slot-i", StringComparison.Ordinal)).Succeed();
        bidding.Bids.Single(b => b.What.Contains("slot-r", StringComparison.Ordinal)).Fail();
        world.Host.StepFrames(2);
        var calls = world.Sdk.Calls.ToList();
        // The bid has to be attached before the load call, as the load is what carries it.
        Assert.True(calls.IndexOf("extra unit-inter amazon_ad_response") < calls.IndexOf("load inter unit-inter"));
        Assert.Contains("extra unit-rewarded amazon_ad_error", calls);
        Assert.Contains("load rewarded unit-rewarded", calls);

        // The next load of the run asks for no bid.
        FakeAdMediationSdk.OnSdkThread(() => world.Sdk.Interstitial.RaiseLoadFailed(AdsPartnersWorld.Inter, new AdError(204, "no fill")));
        // Six seconds leave room for the retry after the failed load. The count of 2 is the first
        // load plus that retry, while the bids stay at the two from the start.
        world.Host.StepSeconds(6f);
        Assert.Equal(2, world.Sdk.Count("load inter unit-inter"));
        Assert.Equal(2, bidding.Bids.Count);
    }

    [Fact]
    public void A_banner_asks_for_a_bid_of_the_banner_size_before_it_is_made_and_a_failed_bid_still_makes_it()
    {
        var sdk = new FakeAdMediationSdk();
        var bidding = new FakeHeaderBidding();
        using var host = new Tessaly.Engine.Hosting.HeadlessHost();
        MaxAmazonDependentCaller? caller = null;
        host.Load("bids", () =>
        {
            var integrator = new Tessaly.Engine.Core.GameObject(nameof(AmazonIntergator)).AddComponent<AmazonIntergator>();
            integrator.bidding = bidding;
            integrator.amazonBannerSlotId = "slot-b";
            caller = new MaxAmazonDependentCaller(sdk, integrator);
        });
        host.Step();
        caller!.CreateBanner("unit-banner", AdViewPosition.BottomCenter);
        host.StepFrames(3);
        Assert.Equal("banner slot-b 320x50", Assert.Single(bidding.Bids).What);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("create banner", StringComparison.Ordinal));
        bidding.Bids[0].Fail();
        host.StepFrames(2);
        // The whole queue is compared, so the error must come first, then the banner, then its
        // width.
        Assert.Equal(["extra unit-banner amazon_ad_error", "create banner unit-banner BottomCenter", "banner width 320"], sdk.Calls);

        // A new banner request drops the one still waiting: one banner is made, after the newer bid.
        caller.CreateBanner("unit-banner", AdViewPosition.BottomCenter);
        caller.CreateBanner("unit-banner", AdViewPosition.BottomCenter);
        Assert.True(bidding.Bids[1].IsDisposed);
        bidding.Bids[1].Succeed();
        bidding.Bids[2].Succeed();
        host.StepFrames(3);
        // One banner comes from the failed bid above and one from Bids[2]. Bids[1] succeeded too,
        // but only after it was dropped, so it adds none.
        Assert.Equal(2, sdk.Count("create banner unit-banner BottomCenter"));
    }
}
