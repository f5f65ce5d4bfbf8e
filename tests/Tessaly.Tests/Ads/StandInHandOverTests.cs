using System.Collections.Concurrent;
using Tessaly.Engine.Timing;
using Tessaly.Platform;
using Xunit;

namespace Tessaly.Tests.Ads;

/// <summary>The stand-in's hand-over of due events to its thread, whether the thread is asleep or already awake for them.</summary>
public sealed class StandInHandOverTests
{
    [Fact]
    public void Every_due_event_is_raised_once_in_order_on_the_stand_ins_thread_before_the_pump_returns()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var options = new AdMediationStandInOptions
        {
            InitDelaySeconds = 0.5,
            LoadLatencyMinSeconds = 1,
            LoadLatencyMaxSeconds = 2,
            InterstitialFillRate = 1,
            RewardedFillRate = 1,
        };
        using var standIn = new AdMediationStandIn(options, new HouseAdCatalogue([new HouseAd { Title = "House" }]), clock, new Random(5), () => true);
        var raised = new ConcurrentQueue<(string What, int Thread)>();
        void Note(string what) => raised.Enqueue((what, Environment.CurrentManagedThreadId));
        standIn.SdkInitialized += _ => Note("initialized");
        standIn.Interstitial.OnAdLoaded += (id, _) => Note("loaded " + id);
        standIn.Rewarded.OnAdLoaded += (id, _) => Note("loaded " + id);
        standIn.Interstitial.OnAdDisplayed += (id, _) => Note("displayed " + id);
        standIn.Interstitial.OnAdRevenuePaid += (id, _) => Note("paid " + id);

        List<string> Pump(double seconds)
        {
            clock.Advance(TimeSpan.FromSeconds(seconds));
            // Cleared after the clock moves and before the pump, so the list returned holds what
            // this pump raised. An event raised after Pump returned would be missing from it.
            raised.Clear();
            standIn.Pump();
            Assert.All(raised, r => Assert.Equal(standIn.EventThreadId, r.Thread));
            return [.. raised.Select(r => r.What)];
        }

        standIn.InitializeSdk();
        Assert.Empty(Pump(0.2));
        // The thread has been awake for the event a while and given up waiting: the hand-over still reaches it.
        Thread.Sleep(120);
        // 0.2 and 0.3 seconds add up to the initialization delay of 0.5.
        Assert.Equal(["initialized"], Pump(0.3));

        standIn.LoadRewardedAd("rew");
        standIn.LoadInterstitial("int");
        // Still below the shortest latency of 1 second, so neither load may have finished.
        Assert.Empty(Pump(0.9));
        // 0.9 and 1.2 make 2.1 seconds, past the longest latency of 2, so both are due whatever
        // was drawn.
        var both = Pump(1.2);
        Assert.Equal(2, both.Count);
        // Each latency is drawn at random, so the two names are sorted before they are compared.
        Assert.Equal(["loaded int", "loaded rew"], both.Order());
        Assert.Empty(Pump(5));

        // Long asleep, the thread is woken by an event due at once, scheduled from this thread.
        Thread.Sleep(700);
        standIn.ShowInterstitial("int", "placement");
        Assert.Equal(["displayed int", "paid int"], Pump(0));
        Assert.Empty(Pump(0));
    }

    [Fact]
    public void The_rehearsal_runs_a_stand_in_of_its_own_and_leaves_no_trace()
    {
        var houseAds = new HouseAdCatalogue([new HouseAd { Title = "First" }, new HouseAd { Title = "Second" }]);
        var sink = new Tessaly.Engine.Diagnostics.CapturingLogSink();
        Tessaly.Engine.Diagnostics.Log.AddSink(sink);
        try
        {
            AdMediationStandIn.Rehearse(houseAds);
        }
        finally
        {
            Tessaly.Engine.Diagnostics.Log.RemoveSink(sink);
        }

        Assert.Empty(sink.Messages);
        Assert.Equal(["First", "Second"], houseAds.Ads.Select(a => a.Title));
    }
}
