using System.Collections;
using System.Globalization;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;

namespace Tessaly.Ui;

/// <summary>The game-over screen: final score, best, special points, the board preview, play again and share.</summary>
public sealed class GameOverGUI : Component
{
    public const string ShareSubject = "Tessaly";

    public Text scoreText = null!;
    public Text highScoreText = null!;
    public Text diamondText = null!;
    public Text? coinText;
    public Button? GetCoinButton;
    public RawImage screenshotPreviewImage = null!;

    /// <summary>Shown when the game just ended set a new best (not in the player's first game, which has none to beat).</summary>
    public GameObject? newBestBadge;

    /// <summary>The score's colour when it is a new best; the label's own colour otherwise.</summary>
    public Color? newBestScoreColor;

    private Color? _scoreColor;

    /// <summary>The game's store page, ending the share text; the scene sets it from the publisher's settings.</summary>
    public string storeListingUrl = string.Empty;

    /// <summary>The platform's share sheet; without one the share is only logged.</summary>
    public IShareSheet? shareSheet;

    private int _shownScore = -1;
    private int _shownHighScore = -1;
    private int _shownSpecialPoints = int.MinValue;

    protected override void OnEnable()
    {
        if (newBestBadge is not null)
        {
            var handler = ScoreHandler.instance;
            var newBest = handler is { IsAlive: true } && handler.highscoreScoredInThisSession && handler.score > 0 && handler.numberOfGames >= 2;
            newBestBadge.SetActive(newBest);
            _scoreColor ??= scoreText.Color;
            scoreText.Color = newBest && newBestScoreColor is { } gold ? gold : _scoreColor.Value;
            if (newBest && EngineObject.Exists(SoundsManager.instance))
                SoundsManager.instance.PlayNewHighscore();
        }
        StartRoutine(DOPreview());
    }

    // Closed while the pictures are still being taken: the screenshot manager's cameras go off with it.
    protected override void OnDisable()
    {
        if (ScreenshotShareManager.instance is { IsAlive: true } manager)
            manager.EndCapture();
    }

    protected override void Update()
    {
        if (ScoreHandler.instance is not { IsAlive: true } handler)
            return;
        Show(scoreText, handler.score, ref _shownScore);
        Show(highScoreText, handler.highScore, ref _shownHighScore);
        Show(diamondText, handler.specialPoints, ref _shownSpecialPoints);
    }

    /// <summary>Plays again: the scene is loaded anew and opens on the main menu.</summary>
    public void OnPlayButtonClick() => SceneManager.ReloadActiveScene();

    public void OnShareButtonClick()
    {
        var text = BuildShareText(scoreText.Content, storeListingUrl);
        if (shareSheet is null)
            Log.Info($"Share ({ShareSubject}): {text}");
        else
            shareSheet.Share(text, ShareSubject);
    }

    public void OnBallShopClick()
    {
        Deactivate();
        GUIManager.instance?.ShowShopGUI();
    }

    public void OnGetCoinButtonClick()
    {
        if (GetCoinButton is not null)
            GetCoinButton.Interactable = false;
    }

    public void Deactivate() => GameObject.SetActive(false);

    /// <summary>The text shared for a score as it is shown, ending with the game's store page.</summary>
    public static string BuildShareText(string scoreShown, string storeListingUrl) =>
        "Hey! OMG! I just scored " + scoreShown
        + " in THIS super fun puzzle game. Can you beat my score?! So much fun 😂😂😂 " + "\n" + "Install: "
        + storeListingUrl;

    // Without a screenshot manager in the scene the preview stays hidden.
    private IEnumerator DOPreview()
    {
        screenshotPreviewImage.Enabled = false;
        if (ScreenshotShareManager.instance is not { IsAlive: true } manager)
            yield break;
        yield return StartRoutine(manager.init());
        screenshotPreviewImage.Color = Color.White;
        screenshotPreviewImage.Texture = manager.mainScreenshot;
        screenshotPreviewImage.Enabled = true;
    }

    private static void Show(Text label, int value, ref int shown)
    {
        if (value == shown)
            return;
        shown = value;
        label.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
