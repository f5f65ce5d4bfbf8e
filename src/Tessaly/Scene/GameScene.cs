using Tessaly.Engine.Scenes;

namespace Tessaly.Scene;

/// <summary>The scenes of the game and the names they are loaded by.</summary>
public static class GameScene
{
    public const string Splash = "splash";
    public const string Game = "game";
    public const string Authoring = "authoring";
    public const string Demo = "demo";

    /// <summary>Registers every scene with the engine.</summary>
    public static void RegisterAll()
    {
        SceneManager.Register(Game, BuildGame);
        SceneManager.Register(Authoring, AuthoringSceneBuilder.Build);
        SceneManager.Register(Splash, SplashSceneBuilder.Build);
    }

    /// <summary>The game scene: the board and its pieces, then the screens over them, then the tutorial.</summary>
    public static void BuildGame()
    {
        GameWorldBuilder.Build();
        GameUiBuilder.Build();
        TutorialBuilder.Build();
    }
}
