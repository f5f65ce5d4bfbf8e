/*
 * Checks how remote configuration reaches the game: typed reads, registered defaults, the update
 * event, deferred actions, and the retried start of the SDK. Each test that builds a
 * RemoteConfigScene gives it a JSON text for the remote side, or null for none, and registers its
 * defaults, listeners and actions before stepping, because the fetch begins only as frames run.
 * StepUntilFetchEnded then carries the scene to the end of the fetch, successful or not, and the
 * assertions read the controller, the service and the host's log. Two nested fake apps control
 * when the dependency check succeeds, on pool threads, so their state is shared between threads.
 */
using Tessaly.Engine.Diagnostics;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Tests.RemoteConfig;

public class RemoteConfigControllerTests
{
    /// <summary>
    /// All values but pi and flag are JSON strings, so most rows test parsing of text. The comma in
    /// 0,5 and the blanks around 7 are deliberate inputs for the float reading.
    /// </summary>
    private const string Remote = """
        {"word":"lots","half":"0,5","big":"12345678901","yes":"yes","on":"ON","maybe":"maybe","pi":3.25,"flag":true,"text":"hello","spaced":" 7 "}
        """;

    /// <summary>
    /// Each row is key, caller's default, expected reading, and the default's type selects the type
    /// to read. A known key whose text does not fit the type gives zero or false, not the default:
    /// word read as int with default 5 gives 0, big overflows an int and gives 0, pi as int gives 0
    /// rather than 3. Only the unknown rows expect the default back.
    /// </summary>
    public static TheoryData<string, object, object> Readings => new()
    {
        { "word", 5, 0 },
        { "word", 5f, 0f },
        { "half", 0f, 0.5f },
        { "half", 0.0, 0.0 },
        { "big", 0L, 12345678901L },
        { "big", 1, 0 },
        { "pi", 0.0, 3.25 },
        { "pi", 0, 0 },
        { "yes", false, true },
        { "on", false, true },
        { "flag", false, true },
        { "maybe", true, false },
        { "text", "?", "hello" },
        { "spaced", 0f, 7f },
        { "unknown", true, true },
        { "unknown", 42, 42 },
        { "unknown", "fallback", "fallback" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void After_the_fetch_a_value_reads_by_the_rules_of_its_type_and_only_unknown_keys_give_the_callers_default(string key, object defValue, object expected)
    {
        using var scene = new RemoteConfigScene(Remote);
        scene.StepUntilFetchEnded();
        Assert.True(scene.Controller.isUpdated);
        var controller = scene.Controller;
        // The boxed default's runtime type picks the GetValue overload. The bool and string arms
        // leave the switch without a common type, so each result is boxed as it is and a long is
        // not widened into a double before the comparison.
        object read = defValue switch
        {
            int i => controller.GetValue(key, i),
            long l => controller.GetValue(key, l),
            float f => controller.GetValue(key, f),
            double d => controller.GetValue(key, d),
            bool b => controller.GetValue(key, b),
            string t => controller.GetValue(key, t),
            _ => throw new ArgumentException("No reading of type " + defValue.GetType().Name, nameof(defValue)),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Before_any_fetch_registered_defaults_answer_and_the_first_registration_wins()
    {
        using var scene = new RemoteConfigScene(remoteJson: null);
        var controller = scene.Controller;
        controller.AddDefault("continue_per_round", "99");
        controller.AddDefault("continue_per_round", "1");
        // The stored text 99 answers both as a number and as a string; the second registration, 1,
        // must not replace it.
        Assert.Equal(99, controller.GetValue("continue_per_round", 0));
        Assert.Equal("99", controller.GetValue("continue_per_round", ""));
        Assert.True(controller.GetValue("unknown", true));
        Assert.False(controller.isUpdated);
    }

    [Fact]
    public void Deferred_actions_run_once_in_call_order_right_after_onUpdated_and_later_ones_run_at_once()
    {
        using var scene = new RemoteConfigScene("{\"continue_per_round\":\"3\"}");
        var controller = scene.Controller;
        var order = new List<string>();
        controller.onUpdated += () => order.Add("onUpdated");
        controller.ExecuteWhenInited(() => order.Add("first"));
        // A null action is accepted and leaves no trace: the order asserted below has four
        // entries, and the actions queued after it still run.
        controller.ExecuteWhenInited(null);
        controller.ExecuteWhenInited(() => order.Add("second"));
        controller.ExecuteWhenInited(() => order.Add("third"));
        Assert.Empty(order);

        scene.StepUntilFetchEnded();
        // The extra frames would expose a second run of the queue, which would append duplicates
        // to the list.
        scene.Host.StepFrames(30);
        Assert.Equal(["onUpdated", "first", "second", "third"], order);

        controller.ExecuteWhenInited(() => order.Add("late"));
        // No frame is stepped after the call, so the action must have run inside ExecuteWhenInited
        // itself.
        Assert.Equal("late", order[^1]);
        Assert.Equal(3, controller.GetValue("continue_per_round", 0));
    }

    [Fact]
    public void A_throwing_listener_does_not_keep_the_others_or_the_deferred_actions_from_running()
    {
        using var scene = new RemoteConfigScene("{}");
        var ran = new List<string>();
        // The throwing listener is registered first on purpose. A plain multicast call would stop
        // at its exception and never reach the next listener, so this passes only if listeners are
        // isolated from each other.
        scene.Controller.onUpdated += () => throw new InvalidOperationException("listener fault");
        scene.Controller.onUpdated += () => ran.Add("listener");
        scene.Controller.ExecuteWhenInited(() => throw new InvalidOperationException("action fault"));
        scene.Controller.ExecuteWhenInited(() => ran.Add("action"));
        scene.StepUntilFetchEnded();
        Assert.Equal(["listener", "action"], ran);
        Assert.Contains(scene.Host.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("listener fault", StringComparison.Ordinal));
    }

    /// <summary>
    /// The inputs are no remote source, truncated JSON, and well-formed JSON whose root is an array
    /// instead of an object. The last two share the reason invalid.
    /// </summary>
    [Theory]
    [InlineData(null, "error")]
    [InlineData("{\"continue_per_round\":", "invalid")]
    [InlineData("[1,2,3]", "invalid")]
    public void A_failed_fetch_leaves_the_run_on_its_defaults_and_the_deferred_actions_never_run(string? remoteJson, string reason)
    {
        using var scene = new RemoteConfigScene(remoteJson);
        scene.Controller.AddDefault("continue_per_round", "2");
        var ran = false;
        scene.Controller.ExecuteWhenInited(() => ran = true);
        scene.Controller.onUpdated += () => ran = true;
        scene.StepUntilFetchEnded();
        // Ten more seconds of frames give a late callback the chance to set ran, so the check
        // covers more than the moment the fetch ends.
        scene.Host.StepSeconds(10f);

        Assert.False(scene.Controller.isUpdated);
        Assert.False(ran);
        Assert.Equal(2, scene.Controller.GetValue("continue_per_round", 0));
        Assert.Equal(RemoteConfigFetchStatus.Failure, scene.Service.Info.LastFetchStatus);
        Assert.Equal(reason, scene.Service.Info.LastFetchFailureReason.ToString().ToLowerInvariant());
        Assert.Contains(scene.Host.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Remote config: cannot use", StringComparison.Ordinal));
        if (reason == "error")
            Assert.Contains("### [FirebaseRemote]: Fetch failed for unknown reason", scene.Host.Logs.Messages);
    }

    [Fact]
    public void The_start_registers_the_built_in_defaults_logs_its_steps_and_runs_the_configured_value_checks()
    {
        using var scene = new RemoteConfigScene("{\"mode\":\"B\",\"other\":\"x\"}");
        var triggered = new List<string>();
        // Set before the first step, since the start itself registers this data, as the Add Def
        // line in the log shows. The remote B must later win over this A for the mode check to
        // match.
        scene.Controller.defaultData = [new FirebaseRemoteDefaultData { key = "mode", value = "A" }];
        scene.Controller.onUpdatedAct =
        [
            new OnInitAction { key = "mode", valueCheck = "B", action = () => triggered.Add("mode") },
            new OnInitAction { key = "other", valueCheck = "X", action = () => triggered.Add("other") },
        ];
        scene.StepUntilFetchEnded();

        Assert.Equal(["mode"], triggered);
        // The fallbacks passed here and below differ from the expected values, so the answers can
        // only come from defaults registered at the start.
        Assert.Equal(2L, scene.Controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0L));
        Assert.Equal(10, scene.Controller.GetValue(FirebaseRemoteConfigController.KEY_SESSION_LEGTH_TO_INVOKE_BONUS, 0));
        Assert.False(scene.Controller.GetValue(FirebaseRemoteConfigController.KEY_IS_PART_OF_BONUS_EXPERIMENT, true));
        // The prefix is 22 characters long, so the slice leaves just the message text.
        var lines = scene.Host.Logs.Messages.Where(m => m.StartsWith("### [FirebaseRemote]: ", StringComparison.Ordinal)).Select(m => m[22..]).ToList();
        string[] expected =
        [
            "CheckAndFixDependenciesAsync", "dependencyStatus  Available", "InitializeFirebase", "Add Def mode A",
            "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!", "Data loaded!", "CallOnFetched",
            "event mode is triggered! Value OK!", "event other is NOT triggered! Value mismatch",
        ];
        // Lines outside the list are filtered away and may appear freely, but a missing, repeated
        // or reordered listed line fails the comparison.
        Assert.Equal(expected, lines.Where(l => expected.Contains(l)));
        Assert.Contains(lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_value_answers_the_default_until_the_update_then_keeps_its_first_reading()
    {
        using var scene = new RemoteConfigScene("{\"count\":\"5\"}");
        var cached = new FirebaseRemoteCachedValue<int>("count", 9, scene.Controller);
        // Reading before the update returns the default without fixing it, which is why IsSet is
        // still false and the later read can give 5.
        Assert.Equal(9, cached.Value);
        Assert.False(cached.IsSet);
        scene.StepUntilFetchEnded();
        Assert.Equal(5, cached.Value);
        Assert.True(cached.IsSet);
        scene.Service.SetDefaults(new Dictionary<string, object>());
        Assert.Equal(5, cached.Value);
    }

    /// <summary>
    /// Fails the first given number of checks and succeeds from then on: with 2, checks one and two
    /// report missing and the third reports available. With int.MaxValue it does not succeed in
    /// practice.
    /// </summary>
    private sealed class FlakyApp(int failures) : IAnalyticsApp
    {
        /// <summary>
        /// A field rather than a property, because Interlocked and Volatile need a reference to it;
        /// it is incremented on pool threads.
        /// </summary>
        public int Checks;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
            Task.Run(() => Interlocked.Increment(ref Checks) <= failures ? DependencyStatus.UnavailableMissing : DependencyStatus.Available);
    }

    [Fact]
    public void Missing_dependencies_are_reported_and_retried_every_3_seconds_until_they_are_there()
    {
        var app = new FlakyApp(failures: 2);
        using var scene = new RemoteConfigScene("{}", app: app);
        var mainThreadEvents = 0;
        scene.Initializer.onFirebaseInitialized += () => mainThreadEvents++;
        scene.StepUntilFetchEnded();

        Assert.Equal(3, app.Checks);
        Assert.True(scene.Controller.isUpdated);
        Assert.Equal(1, mainThreadEvents);
        Assert.Equal(2, scene.Host.Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "### [FirebaseRemote]: Could not resolve all Firebase dependencies: UnavailableMissing"));
        // Two failures mean two waits of 3 seconds, so at least 6 seconds must have passed on the
        // host's calendar, not in real time.
        Assert.True(scene.Host.Calendar.GetUtcNow() - new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero) >= TimeSpan.FromSeconds(6));
    }

    [Fact]
    public void A_rehearsed_start_asks_its_own_sdk_and_leaves_the_log_and_the_run_initializer_alone()
    {
        var missing = new FlakyApp(failures: int.MaxValue);
        using var scene = new RemoteConfigScene("{}");
        FirebaseInitializer.RehearseStart(missing);
        // The rehearsal's check runs on a pool thread, so the test waits up to five seconds for it
        // to be counted. A timeout is not reported here but by the count asserted below.
        SpinWait.SpinUntil(() => Volatile.Read(ref missing.Checks) == 1, TimeSpan.FromSeconds(5));
        scene.StepUntilFetchEnded();

        Assert.Equal(1, missing.Checks);
        Assert.Same(scene.Initializer, FirebaseInitializer.instance);
        Assert.True(scene.Controller.isUpdated);
        // Exactly one such line is the scene's own start; a second would mean the rehearsal had
        // written to the log.
        Assert.Single(scene.Host.Logs.Messages, m => m == "### [FirebaseRemote]: CheckAndFixDependenciesAsync");
        Assert.DoesNotContain(scene.Host.Logs.Messages, m => m.Contains("Could not resolve", StringComparison.Ordinal) || m.Contains("Retry", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the dependency check pending, blocking a pool thread, until the test opens the gate,
    /// so the race starts only once everything is in place.
    /// </summary>
    private sealed class SlowApp(ManualResetEventSlim gate) : IAnalyticsApp
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
        {
            gate.Wait();
            return DependencyStatus.Available;
        });
    }

    [Fact]
    public async Task Defaults_added_on_the_main_thread_while_the_sdk_thread_initialises_and_fetches_are_all_kept()
    {
        // Declared before the scene, so it is disposed after it.
        using var gate = new ManualResetEventSlim();
        var remote = "{" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"\"r{i}\":\"{i}\"")) + "}";
        using var scene = new RemoteConfigScene(remote, app: new SlowApp(gate));
        scene.Controller.defaultData = [.. Enumerable.Range(0, 300).Select(i => new FirebaseRemoteDefaultData { key = "d" + i, value = "scene" })];
        scene.Host.StepFrames(3);

        // Adds and removes handlers on another thread, so that changes to the event overlap with
        // the start and the fetch.
        var subscribers = Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                Action handler = () => { };
                scene.Controller.onUpdated += handler;
                scene.Controller.onUpdated -= handler;
            }
        });
        gate.Set();
        var added = 0;
        while (!scene.Controller.isFetchEnded)
        {
            // These keys start at d0 and so collide with the 300 scene defaults, while the reads
            // cycle through r0 to r199 during the fetch.
            for (var i = 0; i < 50; i++, added++)
            {
                scene.Controller.AddDefault("d" + added, "main");
                _ = scene.Controller.GetValue("r" + (added % 200), 0);
            }
            scene.Host.Step();
        }
        // Awaiting the task also brings any exception from the subscribing thread into the test.
        await subscribers;
        for (var i = 0; i < 50; i++, added++)
            scene.Controller.AddDefault("d" + added, "main");
        scene.Host.StepFrames(2);

        Assert.True(scene.Controller.isUpdated);
        var keys = scene.Controller.KnownKeys();
        // The loop's length depends on timing, so the range covers whichever is larger: with 100
        // added, the scene's 300 keys; with 1050, all the added ones.
        Assert.All(Enumerable.Range(0, Math.Max(added, 300)), i => Assert.Contains("d" + i, keys));
        // The fallback -1 equals no expected value, so a lost remote key shows even for r0.
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(i, scene.Controller.GetValue("r" + i, -1)));
        // Whoever registered a key first keeps it: every key has exactly one of the two texts, none lost.
        Assert.All(Enumerable.Range(0, 300), i => Assert.Contains(scene.Controller.GetValue("d" + i, ""), new[] { "scene", "main" }));
    }
}
