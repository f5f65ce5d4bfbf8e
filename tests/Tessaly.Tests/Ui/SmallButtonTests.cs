/*
 * Covers small behaviours of buttons: their click sound, the hold-to-hide review button and the
 * names other code clicks them by. Most scenes are built inside the delegate given to the host's
 * load, then stepped so that components can start, and driven by presses or clicks. The sounds
 * manager sits in a static field that outlives a host, so the tests that set it clear it in a
 * finally block.
 */
using System.Numerics;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class SmallButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_click_sound_is_added_only_where_a_sounds_manager_exists_and_the_player_then_rests(bool withSounds)
    {
        using var host = new HeadlessHost();
        host.Load("game", () =>
        {
            // The manager is set before the screens are built, so it is already there whenever a
            // sound player looks for it.
            if (withSounds)
                SoundsManager.instance = new GameObject("SoundsManager").AddComponent<SoundsManager>();
            GameUiBuilder.Build(TestServices.For(host));
        });
        try
        {
            host.Step();
            var play = UiScene.Button("MenuPlayButton");
            var player = play.GetComponent<ButtonSoundPlayer>()!;
            Assert.False(player.Enabled);
            // Without a manager the play button has its one listener; with one, the click sound
            // makes it two.
            Assert.Equal(withSounds ? 2 : 1, play.OnClick.ListenerCount);
            Assert.Equal(withSounds, player.playSound is not null);
        }
        finally
        {
            // Runs even when an assertion throws, so a manager from this scene does not reach the
            // next test.
            SoundsManager.instance = null;
        }
    }

    [Fact]
    public void Holding_a_review_button_keeps_its_object_hidden_until_release()
    {
        using var host = new HeadlessHost();
        ReviewButton review = null!;
        GameObject hidden = null!;
        host.Load("review", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            hidden = new GameObject("Hidden", canvas.Transform);
            hidden.AddComponent<RectTransform>();
            var button = new GameObject("Review", canvas.Transform);
            // Centred, 300 by 300: a target large enough for the press at the computed screen
            // centre.
            button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 300f));
            button.AddComponent<Image>();
            review = button.AddComponent<ReviewButton>();
            review.objectToHide = hidden;
        });
        var centre = UiInput.ScreenCenterOf(review.GetComponent<RectTransform>()!);

        host.PressAt(centre);
        // The press is held over 30 frames, so the object must stay hidden and not just blink off
        // on the first one.
        host.StepFrames(30);
        Assert.False(hidden.ActiveSelf);
        host.Release();
        host.Step();
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void Every_button_the_bot_and_tests_click_is_in_the_scene_by_its_name()
    {
        using var ui = new UiScene();
        string[] names =
        [
            "MenuPlayButton", "MenuSettingsButton", "PauseButton", "PauseCloseButton", "PauseHomeButton",
            "PauseSoundButton", "RestartButton", "HomeButton", "TutorialButton", "GameOverPlayButton",
            "GameOverShareButton", "SettingsSoundButton", "SettingsCloseButton",
        ];
        var buttons = GameObject.FindObjectsOfTypeAll<Button>().ConvertAll(b => b.GameObject.Name);
        // Exactly one match is required: a missing button and a duplicated name both fail, as a
        // click by name needs one clear target.
        Assert.All(names, name => Assert.Single(buttons, name));
    }

    [Fact]
    public void A_button_kept_across_scene_loads_plays_its_sound_on_the_manager_of_the_current_scene()
    {
        using var host = new HeadlessHost();
        var loads = 0;
        host.Load("game", () =>
        {
            SoundsManager.instance = new GameObject("SoundsManager").AddComponent<SoundsManager>();
            SoundsManager.instance.gameSounds = [new Tessaly.Engine.Audio.AudioClip("button", null, 0.1f)];
            // The first load sees 0 and builds the button; the second sees 1 and stops here,
            // having replaced only the manager.
            if (loads++ > 0)
                return;
            var canvas = new GameObject("KeptCanvas");
            canvas.KeepAcrossLoads();
            canvas.AddComponent<Canvas>();
            var button = new GameObject("KeptButton", canvas.Transform);
            button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 300f));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            button.AddComponent<ButtonSoundPlayer>();
        });
        try
        {
            host.Step();
            Tessaly.Engine.Scenes.SceneManager.LoadNow("game");
            host.Step();
            // Drops the lines logged by the two loads, so the check covers the click alone.
            host.Logs.Clear();
            host.Click("KeptButton");
            host.Step();
            Assert.DoesNotContain(host.Logs.Lines, l => l.Level >= Tessaly.Engine.Diagnostics.LogLevel.Warning);
        }
        finally
        {
            SoundsManager.instance = null;
        }
    }
}
