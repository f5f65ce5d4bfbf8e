/*
 * Checks the settings window's opening and closing animation by its scale, angle and overlay. Two
 * tests record a pose at each draw and compare the sequence with the expected curve, while the
 * last reads the window's state after each move has ended. Frames have a fixed length in the
 * headless host, so the expected poses can be computed exactly.
 */
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Timing;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class WindowAnimationTests
{
    /// <summary>
    /// A record struct compares by value, so a whole pose can be checked in one assertion.
    /// </summary>
    private record struct Pose(bool Active, float Scale, float Angle, float OverlayAlpha);

    /// <summary>
    /// Adds one pose per drawn frame from now on, hidden frames included, so callers filter on
    /// Active. The returned list keeps growing as the host steps.
    /// </summary>
    private static List<Pose> RecordDrawn(SettingsWindow window)
    {
        var drawn = new List<Pose>();
        global::Tessaly.Engine.Engine.Draw += () => drawn.Add(new Pose(
            window.GameObject.ActiveSelf,
            window.window.Transform.LocalScale.X,
            window.window.Transform.LocalEulerAngles.Z,
            window.backgroundOverlay.Alpha));
        return drawn;
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.001f)] // reaches the end on the first step
    public void Opening_shows_the_first_frame_step_at_once_then_turns_and_grows_linearly_to_rest(float duration)
    {
        using var ui = new UiScene();
        var window = MainMenuGUI.instance!.settingsWindow;
        window.showAnimationDuration = duration;
        var drawn = RecordDrawn(window);

        ui.Host.Click("MenuSettingsButton");
        // The extra 0.1 seconds makes sure the resting pose is drawn as well.
        ui.Host.StepSeconds(duration + 0.1f);

        var shown = drawn.FindAll(p => p.Active);
        var first = MathF.Min(1f, HeadlessHost.FrameStep / duration);
        Assert.Equal(first, shown[0].Scale, 4);
        // The angle runs from 90 to 0 as the scale runs from 0 to 1: a quarter of the way in it is
        // 67.5.
        Assert.Equal(90f * (1f - first), shown[0].Angle, 3);
        Assert.Equal(first, shown[0].OverlayAlpha, 4);
        for (var i = 1; i < shown.Count; i++)
        {
            // The first visible frame has already moved one step, so frame i stands at i + 1
            // steps, capped at 1.
            var expected = MathF.Min(1f, (i + 1) * HeadlessHost.FrameStep / duration);
            Assert.Equal(expected, shown[i].Scale, 3);
        }
        Assert.Equal(new Pose(true, 1f, 0f, 1f), shown[^1]);
    }

    [Fact]
    public void With_game_time_stopped_the_window_holds_still_until_time_runs_again()
    {
        using var ui = new UiScene();
        var window = MainMenuGUI.instance!.settingsWindow;
        var drawn = RecordDrawn(window);

        GameTime.TimeScale = 0f;
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(1f);
        // With no time passing, each visible frame stays at the starting pose: no size, a quarter
        // turn, a clear overlay.
        Assert.All(drawn.FindAll(p => p.Active), p => Assert.Equal(new Pose(true, 0f, 90f, 0f), p));

        GameTime.TimeScale = 1f;
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(new Pose(true, 1f, 0f, 1f), drawn[^1]);
    }

    [Fact]
    public void Closing_turns_and_shrinks_it_away_and_the_next_opening_fades_the_overlay_in_again()
    {
        using var ui = new UiScene();
        var window = MainMenuGUI.instance!.settingsWindow;
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);

        ui.Host.Click("SettingsCloseButton");
        ui.Host.StepSeconds(0.3f);
        Assert.False(window.GameObject.ActiveSelf);
        // The hidden window is left in the pose from which an opening starts.
        Assert.Equal(0f, window.window.Transform.LocalScale.X);
        Assert.Equal(90f, window.window.Transform.LocalEulerAngles.Z);

        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(1f, window.window.Transform.LocalScale.X);
        Assert.Equal(1f, window.backgroundOverlay.Alpha);
    }
}
