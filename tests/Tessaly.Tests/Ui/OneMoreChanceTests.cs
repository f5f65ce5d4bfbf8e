/*
 * Plays the one-more-chance offer inside a whole UiScene, frame by frame. Activate receives two
 * callbacks, and the offer ends in one of them: the chance after a watched video, or game over
 * after giving up, an unfinished video or a run-out countdown. The tests pass in the methods of an
 * Outcome and compare its two counters as a pair, so a wrong callback and a repeated one both
 * fail.
 */
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class OneMoreChanceTests
{
    /// <summary>
    /// Counts calls instead of setting flags, so a callback that runs twice is noticed.
    /// </summary>
    private sealed class Outcome
    {
        public int Chances;
        public int GameOvers;

        public void Chance() => Chances++;

        public void GameOver() => GameOvers++;
    }

    [Theory]
    [InlineData(10f, "10")]
    [InlineData(9.5f, "10")] // halves go to the even neighbour
    [InlineData(8.5f, "8")]
    [InlineData(7.5f, "8")]
    [InlineData(7.4f, "7")]
    public void The_countdown_first_shows_the_whole_time_rounded_half_to_even(float timeShow, string shown)
    {
        using var ui = new UiScene();
        var chance = ui.Gui.oneMoreChanceGUI;
        chance._timeShow = timeShow;
        // No frame is stepped here, so the countdown cannot run out and null callbacks are enough;
        // both checks read what Activate itself has set.
        chance.Activate(null, null);
        Assert.Equal(shown, chance._textTimer.Content);
        Assert.Equal(1f, chance._imageFill.FillAmount);
    }

    [Fact]
    public void Running_out_of_time_empties_the_timer_over_ten_seconds_and_gives_up_once()
    {
        using var ui = new UiScene();
        var chance = ui.Gui.oneMoreChanceGUI;
        var outcome = new Outcome();
        chance.Activate(outcome.Chance, outcome.GameOver);

        var fills = new List<float>();
        var seconds = new List<string>();
        // The cap of 1000 frames, about 16.7 seconds, ends the loop if the panel never closes; the
        // length check below then fails instead of the test hanging.
        while (chance.GameObject.ActiveSelf && fills.Count < 1000)
        {
            // Sampled before the step, so the first entry is the state Activate left and the last
            // one is the final frame with the panel still open.
            fills.Add(chance._imageFill.FillAmount);
            seconds.Add(chance._textTimer.Content);
            ui.Host.Step();
        }

        // At 60 frames a second this allows 597 to 603 frames.
        Assert.InRange(fills.Count / 60f, 9.95f, 10.05f);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second <= p.First));
        Assert.InRange(fills[^1], 0f, 0.01f);
        // Distinct keeps the order of first appearance, so this checks the counting down as well
        // as the set of numbers.
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], seconds.Distinct());
        Assert.Equal((0, 1), (outcome.Chances, outcome.GameOvers));
        Assert.Null(chance._onGameOver);
        Assert.False(chance._isCounting);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)] // a video not watched to the end refuses the chance
    public void Taking_the_chance_plays_a_rewarded_video_and_its_result_decides(bool watched, int chances, int gameOvers)
    {
        using var ui = new UiScene();
        FakeRewardedAds.AddTo().Result = watched;
        ui.Host.Step();
        var outcome = new Outcome();
        ui.Gui.oneMoreChanceGUI.Activate(outcome.Chance, outcome.GameOver);
        ui.Host.Step();

        ui.Host.Click("OneMoreChanceButton");

        Assert.Equal((chances, gameOvers), (outcome.Chances, outcome.GameOvers));
        Assert.False(ui.Gui.oneMoreChanceGUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void Giving_up_ends_the_game_and_a_video_result_after_the_time_ran_out_calls_nothing()
    {
        using var ui = new UiScene();
        var outcome = new Outcome();
        ui.Gui.oneMoreChanceGUI.Activate(outcome.Chance, outcome.GameOver);
        ui.Host.Step();
        ui.Host.Click("OneMoreChanceGiveUpButton");
        Assert.Equal((0, 1), (outcome.Chances, outcome.GameOvers));

        var ads = FakeRewardedAds.AddTo();
        // With a null result the fake leaves the video unanswered, and its callback waits in
        // Pending until the test calls it.
        ads.Result = null;
        ui.Gui.oneMoreChanceGUI.Activate(outcome.Chance, outcome.GameOver);
        ui.Host.Step();
        ui.Host.Click("OneMoreChanceButton");
        // Longer than the ten-second countdown, so the second game over comes from the time
        // running out while the video is still open.
        ui.Host.StepSeconds(10.5f);
        Assert.Equal((0, 2), (outcome.Chances, outcome.GameOvers));

        // The late answer says the video was watched, yet neither counter may move, because the
        // offer has already ended.
        ads.Pending!(true);
        Assert.Equal((0, 2), (outcome.Chances, outcome.GameOvers));
    }
}
