/*
 * Checks how Escape picks what to close, and how clicks and the mute switch behave across screens.
 * Back sends the key and waits, and Open then tells which panels are left. Panels close from the
 * top down, and with none open the key pauses a running game or asks on the menu whether to quit.
 * The last two tests use the pointer instead, and compare button clicks and sprites with the
 * shared sound state.
 */
using Tessaly.Engine;
using Tessaly.Engine.Platform;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class BackKeyTests
{
    /// <summary>
    /// A missing object and an inactive one both count as closed, so a misspelt name would satisfy
    /// an Assert.False.
    /// </summary>
    private static bool Open(string name) => Tessaly.Engine.Core.GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The single step lets the key be handled; the 0.3 seconds after it let panels settle before
    /// the test looks at them.
    /// </summary>
    private static void Back(UiScene ui)
    {
        ui.Host.ReleaseKey(Key.Escape);
        ui.Host.Step();
        ui.Host.StepSeconds(0.3f);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first_then_the_next_then_pauses_the_running_game()
    {
        using var ui = new UiScene();
        ui.StartGame();
        ui.Gui.ShowPauseGUI();
        ui.Gui.ShowTutorialGUI();
        ui.Host.StepSeconds(0.3f);

        Back(ui);
        Assert.False(Open("TutorialGUI"));
        Assert.True(Open("PauseGUI"));

        Back(ui);
        Assert.False(Open("PauseGUI"));
        // Closing the pause panel must also set time running again, or the game would stay frozen
        // with no panel showing.
        Assert.Equal(1f, Tessaly.Engine.Timing.GameTime.TimeScale);

        // Nothing open: the back key pauses the game.
        Back(ui);
        Assert.True(Open("PauseGUI"));
        Assert.Equal(0f, Tessaly.Engine.Timing.GameTime.TimeScale);
    }

    [Fact]
    public void On_the_menu_escape_closes_settings_then_asks_whether_to_quit_and_a_second_escape_stays()
    {
        using var ui = new UiScene();
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);
        Back(ui);
        Assert.False(Open("SettingsWindow"));
        Assert.False(Open("QuitDialog"));

        Back(ui);
        Assert.True(Open("QuitDialog"));
        // Escape on the quit dialog counts as staying: the dialog goes and the application keeps
        // running.
        Back(ui);
        Assert.False(Open("QuitDialog"));
        Assert.False(Application.IsQuitting);

        // The dialog was just closed, so it has to be opened again before its quit button can be
        // clicked.
        Back(ui);
        ui.Host.Click("QuitButton");
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void A_panel_of_any_screen_joins_the_back_key_by_carrying_the_component()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var closed = 0;
        var panel = UiParts_Canvas("SharePanel", 70);
        // The callback counts and also hides the panel itself, so the count shows whether one key
        // press called it exactly once.
        panel.AddComponent<BackClosable>().close = () =>
        {
            closed++;
            panel.SetActive(false);
        };
        // This frame passes before pause is shown, which makes the new panel the older of the two.
        ui.Host.Step();
        ui.Gui.ShowPauseGUI();
        ui.Host.StepSeconds(0.3f);

        // The new panel lies on a higher canvas than pause, so it goes first although it opened earlier.
        Back(ui);
        Assert.Equal(1, closed);
        Assert.True(Open("PauseGUI"));
    }

    /// <summary>
    /// Builds a bare root canvas that fills the window; the order decides how high it lies among
    /// the other canvases.
    /// </summary>
    private static Tessaly.Engine.Core.GameObject UiParts_Canvas(string name, int order)
    {
        var root = new Tessaly.Engine.Core.GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_exactly_one_click()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var clicks = 0;
        var pause = UiScene.Button("PauseButton");
        pause.OnClick.AddListener(() => clicks++);

        ui.Host.TapAt(UiInput.ScreenCenterOf(pause.GetComponent<RectTransform>()!));
        // Three frames rather than one, so that a second click arriving late would be counted too.
        ui.Host.StepFrames(3);

        Assert.Equal(1, clicks);
        Assert.True(Open("PauseGUI"));
    }

    [Fact]
    public void Muting_anywhere_shows_on_every_sound_button_and_the_how_to_overlay_mutes_the_same_switch()
    {
        using var ui = new UiScene();
        ui.StartGame();
        ui.Host.Click("PauseButton");
        ui.Host.StepSeconds(0.3f);
        ui.Host.Click("PauseSoundButton");
        Assert.False(SoundsManager.audioEnabled);
        ui.Host.Click("PauseCloseButton");
        ui.Host.StepSeconds(0.3f);

        ui.Host.Click("TutorialButton");
        ui.Host.StepSeconds(0.3f);
        // The mute came from the pause panel, yet this button must already show the disabled
        // sprite.
        Assert.Same(ui.Gui.tutorialGUI.soundDisabledImage, UiScene.Button("TutorialSoundButton").Image!.Sprite);
        ui.Host.Click("TutorialSoundButton");
        Assert.True(SoundsManager.audioEnabled);
        Assert.Equal(1f, Tessaly.Engine.Audio.AudioSettings.MasterVolume);

        // The switch is set directly, with no button involved, and the settings window is opened
        // only afterwards. Its sprite must therefore come from the shared state and not from a
        // click.
        SoundsManager.audioEnabled = false;
        ui.Host.Step();
        var settings = ui.Gui.mainMenuGUI.settingsWindow;
        settings.GameObject.SetActive(true);
        ui.Host.Step();
        Assert.Same(settings.musicOFF, settings.soundButton.Image!.Sprite);
    }
}
