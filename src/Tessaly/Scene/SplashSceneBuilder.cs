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

        BlockMark(content.Transform, 120f).AtTop(0f, 640f, 4 * 120f + 3 * 120f * 0.14f, 4 * 120f + 3 * 120f * 0.14f);
        Label("Title", content.Transform, "Tessaly", 200f, TextColor, bold: true).Rect!.AtTop(0f, 1030f, 900f, 230f);

        var track = Image("LoadingTrack", content.Transform, Pill, Raised);
        track.Rect!.AtTop(0f, 1300f, 640f, 40f);
        var bar = Image("LoadingBar", track.Transform, Pill, Mint);
        bar.Rect!.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        Label("Loading", content.Transform, "Loading…", 48f, Secondary).Rect!.AtTop(0f, 1380f, 500f, 70f);

        var splash = root.AddComponent<SplashScreen>();
        splash.sceneToLoadName = GameScene.Game;
        splash.minLoadingSeconds = MinLoadingSeconds;
        splash.loadingBar = bar;
    }
}
