using Tessaly.Engine.Audio;
using System.Text.Json;
using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using Xunit;

namespace Tessaly.Tests.Ads;

/// <summary>The mediation stand-in in the game scene, the way the desktop runs it: its thread, its panels, the decision record.</summary>
public sealed class StandInTests
{
    /// <summary>
    /// Short delays keep the runs brief, and fill rates of 1 mean that no load is refused by
    /// chance. Tests change it through "with", which copies and leaves this shared value as it is;
    /// a change to StandIn needs a nested "with" of its own.
    /// </summary>
    private static readonly AdsConfiguration Fast = new()
    {
        InterDelaySeconds = 0f,
        RemoteIntervals = false,
        StandIn = new AdMediationStandInOptions
        {
            InitDelaySeconds = 0.2,
            LoadLatencyMinSeconds = 0.1,
            LoadLatencyMaxSeconds = 0.3,
            BannerFillRate = 1,
            InterstitialFillRate = 1,
            RewardedFillRate = 1,
            InterstitialCloseAfterSeconds = 2,
            RewardedDurationSeconds = 3,
        },
    };

    /// <summary>
    /// One running game with its ads. Dispose it before making another, as the scene, the time
    /// scale and the live manager are reached through statics.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(AdsConfiguration ads, int seed = 3)
        {
            Host = new HeadlessHost();
            Events = JsonLinesEventSink.InFolder(Host.DataFolder, Host.Calendar);
            StandIn = new AdMediationStandIn(ads.StandIn, new HouseAdCatalogue([new HouseAd { Title = "House" }]), Host.Calendar, new Random(seed), () => true);
            var basics = TestServices.For(Host, seed);
            var services = new GameServices
            {
                Settings = basics.Settings,
                Time = basics.Time,
                Random = basics.Random,
                Platform = basics.Platform,
                Events = Events,
                Ads = ads,
                AdMediation = StandIn,
                // These look at the stand-in itself: its ads show straight away, with no loading screen in front.
                AdsServices = new AdsServicesConfiguration { LoadingScreen = false },
            };
            // The scenes must be registered with these services before the load below can build
            // the game scene from them.
            GameScene.RegisterAll(services);
            SceneManager.LoadNow(GameScene.Game);
            // Manager is null until the scene has built it, hence the null check inside the
            // condition. A set-up whose ads cannot initialize does not get past this wait.
            Host.StepUntil(() => Manager?.IsInitialized == true, 600, "the ads to initialize");
        }

        public HeadlessHost Host { get; }

        public JsonLinesEventSink Events { get; }

        public AdMediationStandIn StandIn { get; }

        public AdNetworksManager? Manager => AdsSceneBuilder.Live;

        public AdMediationStandInView View => GameObject.FindFirstObjectOfType<AdMediationStandInView>()!;

        public IReadOnlyList<JsonElement> AdsEvents()
        {
            // Events still held in memory must be written out before the file is read back.
            Events.Flush();
            // Each line is one JSON object. Other parts of the game may write here too, so only
            // those marked "ads" are kept, and a file that does not exist yet counts as no events.
            return File.Exists(Events.Path)
                ? [.. File.ReadAllLines(Events.Path).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("sdk").GetString() == "ads")]
                : [];
        }

        public void Click(string name)
        {
            Host.Click(name);
            // Gives the game two frames to act on the click before the test looks at the result.
            Host.StepFrames(2);
        }

        public void Dispose()
        {
            StandIn.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_stand_in_raises_its_events_on_its_own_thread_and_the_units_act_on_the_main_thread()
    {
        using var game = new Game(Fast);
        var threads = new List<int>();
        game.StandIn.Interstitial.OnAdLoaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        game.Host.StepUntil(() => game.Manager!.IsInterstitialLoaded(string.Empty), 600, "the interstitial to load");
        // The id is stored negated, so an entry from a unit's close cannot be mistaken for one
        // from a load event.
        game.Manager!.interstitial!.OnClosed += () => threads.Add(-Environment.CurrentManagedThreadId);
        game.Manager.ShowInterstitial("gameover");
        game.Host.StepFrames(2);
        // Just past the two seconds after which the close button appears.
        game.Host.StepSeconds(2.1f);
        game.Click(AdMediationStandInView.CloseButtonName);
        game.Host.StepFrames(3);
        Assert.Contains(game.StandIn.EventThreadId, threads);
        Assert.Contains(-Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void An_interstitial_holds_the_game_until_closed_and_each_decision_reaches_the_events_file_with_its_reason()
    {
        // The first interstitial may show at once, while the next has to wait 60 seconds. That
        // makes the second request below a sure refusal with the reason "interval".
        using var game = new Game(Fast with { InterDelaySeconds = 60f, FirstInterDelaySeconds = 0f });
        game.Host.StepUntil(() => game.Manager!.IsInterstitialLoaded(string.Empty), 600, "the interstitial to load");
        game.Manager!.ShowInterstitial("gameover");
        game.Host.StepFrames(2);
        Assert.True(game.View.IsHoldingGame);
        Assert.Equal(0f, GameTime.TimeScale);
        // The game is silent under the ad, frame after frame, and its sound comes back with it.
        Assert.Equal(0f, AudioSettings.MasterVolume);
        // Passes both when the button does not exist yet and when it exists but is inactive.
        Assert.False(GameObject.Find(AdMediationStandInView.CloseButtonName) is { ActiveInHierarchy: true }, "The close button waits for the countdown.");
        // The countdown runs on although the time scale is 0, so it must not be tied to scaled
        // game time.
        game.Host.StepSeconds(2.1f);
        Assert.Equal(0f, AudioSettings.MasterVolume);
        game.Click(AdMediationStandInView.CloseButtonName);
        Assert.False(game.View.IsHoldingGame);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1f, AudioSettings.MasterVolume);

        game.Host.StepUntil(() => game.Manager.IsInterstitialLoaded(string.Empty), 600, "the next interstitial to load");
        game.Manager.ShowInterstitial("gameover");
        game.Host.StepFrames(3);
        var events = game.AdsEvents();
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "ad_show" && e.GetProperty("parameters").GetProperty("unit").GetString() == "gameover");
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "ad_revenue" && e.GetProperty("value").GetDouble() > 0);
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "ad_refused" && e.GetProperty("parameters").GetProperty("reason").GetString() == "interval");
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "ad_gate");
    }

    /// <summary>
    /// Covers the four mixes of repeated and reordered events; the caller must hear the same
    /// answers in each.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_rewarded_video_watched_to_the_end_rewards_once_and_one_closed_early_never(bool duplicates, bool outOfOrder)
    {
        var ads = Fast with { StandIn = Fast.StandIn with { DuplicateEvents = duplicates, OutOfOrderEvents = outOfOrder } };
        using var game = new Game(ads);
        var outcomes = new List<bool>();
        game.Host.StepUntil(() => game.Manager!.RewardedVideoLoaded(string.Empty), 600, "the rewarded video to load");
        game.Manager!.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, null);
        // One second into a video of three, so the close below comes too early for a reward.
        game.Host.StepSeconds(1f);
        Assert.True(game.View.IsFullScreenShowing);
        game.Click(AdMediationStandInView.CloseButtonName);
        game.Host.StepSeconds(1f);
        Assert.Equal([false], outcomes);
        Assert.Equal(1f, GameTime.TimeScale);

        game.Host.StepUntil(() => game.Manager.RewardedVideoLoaded(string.Empty), 600, "the next rewarded video to load");
        game.Manager.ShowRewardedVideo(outcomes.Add, string.Empty, false, string.Empty, null);
        // Past the full three seconds, so this close pays out. The list then holds one answer for
        // each show, with no extra one from repeated events.
        game.Host.StepSeconds(3.2f);
        game.Click(AdMediationStandInView.CloseButtonName);
        game.Host.StepSeconds(1f);
        Assert.Equal([false, true], outcomes);
        // Reaches 2 although only one video paid out, so it does not count granted rewards.
        Assert.Equal(2, game.Manager.rewardedVideo!.counterReward);
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_only_once_its_close_button_shows()
    {
        using var game = new Game(Fast);
        game.Host.StepUntil(() => game.Manager!.IsInterstitialLoaded(string.Empty), 600, "the interstitial to load");
        game.Manager!.ShowInterstitial("gameover");
        game.Host.StepFrames(2);
        // Only a few frames in, the button is still hidden and the key must do nothing; the same
        // key works after the 2.1 seconds below.
        game.Host.ReleaseKey(Tessaly.Engine.Key.Escape);
        game.Host.StepFrames(2);
        Assert.True(game.View.IsFullScreenShowing);
        game.Host.StepSeconds(2.1f);
        game.Host.ReleaseKey(Tessaly.Engine.Key.Escape);
        game.Host.StepFrames(3);
        Assert.False(game.View.IsFullScreenShowing);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_banner_shows_as_a_strip_at_its_edge_once_a_game_starts()
    {
        using var game = new Game(Fast);
        VarnokGameManager.instance!.StartGame(true, true);
        game.Host.StepUntil(() => game.Manager!.IsBannerShowing(), 600, "the banner to show");
        game.Host.StepFrames(2);
        var strip = GameObject.Find(AdMediationStandInView.BannerStripName);
        Assert.NotNull(strip);
        // A banner's object is named "Banner " plus its unit id, and the strip is its parent.
        var rect = strip!.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name.StartsWith("Banner ", StringComparison.Ordinal));
        Assert.Equal(1f, rect.AnchorMin.Y);
        Assert.Contains(game.AdsEvents(), e => e.GetProperty("event").GetString() == "ad_show" && e.GetProperty("parameters").GetProperty("format").GetString() == "banner");
    }

    [Fact]
    public void The_view_asleep_between_changes_follows_a_banner_hidden_and_shown_at_once_and_raises_an_event_in_the_frame_it_falls_due()
    {
        // Equal shortest and longest latencies leave nothing to chance, so the test can work out
        // the exact moment a load falls due.
        using var game = new Game(Fast with { StandIn = Fast.StandIn with { LoadLatencyMinSeconds = 0.25, LoadLatencyMaxSeconds = 0.25, BannerRefreshSeconds = 0 } });
        VarnokGameManager.instance!.StartGame(true, true);
        game.Host.StepUntil(() => game.Manager!.IsBannerShowing(), 600, "the banner to show");
        game.Host.StepSeconds(1f);
        var id = game.StandIn.Banners.Keys.Single();
        var strip = GameObject.Find(AdMediationStandInView.BannerStripName)!.Transform.Find("Banner " + id)!.GameObject;
        Assert.True(strip.ActiveSelf);

        game.StandIn.HideBanner(id);
        // A single step on purpose: the view must notice the change in the very next frame, even
        // after a quiet second.
        game.Host.Step();
        Assert.False(strip.ActiveSelf);
        // Quiet frames let the view settle again, so that showing the banner has to wake it anew.
        game.Host.StepFrames(10);
        game.StandIn.ShowBanner(id);
        game.Host.Step();
        Assert.True(strip.ActiveSelf);

        // A new window size, with nothing else changed: the strip is laid out for it in the frame it is reported.
        var rect = strip.GetComponent<RectTransform>()!;
        Assert.Equal(50f, rect.SizeDelta.Y, 1e-3f);
        game.Host.StepFrames(10);
        Tessaly.Engine.Screen.SetSize(900, 700);
        game.Host.Step();
        // The height follows the window's height against 960: 50 × 700 / 960 is about 36.5.
        Assert.Equal(50f * 700f / 960f, rect.SizeDelta.Y, 1e-3f);

        DateTimeOffset? raisedAt = null;
        game.StandIn.Interstitial.OnAdLoaded += (unit, _) =>
        {
            // The manager's own interstitial raises the same event, so only the unit asked for
            // here counts.
            if (unit == "idle-unit")
                raisedAt = game.Host.Calendar.GetUtcNow();
        };
        game.Host.StepFrames(10);
        // Taken before the load is asked for; the calendar does not move until the next step, so
        // both start from the same instant.
        var due = game.Host.Calendar.GetUtcNow() + TimeSpan.FromSeconds(0.25);
        game.StandIn.LoadInterstitial("idle-unit");
        game.Host.StepUntil(() => raisedAt is not null, 60, "the interstitial to load");
        // The event must come in the first frame that reaches the due time. The added tick leaves
        // out the lower end, so being one whole frame late already fails.
        Assert.InRange(due, raisedAt!.Value - TimeSpan.FromSeconds(HeadlessHost.FrameStep) + TimeSpan.FromTicks(1), raisedAt.Value);
    }

    [Fact]
    public void The_same_seed_gives_the_same_ads_run()
    {
        static string Run()
        {
            // Half the interstitials go unfilled and latencies spread up to two seconds, so the
            // run really depends on the random draws. The seed alone has to make them repeat.
            using var game = new Game(Fast with { StandIn = Fast.StandIn with { InterstitialFillRate = 0.5, LoadLatencyMaxSeconds = 2 } }, seed: 11);
            for (var i = 0; i < 6; i++)
            {
                game.Host.StepSeconds(3f);
                game.Manager!.ShowInterstitial("x");
                game.Host.StepSeconds(2.2f);
                // When no ad was filled there is no button to click, and the round simply goes on.
                if (GameObject.Find(AdMediationStandInView.CloseButtonName) is { ActiveInHierarchy: true })
                    game.Click(AdMediationStandInView.CloseButtonName);
            }
            return string.Join("\n", game.AdsEvents().Select(e => e.GetProperty("time").GetString() + " " + e.GetProperty("event").GetString() + " " + e.GetProperty("parameters").GetRawText()));
        }
        var first = Run();
        // Without this, two runs that recorded nothing would pass as equal.
        Assert.Contains("ad_show", first, StringComparison.Ordinal);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void With_the_gates_shut_the_units_never_initialize_and_shows_are_refused_for_consent()
    {
        using var host = new HeadlessHost();
        // Set up by hand, because the Game class waits for the manager to initialize, which does
        // not happen with the gates shut.
        var standIn = new AdMediationStandIn(Fast.StandIn, new HouseAdCatalogue([]), host.Calendar, new Random(1), () => true);
        var basics = TestServices.For(host);
        GameScene.RegisterAll(new GameServices { Settings = basics.Settings, Time = basics.Time, Random = basics.Random, Platform = basics.Platform, Ads = Fast with { GatesOpen = false }, AdMediation = standIn });
        SceneManager.LoadNow(GameScene.Game);
        host.StepSeconds(3f);
        var manager = AdsSceneBuilder.Live!;
        Assert.True(standIn.IsInitialized);
        Assert.False(manager.IsInitialized);
        Assert.Equal(AdsReason.Consent, manager.notInitializedReason);
        Assert.False(manager.RewardedVideoLoaded(string.Empty));
        standIn.Dispose();
    }
}
