/*
 * Checks the kit's singleton components, its delayed actions and its log against a headless
 * engine. Each singleton test makes a host, loads a scene, steps frames by hand and then looks at
 * the engine's root objects or at what has run. Most log tests go through WithSettings, which
 * writes settings files into a folder of the host, points the assets path there and clears the
 * settings cache before and after the test body. They then read the lines the host captured.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Kit;

namespace Tessaly.Tests.Kit;

public class SingletonTests
{
    // One class per test: a singleton's registration is per class and per process.
    private sealed class CreatedService : SingletonMono<CreatedService>
    {
        /// <summary>
        /// Counts AwakeSingleton calls, so a second initialisation shows even when both reads
        /// return the same object.
        /// </summary>
        public int awakened;

        protected override void AwakeSingleton() => awakened++;
    }

    private sealed class SceneService : SingletonMono<SceneService>
    {
    }

    private sealed class DestroyedService : SingletonMono<DestroyedService>
    {
    }

    /// <summary>
    /// Steps past the scene load before handing the host over; the caller owns it and must dispose
    /// it.
    /// </summary>
    private static HeadlessHost EmptyScene()
    {
        var host = new HeadlessHost();
        host.Load("empty", () => { });
        host.StepFrames(3);
        return host;
    }

    [Fact]
    public void Asking_for_a_missing_singleton_creates_one_object_named_after_its_class_once()
    {
        using var host = EmptyScene();
        var first = CreatedService.instance;
        var second = CreatedService.instance;
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, first.awakened);
        // The first Engine is the namespace Tessaly.Engine, the second the class in it.
        Assert.Single(Engine.Engine.RootObjects, o => o.Name == nameof(CreatedService));
        Assert.True(first.GameObject.KeptAcrossLoads);
    }

    [Fact]
    public void A_second_object_in_a_newly_loaded_scene_removes_itself_and_the_first_keeps_serving()
    {
        using var host = new HeadlessHost();
        host.Load("a", () => new GameObject("first").AddComponent<SceneService>());
        host.Step();
        var first = SceneService.instance;
        SceneManager.Register("b", () => new GameObject("second").AddComponent<SceneService>());
        SceneManager.LoadScene("b");
        // The checks below hold for the state after these frames, once scene b has loaded and its
        // duplicate has removed itself.
        host.StepFrames(2);
        Assert.Same(first, SceneService.instance);
        Assert.True(first!.IsAlive);
        Assert.DoesNotContain(Engine.Engine.RootObjects, o => o.IsAlive && o.Name == "second");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void In_the_frame_its_instance_is_destroyed_a_singleton_yields_none_and_creates_nothing(float timeScale)
    {
        using var host = EmptyScene();
        // Paused, game time stands still across frames; only the frame of the destruction counts.
        GameTime.TimeScale = timeScale;
        var first = DestroyedService.instance!;
        GameObject.DestroyNow(first.GameObject);
        Assert.Null(DestroyedService.instance);
        Assert.DoesNotContain(Engine.Engine.RootObjects, o => o.IsAlive && o.Name == nameof(DestroyedService));
        // Moves to the next frame, where a read may create again. With a time scale of 0 the game
        // time is the same as before the step, so a rule based on game time would still yield null
        // here.
        host.Step();
        var next = DestroyedService.instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
    }

    [Fact]
    public void A_delayed_action_runs_in_a_later_frame_on_game_time_and_survives_a_scene_change()
    {
        using var host = EmptyScene();
        var ran = new List<string>();
        // A delay of 0 still waits for the next frame: the list is empty until the first Step.
        Routines.ActionDelayed(() => ran.Add("next frame"), 0f);
        Routines.ActionDelayed(() => ran.Add("after 3 s"), 3f);
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(["next frame"], ran);

        // Five stepped seconds at scale 0 add no game time, so the 3 s action stays pending.
        // Later, 3.1 s at scale 1 covers the whole delay, whatever the first frame already used
        // up.
        GameTime.TimeScale = 0f;
        host.StepSeconds(5f);
        Assert.Equal(["next frame"], ran);
        SceneManager.Register("other", () => { });
        SceneManager.LoadScene("other");
        GameTime.TimeScale = 1f;
        host.StepSeconds(3.1f);
        Assert.Equal(["next frame", "after 3 s"], ran);
        Assert.True(Routines.Helper.GameObject.KeptAcrossLoads);
    }
}

public class ZerkLoggerTests
{
    /// <summary>
    /// Writes each string as its own file, settings0.json, settings1.json and so on, so the array's
    /// length sets how many settings files the logger finds. The host comes first because the files
    /// go into its data folder.
    /// </summary>
    private static void WithSettings(string[] files, Action<HeadlessHost> test)
    {
        using var host = new HeadlessHost();
        var folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "assets", ZerkLoggerSettings.ResourcePath)).FullName;
        for (var i = 0; i < files.Length; i++)
            File.WriteAllText(Path.Combine(folder, $"settings{i}.json"), files[i]);
        Application.AssetsPath = Path.Combine(host.DataFolder, "assets");
        // Without this, settings cached by an earlier test would be used instead of the files just
        // written; the clearing in the finally block protects later tests in the same way, even
        // when this one fails.
        ZerkLoggerSettings.ClearCache();
        try
        {
            test(host);
        }
        finally
        {
            ZerkLoggerSettings.ClearCache();
        }
    }

    /// <summary>
    /// A line needs isLog or isForced, and a sensitive line needs isLogSensitiveData as well.
    /// Forcing replaces only the first switch: the fourth row is forced, yet nothing is written.
    /// Sensitive lines carry the extra [!] mark.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "###m")]
    [InlineData(true, false, true, false, null)]
    [InlineData(true, false, true, true, null)]
    [InlineData(true, true, true, false, "###[!]m")]
    [InlineData(false, false, false, false, null)]
    [InlineData(false, false, false, true, "###m")]
    [InlineData(false, true, true, true, "###[!]m")]
    public void A_line_is_written_when_the_switches_allow_it(bool isLog, bool isLogSensitiveData, bool sensitive, bool forced, string? written)
    {
        WithSettings([$"{{ \"isLog\": {(isLog ? "true" : "false")}, \"isLogSensitiveData\": {(isLogSensitiveData ? "true" : "false")} }}"], host =>
        {
            ZerkLogger.Log("m", sensitive, forced);
            var lines = host.Logs.Messages.Where(m => m.StartsWith("###", StringComparison.Ordinal)).ToList();
            if (written is null)
                Assert.Empty(lines);
            else
                Assert.Equal([written], lines);
        });
    }

    [Theory]
    [InlineData(0, "Found NO ZerkLoggerSettings !!!")]
    [InlineData(2, "Found more than 1 ZerkLoggerSettings !!!")]
    public void Without_exactly_one_settings_file_each_call_reports_it_and_only_forced_lines_get_through(int files, string error)
    {
        WithSettings([.. Enumerable.Repeat("{ \"isLog\": true }", files)], host =>
        {
            ZerkLogger.Log("quiet");
            ZerkLogger.Log("loud", isSensitiveData: false, isForced: true);
            var errors = host.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            // Two Log calls give two reports, so a failed lookup is repeated on the next call.
            // With two files "quiet" stays unwritten although both set isLog to true.
            Assert.Equal(2, errors.Count(e => e == error));
            Assert.Contains("Not found ZerkLoggerSettings !!!", errors);
            Assert.Equal(["###loud"], host.Logs.Messages.Where(m => m.StartsWith("###", StringComparison.Ordinal)));
        });
    }

    [Fact]
    public void The_shipped_settings_turn_the_log_on_and_sensitive_lines_off()
    {
        // Makes the logger read the shipped file rather than settings left in the cache.
        ZerkLoggerSettings.ClearCache();
        Assert.True(ZerkLoggerSettings.IsLog);
        Assert.False(ZerkLoggerSettings.IsLogSensitiveData);
    }
}
