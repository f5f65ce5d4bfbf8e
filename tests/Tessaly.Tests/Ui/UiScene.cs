using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

/// <summary>
/// The game scene's screens in a headless host, with a bare score keeper and no game world: the screens
/// are driven the way the game manager and a player drive them.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 540, int height = 960, KitSettings? settings = null)
    {
        VarnokGameManager.instance = null;
        SoundsManager.instance = null;
        SoundsManager.audioEnabled = true;
        Host = new HeadlessHost(width: width, height: height);
        Services = TestServices.For(Host, settings: settings);
        Host.Load("game", Build);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameServices Services { get; }

    /// <summary>How many times the scene has been built (a reload builds it again).</summary>
    public int Builds { get; private set; }

    public ScoreHandler Score => ScoreHandler.instance!;

    public GUIManager Gui => GUIManager.instance!;

    public static T Find<T>(string objectName) where T : Component =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"No active '{objectName}' with a {typeof(T).Name}.");

    /// <summary>What the game manager does with the screens when a game starts.</summary>
    public void StartGame()
    {
        Score.numberOfGames++;
        Score.score = 0;
        Score.highscoreScoredInThisSession = false;
        Gui.ShowInGameGUI();
        Gui.HideMainMenuGUI();
        Host.Step();
    }

    /// <summary>Makes the score keeper announce a new best, as its first beating placement does.</summary>
    public void ScoreNewBest()
    {
        Score.highscoreScoredInThisSession = false;
        Score.score = Score.highScore;
        Score.increaseScore(1);
    }

    /// <summary>The first active object that is a button with this name.</summary>
    public static Button Button(string objectName) => Find<Button>(objectName);

    public void Dispose()
    {
        Host.Dispose();
        ScoreHandler.instance = null;
        SoundsManager.audioEnabled = true;
    }

    private void Build()
    {
        Builds++;
        var keeper = new GameObject("ScoreHandler");
        ScoreHandler.instance = keeper.AddComponent<ScoreHandler>();
        GameUiBuilder.Build(Services);
    }
}
