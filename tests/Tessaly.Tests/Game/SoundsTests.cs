/*
 * Checks sound effects and music over simulated frames: effects overlap, end on time and can be
 * muted without being stopped, while the music and the loaded clips outlast a scene reload. Each
 * test builds its own GameWorld, steps the host by hand, then reads the state through
 * SoundsManager, BackgroundMusic and GameWorld.SoundsPlaying. The steps advance the clock, so a
 * count is tied to the frame after which it is read.
 */
using Tessaly.Engine.Audio;
using Tessaly.Engine.Timing;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

public class SoundsTests
{
    [Fact]
    public void Effects_overlap_on_their_own_sources_which_go_when_done_and_the_switch_mutes_everything()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var sounds = SoundsManager.instance!;
        try
        {
            sounds.PlayLineCompleted();
            world.Host.Step();
            sounds.PlayLineCompleted();
            Assert.Equal(2, GameWorld.SoundsPlaying("line"));

            SoundsManager.audioEnabled = false;
            world.Host.Step();
            Assert.Equal(0f, AudioSettings.MasterVolume);
            // Played while the master volume is 0: the switch only silences, so a new effect still
            // gets a source and the music runs on.
            sounds.PlayButtonSound();
            Assert.Equal(1, GameWorld.SoundsPlaying("button"));
            Assert.True(BackgroundMusic.instance!.audio!.IsPlaying);

            // The longest clip bounds both kinds of effect started above, and the extra 0.1 s
            // carries the clock past the last end.
            var longest = sounds.gameSounds.Max(c => c!.Length);
            world.Host.StepSeconds(longest + 0.1f);
            // Finished sources are hidden and kept for the next sound; none is left on show or playing.
            for (var i = 0; i < sounds.Transform.ChildCount; i++)
                Assert.False(sounds.Transform.GetChild(i).GameObject.ActiveSelf);
            Assert.Equal(0, GameWorld.SoundsPlaying("line") + GameWorld.SoundsPlaying("button"));
            SoundsManager.audioEnabled = true;
            world.Host.Step();
            Assert.Equal(1f, AudioSettings.MasterVolume);
        }
        finally
        {
            // The switch is static, so it is put back even when an assertion fails halfway.
            SoundsManager.audioEnabled = true;
        }
    }

    [Fact]
    public void A_finished_effect_leaves_in_the_first_frame_past_its_end_even_while_switched_off_meanwhile()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var sounds = SoundsManager.instance!;
        var clip = sounds.gameSounds[SoundsManager.LineCompletedSound]!;
        Assert.True(clip.Length > 0.2f, "The check needs an effect that lasts several frames.");

        sounds.PlayLineCompleted();
        var end = GameTime.RealTime + clip.Length;
        var before = GameTime.RealTime;
        // On leaving the loop, before holds the clock ahead of the step that ended the effect.
        // With an end of 1.50 s, a last step from 1.49 to 1.51 passes, one from 1.51 to 1.53 is a
        // frame late, and one from 1.47 to 1.49 is early.
        while (GameWorld.SoundsPlaying("line") > 0)
        {
            before = GameTime.RealTime;
            world.Host.Step();
        }
        Assert.True(before < end && GameTime.RealTime >= end, $"The effect left at {GameTime.RealTime}, its end was {end}.");

        // Switched off while it plays, the manager looks again in the frame it is switched on.
        sounds.PlayLineCompleted();
        world.Host.Step();
        sounds.GameObject.SetActive(false);
        world.Host.StepSeconds(clip.Length + 0.1f);
        Assert.Equal(1, GameWorld.SoundsPlaying("line"));
        sounds.GameObject.SetActive(true);
        world.Host.Step();
        Assert.Equal(0, GameWorld.SoundsPlaying("line"));
    }

    [Fact]
    public void The_music_keeps_playing_across_a_scene_reload()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var music = BackgroundMusic.instance!;
        Engine.Scenes.SceneManager.ReloadActiveScene();
        world.Host.StepFrames(2);
        Assert.Same(music, BackgroundMusic.instance);
        Assert.True(music.audio!.IsPlaying);
        // A reload that built a second music object beside the surviving one would fail here.
        Assert.Single(Engine.Engine.RootObjects, o => o.IsAlive && o.Name == "BackgroundMusic");
    }

    [Fact]
    public void A_new_scene_plays_the_clips_read_for_the_run_and_reads_no_sound_file_again()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var manager = SoundsManager.instance!;
        var clips = manager.gameSounds.ToArray();
        Engine.Scenes.SceneManager.ReloadActiveScene();
        world.Host.StepFrames(2);
        Assert.NotSame(manager, SoundsManager.instance);
        Assert.All(SoundsManager.instance!.gameSounds.Zip(clips), pair => Assert.Same(pair.Second, pair.First));
        // Being the same object does not prove a clip was loaded: one whose file was refused has
        // no Path.
        Assert.All(clips, clip => Assert.True(clip!.Length > 0f && clip.Path is not null, clip.Name + " was read from its file"));
    }
}
