using Tessaly.Engine.UI;
using Tessaly.Ui;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Scene;

/// <summary>The splash scene: the game's mark and title over a progress bar that loads the game scene.</summary>
public static class SplashSceneBuilder
{
    public const float MinLoadingSeconds = 1.5f;

    public static void Build()
    {
        var root = Canvas("SplashScreen", 0);
        Backdrop("Background", root.Transform, Navy);
        var content = Frame1080(root.Transform);

        // The mark and the title stand exactly where the main menu has them, so the menu takes over without a jump.
        GameUiBuilder.MenuMark(content.Transform);
        GameUiBuilder.MenuTitle(content.Transform);

        var track = Image("LoadingTrack", content.Transform, Pill, Raised);
        track.Rect!.AtTop(0f, 1110f, 640f, 40f);
        var bar = Image("LoadingBar", track.Transform, Pill, Mint);
        bar.Rect!.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        Label("Loading", content.Transform, "Loading…", 48f, Secondary).Rect!.AtTop(0f, 1190f, 500f, 70f);

        var splash = root.AddComponent<SplashScreen>();
        splash.sceneToLoadName = GameScene.Game;
        splash.minLoadingSeconds = MinLoadingSeconds;
        splash.loadingBar = bar;
    }
}
