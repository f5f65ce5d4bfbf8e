/*
 * Plays one long session in the desktop window and judges it mostly from the pixels of saved
 * pictures. The steps form a chain: the skin bought in the shop is the one the game is drawn with,
 * and its palette is then the reference for the game, the listing pictures and the game-over
 * board, so the order of clicks matters. Each picture goes through Shot, which writes it to the
 * shared folder and hands back its path for PngImage to read. DistinctColours then tells a drawn
 * screen from a blank one, and CountNear tells whether the skin's colours are present.
 */
using System.Numerics;
using Tessaly.Engagement;
using Tessaly.Engine.Hosting;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Tests.Game;
using Tessaly.Tests.Ui;
using Tessaly.Ui;
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The shop with a skin bought and chosen, a game drawn with it, and the game-over screen with its board
/// preview and share panel, in the real window at the usual, a narrow and a wide size.
/// </summary>
public sealed class ShopWindowTests(ITestOutputHelper output) : IDisposable
{
    // SHOP_WINDOW_SHOTS keeps the pictures in a folder of your choice, to look at them.
    private readonly string _folder = Environment.GetEnvironmentVariable("SHOP_WINDOW_SHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName
        : Directory.CreateTempSubdirectory("tessaly-shop-window-").FullName;

    public void Dispose()
    {
        // The same null-or-empty test that picked the folder: a temporary one is deleted with its
        // pictures, one named by the variable is left in place.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SHOP_WINDOW_SHOTS")))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_shop_with_a_chosen_skin_and_the_game_over_preview_of_the_final_board_are_drawn_in_the_window()
    {
        // Returning here makes the test count as passed, so the output line is the only sign that
        // nothing was checked.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        using var window = LiveWindow.Open(540, 960);
        // A null window means no GL context could be had; the using statement accepts null and
        // disposes nothing.
        if (window is null)
        {
            output.WriteLine("Skipped: the display could not open a window with GL here.");
            return;
        }
        var host = window.Host;
        // The points are added before the shop is opened, so that the unlock click further down
        // has a balance to draw on.
        ScoreHandler.instance!.increaseSpecialPoints(40);
        host.Click("MenuShopButton");
        host.StepFrames(30);
        ShopDriver.Select(host, "Neon");
        Shot(window, "shop-locked.png");
        host.Click("ShopUnlockButton");
        host.StepFrames(5);
        window.Shot(Path.Combine(_folder, "shop-bought.png"));
        // Playing from the shop leads back to where the menu's shop button can be clicked, so the
        // shop is opened afresh and its next picture shows the skin as already chosen.
        host.Click("ShopPlayButton");
        host.Click("MenuShopButton");
        host.StepFrames(30);
        ShopDriver.Select(host, "Neon");
        var shop = PngImage.Read(Shot(window, "shop-540x960.png"));
        // An undrawn window has one colour or a few, while smoothed text and shapes easily pass a
        // hundred.
        Assert.True(DistinctColours(shop) >= 100, "The shop screenshot has hardly any colours.");
        foreach (var (w, h) in new[] { (400, 900), (900, 700) })
        {
            window.Resize(w, h);
            var image = PngImage.Read(Shot(window, $"shop-{w}x{h}.png"));
            // The picture's own size proves that the resize reached the drawn surface.
            Assert.Equal((w, h), (image.Width, image.Height));
        }
        // Back to the starting size, which the check after the listing pictures expects to find
        // unchanged.
        window.Resize(540, 960);
        host.Click("ShopBackButton");

        // Read after leaving the shop, so this is the choice that outlasts the screen; its palette
        // serves the pixel checks below.
        var neon = ShopHandler.instance!.shopItemToUse!.skin;
        Assert.Equal("Neon", neon.Name);

        // The chosen skin's colours are on the board's pieces in the window.
        host.Click("MenuPlayButton");
        host.StepSeconds(0.8f);
        var game = PngImage.Read(Shot(window, "game-neon.png"));

        // Developer mode's K: the game drawn at each store size, laid out for it.
        host.ReleaseKey(Tessaly.Engine.Key.K);
        // The listing files are read straight after these frames, so all sizes must have been
        // written by then.
        host.StepFrames(10);
        foreach (var (folder, width, height) in TakeScreenshot.Sizes)
        {
            var file = Path.Combine(host.DataFolder, "listing", folder, "0.png");
            var listing = PngImage.Read(file);
            Assert.Equal((width, height), (listing.Width, listing.Height));
            Assert.True(CountNear(listing, neon.Palette) > 200, $"The listing picture {file} does not show the game.");
            File.Copy(file, Path.Combine(_folder, $"listing-{folder}.png"), overwrite: true);
        }
        // Drawing at the store sizes must leave the screen at the window's own size again.
        Assert.Equal((540, 960), (Tessaly.Engine.Screen.Width, Tessaly.Engine.Screen.Height));
        Assert.True(CountNear(game, neon.Palette) > 200, "The dealt pieces are not drawn in the chosen skin's colours.");

        // A board with some blocks and a piece dragged onto it, then the game ends: the preview shows that board.
        GameWorld.SetBoard("........", "........", "........", "........", "##.###.#", "#.####.#", "###..###", "#.#####.");
        var piece = GameWorld.Piece(0);
        host.Drag(HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0] + new Vector3(1.2f, 1.2f, 0f)),
            HeadlessHost.WorldToScreen(piece.PointerToDropSquareZeroAt(GameWorld.CellPosition(1, 2))));
        host.StepFrames(30);
        // Cells are stored row by row, eight to a row, so row 1, column 2 is index 1 * 8 + 2 = 10,
        // the cell the drag aimed at.
        Assert.True(Grid.instance!.gridPieces[1 * 8 + 2].isFilled, "The dragged piece was not placed.");
        var manager = VarnokGameManager.instance!;
        // The game-over routine is started directly, so the test does not depend on whether the
        // remaining pieces still fit.
        manager.StartRoutine(manager.GameOver(0f));
        // The preview image is enabled only some frames into the routine; the board picture is
        // read after that point.
        host.StepUntil(() => GUIManager.instance!.gameOverGUI.screenshotPreviewImage.Enabled, what: "the board preview");
        host.StepFrames(10);
        var gameOver = PngImage.Read(Shot(window, "gameover-540x960.png"));
        var boardPng = window.Capture.EncodePng(ScreenshotShareManager.instance!.mainScreenshot!);
        Assert.NotNull(boardPng);
        File.WriteAllBytes(Path.Combine(_folder, "board-picture.png"), boardPng);
        var board = PngImage.Read(Path.Combine(_folder, "board-picture.png"));
        Assert.Equal((512, 512), (board.Width, board.Height));
        // The picture has 512 * 512 = 262,144 pixels, so 500 is about 0.2 % of it: low enough for
        // a single piece, too high for stray pixels.
        Assert.True(CountNear(board, neon.Palette) > 500, "The board picture lacks the placed piece: the screenshot camera did not draw the final board.");
        Assert.True(DistinctColours(gameOver) >= 100);
        foreach (var (w, h) in new[] { (400, 900), (900, 700) })
        {
            window.Resize(w, h);
            Shot(window, $"gameover-{w}x{h}.png");
        }
        window.Resize(540, 960);

        host.Click("GameOverShareButton");
        host.Click("ShareCopyButton");
        Shot(window, "share-540x960.png");
        // The clipboard is compared with the sheet's own text, so a change of wording does not
        // break the test.
        Assert.Equal(((DesktopShareSheet)GUIManager.instance!.gameOverGUI.shareSheet!).Text, LiveWindow.ClipboardText);
        foreach (var (w, h) in new[] { (400, 900), (900, 700) })
        {
            window.Resize(w, h);
            Shot(window, $"share-{w}x{h}.png");
        }
        var saved = Directory.GetFiles(Path.Combine(host.DataFolder, "screenshots"));
        // Exactly one file may be in the folder: sharing and then copying must save one picture,
        // not two.
        var sticker = PngImage.Read(Assert.Single(saved));
        File.Copy(saved[0], Path.Combine(_folder, "sticker.png"), overwrite: true);
        Assert.True(sticker.Pixels.Distinct().Count() > 50, "The saved share picture is blank.");
    }

    private string Shot(LiveWindow window, string name)
    {
        var file = Path.Combine(_folder, name);
        window.Shot(file);
        output.WriteLine(file);
        return file;
    }

    private static int DistinctColours(PngImage image) => image.Pixels.Distinct().Count();

    /// <summary>
    /// Counts the pixels close to at least one palette colour; alpha is ignored.
    /// </summary>
    private static int CountNear(PngImage image, IReadOnlyList<Tessaly.Engine.Rendering.Color> palette)
    {
        var count = 0;
        foreach (var pixel in image.Pixels)
        {
            // Pixels are packed as RGBA from the high byte down: 0xFF8000FF gives r = 255, g =
            // 128, b = 0.
            int r = (int)(pixel >> 24), g = (int)(pixel >> 16) & 0xFF, b = (int)(pixel >> 8) & 0xFF;
            foreach (var c in palette)
            {
                // Palette channels run from 0 to 1 and are scaled to 255. The three differences
                // are summed, so being off by 10, 10 and 9 (29) counts and by 10, 10 and 10 (30)
                // does not.
                if (Math.Abs(r - c.R * 255) + Math.Abs(g - c.G * 255) + Math.Abs(b - c.B * 255) < 30)
                {
                    count++;
                    // Stopping at the first match keeps a pixel near two palette colours from
                    // being counted twice.
                    break;
                }
            }
        }
        return count;
    }
}
