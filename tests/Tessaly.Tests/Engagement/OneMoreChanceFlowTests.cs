/*
 * Plays whole games in a headless scene to check the offer to go on after the last move.
 * EngageScene builds the game from a set of remote values, with or without ads, and ReachOffer
 * brings a running game to the moment where either the offer panel or the game-over screen must
 * stand. From there the tests tap, step frames or set the result of the video, then read the
 * panel, the chances left and the game state. Scene, manager and grid are reached through static
 * members, so each test disposes its scene at the end.
 */
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Engagement;

public sealed class OneMoreChanceFlowTests
{
    /// <summary>From the last deal that fits nowhere to the end of the no-more-moves pop-up.</summary>
    private static void ReachOffer(EngageScene scene)
    {
        scene.EndInNoMoves();
        scene.Host.StepSeconds(3f);
    }

    private static bool PanelUp => EngageScene.Active("OneMoreChancePanel");

    private static bool GameOverShown => EngageScene.Gui.gameOverGUI.GameObject.ActiveSelf;

    /// <summary>
    /// The panel and the game-over screen must exclude each other: with one chance but no video
    /// loaded, the game-over screen shows at once.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)] // remote 0: never an offer
    [InlineData(1, false, false)] // no video loaded: straight to game over
    [InlineData(1, true, true)]
    [InlineData(99, true, true)]
    public void The_offer_opens_only_with_a_chance_left_and_a_video_loaded(int continuePerRound, bool videoLoaded, bool offered)
    {
        using var scene = new EngageScene(new() { ["continue_per_round"] = continuePerRound }, withAds: true);
        scene.Ads!.Loaded = videoLoaded;
        scene.StartGame();
        ReachOffer(scene);
        Assert.Equal(offered, PanelUp);
        Assert.Equal(!offered, GameOverShown);
    }

    [Fact]
    public void Remote_99_means_unlimited_chances()
    {
        using var scene = new EngageScene(new() { ["continue_per_round"] = 99 }, withAds: true);
        scene.StartGame();
        // The remote 99 is turned into a stock of 999 plus a flag, so the number alone is not what
        // marks the chances as unlimited.
        Assert.Equal(999, EngageScene.Chance.chancesAvailable);
        Assert.True(EngageScene.Chance._isInfiniteChances);
    }

    [Fact]
    public void A_watched_video_revives_once_and_a_second_no_more_moves_in_that_game_ends_it()
    {
        using var scene = new EngageScene(new() { ["continue_per_round"] = 1 }, withAds: true);
        scene.StartGame();
        ReachOffer(scene);
        scene.Host.StepSeconds(0.8f);
        scene.Tap("ChancePanelContinueButton");
        Assert.False(PanelUp);
        Assert.Equal(VarnokGameManager.GameState.game, EngageScene.Manager.gameState);
        Assert.Equal(0, EngageScene.Chance.chancesAvailable);
        scene.Host.StepSeconds(2f);
        // Going on is worth something only if a piece fits again, so the revived board must have a
        // move left.
        Assert.False(Grid.instance!.IsGameOver());

        // The only chance was spent above (1 to 0), so the same steps now lead past the panel,
        // with the video still loaded.
        ReachOffer(scene);
        Assert.False(PanelUp);
        Assert.True(GameOverShown);
        // The chances are back for the next game.
        Assert.Equal(1, EngageScene.Chance.chancesAvailable);
    }

    [Fact]
    public void The_countdown_shows_eleven_to_one_and_its_end_is_game_over()
    {
        using var scene = new EngageScene(new() { ["continue_per_round"] = 1 }, withAds: true);
        scene.StartGame();
        ReachOffer(scene);
        Assert.True(PanelUp);
        var seen = new List<string>();
        // The cap of 600 frames ends the loop even if the panel never closes. Eleven numbers must
        // fit in it, so each may stand for fewer than 55 frames on average.
        for (var frame = 0; frame < 60 * 10 && PanelUp; frame++)
        {
            var shown = EngageScene.TextOf("Counter");
            // Only a change of the label is added. A number that came back later would be listed
            // twice and fail the comparison below.
            if (shown is not null && (seen.Count == 0 || seen[^1] != shown))
                seen.Add(shown);
            scene.Host.Step();
        }
        Assert.Equal(["11", "10", "9", "8", "7", "6", "5", "4", "3", "2", "1"], seen);
        Assert.False(PanelUp);
        Assert.True(GameOverShown);
    }

    [Fact]
    public void A_video_closed_early_ends_the_game_and_a_result_after_the_countdown_changes_nothing()
    {
        using var scene = new EngageScene(new() { ["continue_per_round"] = 2 }, withAds: true);
        scene.StartGame();
        ReachOffer(scene);
        scene.Host.StepSeconds(0.8f);
        // With a null result the video gives no answer by itself. Its callback waits in Pending
        // until the test calls it.
        scene.Ads!.Result = null;
        scene.Tap("ChancePanelContinueButton");
        // Fast second press: the video is already on its way.
        scene.Tap("ChancePanelContinueButton");
        Assert.Equal(1, scene.Ads.Shows);
        // The chance is taken at the press, not at the result: 2 becomes 1 while the video is
        // still unanswered, and the second press takes none.
        Assert.Equal(1, EngageScene.Chance.chancesAvailable);

        scene.Host.StepSeconds(9f);
        Assert.True(GameOverShown);
        // The late answer says the video was watched, the one result that could revive the game,
        // yet the countdown has already closed it.
        scene.Ads.Pending!(true);
        scene.Host.Step();
        Assert.Equal(VarnokGameManager.GameState.gameover, EngageScene.Manager.gameState);
        Assert.True(GameOverShown);
    }

    [Fact]
    public void In_debug_mode_the_chance_is_granted_without_any_ads()
    {
        // No ads are asked for here, so the panel can open only because of the debug setting.
        using var scene = new EngageScene(new() { ["continue_per_round"] = 1 }, new EngageSettings { OneMoreChanceDebug = true });
        scene.StartGame();
        ReachOffer(scene);
        Assert.True(PanelUp);
        scene.Host.StepSeconds(0.8f);
        scene.Tap("ChancePanelContinueButton");
        Assert.Equal(VarnokGameManager.GameState.game, EngageScene.Manager.gameState);
        Assert.False(GameOverShown);
    }

    [Fact]
    public void A_scene_built_without_any_service_still_plays_to_its_end_and_its_buttons_only_log()
    {
        using var host = new Tessaly.Engine.Hosting.HeadlessHost();
        // Marked before the scene is loaded, so that the tutorial does not stand in the way of the
        // menu and the first game.
        TestServices.MarkTutorialSeen();
        host.Load(GameScene.Game, () => GameScene.BuildGame(TestServices.For(host)));
        host.Step();
        host.Click("MenuRateButton");
        host.StepSeconds(1f);
        Assert.Contains(host.Logs.Messages, l => l.Contains("Do you like the game?", StringComparison.Ordinal));

        host.Click("MenuPlayButton");
        host.StepSeconds(0.7f);
        var grid = Grid.instance!;
        // With each cell taken no piece fits anywhere. The board is filled before the spawner is
        // reset, so the new pieces meet a full grid and the game ends by itself.
        var full = new bool[grid.gridPieces.Count];
        Array.Fill(full, true);
        grid.SetGridByConfiguration(full);
        TetrimoSpawner.instance!.Reset(true);
        host.StepSeconds(4f);
        Assert.Equal(VarnokGameManager.GameState.gameover, VarnokGameManager.instance!.gameState);
        Assert.True(Tessaly.Ui.GUIManager.instance!.gameOverGUI.GameObject.ActiveSelf);
    }
}
