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

    [Fact]
    public void The_landing_preview_shows_in_the_window_under_a_dragged_piece()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var (frame, ghost, empty) = FindPreview();
        output.WriteLine($"preview at frame {frame}, ghost cell at {ghost}, empty cell at {empty}");
        var shot = Capture("preview", "--autoplay", "--seed", "5", "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The ghost cell is tinted by the piece's colour; an empty cell keeps the board's own tone.
        var ghostPixel = shot[(int)ghost.X, (int)ghost.Y];
        var emptyPixel = shot[(int)empty.X, (int)empty.Y];
        Assert.True(ColourDistance(ghostPixel, emptyPixel) > 40, $"The ghost cell ({ghostPixel:X8}) looks like an empty cell ({emptyPixel:X8}).");
    }

    /// <summary>
    /// Plays the seed headless until the landing preview stands under a piece held off its cells, and returns
    /// that frame with the screen points of one ghost cell and one empty cell.
    /// </summary>
    private static (int Frame, System.Numerics.Vector2 Ghost, System.Numerics.Vector2 Empty) FindPreview()
    {
        using var host = new HeadlessHost();
        GameScene.RegisterAll(TestServices.For(host, Seed));
        // As in the window, where the splash's wait outlasts the game scene's preparation: the switch comes on the same frame.
        SceneManager.PrepareOnCallingThread = true;
        SceneManager.LoadNow(GameScene.Splash);
        var bot = new AutoplayBot();
        var steady = 0;
        var last = 0UL;
        for (var frame = 1; frame <= 60000; frame++)
        {
            Tessaly.Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
            var preview = GameObject.Find("LandingPreview")?.GetComponent<LandingPreview>();
            var cells = preview?.GhostCells ?? 0UL;
            steady = cells != 0 && cells == last ? steady + 1 : 0;
            last = cells;
            if (steady >= 1 && Grid.instance is { } grid && InputHandler.instance?.tetrimoToMove is { } piece && piece.IsAlive)
            {
                // A point of square 0's ghost cell that the piece in the hand, off that cell by a
                // quarter cell or more, leaves uncovered.
                var square = piece.tetrimoPieces[0].Transform.Position;
                var k0 = grid.gridPieces.FindIndex(c => Math.Abs(c.Transform.Position.X - square.X) <= 0.5f && Math.Abs(c.Transform.Position.Y - square.Y) <= 0.5f);
                if (k0 < 0 || ((cells >> k0) & 1UL) == 0)
                    continue;
                var cell = grid.gridPieces[k0].Transform.Position;
                var off = square - cell;
                if (Math.Abs(off.X) < 0.25f && Math.Abs(off.Y) < 0.25f)
                    continue;
                var probe = cell - new System.Numerics.Vector3(Math.Abs(off.X) >= 0.25f ? MathF.Sign(off.X) * 0.35f : 0f, Math.Abs(off.Y) >= 0.25f ? MathF.Sign(off.Y) * 0.35f : 0f, 0f);
                var empty = -1;
                for (var k = 0; k < grid.gridPieces.Count && empty < 0; k++)
                {
                    if (!grid.gridPieces[k].isFilled && ((cells >> k) & 1UL) == 0 && ((preview!.LitCells >> k) & 1UL) == 0)
                        empty = k;
                }
                if (empty >= 0)
                    return (frame, HeadlessHost.WorldToScreen(probe), HeadlessHost.WorldToScreen(grid.gridPieces[empty].Transform.Position));
            }
        }
        throw new InvalidOperationException("The bot never held a piece over a place it could land with seed " + Seed + ".");
    }

    private static int ColourDistance(uint a, uint b) =>
        Math.Abs((int)(a >> 24) - (int)(b >> 24)) + Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF));

    /// <summary>Plays the seed headless and returns the frame counts at which a drag is under way and the game-over screen stands.</summary>
    private static (int Drag, int GameOver) FindMoments()
    {
        using var host = new HeadlessHost();
        GameScene.RegisterAll(TestServices.For(host, Seed));
        // As in the window, where the splash's wait outlasts the game scene's preparation: the switch comes on the same frame.
        SceneManager.PrepareOnCallingThread = true;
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
