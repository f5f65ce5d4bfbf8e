using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>The main menu: best score, games played, play and settings.</summary>
public sealed class MainMenuGUI : Component
{
    public static MainMenuGUI? instance;

    public Text highscoreText = null!;
    public Text gamesPlayedText = null!;
    public string originalHighScoreText = string.Empty;
    public string originalGamesPlayedText = string.Empty;
    public SettingsWindow settingsWindow = null!;

    private int _shownHighScore = -1;
    private int _shownGames = -1;

    protected override void OnCreate()
    {
        instance = this;
        originalHighScoreText = highscoreText.Content;
        originalGamesPlayedText = gamesPlayedText.Content;
        // The window may also be a screen of its own, set by the scene, when it is not a child of the menu.
        settingsWindow = GetComponentInChildren<SettingsWindow>(includeInactive: true) ?? settingsWindow;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        var handler = ScoreHandler.instance;
        var best = handler is { IsAlive: true } ? handler.highScore : 0;
        var games = handler is { IsAlive: true } ? handler.numberOfGames : 0;
        if (best != _shownHighScore)
        {
            _shownHighScore = best;
            highscoreText.Content = originalHighScoreText + best.ToString(CultureInfo.InvariantCulture);
        }
        if (games != _shownGames)
        {
            _shownGames = games;
            gamesPlayedText.Content = originalGamesPlayedText + games.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnPlayButtonClick() => VarnokGameManager.instance?.StartGame(true, true);

    public void OnShopButtonClick()
    {
        GameObject.SetActive(false);
        GUIManager.instance?.ShowShopGUI();
    }

    /// <summary>Opens the settings window; the opening runs on the menu, since the window is still inactive.</summary>
    public void OnSettingsButtonClick() => StartRoutine(settingsWindow.Show());

    public void Show()
    {
        if (VarnokGameManager.instance is { IsAlive: true } manager)
            manager.gameState = VarnokGameManager.GameState.menu;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
