using Tessaly.Autoplay;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Game;
using Tessaly.Scene;
using Tessaly.Ui;
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The game in the real window: the menu, a piece being dragged and the game-over screen. The bot plays
/// on a fixed step, so the moments to capture are found by playing the same seed headless first.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 5;

    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-game-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_menu_a_drag_and_the_game_over_screen_are_drawn_in_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var (dragFrame, gameOverFrame) = FindMoments();
        output.WriteLine($"drag at frame {dragFrame}, game-over screen at frame {gameOverFrame}");

        var menu = Capture("menu", "--frames", "150");
        var drag = Capture("drag", "--autoplay", "--seed", "5", "--frames", dragFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var gameOver = Capture("gameover", "--autoplay", "--seed", "5", "--frames", gameOverFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Three different pictures, each a finished screen rather than a blank window.
        foreach (var (name, image) in new[] { ("menu", menu), ("drag", drag), ("game over", gameOver) })
            Assert.True(DistinctColours(image) >= 100, $"The {name} screenshot has hardly any colours: nothing was drawn.");
        Assert.True(Difference(menu, drag) > 0.1, "The drag screenshot looks like the menu.");
        Assert.True(Difference(drag, gameOver) > 0.1, "The game-over screenshot looks like the game.");
    }

    /// <summary>Plays the seed headless and returns the frame counts at which a drag is under way and the game-over screen stands.</summary>
    private static (int Drag, int GameOver) FindMoments()
    {
        using var host = new HeadlessHost();
        GameScene.RegisterAll(TestServices.For(host, Seed));
        SceneManager.LoadNow(GameScene.Splash);
        var bot = new AutoplayBot();
        int? drag = null;
        var dragging = 0;
        var gameOverShown = 0;
        for (var frame = 1; frame <= 60000; frame++)
        {
            Tessaly.Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
            var spawner = TetrimoSpawner.instance;
            var dragged = EngineObject.Exists(spawner) && spawner.spawnedTetrimos.Any(t => EngineObject.Exists(t) && t.isBeingDragged);
            dragging = dragged ? dragging + 1 : 0;
            if (drag is null && dragging == 8 && VarnokGameManager.instance?.gameState == VarnokGameManager.GameState.game)
                drag = frame;
            var gui = GUIManager.instance;
            var shown = EngineObject.Exists(gui) && gui.gameOverGUI.GameObject.ActiveInHierarchy;
            gameOverShown = shown ? gameOverShown + 1 : 0;
            if (drag is not null && gameOverShown == 20)
                return (drag.Value, frame);
        }
        throw new InvalidOperationException("The bot never reached a game-over screen with seed " + Seed + ".");
    }

    private PngImage Capture(string name, params string[] args)
    {
        var shot = Path.Combine(_folder, name + ".png");
        // As the headless replay above: the game's own screens, without the consent flow and the ads in front of them.
        var run = DesktopProgram.RunWith(WithoutKit, [.. args, "--screenshot", shot, "--data-dir", Path.Combine(_folder, name)]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Read(shot);
    }

    private static readonly Dictionary<string, string> WithoutKit = new()
    {
        ["TESSALY_Consent__Enabled"] = "false",
        ["TESSALY_Ads__Enabled"] = "false",
    };

    private static int DistinctColours(PngImage image) => image.Pixels.Distinct().Count();

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        var differ = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var x = a.Pixels[i];
            var y = b.Pixels[i];
            var d = Math.Abs((int)(x >> 24) - (int)(y >> 24)) + Math.Abs((int)((x >> 16) & 0xFF) - (int)((y >> 16) & 0xFF)) + Math.Abs((int)((x >> 8) & 0xFF) - (int)((y >> 8) & 0xFF));
            if (d > 60)
                differ++;
        }
        return differ / (double)a.Pixels.Length;
    }
}
