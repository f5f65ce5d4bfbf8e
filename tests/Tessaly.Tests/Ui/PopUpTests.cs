/*
 * Follows the two in-game pop-ups frame by frame: the no-more-moves text, a routine the test
 * starts itself, and the high-score badge, which ScoreNewBest sets off. Both run on game time, so
 * a time scale of 0 has to freeze them halfway. The badge also depends on the best score and the
 * number of games, which the tests set before StartGame.
 */
using Tessaly.Engine.Timing;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class PopUpTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(900, 700)]
    public void The_no_more_moves_text_slides_in_stops_in_the_middle_and_leaves_without_overshooting_from_beyond_one_edge_to_beyond_the_other_in_about_two_and_a_half_seconds(int width, int height)
    {
        using var ui = new UiScene(width, height);
        ui.StartGame();
        var popup = ui.Gui.inGameGUI.noMoreMovesPopup;

        var show = ui.Gui.StartRoutine(popup.Show());
        // The first sample is taken before any frame is stepped, so it shows where the text stands
        // when it first becomes visible.
        var xs = new List<float> { popup.noMoreMovesTextRect.AnchoredPosition.X };
        var frames = 0;
        // The cap of 600 frames is ten seconds; a slide that never ends then fails the duration
        // check, which allows 138 to 168 frames.
        while (!show.IsDone && frames < 600)
        {
            ui.Host.Step();
            frames++;
            xs.Add(popup.noMoreMovesTextRect.AnchoredPosition.X);
        }

        // Beyond the right edge to beyond the left: never seen to appear or vanish mid-window.
        var reach = popup.OffScreenReach();
        // The position is taken as the middle of the text, so half its width is subtracted to get
        // its left edge. With half a canvas of 270 and a text 300 wide, the reach would have to be
        // at least 420.
        var canvasHalf = popup.noMoreMovesTextRect.Canvas!.Size.X / 2f;
        Assert.True(reach - popup.noMoreMovesTextRect.Size.X / 2f >= canvasHalf, $"the slide starts at {reach}, inside the window");
        Assert.InRange(xs[0], reach * 0.85f, reach);
        Assert.InRange(frames / 60f, 2.3f, 2.8f);
        // Equal neighbours are allowed because the text rests in the middle; a single step back to
        // the right would be an overshoot.
        for (var i = 1; i < xs.Count; i++)
            Assert.True(xs[i] <= xs[i - 1], $"the text went back from {xs[i - 1]} to {xs[i]}");
        Assert.All(xs, x => Assert.InRange(x, -reach, reach));
        // Exactly 0, not merely near it: the text must really stop in the centre, just as it must
        // end exactly at the negative reach.
        Assert.Contains(0f, xs);
        Assert.Equal(-reach, xs[^1]);
        Assert.Equal(0f, popup.noMoreMovesTextRect.AnchoredPosition.Y);
        Assert.Equal(1f, popup.backgroundOverlay.Alpha);

        Assert.True(popup.GameObject.ActiveSelf);
        // The finished routine leaves the pop-up active, so whoever runs Show also has to call
        // Hide.
        popup.Hide();
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_slide_stands_still_while_game_time_is_stopped()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var popup = ui.Gui.inGameGUI.noMoreMovesPopup;
        ui.Gui.StartRoutine(popup.Show());
        // A third of a second in, the text is still between the right edge and the middle, so a
        // slide that kept running would show.
        ui.Host.StepFrames(20);
        GameTime.TimeScale = 0f;
        ui.Host.Step();
        var x = popup.noMoreMovesTextRect.AnchoredPosition.X;
        var alpha = popup.backgroundOverlay.Alpha;
        Assert.InRange(x, 1f, popup.OffScreenReach() - 1f);

        ui.Host.StepSeconds(3f);
        Assert.Equal(x, popup.noMoreMovesTextRect.AnchoredPosition.X);
        Assert.Equal(alpha, popup.backgroundOverlay.Alpha);
    }

    [Theory]
    [InlineData(0, 0, false)] // first game ever, nothing to beat
    [InlineData(0, 4, false)] // a best of 0
    [InlineData(10, 0, false)] // first game ever
    [InlineData(10, 1, true)]
    public void The_badge_pops_up_only_when_a_real_best_is_beaten_after_the_first_game(int best, int gamesBefore, bool expected)
    {
        using var ui = new UiScene();
        // Both values are set before StartGame, so they describe the time before the game in which
        // the best is beaten.
        ui.Score.highScore = best;
        ui.Score.numberOfGames = gamesBefore;
        ui.StartGame();
        var badge = ui.Gui.inGameGUI.highscorePopup;

        ui.ScoreNewBest();
        ui.Host.Step();

        Assert.Equal(expected, badge.GameObject.ActiveSelf);
        Assert.Equal(expected, badge.shown);
    }

    [Fact]
    public void The_badge_grows_in_stays_three_seconds_shrinks_away_and_shows_once_per_game()
    {
        using var ui = new UiScene();
        ui.Score.highScore = 20;
        ui.Score.numberOfGames = 3;
        ui.StartGame();
        var badge = ui.Gui.inGameGUI.highscorePopup;

        ui.ScoreNewBest();
        // No frame has passed yet: the badge starts at scale 0 and so does not flash at full size.
        Assert.Equal(0f, badge.Transform.LocalScale.X);
        ui.Host.StepSeconds(0.25f);
        Assert.Equal(badge.originalScale, badge.Transform.LocalScale);
        // About 3.15 seconds after the start the badge is still up; the next 0.4 seconds cover the
        // end of the wait and the shrinking.
        ui.Host.StepSeconds(2.9f);
        Assert.True(badge.GameObject.ActiveSelf);
        ui.Host.StepSeconds(0.4f);
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.Equal(0f, badge.Transform.LocalScale.X);

        // Another best in the same game must not bring the badge back.
        ui.ScoreNewBest();
        ui.Host.Step();
        Assert.False(badge.GameObject.ActiveSelf);

        // A new game in the same scene may show it again.
        ui.StartGame();
        ui.ScoreNewBest();
        ui.Host.Step();
        Assert.True(badge.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_freezes_the_badge_mid_grow_and_its_three_second_wait()
    {
        using var ui = new UiScene();
        ui.Score.highScore = 20;
        ui.Score.numberOfGames = 3;
        ui.StartGame();
        var badge = ui.Gui.inGameGUI.highscorePopup;
        ui.ScoreNewBest();
        // Clicked straight after the badge starts, so the pause catches it while it is still
        // growing.
        ui.Host.Click("PauseButton");
        ui.Host.Step();
        var midGrow = badge.Transform.LocalScale.X;
        Assert.InRange(midGrow, 0.05f, 0.95f);

        // Far longer than the three-second wait, so a badge that ran on real time would be gone by
        // now.
        ui.Host.StepSeconds(10f);
        Assert.True(badge.GameObject.ActiveSelf);
        Assert.Equal(midGrow, badge.Transform.LocalScale.X);

        ui.Host.Click("PauseCloseButton");
        // The wait still has nearly its full length after the pause: the badge is up after 2.9
        // seconds and gone after 3.5.
        ui.Host.StepSeconds(2.9f);
        Assert.True(badge.GameObject.ActiveSelf);
        Assert.Equal(1f, badge.Transform.LocalScale.X);
        ui.Host.StepSeconds(0.6f);
        Assert.False(badge.GameObject.ActiveSelf);
    }
}
