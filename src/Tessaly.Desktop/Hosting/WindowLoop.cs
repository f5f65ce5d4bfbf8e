using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using Tessaly.Autoplay;
using Tessaly.Desktop.Audio;
using Tessaly.Desktop.Diagnostics;
using Tessaly.Desktop.Input;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Rendering;
using Tessaly.Desktop.Settings;
using Tessaly.Engine;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Timing;
using Tessaly.Scene;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// The frame loop in a raylib window. Each frame: follow the window (size, focus, minimised), sample
/// the mouse and keys, and run the engine's frame, which draws through <see cref="SceneRenderer"/>
/// at its draw point. Escape is the game's back key and never closes the window; closing the window
/// or <see cref="Application.Quit"/> ends the loop after the frame.
/// </summary>
internal static class WindowLoop
{
    public const int WindowFailedExitCode = 1;

    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The renderer is disposed in the finally block once the loop ends.")]
    /// <param name="mayStart">Waits for the last checks of the settings; false when they refused the run (nothing is started then, and the window is never shown).</param>
    /// <param name="startEngine">Builds the run's services and the engine; null when the run can go on, else the exit code.</param>
    /// <param name="rehearsal">The run's rehearsal of the game scene, if it has one; it is begun on the warm-up thread once the first frame is shown.</param>
    /// <param name="bot">The run's autoplay bot, for its summary; null when the run was not an autoplay one or stopped early.</param>
    public static int Run(LaunchSettings settings, string dataFolder, DesktopPlatform platform, QuitSignal quit, FrameStats stats, StartupTimeline timeline, RaylibScreenCapture capture, Func<bool> mayStart, Func<int?> startEngine, Func<GameSceneRehearsal?> rehearsal, out AutoplayBot? bot)
    {
        bot = null;
        var run = settings.Run;
        RaylibLog.Install();
        // raylib is loaded now: where its mouse callback is set can be looked up while the window opens.
        var mouseCallback = MouseButtonLog.LocateInBackground();

        // Opening the window is the longest step of the start. Meanwhile, workers rasterise the
        // fonts, compile what this thread runs once the window is open, build the run's services and
        // the engine, and open the sound device, the store and the first scene; none of that needs
        // the window, and the engine is not touched on this thread until they are done.
        WindowStartWarmup.Begin();
        var fonts = Task.Run(() => FontCache.Prepare(SceneRenderer.FontsFolder(GameSession.AssetsFolder)));
        var game = Task.Run(() => StartGame(mayStart, startEngine, settings.Audio.Enabled, dataFolder, run.Scene, timeline));
        // Hidden until the start has gone well: a run stopped by its settings never shows a window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        timeline.Mark("opening");
        using (var display = DisplayCheck.Open())
        {
            if (display.Available)
                Raylib.InitWindow(run.Width, run.Height, GameSession.ProductName);
        }
        timeline.Mark("window");

        RaylibAudioBackend? audio = null;
        SceneRenderer? renderer = null;
        try
        {
            (audio, var failed) = game.GetAwaiter().GetResult();
            var preparedFonts = fonts.GetAwaiter().GetResult();
            timeline.Mark("workers");
            if (failed is { } code)
                return code;
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Could not open a window: no display was found. Run it on a desktop (or under xvfb-run), or pass --headless.");
                return WindowFailedExitCode;
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(RunOptions.MinSide, RunOptions.MinSide);
            DesktopInput.Start(mouseCallback);
            FollowWindowSize(Raylib.IsWindowMinimized());
            renderer = new SceneRenderer(Application.AssetsPath, preparedFonts);
            renderer.CheckRetained = run.CheckRetained;
            // What the first picture needs is loaded now, as part of the start, not in its frame.
            renderer.PrepareFirstFrame();
            Engine.Engine.Draw += renderer.DrawFrame;
            capture.Renderer = renderer;
            // Once the first frame is shown, the fonts' images (uploaded by now) are freed off this
            // thread, and then their memory and the workers' buffers go back to the system: done
            // sooner, the unmapping and the allocator's locks slowed the first frame down.
            var exit = Loop(run, platform, quit, stats, timeline, renderer.Calls, () => Task.Run(() =>
            {
                foreach (var font in preparedFonts)
                    font?.FreeImage();
                NativeHeap.ReleaseFreed();
            }), rehearsal, out bot);
            if (run.CheckRetained)
                Log.Info($"Retained draw list checked: {renderer.ReplayedFrames} frames drawn again from the kept calls, {renderer.Mismatches} differed from a walk of the scene; {renderer.PartlyWalkedFrames} frames drawn in part from them ({renderer.CopiedParts} parts copied), checked as well.");
            return exit;
        }
        finally
        {
            try
            {
                GameSession.Shutdown();
            }
            finally
            {
                capture.Renderer = null;
                capture.Dispose();
                if (renderer is not null)
                {
                    Engine.Engine.Draw -= renderer.DrawFrame;
                    renderer.Dispose();
                }
                AudioSettings.Backend = new SilentAudioBackend();
                audio?.Dispose();
                if (Raylib.IsWindowReady())
                    Raylib.CloseWindow();
            }
        }
    }

    /// <summary>
    /// The part of the start that runs on a worker while the window opens: services and engine, sound,
    /// store, first scene. Hands back the sound device and, when the start failed, the exit code.
    /// </summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A start that fails in any way is handed back, so the window and the sound device are still closed.")]
    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The sound device is handed back to the window's thread, which closes it.")]
    private static StartedGame StartGame(Func<bool> mayStart, Func<int?> startEngine, bool audioEnabled, string dataFolder, string scene, StartupTimeline timeline)
    {
        if (!mayStart())
            return new(null, SettingsLoader.UsageErrorExitCode);
        timeline.Mark("checks");
        // The store's file is opened and checked beside the engine's start; the first scene, which
        // reads the store, is built once both are done.
        var storeFile = Task.Run(() => GameSession.OpenStoreFile(dataFolder));
        RaylibAudioBackend? audio = null;
        try
        {
            if (startEngine() is { } refused)
            {
                (storeFile.GetAwaiter().GetResult() as IDisposable)?.Dispose();
                return new(null, refused);
            }
            audio = OpenAudio(audioEnabled);
            timeline.Mark("audio");
            if (!GameSession.UseStore(storeFile.GetAwaiter().GetResult()))
                return new(audio, Launcher.FailureExitCode);
            timeline.Mark("store");
            GameSession.LoadFirstScene(scene);
            timeline.Mark("scene");
            // What the start-up made is garbage by now, but for the first scene: collected while the
            // window opens (this thread holds up no frame), its memory is reused by what the run makes
            // later instead of being added to it.
            GC.Collect();
            return new(audio, null);
        }
        catch (Exception e)
        {
            // Handed back as a failed start, so the window and the sound device are still closed.
            Log.Exception(e, "Starting the game failed");
            return new(audio, Launcher.FailureExitCode);
        }
    }

    /// <param name="firstFrameShown">Starts what the start leaves until its first frame is shown; called once, after that frame's work.</param>
    private static int Loop(RunOptions run, DesktopPlatform platform, QuitSignal quit, FrameStats stats, StartupTimeline timeline, DrawCalls draw, Func<Task> firstFrameShown, Func<GameSceneRehearsal?> rehearsal, out AutoplayBot? bot)
    {
        var exitCode = 0;
        var gap = new FrameGap();
        // Uncapped, the game's own target is left unheeded: raylib's 0 means "no cap".
        var frameRate = GameTime.TargetFrameRate;
        Raylib.SetTargetFPS(run.Uncapped ? 0 : Math.Max(0, frameRate));
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        long frames = 0;
        // The bot plays on a fixed 1/60 s step, so a seed replays the same game in the window too.
        var player = GameSession.CreateBot(run);
        var desktopInput = new DesktopInput();
        var recorder = run.DrawList is null ? null : new DrawRecorder();
        draw.Recorder = recorder;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting && !platform.QuitRequested && !quit.Requested)
        {
            stats.BeginFrame();
            if (GameTime.TargetFrameRate != frameRate && !run.Uncapped)
            {
                frameRate = GameTime.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, frameRate));
            }
            // The window's state changes only while raylib polls its events, at the end of the frame: asked once here.
            bool nowMinimized = Raylib.IsWindowMinimized();
            var (windowWidth, windowHeight) = FollowWindowSize(nowMinimized);
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Engine.Engine.NotifyFocus(focused);
            }
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                Engine.Engine.NotifyPause(minimized);
            }
            var input = player?.NextSample() ?? desktopInput.Sample(windowWidth, windowHeight);

            Raylib.BeginDrawing();
            recorder?.BeginFrame();
            Engine.Engine.Step(player is null ? Raylib.GetFrameTime() : HeadlessLoop.FrameStep, input);
            recorder?.EndFrame();
            frames++;
            stats.EndWork();
            gap.WorkDone();
            if (frames == 1)
            {
                timeline.Mark("first-frame");
                Log.Debug(timeline.ToString());
                var firstRehearsal = rehearsal();
                firstRehearsal?.CopyRunningWorld();
                StartupWarmup.Begin(firstRehearsal, gap);
                _ = firstFrameShown();
            }
            if (run.Frames is { } limit && frames >= limit)
            {
                // The picture is read before it is presented, while the back buffer still holds it.
                stats.Finish();
                if (run.Screenshot is { } file && !Screenshot.Write(file))
                    exitCode = Launcher.FailureExitCode;
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
        }
        stats.Finish();
        draw.Recorder = null;
        if (recorder is not null && !WriteDrawList(run.DrawList!, draw.RecordingText(recorder)))
            exitCode = Launcher.FailureExitCode;
        bot = player;
        return exitCode;
    }

    private static bool WriteDrawList(string path, string recording)
    {
        try
        {
            File.WriteAllText(path, recording);
            Log.Info($"Draw list written to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the draw list {path} ({e.Message}).");
            return false;
        }
    }

    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The backend is handed to the caller, which owns and closes it.")]
    private static RaylibAudioBackend? OpenAudio(bool enabled)
    {
        if (!enabled)
        {
            Log.Info("Sound is off in the settings (Audio:Enabled); running silent.");
            return null;
        }
        var audio = RaylibAudioBackend.TryOpen();
        if (audio is null)
        {
            Log.Info("No audio device is available; running silent.");
            return null;
        }
        AudioSettings.Backend = audio;
        audio.SetMasterVolume(AudioSettings.MasterVolume);
        return audio;
    }

    /// <summary>
    /// The engine works in framebuffer pixels: where the system scales windows (high DPI) the
    /// framebuffer can be larger than the window's own coordinates, and <see cref="DesktopInput.Sample"/>
    /// maps the mouse to match. A minimised window keeps its last size. The size limit is only a hint to
    /// the window manager, and some ignore it: a window made smaller than the smallest size the game
    /// lays out for is put back to it.
    /// </summary>
    /// <returns>The window's size in its own coordinates, as read before any correction, for the frame's input.</returns>
    private static (int Width, int Height) FollowWindowSize(bool minimized)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (minimized)
            return (width, height);
        if ((width < RunOptions.MinSide || height < RunOptions.MinSide) && !Raylib.IsWindowFullscreen())
            Raylib.SetWindowSize(Math.Max(width, RunOptions.MinSide), Math.Max(height, RunOptions.MinSide));
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return (width, height);
    }
}
