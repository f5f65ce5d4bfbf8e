/*
 * Exercises the queue of native dialogs inside a full headless game scene: tests ask the popups
 * controller for dialogs, step frames, tap buttons by name and look at the dialog on top. A dialog
 * appears only once a frame has been stepped, and the next one follows after a short gap, so the
 * stepping between calls is part of each test. None of them waits for the remote values. The last
 * test stands apart and checks only how seconds are formatted.
 */
using Tessaly.Engagement;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Engine.Timing;

namespace Tessaly.Tests.Engagement;

public sealed class NativeDialogTests
{
    /// <summary>
    /// Looked up on each use and not stored, because every test that uses it builds its own scene.
    /// </summary>
    private static MobileNativePopupsController Popups => MobileNativePopupsController.instance!;

    [Fact]
    public void Dialogs_asked_for_in_one_frame_appear_one_after_another_and_wait_while_the_game_is_paused()
    {
        using var scene = new EngageScene(waitForRemote: false);
        var pressed = new List<string>();
        Popups.ShowMessage("First", "one", "Ok", () => pressed.Add("first"), null);
        Popups.ShowDialog("Second", "two", "A", "B", null, () => pressed.Add("second B"), null);
        scene.Host.Step();
        Assert.Equal("First", EngageScene.Dialog?.Title);
        // Two were asked for and one is on screen; the count covers only those still waiting.
        Assert.Equal(1, Popups.QueuedCount);

        GameTime.TimeScale = 0f;
        scene.Tap("DialogButton0");
        Assert.Equal(["first"], pressed);
        // Far longer than the gap needs at normal speed, so an empty screen here shows that the
        // gap runs on scaled time.
        scene.Host.StepSeconds(2f);
        Assert.Null(EngageScene.Dialog);
        // The controller still reports itself as showing between two dialogs while one is waiting.
        Assert.True(MobileNativePopupsController.isShowingNow);

        GameTime.TimeScale = 1f;
        // Together with the 0.2 s below this brackets the gap: nothing after 0.25 s, the second
        // dialog by 0.45 s.
        scene.Host.StepSeconds(0.25f);
        Assert.Null(EngageScene.Dialog);
        scene.Host.StepSeconds(0.2f);
        Assert.Equal("Second", EngageScene.Dialog?.Title);
        Assert.Equal(["A", "B"], EngageScene.Dialog!.ButtonTexts);
        scene.Tap("DialogButton1");
        Assert.Equal(["first", "second B"], pressed);
    }

    [Fact]
    public void Escape_dismisses_the_dialog_on_top_and_the_queue_moves_on()
    {
        using var scene = new EngageScene(waitForRemote: false);
        var dismissed = 0;
        Popups.ShowMessage("One", "first", "Ok", null, () => dismissed++);
        Popups.ShowRate("Rate", "Like it?", "Rate", "No", "Later", null, null, null);
        scene.Host.Step();
        scene.Host.ReleaseKey(Key.Escape);
        scene.Host.Step();
        Assert.Equal(1, dismissed);
        scene.Host.StepSeconds(0.5f);
        Assert.Equal(["Rate", "No", "Later"], EngageScene.Dialog!.ButtonTexts);
        scene.Tap("DialogButton0");
        // All the callbacks passed were null, so the store page is opened by the rate dialog
        // itself.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.tessaly.game"], scene.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_message_too_long_for_the_window_is_cut_and_its_button_stays_on_screen()
    {
        using var scene = new EngageScene(waitForRemote: false);
        var pressed = 0;
        // The phrase is 24 characters long, so the message has 9,600, far more than the window can
        // hold.
        Popups.ShowMessage("Long", string.Concat(Enumerable.Repeat("a very long server text ", 400)), "Ok", () => pressed++, null);
        scene.Host.Step();
        var center = UiInput.ScreenCenterOf(GameObject.Find("DialogButton0")!.GetComponent<RectTransform>()!);
        // The headless screen is 960 high; the tap below then proves that the button also reacts
        // there.
        Assert.InRange(center.Y, 0f, 960f);
        scene.Tap("DialogButton0");
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData(true, "Great!", "https://play.google.com/store/apps/details?id=com.tessaly.game")]
    [InlineData(false, "We're sad", "mailto:support@tessaly.example")]
    public void The_rate_button_leads_to_the_store_page_or_an_email(bool likesIt, string secondTitle, string opened)
    {
        using var scene = new EngageScene(waitForRemote: false);
        scene.Tap("MenuRateButton");
        var ask = EngageScene.Dialog!;
        Assert.Equal(("Tessaly", "Do you like the game?"), (ask.Title, ask.Message));
        Assert.Equal(["No", "Yes"], ask.ButtonTexts);
        // The button's number is its place in the texts checked above: 0 is No, 1 is Yes.
        scene.Tap(likesIt ? "DialogButton1" : "DialogButton0");
        scene.Host.StepSeconds(0.5f);
        Assert.Equal(secondTitle, EngageScene.Dialog?.Title);
        scene.Tap("DialogButton0");
        Assert.Equal([opened], scene.Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// Only the listed patterns are known, and another gives "error". A pattern without minutes
    /// drops them: 75.25 s is 1 min 15.25 s, and "00.00" yields "15:25", seconds and hundredths.
    /// Fractions the pattern has no place for are cut, as 605.5 s gives "10:05".
    /// </summary>
    [Theory]
    [InlineData(75.25f, "0:00.00", "1:15.25")]
    [InlineData(75.25f, "00.00", "15:25")]
    [InlineData(605.5f, "#00:00", "10:05")]
    [InlineData(5.5f, "#0:00.0", "0:05.5")]
    [InlineData(61.125f, "0:00.000", "1:01.125")]
    [InlineData(75.25f, "mm:ss", "error")]
    public void Seconds_format_as_the_fixed_patterns(float seconds, string format, string expected) =>
        Assert.Equal(expected, Util.FloatToTime(seconds, format));
}
