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

    private static readonly TimeSpan s_calendarStep = TimeSpan.FromSeconds(FrameStep);

    /// <param name="bot">The run's autoplay bot, for its summary; null when the run was not an autoplay one or stopped early.</param>
    public static int Run(RunOptions run, string dataFolder, ManualTimeProvider calendar, DesktopPlatform platform, QuitSignal quit, FrameStats stats, out AutoplayBot? bot)
    {
        bot = null;
        if (!GameSession.OpenStore(dataFolder))
            return Launcher.FailureExitCode;
        try
        {
            // Frame for frame the same at any speed: the splash's load prepares the game scene in its frame.
            SceneManager.PrepareOnCallingThread = true;
            GameSession.LoadFirstScene(run.Scene);
            var player = GameSession.CreateBot(run);
            var input = default(InputSample);
            long frames = 0;
            while (!Application.IsQuitting && !platform.QuitRequested && !quit.Requested)
            {
                stats.BeginFrame();
                calendar.Advance(s_calendarStep);
                if (player is not null)
                    input = player.NextSample();
                Engine.Engine.Step(FrameStep, input);
                stats.EndWork();
                frames++;
                if (run.Frames is { } limit && frames >= limit)
                    break;
            }
            stats.Finish();
            bot = player;
            return 0;
        }
        finally
        {
            GameSession.Shutdown();
        }
    }
}
