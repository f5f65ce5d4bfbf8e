/*
 * Checks the game-over screen from its share text to the sequence that leads to it. The first two
 * tests look at the text builder and the screen alone, with scores set by hand and a recording
 * share sheet in place of the real one. The last two build a whole world with screens, play or
 * start a game over, and step until the screen appears. They also check that the pop-up shown on
 * the way is gone by then.
 */
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Tests.Game;
using Tessaly.Tests.Platform;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class GameOverTests
{
    /// <summary>
    /// In the second case the ampersand and equals sign must come out as %26 and %3D; left as they
    /// are, they would end the id and start another query parameter.
    /// </summary>
    [Theory]
    [InlineData("com.tessaly.game", "https://play.google.com/store/apps/details?id=com.tessaly.game")]
    [InlineData("com.tessaly.game&x=1", "https://play.google.com/store/apps/details?id=com.tessaly.game%26x%3D1")]
    public void The_share_text_carries_the_shown_score_and_the_store_page(string packageId, string storePage)
    {
        var settings = new KitSettings { PackageId = packageId };
        Assert.Equal(
            "Hey! OMG! I just scored 123 in THIS super fun puzzle game. Can you beat my score?! So much fun 😂😂😂 \nInstall: " + storePage,
            GameOverGUI.BuildShareText("123", settings.StoreListingUrl));
    }

    [Fact]
    public void The_game_over_screen_shows_the_totals_shares_what_it_shows_and_plays_again_by_reloading()
    {
        using var ui = new UiScene();
        ui.StartGame();
        // The three totals differ, so labels that were swapped would fail the comparison below.
        ui.Score.score = 87;
        ui.Score.highScore = 140;
        ui.Score.specialPoints = 6;
        var sheet = new RecordingShareSheet();
        // Must be in place before the share button is clicked, since the recorded list is what the
        // test reads.
        ui.Gui.gameOverGUI.shareSheet = sheet;

        ui.Gui.ShowGameOverGUI();
        InGameGUI.instance!.GameObject.SetActive(false);
        ui.Host.Step();
        var screen = ui.Gui.gameOverGUI;
        Assert.Equal(("87", "140", "6"), (screen.scoreText.Content, screen.highScoreText.Content, screen.diamondText.Content));
        Assert.False(screen.screenshotPreviewImage.Enabled);

        ui.Host.Click("GameOverShareButton");
        Assert.Equal([(GameOverGUI.BuildShareText("87", ui.Services.Settings.StoreListingUrl), "Tessaly")], sheet.Shared);

        ui.Host.Click("GameOverPlayButton");
        // One build came from opening the scene and the second from the reload, which leads back
        // to the main menu.
        Assert.Equal(2, ui.Builds);
        Assert.True(MainMenuGUI.instance!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_screens_follow_the_game_from_the_menu_through_the_no_more_moves_pop_up_to_the_game_over_screen()
    {
        using var world = new GameWorld(withScreens: true);
        world.Host.Step();
        var gui = GUIManager.instance!;
        world.Host.Click("MenuPlayButton");
        world.WaitForDeal();
        Assert.True(gui.inGameGUI.GameObject.ActiveSelf);
        Assert.False(gui.mainMenuGUI.GameObject.ActiveSelf);

        // Only the single piece fits this chequered board, as its empty cells meet only at
        // corners. Dropped on row 0, column 1, it brings that row and that column to five filled
        // cells of eight, so no line clears and both squares stay without a place.
        world.Deal("Single,Square3,Square3");
        GameWorld.SetBoard(
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#");
        world.DragToCell(0, 0, 1);
        var popup = gui.inGameGUI.noMoreMovesPopup;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(gui.gameOverGUI.GameObject.ActiveSelf);

        world.Host.StepUntil(() => gui.gameOverGUI.GameObject.ActiveSelf, 600, "the game-over screen");
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(gui.inGameGUI.GameObject.ActiveSelf);
        world.Host.Step();
        // The single placed square is all that was scored.
        Assert.Equal("1", gui.gameOverGUI.scoreText.Content);
    }

    [Fact]
    public void Two_findings_of_no_moves_at_once_run_one_game_over_sequence_to_its_screen()
    {
        using var world = new GameWorld(withScreens: true);
        world.Host.Step();
        var gui = GUIManager.instance!;
        world.Host.Click("MenuPlayButton");
        world.WaitForDeal();
        var manager = VarnokGameManager.instance!;
        // As when a placement and the end of a deal both find that nothing fits.
        TetrimoSpawner.instance!.StartRoutine(manager.GameOver(0f));
        // One frame passes between the two starts, so the first sequence is already under way when
        // the second begins. They run on different objects but call the same manager.
        world.Host.Step();
        ScoreHandler.instance!.StartRoutine(manager.GameOver(0f));

        // Reaching the screen with the pop-up hidden shows that the second call neither stalled
        // the first nor brought its pop-up back.
        world.Host.StepUntil(() => gui.gameOverGUI.GameObject.ActiveSelf, 600, "the game-over screen");
        Assert.False(gui.inGameGUI.noMoreMovesPopup.GameObject.ActiveSelf);
    }
}
