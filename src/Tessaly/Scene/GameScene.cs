using Tessaly.Engine.Scenes;
using Tessaly.Game;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>The scenes of the game and the names they are loaded by.</summary>
public static class GameScene
{
    public const string Splash = "splash";
    public const string Game = "game";
    public const string Authoring = "authoring";
    public const string Demo = "demo";

    /// <summary>How long the game scene's preparation waits for a rehearsal before it asks it to stop.</summary>
    public static readonly TimeSpan RehearsalPatience = TimeSpan.FromSeconds(1.2);

    /// <summary>
    /// Registers every scene with the engine; the game scene is built with the run's services. With a
    /// <paramref name="rehearsal"/>, the game scene's preparation ends only once the rehearsal has.
    /// </summary>
    public static void RegisterAll(GameServices services, GameSceneRehearsal? rehearsal = null)
    {
        SceneManager.Register(Game, () => BuildGame(services), progress =>
        {
            PrepareGame(services, progress);
            rehearsal?.Finish(RehearsalPatience);
        });
        SceneManager.Register(Authoring, AuthoringSceneBuilder.Build);
        SceneManager.Register(Splash, SplashSceneBuilder.Build);
        AdsShowcase.Register(services);
    }

    /// <summary>
    /// What the game scene reads from files, read ahead (on a worker while the splash shows) so that the
    /// frame that builds the scene does not wait on the disk: the piece shapes, the shop's skins, the
    /// tutorials and the kit log's switches.
    /// </summary>
    public static void PrepareGame(GameServices services, IProgress<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Assets.Pieces.ReadShapes();
        progress?.Report(0.4f);
        services.Assets.Prepare();
        progress?.Report(0.9f);
        _ = ZerkLoggerSettings.instance;
        progress?.Report(1f);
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
        var tutorial = TutorialBuilder.Build(services.Assets);
        game.GameStarted += tutorial.ShowIfNeverAppeared;
    }
}
