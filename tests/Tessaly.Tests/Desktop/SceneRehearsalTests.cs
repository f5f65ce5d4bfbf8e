using System.Reflection;
using Tessaly.Desktop.Hosting;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using EngineLoop = Tessaly.Engine.Engine;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The window rehearses the game scene on a worker while the splash shows: the rehearsal must leave the
/// real run exactly as it found it (its world, store, log, data folder, services and the game's static
/// scene singletons), and the real build must never overlap it.
/// </summary>
public sealed class SceneRehearsalTests
{
    private static LaunchSettings DefaultSettings()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var file = Path.Combine(Path.GetTempPath(), "tessaly-no-settings-" + Guid.NewGuid().ToString("N") + ".json");
        return SettingsLoader.Parse([], file, output, error, out _)!;
    }

    private static object?[] Singletons() => [.. GameSceneRehearsal.Fields.Select(f => f.GetValue(null))];

    private static string[] Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => f + " " + new FileInfo(f).Length).Order(StringComparer.Ordinal)];

    [Fact]
    public void A_rehearsal_plays_the_game_scene_and_leaves_the_real_run_untouched()
    {
        using var host = new HeadlessHost();
        var services = TestServices.For(host);
        GameScene.RegisterAll(services);
        TestServices.MarkTutorialSeen();
        Prefs.SetString("Kept", "before");
        SceneManager.LoadNow(GameScene.Splash);
        host.StepFrames(2);
        var rehearsalServices = GameSession.CreateRehearsalServices(DefaultSettings());
        var rehearsalAds = Assert.IsType<AdMediationStandIn>(rehearsalServices.AdMediation);
        var rehearsal = new GameSceneRehearsal(rehearsalServices);
        rehearsal.CopyRunningWorld();
        var realAds = (AdMediationStandIn?)services.AdMediation;
        var realAdsStarted = realAds?.IsInitialized;
        var roots = EngineLoop.RootObjects.ToArray();
        var prefs = Prefs.CopyValues();
        var files = Files(host.DataFolder);
        var singletons = Singletons();
        var lines = host.Logs.Lines.Count;
        var routines = EngineLoop.RunningRoutineCount;
        var frame = Tessaly.Engine.Timing.GameTime.FrameCount;

        var steps = 0;
        var worker = new Thread(() => rehearsal.Run(() => steps++));
        worker.Start();
        worker.Join();

        Assert.True(rehearsal.Completed);
        // It played past the consent and the VPN check into the ads' start, its stand-in answering inside it;
        // the run's own stand-in heard nothing of it.
        Assert.True(rehearsalAds.IsInitialized);
        Assert.Equal(realAdsStarted, realAds?.IsInitialized);
        // The host is asked for a quiet moment before the build and before each run of frames.
        Assert.InRange(steps, 2, 1 + GameSceneRehearsal.Frames);
        Assert.Equal(roots, EngineLoop.RootObjects);
        Assert.Equal(prefs, Prefs.CopyValues());
        Assert.False(Prefs.HasPendingChanges);
        Assert.Equal(files, Files(host.DataFolder));
        Assert.Equal(singletons, Singletons());
        Assert.Equal(lines, host.Logs.Lines.Count);
        Assert.Equal(routines, EngineLoop.RunningRoutineCount);
        Assert.Equal(frame, Tessaly.Engine.Timing.GameTime.FrameCount);
        // The run's random source (its deals) was not drawn from.
        Assert.Equal(new Random(1).Next(), services.Random.Next());

        // The real scene then builds and plays as ever, with singletons of its own world.
        SceneManager.LoadNow(GameScene.Game);
        host.StepFrames(3);
        Assert.True(EngineObject.Exists(Grid.instance) && Grid.instance.GameObject.InCurrentWorld);
        Assert.True(EngineObject.Exists(TetrimoSpawner.instance) && TetrimoSpawner.instance.GameObject.InCurrentWorld);
    }

    [Fact]
    public void The_rehearsal_services_have_no_outside_effect()
    {
        var services = GameSession.CreateRehearsalServices(DefaultSettings());

        Assert.Null(services.AnalyticsApp);
        Assert.Null(services.Social);
        Assert.Null(services.Events);
        Assert.Null(services.HeaderBidding);
        Assert.Null(services.PlayerData);
        Assert.Null(services.AdvertisingId);
        Assert.Null(services.AdsServices.EarlyInterstitialBaseUrl);
        Assert.IsType<Tessaly.Engine.Platform.HeadlessPlatform>(services.Platform);
        if (services.Consent is { } consent)
            Assert.Equal([string.Empty, string.Empty, string.Empty], [consent.TextsBaseUrl, consent.AlternativeTextsBaseUrl, consent.VpnCheckBaseUrl]);
        (services.AdMediation as IDisposable)?.Dispose();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void In_a_world_apart_only_a_stand_in_that_raises_on_the_pumping_thread_is_heard(bool raisesOnPump, int heard)
    {
        var clock = new Tessaly.Engine.Timing.ManualTimeProvider(DateTimeOffset.UnixEpoch);
        var options = new AdMediationStandInOptions { InitDelaySeconds = 1 };
        using var standIn = new AdMediationStandIn(options, new HouseAdCatalogue([new HouseAd { Title = "House" }]), clock, new Random(1), () => true, raisesOnPump);
        var raisedOn = new List<int>();
        standIn.SdkInitialized += _ => raisedOn.Add(Environment.CurrentManagedThreadId);
        standIn.InitializeSdk();
        var pumped = -1;
        var apart = -1;

        var worker = new Thread(() => EngineLoop.RunApart(() =>
        {
            apart = Environment.CurrentManagedThreadId;
            clock.Advance(TimeSpan.FromSeconds(2));
            pumped = standIn.Pump();
        }, new Tessaly.Engine.Platform.HeadlessPlatform(), 1, 1, clock));
        worker.Start();
        worker.Join();

        Assert.Equal(heard, pumped);
        // Raised within the pump, on the world's own thread; a stand-in that raises on its own thread keeps it due.
        Assert.Equal(Enumerable.Repeat(apart, heard), raisedOn);
        Assert.Equal(raisesOnPump, standIn.NextEventDue is null);
    }

    [Fact]
    public void Finish_calls_off_a_rehearsal_that_has_not_begun()
    {
        using var host = new HeadlessHost();
        var rehearsal = new GameSceneRehearsal(GameSession.CreateRehearsalServices(DefaultSettings()));
        rehearsal.CopyRunningWorld();

        rehearsal.Finish(TimeSpan.Zero);
        rehearsal.Run();

        Assert.False(rehearsal.Completed);
    }

    [Fact]
    public void Finish_returns_only_once_a_stopped_rehearsal_has_put_everything_back()
    {
        using var host = new HeadlessHost();
        var rehearsal = new GameSceneRehearsal(GameSession.CreateRehearsalServices(DefaultSettings()));
        rehearsal.CopyRunningWorld();
        var singletons = Singletons();
        var worker = new Thread(() => rehearsal.Run());

        worker.Start();
        Thread.Sleep(5);
        rehearsal.Finish(TimeSpan.Zero);

        Assert.Equal(singletons, Singletons());
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Every_static_field_that_can_hold_a_scene_object_is_put_back()
    {
        // The rehearsal reads only component types; a scene object kept in a static field of any other type
        // would be left pointing into the rehearsal's world.
        var missed = new List<string>();
        foreach (var assembly in new[] { typeof(GameScene).Assembly, typeof(EngineObject).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsLiteral && typeof(EngineObject).IsAssignableFrom(field.FieldType) && !GameSceneRehearsal.Fields.Contains(field))
                        missed.Add(type.FullName + "." + field.Name);
                }
            }
        }
        Assert.True(missed.Count == 0, string.Join(Environment.NewLine, missed));
        Assert.Contains(GameSceneRehearsal.Fields, f => f.DeclaringType == typeof(Grid));
    }

    [Fact]
    public void A_frame_gap_wait_ends_with_the_next_frame_s_work_or_gives_up()
    {
        var gap = new FrameGap();
        using var waiting = new ManualResetEventSlim();
        var waiter = new Thread(() =>
        {
            waiting.Set();
            gap.Wait();
        });
        waiter.Start();
        waiting.Wait();
        gap.WorkDone();
        Assert.True(waiter.Join(TimeSpan.FromSeconds(10)));

        // With no frame at all (a window that stopped drawing), it does not wait for ever.
        gap.Wait();
    }
}
