using Tessaly.Engine.Audio;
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
            sounds.PlayButtonSound();
            Assert.Equal(1, GameWorld.SoundsPlaying("button"));
            Assert.True(BackgroundMusic.instance!.audio!.IsPlaying);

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
            SoundsManager.audioEnabled = true;
        }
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
        Assert.All(clips, clip => Assert.True(clip!.Length > 0f && clip.Path is not null, clip.Name + " was read from its file"));
    }
}
