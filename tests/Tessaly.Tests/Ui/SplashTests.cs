/*
 * Checks how the splash screen's bar and its change to the game scene depend on both the load and
 * a shortest stay. The splash is loaded first, the game scene is registered with or without a
 * preparation step, and the host is then stepped until the active scene changes.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class SplashTests
{
    [Fact]
    public void The_bar_follows_the_load_and_the_game_opens_once_loaded_and_shown_long_enough()
    {
        using var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim();
        host.Load(GameScene.Splash, SplashSceneBuilder.Build);
        SceneManager.Register(GameScene.Game, () => _ = new GameObject("GameRoot"), progress =>
        {
            progress.Report(0.5f);
            // Holds the preparation at half until the test opens the gate; the ten-second limit
            // keeps a failed test from blocking it for good.
            gate.Wait(TimeSpan.FromSeconds(10));
        });
        var bar = GameObject.FindFirstObjectOfType<SplashScreen>()!.loadingBar;

        // The bar moves with the shortest stay until the load, held at half its preparation, is behind.
        host.StepUntil(() => bar.FillAmount >= 0.2f, what: "the bar to move");
        Assert.InRange(bar.FillAmount, 0.2f, 0.5f);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        Assert.Equal(GameScene.Splash, SceneManager.ActiveSceneName);

        gate.Set();
        var last = bar.FillAmount;
        host.StepUntil(() =>
        {
            // Tested before the bar is read, so `last` keeps the final value drawn by the splash.
            if (SceneManager.ActiveSceneName == GameScene.Game)
                return true;
            Assert.True(bar.FillAmount >= last, "the bar went back");
            last = bar.FillAmount;
            return false;
        }, what: "the game scene");
        Assert.Equal(1f, bar.FillAmount);
        Assert.NotNull(GameObject.Find("GameRoot"));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    public void A_quick_load_still_waits_the_shortest_splash_time(float minLoadingSeconds)
    {
        using var host = new HeadlessHost();
        host.Load(GameScene.Splash, SplashSceneBuilder.Build);
        SceneManager.Register(GameScene.Game, () => _ = new GameObject("GameRoot"));
        GameObject.FindFirstObjectOfType<SplashScreen>()!.minLoadingSeconds = minLoadingSeconds;

        host.StepUntil(() => SceneManager.ActiveSceneName == GameScene.Game, what: "the game scene");
        // Three frames of slack cover the scene change; with a stay of 0 the game must open within
        // those three frames.
        Assert.InRange(GameTime.Time, minLoadingSeconds, minLoadingSeconds + 3 * HeadlessHost.FrameStep);
    }
}
