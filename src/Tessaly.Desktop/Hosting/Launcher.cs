using System.Diagnostics.CodeAnalysis;
using Tessaly.Autoplay;
using Tessaly.Desktop.Diagnostics;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Rendering;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// One run of the program: settings, data folder, log and engine, then the window or the headless
/// loop. Exit codes: 0 done, 1 the run failed, 2 the command line or settings were refused.
/// </summary>
internal static class Launcher
{
    public const int FailureExitCode = 1;

    private static readonly TimeSpan s_firstNetworkRead = TimeSpan.FromSeconds(2);

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "The last stop of the program: whatever failed is logged and the run ends with the failure exit code.")]
    /// <param name="processStart">The process's start as a <see cref="System.Diagnostics.Stopwatch"/> timestamp.</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, long processStart)
    {
        var timeline = new StartupTimeline(processStart);
        timeline.Mark("main");
        var settings = SettingsLoader.Parse(args, output, error, out var exitCode, out var checks);
        if (settings is null)
            return exitCode;
        timeline.Mark("settings");
        var run = settings.Run;
        // The last checks of the settings run while the window opens (hidden until they pass); with no
        // window to open, they are waited for here.
        var window = !run.Headless && !run.RemoteValues;
        if (!window && !checks.Passed(error))
            return SettingsLoader.UsageErrorExitCode;
        // In the window the game code is compiled ahead once the first frame is shown.
        if (!window)
            StartupWarmup.Begin();
        if (run.RemoteValues && (run.Screenshot is not null || run.Autoplay || run.Frames is not null))
            return Refuse(error, "--remote-values runs on its own; leave out --screenshot, --autoplay and --frames.");
        if (run.Headless && run.DrawList is not null)
            return Refuse(error, "--draw-list records what the window draws; leave out --headless, or --draw-list.");
        if (run.Headless && run.CheckRetained)
            return Refuse(error, "--check-retained checks what the window draws; leave out --headless, or --check-retained.");
        if (run.Headless && run.Screenshot is not null)
            return Refuse(error, "--screenshot needs a window to capture; leave out --headless, or --screenshot.");

        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(run);
        }
        catch (IOException e)
        {
            return checks.Passed(error) ? Refuse(error, e.Message) : SettingsLoader.UsageErrorExitCode;
        }

        // Two copies on one data folder would overwrite each other's progress: the second one stops here.
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var lockProblem);
        if (folderLock is null)
        {
            if (!checks.Passed(error))
                return SettingsLoader.UsageErrorExitCode;
            error.WriteLine(lockProblem);
            return FailureExitCode;
        }

        // Headless, the calendar moves with the frames, so a run of many frames sees its days pass.
        // The remote-values check asks a real source and keeps real time: its throttling is by the wall clock.
        var calendar = run.Headless && !run.RemoteValues ? new ManualTimeProvider(TimeProvider.System.GetUtcNow()) : null;
        var time = calendar ?? TimeProvider.System;

        timeline.Mark("lock");
        Log.MinimumLevel = run.LogLevel;
        using var logging = LogSetup.Open(DataFolder.LogFile(dataFolder), error, time);
        timeline.Mark("log");
        using var quit = new QuitSignal();
        // The network is first read now, on a pool thread. With the calendar moving by the frames, that
        // reading is kept for the run, so a seeded headless run plays the same however fast it goes.
        var platform = new DesktopPlatform(refreshNetwork: calendar is null);
        using var capture = run.Headless ? null : new RaylibScreenCapture();
        var stats = new FrameStats(processStart);
        int code;
        AutoplayBot? bot = null;
        GameServices? services = null;
        GameSceneRehearsal? rehearsal = null;
        try
        {
            if (window)
            {
                // The window opens on this thread while a worker builds the run's services and the engine.
                code = WindowLoop.Run(settings, dataFolder, platform, quit, stats, timeline, capture!, checks.Wait,
                    () =>
                    {
                        // While the splash shows, a copy of the game scene is built apart, so that the real one builds warm.
                        if (run.Scene == GameScene.Game)
                            rehearsal = new GameSceneRehearsal(GameSession.CreateRehearsalServices(settings));
                        var refused = StartEngine(settings, dataFolder, platform, time, capture, logging, error, timeline, rehearsal, out var made);
                        services = made;
                        return refused;
                    }, () => rehearsal, out bot);
                // Settings refused while the window was opening: it was never shown.
                if (code == SettingsLoader.UsageErrorExitCode)
                {
                    checks.Passed(error);
                    return code;
                }
            }
            else
            {
                if (StartEngine(settings, dataFolder, platform, time, capture, logging, error, timeline, null, out var made) is { } refused)
                    return refused;
                services = made;
                code = run.RemoteValues
                    ? RemoteValuesCheck.Run(dataFolder, services, platform, quit, output)
                    : HeadlessLoop.Run(run, dataFolder, calendar!, platform, quit, stats, out bot);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The game stopped on an error");
            code = FailureExitCode;
        }
        finally
        {
            // The events of the last frames are written before the data folder is let go.
            services?.Events?.Flush();
        }

        if (bot is not null || run.Frames is not null)
        {
            // One line: what the bot did (games, moves, lines, best score), then the run's own figures.
            var summary = stats.Summary(run.Headless);
            if (bot is not null)
            {
                var seconds = stats.TotalFrameSeconds;
                var fps = seconds > 0 ? stats.Frames / seconds : 0.0;
                summary = bot.Summary + " " + summary + string.Format(System.Globalization.CultureInfo.InvariantCulture, " fps={0:0}", fps);
            }
            Log.Info("Run finished: " + summary);
            output.WriteLine(summary);
        }
        return code;
    }

    /// <summary>
    /// The run's services and a fresh engine with every scene registered. Returns null when the run can go
    /// on, or the exit code after the problem was written to <paramref name="error"/>.
    /// </summary>
    private static int? StartEngine(LaunchSettings settings, string dataFolder, DesktopPlatform platform, TimeProvider time, RaylibScreenCapture? capture, LogSetup logging, TextWriter error, StartupTimeline timeline, GameSceneRehearsal? rehearsal, out GameServices services)
    {
        var run = settings.Run;
        services = GameSession.CreateServices(settings, platform, time, dataFolder, capture);
        timeline.Mark("services");
        GameSession.Prepare(settings, dataFolder, services, rehearsal);
        timeline.Mark("prepare");
        // The first scene asks for the network facts: it sees the machine's, not the offline answer
        // given until the first reading lands (in the window this waits on the start's worker).
        if (!platform.WaitForNetworkFacts(s_firstNetworkRead))
            Log.Warning($"The network facts were not read within {s_firstNetworkRead.TotalSeconds:0} s; the game counts as offline until they are.");
        if (!SceneManager.IsRegistered(run.Scene))
            return Refuse(error, $"The scene '{run.Scene}' is not in this build yet; run --scene {RunOptions.DemoScene} to see the window working.");

        Log.Info($"{Application.ProductName} {Application.Version} starting: scene '{run.Scene}', " +
            (run.Headless || run.RemoteValues ? "headless" : $"window {run.Width}x{run.Height}") +
            $", data folder {DataFolderDisplay.Of(dataFolder)}, log {(logging.FilePath is { } file ? DataFolderDisplay.Of(file) : "standard error only")}.");
        timeline.Mark("engine");
        return null;
    }

    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine("Run with --help to see the options.");
        return SettingsLoader.UsageErrorExitCode;
    }
}
