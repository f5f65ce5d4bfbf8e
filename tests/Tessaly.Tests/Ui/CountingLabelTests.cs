/*
 * Checks how the in-game score label and the best-score label chase their targets, by setting
 * scores on a UiScene and stepping its headless host. Each test starts the game, changes a score
 * or a label, then reads scoreToShow and the text after a known number of frames. The number moves
 * first and the text is drawn from it a frame later, so text is mostly read after a further step.
 */
using System.Globalization;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class CountingLabelTests
{
    /// <summary>
    /// Samples scoreToShow after each step, so a skipped or repeated value shows up in the list,
    /// not just the final one.
    /// </summary>
    private static List<float> Follow(UiScene ui, CountingLabel label, int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            ui.Host.Step();
            seen.Add(label.scoreToShow);
        }
        return seen;
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(12, 4)]
    [InlineData(5, 6)]
    public void The_score_label_counts_one_by_one_to_the_score_and_stops_exactly_on_it(int from, int to)
    {
        using var ui = new UiScene();
        ui.StartGame();
        var label = InGameGUI.instance!.scoreText;
        ui.Score.score = from;
        // Counting must have finished at the starting score, or the first sampled values would
        // still belong to the climb towards it.
        ui.Host.StepUntil(() => label.scoreToShow == from);

        ui.Score.score = to;
        var seen = Follow(ui, label, 120);

        var step = Math.Sign(to - from);
        var previous = (float)from;
        foreach (var value in seen)
        {
            // Each frame may hold the value or move it by one towards the target: for 12 to 4 the
            // allowed differences are 0 and -1.
            Assert.Contains(value - previous, new[] { 0f, step });
            previous = value;
        }
        Assert.Equal(to, seen[^1]);
        // From 12 to 4 the label must pass through 11 down to 4, eight distinct values without the
        // start.
        Assert.Equal(Math.Abs(to - from), seen.Distinct().Count(v => v != from));
        Assert.Equal(to.ToString(CultureInfo.InvariantCulture), label.text.Content);
    }

    [Fact]
    public void Without_an_increment_delay_the_label_jumps_to_the_score_in_the_same_frame()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var label = InGameGUI.instance!.scoreText;
        label.incrementDelay = 0f;
        ui.Score.score = 250;
        ui.Host.Step();
        Assert.Equal(250f, label.scoreToShow);
        // The number already stands at 250; this second step brings the text up to it.
        ui.Host.Step();
        Assert.Equal("250", label.text.Content);
    }

    [Fact]
    public void A_hud_shown_again_counts_up_from_zero_but_a_resumed_score_shows_at_once()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var label = InGameGUI.instance!.scoreText;
        ui.Score.score = 3;
        ui.Host.StepSeconds(1f);

        InGameGUI.instance.GameObject.SetActive(false);
        // Hiding the HUD resets the number at once, with no step in between.
        Assert.Equal(0f, label.scoreToShow);
        ui.Gui.ShowInGameGUI();
        ui.Host.Step();
        // A value of 1 or 2 shows that the count restarted and has not yet reached 3.
        Assert.InRange(label.scoreToShow, 1f, 2f);

        // The game manager's resume sets the label straight to the restored score.
        ui.Score.score = 480;
        label.scoreToShow = 480;
        ui.Host.Step();
        Assert.Equal("480", label.text.Content);
    }

    [Fact]
    public void The_best_label_shows_the_best_at_once_when_shown_and_keeps_following_it()
    {
        using var ui = new UiScene();
        ui.Score.highScore = 40;
        ui.StartGame();
        var best = UiScene.Find<HighscoreText>("HighscoreText");
        Assert.Equal("40", best.text.Content);

        InGameGUI.instance!.GameObject.SetActive(false);
        ui.Score.highScore = 55;
        ui.Gui.ShowInGameGUI();
        ui.Host.Step();
        Assert.Equal("55", best.text.Content);

        ui.Score.highScore = 57;
        Follow(ui, best, 30);
        Assert.Equal("57", best.text.Content);
    }

    [Fact]
    public void An_idle_label_still_follows_the_score_and_the_best_and_counts_back_when_set_from_outside()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var label = InGameGUI.instance!.scoreText;
        label.incrementDelay = 0f;
        ui.Score.score = 40;
        ui.Host.StepFrames(120);
        Assert.Equal("40", label.text.Content);

        // Changed by an update after a long idle spell: seen at that frame's end.
        ui.Score.score = 41;
        ui.Host.Step();
        Assert.Equal(41f, label.scoreToShow);
        ui.Host.StepFrames(60);
        label.scoreToShow = 7;
        ui.Host.Step();
        Assert.Equal(41f, label.scoreToShow);
        ui.Host.Step();
        Assert.Equal("41", label.text.Content);

        // A new keeper taking over is a new target.
        var keeper = new Tessaly.Engine.Core.GameObject("keeper").AddComponent<Tessaly.Game.ScoreHandler>();
        // The old keeper still holds 41, so reaching 3 proves the label reads the new one.
        keeper.score = 3;
        ui.Host.Step();
        Assert.Equal(3f, label.scoreToShow);
    }
}
