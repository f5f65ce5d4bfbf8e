using System.Globalization;
using System.Numerics;
using Tessaly.Autoplay;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Scene;
using Tessaly.Tutorial;
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>The first-play tutorial in the real window: the pointing hand is drawn over the slots, and gone once the piece is taken.</summary>
public sealed class TutorialWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 5;

    /// <summary>The hand's colour as the scene gives it.</summary>
    private static readonly (int R, int G, int B) HandColour = (0xF7, 0xF3, 0xE8);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-tutorial-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_tutorial_hand_is_drawn_in_the_window_while_it_shows_the_gesture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var (shown, handAt, hidden) = FindMoments();
        output.WriteLine($"hand shown at frame {shown} at {handAt}, hidden at frame {hidden}");

        var withHand = Capture("hand", shown);
        var withoutHand = Capture("no-hand", hidden);

        var box = new Vector2(70f, 110f);
        var centre = handAt + new Vector2(0f, 40f);
        var handPixels = CountNear(withHand, centre, box);
        output.WriteLine($"hand-coloured pixels: {handPixels} with the hand, {CountNear(withoutHand, centre, box)} without");
        Assert.True(handPixels >= 600, $"Only {handPixels} pixels of the hand's colour around {handAt}: the hand is not drawn.");
        Assert.True(CountNear(withoutHand, centre, box) < handPixels / 4, "The hand is still drawn after the player took the piece.");
        Assert.True(withHand.Pixels.Distinct().Count() >= 100, "The tutorial screenshot has hardly any colours: nothing was drawn.");
    }

    /// <summary>
    /// Plays the seed headless, as the window will: the frame in the middle of the hand's first glide and
    /// where it then is on screen, and a frame after the player has taken the step's piece.
    /// </summary>
    private static (int Shown, Vector2 HandAt, int Hidden) FindMoments()
    {
        using var host = new HeadlessHost();
        GameScene.RegisterAll(TestServices.For(host, Seed));
        // As in the window, where the splash's wait outlasts the game scene's preparation: the switch comes on the same frame.
        SceneManager.PrepareOnCallingThread = true;
        SceneManager.LoadNow(GameScene.Splash);
        var bot = new AutoplayBot();
        int? shown = null;
        var handAt = Vector2.Zero;
        var opaque = 0;
        for (var frame = 1; frame <= 20000; frame++)
        {
            Tessaly.Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
            var manager = TutorialManager.instance;
            if (!EngineObject.Exists(manager) || !manager.isShowingTutorial || manager.tutorialhand?.sr is not { } sprite)
                continue;
            opaque = sprite.Color.A >= 0.999f ? opaque + 1 : 0;
            if (shown is null && opaque == 30)
            {
                shown = frame;
                handAt = Camera.Main!.WorldToScreenPoint(manager.tutorialhand.Transform.Position);
            }
            // Taken: the piece follows the pointer and the hand is gone for the rest of the step.
            if (shown is not null && sprite.Color.A == 0f && manager.currentShownTutorialStep?.clickableSpawnPoint?.assignedTetrimo is { isBeingDragged: true })
                return (shown.Value, handAt, frame + 2);
        }
        throw new InvalidOperationException("The bot never showed the tutorial's hand with seed " + Seed + ".");
    }

    private PngImage Capture(string name, int frames)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var run = DesktopProgram.Run("--autoplay", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(_folder, name));
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Read(shot);
    }

    /// <summary>Pixels of the hand's colour in a box around a point.</summary>
    private static int CountNear(PngImage image, Vector2 centre, Vector2 half)
    {
        var count = 0;
        for (var y = (int)Math.Max(0, centre.Y - half.Y); y < Math.Min(image.Height, centre.Y + half.Y); y++)
        {
            for (var x = (int)Math.Max(0, centre.X - half.X); x < Math.Min(image.Width, centre.X + half.X); x++)
            {
                var p = image[x, y];
                int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
                if (Math.Abs(r - HandColour.R) + Math.Abs(g - HandColour.G) + Math.Abs(b - HandColour.B) < 40)
                    count++;
            }
        }
        return count;
    }
}
