/*
 * Clicks through the pause screen, the how-to overlay, the settings window and the main menu of a
 * whole UiScene. What the tests check lies mostly outside the windows, in shared static state: the
 * time scale, the sound switch, the mark for a game to resume, and the number of times the scene
 * was built. A click is usually followed by 0.3 seconds of frames, so that a window has opened or
 * closed before anything is read.
 */
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class PauseAndSettingsTests
{
    /// <summary>
    /// Looks the button up anew on each call, so it gives the picture shown at that moment; the
    /// tests compare it by reference with the sprites the windows hold.
    /// </summary>
    private static Sprite? SpriteOf(string button) => UiScene.Button(button).Image!.Sprite;

    [Fact]
    public void Pause_holds_game_time_at_zero_and_closing_it_sets_the_time_scale_to_one()
    {
        using var ui = new UiScene();
        ui.StartGame();
        // A scale other than 1 tells the two possible outcomes apart: closing the pause screen
        // must give 1, where restoring the earlier value would give 0.5.
        GameTime.TimeScale = 0.5f;

        ui.Host.Click("PauseButton");

        ui.Host.StepSeconds(0.3f);
        Assert.Equal(0f, GameTime.TimeScale);
        // Read only once the scale is 0, so the two seconds of frames that follow must leave it
        // exactly equal, with no tolerance.
        var time = GameTime.Time;
        ui.Host.StepSeconds(2f);
        Assert.Equal(time, GameTime.Time);

        ui.Host.Click("PauseCloseButton");

        ui.Host.StepSeconds(0.3f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(ui.Gui.pauseGUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_how_to_overlay_holds_game_time_until_it_is_closed_and_opens_by_itself_only_once()
    {
        using var ui = new UiScene();
        ui.StartGame();
        var overlay = ui.Gui.tutorialGUI;
        Assert.False(overlay.tutorialShown);

        overlay.ShowIfNeverAppeared();
        ui.Host.StepSeconds(0.3f);
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        // The stored preference is what marks the overlay as seen, and it is already written while
        // the overlay is still open.
        Assert.Equal(1, Tessaly.Engine.Storage.Prefs.GetInt("TUTORIALSHOWN"));

        ui.Host.Click("TutorialCloseButton");
        ui.Host.StepSeconds(0.3f);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);

        // The automatic way in now does nothing, while ShowTutorialGUI below opens the overlay
        // regardless of the mark.
        overlay.ShowIfNeverAppeared();
        Assert.False(overlay.GameObject.ActiveSelf);
        ui.Gui.ShowTutorialGUI();
        Assert.True(overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_sound_button_flips_the_sound_and_its_picture_follows_the_switch_every_frame()
    {
        using var ui = new UiScene();
        ui.StartGame();
        ui.Host.Click("PauseButton");
        ui.Host.StepSeconds(0.3f);
        var pause = ui.Gui.pauseGUI;
        Assert.Same(pause.soundEnabledImage, SpriteOf("PauseSoundButton"));

        ui.Host.Click("PauseSoundButton");
        ui.Host.Step();
        Assert.False(SoundsManager.audioEnabled);
        Assert.Same(pause.soundDisabledImage, SpriteOf("PauseSoundButton"));

        // Set directly, without a click, so the picture can only be right if the pause screen
        // reads the switch again during the step.
        SoundsManager.audioEnabled = true;
        ui.Host.Step();
        Assert.Same(pause.soundEnabledImage, SpriteOf("PauseSoundButton"));
    }

    [Fact]
    public void The_pause_home_button_unpauses_and_reloads_keeping_the_game_to_resume()
    {
        using var ui = new UiScene();
        ui.StartGame();
        // Set beforehand so the last check means something: leaving through the pause screen keeps
        // the mark, while HomeButton, tested further down, clears it.
        GameStateSerializer.HasToResumeGameState = true;
        ui.Host.Click("PauseButton");
        ui.Host.StepSeconds(0.3f);

        ui.Host.Click("PauseHomeButton");

        // The first build comes from setting up the scene and the second from the reload.
        Assert.Equal(2, ui.Builds);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(GameStateSerializer.HasToResumeGameState);
    }

    [Fact]
    public void Restarting_from_the_pause_screen_closes_it_so_game_time_runs_again()
    {
        using var ui = new UiScene();
        ui.StartGame();
        ui.Host.Click("PauseButton");
        ui.Host.StepSeconds(0.3f);
        ui.Host.Click("RestartButton");
        // The restart has to close the pause screen as well, because game time would otherwise
        // stay at 0 in the new game.
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(ui.Gui.pauseGUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_sound_button_flips_the_sound_and_always_shows_the_switch_as_it_is()
    {
        using var ui = new UiScene();
        var settings = MainMenuGUI.instance!.settingsWindow;
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);

        // Switched off elsewhere (the pause screen): the button shows it without being tapped.
        SoundsManager.audioEnabled = false;
        // The window is already open when the switch changes, so its picture has to be refreshed
        // by the frames themselves.
        ui.Host.StepFrames(3);
        Assert.Same(settings.musicOFF, SpriteOf("SettingsSoundButton"));

        // The sound is off at this point, so the first tap turns it on: the button flips the
        // current value of the switch, whoever set it.
        ui.Host.Click("SettingsSoundButton");
        Assert.True(SoundsManager.audioEnabled);
        // No frame is stepped between the click and this check, so the click itself has to change
        // the picture.
        Assert.Same(settings.musicON, SpriteOf("SettingsSoundButton"));
        ui.Host.Click("SettingsSoundButton");
        Assert.False(SoundsManager.audioEnabled);
        Assert.Same(settings.musicOFF, SpriteOf("SettingsSoundButton"));
    }

    [Fact]
    public void Home_during_a_game_shows_the_menu_marks_the_game_not_to_resume_and_reloads()
    {
        using var ui = new UiScene();
        ui.StartGame();
        GameStateSerializer.HasToResumeGameState = true;

        ui.Host.Click("HomeButton");

        // The mark was true before the click, so false here can only come from the home button.
        Assert.False(GameStateSerializer.HasToResumeGameState);
        Assert.Equal(2, ui.Builds);
        Assert.True(MainMenuGUI.instance!.GameObject.ActiveInHierarchy);
        Assert.False(ui.Gui.inGameGUI.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("SettingsEmailButton", "mailto:support@tessaly.example")]
    [InlineData("SettingsFacebookButton", "https://www.facebook.com/")]
    [InlineData("SettingsTwitterButton", "https://twitter.com/")]
    public void The_contact_buttons_open_the_addresses_from_the_settings(string button, string address)
    {
        using var ui = new UiScene();
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);
        ui.Host.Click(button);
        // Comparing the whole list also proves that one click opens one address.
        Assert.Equal([address], ui.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_social_address_that_is_not_a_web_address_is_not_opened()
    {
        // Only the Facebook address is replaced; the clicks are the same as in the test above, so
        // the empty list comes from the address being refused.
        using var ui = new UiScene(settings: new KitSettings { FacebookPageUrl = "file:///etc/passwd" });
        ui.Host.Click("MenuSettingsButton");
        ui.Host.StepSeconds(0.3f);
        ui.Host.Click("SettingsFacebookButton");
        Assert.Empty(ui.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void The_menu_shows_the_best_score_and_games_played_after_their_prefixes()
    {
        using var ui = new UiScene();
        ui.Score.highScore = 1234;
        ui.Score.numberOfGames = 7;
        // The scores are set after the scene was built, so the menu needs a frame to pick them up.
        ui.Host.Step();
        Assert.Equal("BEST 1234", MainMenuGUI.instance!.highscoreText.Content);
        Assert.Equal("GAMES 7", MainMenuGUI.instance.gamesPlayedText.Content);
        Assert.Equal("game", SceneManager.ActiveSceneName);
    }
}
