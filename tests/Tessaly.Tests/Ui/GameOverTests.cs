using Tessaly.Platform;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class GameOverTests
{
    [Theory]
    [InlineData("com.tessaly.game", "https://play.google.com/store/apps/details?id=com.tessaly.game")]
    [InlineData("com.tessaly.game&x=1", "https://play.google.com/store/apps/details?id=com.tessaly.game%26x%3D1")]
    public void The_share_text_carries_the_shown_score_and_the_store_page(string packageId, string storePage)
    {
        var settings = new KitSettings { PackageId = packageId };
        Assert.Equal(
            "Hey! OMG! I just scored 123 in THIS super fun puzzle game. Can you beat my score?! So much fun 😂😂😂 \nInstall: " + storePage,
            GameOverGUI.BuildShareText("123", settings.StoreListingUrl));
    }

    [Fact]
    public void The_game_over_screen_shows_the_totals_shares_what_it_shows_and_plays_again_by_reloading()
    {
        using var ui = new UiScene();
        ui.StartGame();
        ui.Score.score = 87;
        ui.Score.highScore = 140;
        ui.Score.specialPoints = 6;
        var shared = new List<(string Text, string Subject)>();
        ui.Gui.gameOverGUI.shareText = (text, subject) => shared.Add((text, subject));

        ui.Gui.ShowGameOverGUI();
        InGameGUI.instance!.GameObject.SetActive(false);
        ui.Host.Step();
        var screen = ui.Gui.gameOverGUI;
        Assert.Equal(("87", "140", "6"), (screen.scoreText.Content, screen.highScoreText.Content, screen.diamondText.Content));
        Assert.False(screen.screenshotPreviewImage.Enabled);

        ui.Host.Click("GameOverShareButton");
        Assert.Equal([(GameOverGUI.BuildShareText("87", ui.Services.Settings.StoreListingUrl), "Tessaly")], shared);

        ui.Host.Click("GameOverPlayButton");
        Assert.Equal(2, ui.Builds);
        Assert.True(MainMenuGUI.instance!.GameObject.ActiveInHierarchy);
    }
}
