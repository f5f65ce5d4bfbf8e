/*
 * Checks when the review sheet appears after a game over. Remote builds the server values for the
 * needed games, the delay and the percentage, and PlayToGameOver plays one counted game. A test
 * then moves the calendar on by hand and looks for the sheet and the rated flag. Scenes that share
 * one MemoryPreferenceBackend act as launches of the same installation, so the stored count and
 * flag carry over while the delay starts anew.
 */
using Tessaly.Engagement;
using Tessaly.Engine.Storage;
using Tessaly.Platform;

namespace Tessaly.Tests.Engagement;

public sealed class RateUsTests
{
    /// <summary>
    /// Keeps the debug percentage out of play, so that the remote percentage decides.
    /// </summary>
    private static readonly EngageSettings Release = new() { RateUsDebugPercent = false };

    private static Dictionary<string, object> Remote(int games = 2, int delay = 90, int percentage = 100) => new()
    {
        ["continue_per_round"] = 0,
        ["rate_review_matches_required"] = games,
        ["rate_review_delay"] = delay,
        ["rate_review_show_percentage"] = percentage,
    };

    private static void PlayToGameOver(EngageScene scene)
    {
        // Started on the manager and not from the menu, so that the next game can follow straight
        // after a game over.
        EngageScene.Manager.StartGame(true, true);
        scene.Host.StepSeconds(0.7f);
        scene.EndInNoMoves();
        scene.Host.StepSeconds(3f);
    }

    private static bool SheetUp => EngageScene.Active("ReviewSheet");

    [Fact]
    public void The_review_comes_after_the_counted_games_past_the_delay_once_and_never_again_after_a_restart()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var scene = new EngageScene(Remote(), Release, prefs))
        {
            PlayToGameOver(scene);
            PlayToGameOver(scene);
            // Two games counted, but within the delay after the start.
            Assert.False(SheetUp);
            Assert.Equal(2, RateUsPopupController.instance!.eventsCounter);

            // Only the calendar jumps; no frames are played for these 90 seconds. The third game
            // then meets both conditions.
            scene.Host.Calendar.Advance(TimeSpan.FromSeconds(90));
            PlayToGameOver(scene);
            Assert.True(SheetUp);
            // The flag is already set while the sheet is open, before a star is tapped.
            Assert.True(RateUsPopupController.instance.isAlreadyRated);
            scene.Tap("ReviewStar5");
            scene.Host.StepSeconds(1.5f);
            Assert.False(SheetUp);
            Assert.Contains(scene.Host.Logs.Messages, l => l.Contains("###inapprew Show DONE", StringComparison.Ordinal));

            scene.Host.Calendar.Advance(TimeSpan.FromSeconds(600));
            PlayToGameOver(scene);
            Assert.False(SheetUp);
        }

        // Zero games and zero delay leave the stored flag as the one thing that can hold the sheet
        // back.
        using var restarted = new EngageScene(Remote(games: 0, delay: 0), Release, prefs);
        restarted.Host.Calendar.Advance(TimeSpan.FromSeconds(600));
        PlayToGameOver(restarted);
        Assert.False(SheetUp);
        // Four games before the restart and one after it: counting goes on even when the player
        // has been asked.
        Assert.Equal(5, RateUsPopupController.instance!.eventsCounter);
    }

    [Fact]
    public void The_count_survives_a_restart_and_the_delay_runs_from_each_start()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var scene = new EngageScene(Remote(games: 2), Release, prefs))
            PlayToGameOver(scene);
        using var again = new EngageScene(Remote(games: 2), Release, prefs);
        // One stored game and this one make the two needed, so only the delay keeps the sheet
        // away.
        PlayToGameOver(again);
        Assert.False(SheetUp);
        again.Host.Calendar.Advance(TimeSpan.FromSeconds(91));
        PlayToGameOver(again);
        Assert.True(SheetUp);
    }

    [Theory]
    [InlineData(0, false)] // a remote percentage of 0 leaves out every drawn player (1 to 99)
    [InlineData(100, true)]
    public void The_remote_percentage_decides_against_the_players_drawn_one(int percentage, bool asked)
    {
        // Games and delay are zero, so the percentage alone decides. The ends 0 and 100 lie
        // outside the drawn 1 to 99, which makes the result the same for any draw.
        using var scene = new EngageScene(Remote(games: 0, delay: 0, percentage: percentage), Release);
        scene.Host.Calendar.Advance(TimeSpan.FromSeconds(1));
        PlayToGameOver(scene);
        Assert.Equal(asked, SheetUp);
        Assert.InRange(RateUsPopupController.instance!._userRateUsPercent, 1, 99);
    }

    [Fact]
    public void The_store_over_its_quota_ends_the_flow_without_a_sheet_and_the_game_still_counts_as_rated()
    {
        using var scene = new EngageScene(Remote(games: 0, delay: 0), Release, reviewQuota: 0);
        scene.Host.Calendar.Advance(TimeSpan.FromSeconds(1));
        PlayToGameOver(scene);
        scene.Host.StepSeconds(0.5f);
        Assert.False(SheetUp);
        Assert.True(RateUsPopupController.instance!.isAlreadyRated);
        // The operation reports success though no sheet was shown, so success cannot be read as
        // proof that the player saw it.
        Assert.Contains(scene.Host.Logs.Messages, l => l.Contains("###inapprew operation isDone:True isSuccessful:True", StringComparison.Ordinal));
    }

    [Fact]
    public void The_autoplay_bot_closes_the_review_sheet_and_plays_on()
    {
        using var scene = new EngageScene(Remote(games: 1, delay: 0), Release);
        var bot = new Tessaly.Autoplay.AutoplayBot();
        // The review can come up after the first finished game, so three finished games show that
        // the bot got past the sheet. The cap of 30000 frames stops a bot that is stuck.
        for (var i = 0; i < 30000 && bot.GamesFinished < 3; i++)
            Tessaly.Engine.Engine.Step(Tessaly.Engine.Hosting.HeadlessHost.FrameStep, bot.NextSample());
        Assert.True(bot.GamesFinished >= 3, bot.Summary);
        Assert.True(RateUsPopupController.instance!.isAlreadyRated);
        Assert.False(SheetUp);
    }
}
