using Tessaly.Engine.Scenes;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>The scenes of the game and the names they are loaded by.</summary>
public static class GameScene
{
    public const string Splash = "splash";
    public const string Game = "game";
    public const string Authoring = "authoring";
    public const string Demo = "demo";

    /// <summary>Registers every scene with the engine.</summary>
    /// <param name="sharing">What the shop, the board picture and the share panel are given; headless forms when null.</param>
    public static void RegisterAll(ShareServices? sharing = null)
    {
        SceneManager.Register(Game, () => BuildGame(sharing));
        SceneManager.Register(Authoring, AuthoringSceneBuilder.Build);
        SceneManager.Register(Splash, SplashSceneBuilder.Build);
    }

    /// <summary>The game scene: the board and its pieces, then the screens over them.</summary>
    public static void BuildGame() => BuildGame(null);

    public static void BuildGame(ShareServices? sharing)
    {
        GameWorldBuilder.Build();
        var gui = GameUiBuilder.Build();
        ShopBuilder.Build(gui, sharing ?? ShareServices.Headless());
    }
}
