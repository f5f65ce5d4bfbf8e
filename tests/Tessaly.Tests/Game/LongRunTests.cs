using Tessaly.Engine.Scenes;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

public class LongRunTests
{
    /// <summary>
    /// A thousand games through the scene reload the play and home buttons use: whatever a game's scene
    /// made goes with it, so the live heap after a full collection is no larger at game 1,000 than at
    /// game 100 (before, each reload left two templates behind, and while remote config had not arrived
    /// the actions two scene objects queued on it kept each old scene alive, about 47 KB a game).
    /// </summary>
    [Fact]
    public void A_thousand_scene_reloads_leave_the_live_heap_and_the_template_list_where_they_were_at_game_100()
    {
        using var world = new GameWorld(withScreens: true);
        world.Host.Step();
        long heapAtGame100 = 0;
        var templatesAtGame100 = 0;
        for (var game = 1; game <= 1000; game++)
        {
            GameWorld.Manager.StartGame(true, true);
            world.Host.StepFrames(3);
            SceneManager.ReloadActiveScene();
            world.Host.StepFrames(2);
            // The test's own log capture keeps every line; the game's log does not.
            world.Host.Logs.Clear();
            if (game == 100)
            {
                heapAtGame100 = LiveHeap();
                templatesAtGame100 = Engine.Engine.World.TemplateCount;
            }
        }
        var growth = LiveHeap() - heapAtGame100;

        Assert.Equal(templatesAtGame100, Engine.Engine.World.TemplateCount);
        // 900 games at the old leaks would be 2.3 MB (templates alone) to 41 MB; the bound leaves room for
        // what the workers of earlier tests in this process may still hold (under 300 bytes a game).
        Assert.True(growth < 256 * 1024, $"The live heap grew by {growth} bytes from game 100 to game 1,000.");
        Assert.NotNull(TetrimoSpawner.instance);
    }

    private static long LiveHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
