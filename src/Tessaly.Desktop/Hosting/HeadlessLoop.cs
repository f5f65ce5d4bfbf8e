using Tessaly.Autoplay;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Settings;
using Tessaly.Engine;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// The frame loop with no window: no raylib at all, fixed steps of 1/60 s as fast as the machine
/// goes, and a calendar that moves on with the frames rather than with the wall clock.
/// </summary>
internal static class HeadlessLoop
{
    public const float FrameStep = 1f / 60f;

    /// <summary>The bot of the last autoplay run, for its summary.</summary>
    public static AutoplayBot? Bot { get; private set; }

    private static readonly TimeSpan s_calendarStep = TimeSpan.FromSeconds(FrameStep);

    public static int Run(RunOptions run, string dataFolder, ManualTimeProvider calendar, DesktopPlatform platform, QuitSignal quit, FrameStats stats)
    {
        if (!GameSession.OpenStore(dataFolder))
            return Launcher.FailureExitCode;
        try
        {
            // Frame for frame the same at any speed: the splash's load prepares the game scene in its frame.
            SceneManager.PrepareOnCallingThread = true;
            GameSession.LoadFirstScene(run.Scene);
            var bot = GameSession.CreateBot(run);
            var input = default(InputSample);
            long frames = 0;
            while (!Application.IsQuitting && !platform.QuitRequested && !quit.Requested)
            {
                stats.BeginFrame();
                calendar.Advance(s_calendarStep);
                if (bot is not null)
                    input = bot.NextSample();
                Engine.Engine.Step(FrameStep, input);
                stats.EndWork();
                frames++;
                if (run.Frames is { } limit && frames >= limit)
                    break;
            }
            stats.Finish();
            Bot = bot;
            return 0;
        }
        finally
        {
            GameSession.Shutdown();
        }
    }
}
