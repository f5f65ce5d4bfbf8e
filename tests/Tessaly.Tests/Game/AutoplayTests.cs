/*
 * Runs the autoplay bot against the game frame by frame: each pointer sample the bot returns is
 * fed to the engine step, and the game's reaction shapes the next one. The tests cover a world
 * without screens, where the bot starts games itself, the full scene with its play buttons, and a
 * sheet opened in the middle of play. Progress is read from the bot's counters, the saved
 * preferences and the logs.
 */
using Tessaly.Autoplay;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

public class AutoplayTests
{
    private static (string Summary, AutoplayBot Bot) Play(int seed, int frames)
    {
        using var world = new GameWorld(seed: seed);
        var bot = new AutoplayBot();
        // Minus one means not read yet; the score is taken after the first step at which a
        // ScoreHandler exists, so the final comparison measures only what the bot earned.
        var lifetimeAtStart = -1;
        for (var i = 0; i < frames; i++)
        {
            Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
            if (lifetimeAtStart < 0 && ScoreHandler.instance is { } score)
                lifetimeAtStart = score.lifetimeScore;
        }
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Level == LogLevel.Error);
        // Without screens the bot starts each game itself, and says so once.
        Assert.Single(world.Logs, m => m.StartsWith("Autoplay: no MenuPlayButton", StringComparison.Ordinal));
        Assert.True(GameWorld.Score.lifetimeScore > lifetimeAtStart);
        return (bot.Summary, bot);
    }

    [Fact]
    public void The_bot_plays_whole_games_through_the_pointer_and_the_same_seed_plays_the_same()
    {
        var (first, bot) = Play(seed: 7, frames: 12000);
        Assert.True(bot.GamesFinished >= 2, first);
        Assert.True(bot.Moves > 10 * bot.GamesFinished, first);
        Assert.True(bot.LinesCleared > 0 && bot.BestScore > 0, first);
        Assert.Matches(@"^games=\d+ moves=\d+ lines=\d+ best=\d+ interstitials=\d+ rewarded=\d+ revives=\d+$", first);
        // A fresh world with the same seed must repeat every counter in the summary, so any
        // unseeded randomness that changes play shows here.
        Assert.Equal(first, Play(seed: 7, frames: 12000).Summary);
    }

    [Fact]
    public void With_the_screens_the_bot_presses_their_play_buttons_and_plays_again_after_the_scene_reloads()
    {
        using var host = new HeadlessHost();
        var services = TestServices.For(host, seed: 3);
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        var bot = new AutoplayBot();
        // Stops as soon as the third game is counted, with 12000 frames as the limit if the bot
        // gets stuck.
        for (var i = 0; i < 12000 && Prefs.GetInt("NUMBEROFGAMES") < 3; i++)
            Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());

        Assert.Equal(3, Prefs.GetInt("NUMBEROFGAMES"));
        // Two rather than three, since the loop ends when the third game is counted, not when it
        // is over.
        Assert.True(bot.GamesFinished >= 2, bot.Summary);
        // The bot logs such a line when it finds no play button, so silence shows it used the
        // screens.
        Assert.DoesNotContain(host.Logs.Messages, m => m.StartsWith("Autoplay:", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_review_sheet_that_opens_over_the_game_is_closed_like_a_player_would_and_play_goes_on()
    {
        using var host = new HeadlessHost();
        var services = TestServices.For(host, seed: 3);
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        var bot = new AutoplayBot();
        // Let play get under way first, so the sheet opens over a running game.
        for (var i = 0; i < 900; i++)
            Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());

        var closed = false;
        ReviewSheetView.Open(() => closed = true);
        // The callback ends the loop; 600 frames is the longest the bot may take to close the
        // sheet.
        for (var i = 0; i < 600 && !closed; i++)
            Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
        Assert.True(closed);

        // Counted after closing, so only moves made from here on prove that play resumed.
        var moves = bot.Moves;
        for (var i = 0; i < 900; i++)
            Engine.Engine.Step(HeadlessHost.FrameStep, bot.NextSample());
        Assert.True(bot.Moves > moves, bot.Summary);
    }
}
