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

    /// <summary>Registers every scene with the engine; the game scene is built with the run's services.</summary>
    public static void RegisterAll(GameServices services)
    {
        SceneManager.Register(Game, () => BuildGame(services));
        SceneManager.Register(Authoring, AuthoringSceneBuilder.Build);
        SceneManager.Register(Splash, SplashSceneBuilder.Build);
        AdsShowcase.Register(services);
    }

    /// <summary>The game scene: the kit's services first (others register their remote defaults with them), the board and its pieces, then the screens over them, then the tutorial.</summary>
    public static void BuildGame(GameServices services)
    {
        KitSceneBuilder.Build(services);
        var game = GameWorldBuilder.Build(services);
        var screens = GameUiBuilder.Build(services);
        game.noMoreMovesPopup = screens.inGameGUI.noMoreMovesPopup;
        screens.ListenTo(game);
        ShopBuilder.Build(screens, services);
        EngagementBuilder.Build(services);
        AdsSceneBuilder.Build(services, game, screens);
        ConsentSceneBuilder.Build(services);
        var tutorial = TutorialBuilder.Build();
        game.GameStarted += tutorial.ShowIfNeverAppeared;
    }
}
