/*
 * Runs the real game scene with and without a remote-config service. With one, the controller has
 * to fetch at start and outlive a reload of the scene; without one, the game goes on with
 * registered defaults. Each test builds the scene through GameScene.BuildGame and then reads the
 * controller from its static instance, which is why the load comes first.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.RemoteConfig;
using Tessaly.Scene;

namespace Tessaly.Tests.RemoteConfig;

public class GameSceneRemoteConfigTests
{
    private static void StepUntilUpdated(HeadlessHost host)
    {
        var deadline = DateTimeOffset.UtcNow.AddSeconds(20);
        // The pattern also holds while instance is null, so the loop covers the time before the
        // controller exists.
        while (FirebaseRemoteConfigController.instance is not { isUpdateDelivered: true })
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, "The game scene's remote config never updated.");
            host.Step();
            // The fetch ends on a worker that needs real time, which stepping frames alone does
            // not give it. The deadline above is real time for the same reason.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_game_scene_fetches_at_start_and_a_reload_keeps_the_one_controller_and_its_values()
    {
        using var host = new HeadlessHost();
        var services = TestServices.WithRemoteValues(host, "{\"continue_per_round\":\"4\",\"rotations_starting\":\"5\"}");
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        StepUntilUpdated(host);
        var controller = FirebaseRemoteConfigController.instance!;
        Assert.Equal(4, controller.GetValue("continue_per_round", 0));
        Assert.Equal(5, controller.GetValue("rotations_starting", 0));

        // The frames after this call let the reload finish before the objects are counted.
        SceneManager.LoadScene(GameScene.Game);
        host.StepFrames(5);
        Assert.Same(controller, FirebaseRemoteConfigController.instance);
        Assert.Single(GameObject.FindObjectsOfTypeAll<FirebaseRemoteConfigController>(), c => c.IsAlive);
        Assert.Single(GameObject.FindObjectsOfTypeAll<FirebaseInitializer>(), c => c.IsAlive);
        // The experiments controller lives with its scene: the reload made a new one.
        Assert.NotNull(ExperimentsController.instance);
        Assert.Single(GameObject.FindObjectsOfTypeAll<ExperimentsController>(), c => c.IsAlive);
        Assert.Equal(4, controller.GetValue("continue_per_round", 0));
    }

    [Fact]
    public void Without_the_kit_services_the_game_scene_plays_on_in_app_defaults_and_says_so_once()
    {
        using var host = new HeadlessHost();
        var services = TestServices.For(host);
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        host.StepSeconds(5f);
        var controller = FirebaseRemoteConfigController.instance!;
        controller.AddDefault("continue_per_round", "1");
        // Five seconds of play bring no update, yet the default registered only now is read as the
        // number 1 instead of the caller's 0.
        Assert.False(controller.isUpdated);
        Assert.Equal(1, controller.GetValue("continue_per_round", 0));
        Assert.Single(host.Logs.Messages, m => m.Contains("No analytics SDK in this run", StringComparison.Ordinal));
    }
}
