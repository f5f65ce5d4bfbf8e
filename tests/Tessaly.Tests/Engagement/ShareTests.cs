/*
 * Follows a finished game from the pictures taken on the game-over screen to the share panel, and
 * covers the developer's tool for listing pictures. ShopScene runs the game with test services
 * whose clipboard, opened addresses and live picture copies can be read back. The pictures are
 * taken over several frames after the game-over screen opens, so the tests step frames before they
 * look. Saved files go to the scene's data folder and are checked by their PNG header.
 */
using System.Buffers.Binary;
using Tessaly.Engagement;
using Tessaly.Engine;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Tests.Ui;
using Tessaly.Ui;

namespace Tessaly.Tests.Engagement;

public sealed class ShareTests
{
    [Fact]
    public void The_game_over_preview_shows_the_board_picture_after_four_frame_ends()
    {
        using var scene = new ShopScene();
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        var manager = VarnokGameManager.instance!;
        manager.StartRoutine(manager.GameOver(0f));
        // Stops at the frame in which the screen becomes active, so that the frames counted below
        // start from its opening.
        scene.Host.StepUntil(() => ShopScene.Gui.gameOverGUI.GameObject.ActiveInHierarchy);

        var preview = ShopScene.Gui.gameOverGUI.screenshotPreviewImage;
        var camera = ScreenshotShareManager.instance!.screenshotCamera;
        Assert.False(preview.Enabled);
        Assert.True(camera.GameObject.ActiveSelf);
        // Three more frames must still leave the preview off; the fourth turns it on.
        scene.Host.StepFrames(3);
        Assert.False(preview.Enabled);
        scene.Host.Step();

        Assert.True(preview.Enabled);
        Assert.NotNull(preview.Texture);
        // The preview holds a picture of its own and not the camera's render target.
        Assert.NotSame(camera.TargetTexture, preview.Texture);
        Assert.Equal((ShopBuilder.BoardPictureSize, ShopBuilder.BoardPictureSize), (preview.Texture.Width, preview.Texture.Height));
        Assert.False(camera.GameObject.ActiveSelf);
        Assert.False(ScreenshotShareManager.instance.shareSticker!.GameObject.ActiveSelf);
        Assert.Equal((ShopBuilder.StickerWidth, ShopBuilder.StickerHeight), (ScreenshotShareManager.instance.shareStickerScreenshot!.Width, ScreenshotShareManager.instance.shareStickerScreenshot.Height));

        // A second game over replaces the pictures and lets the old ones go.
        var capture = (HeadlessScreenCapture)scene.Services.ScreenCapture!;
        // One copy is the board picture and one the sticker. Opening the screen again takes both
        // anew, so 4 here would mean that the old pair was kept.
        Assert.Equal(2, capture.LiveCopies);
        ShopScene.Gui.gameOverGUI.GameObject.SetActive(false);
        ShopScene.Gui.gameOverGUI.GameObject.SetActive(true);
        scene.Host.StepFrames(5);
        Assert.Equal(2, capture.LiveCopies);
    }

    [Fact]
    public void Leaving_the_game_over_screen_while_the_pictures_are_taken_leaves_no_camera_on()
    {
        using var scene = new ShopScene();
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        scene.EndGame();
        // Leaves the screen before frames are stepped for the pictures. The ten frames after it
        // give the cut-off work time to show whether anything was left on.
        ShopScene.Gui.gameOverGUI.OnBallShopClick();
        scene.Host.StepFrames(10);
        var manager = ScreenshotShareManager.instance!;
        Assert.False(manager.screenshotCamera.GameObject.ActiveSelf);
        Assert.False(manager.shareSticker!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_share_panel_copies_the_text_mails_it_escaped_and_saves_the_picture_in_screenshots()
    {
        using var scene = new ShopScene();
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        scene.EndGame();
        scene.Host.StepFrames(5);

        scene.Host.Click("GameOverShareButton");
        var sheet = (DesktopShareSheet)ShopScene.Gui.gameOverGUI.shareSheet!;
        Assert.True(sheet.IsOpen);
        // The expected text is built from the score on the screen and the listing address in the
        // settings, so the panel must use the same two.
        Assert.Equal(GameOverGUI.BuildShareText(ShopScene.Gui.gameOverGUI.scoreText.Content, scene.Services.Settings.StoreListingUrl), sheet.Text);

        // The picture: a whole PNG of the sticker's size in the data folder's screenshots.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(scene.Host.DataFolder, "screenshots")));
        Assert.Equal(saved, sheet.SavedPicture);
        // The panel breaks the long path over several lines, so the breaks are taken out before
        // the search.
        Assert.Contains(saved, sheet.pathText!.Content.Replace("\n", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        var png = File.ReadAllBytes(saved);
        // Latin-1 maps each byte to one character, so the first signature byte, 0x89, can be
        // compared within a string.
        Assert.Equal("\u0089PNG", System.Text.Encoding.Latin1.GetString(png, 0, 4));
        // A PNG starts with 8 signature bytes, then 4 for the length and 4 for the type of its
        // first chunk. The width is therefore at byte 16 and the height at byte 20, both
        // big-endian.
        Assert.Equal((ShopBuilder.StickerWidth, ShopBuilder.StickerHeight), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));

        scene.Host.Click("ShareCopyButton");
        Assert.Equal(sheet.Text, scene.Clipboard.Text);
        Assert.Equal(DesktopShareSheet.CopiedNotice, sheet.noticeText!.Content);
        // The tenth of a second puts the check past the end of the notice and not on its edge.
        scene.Host.StepSeconds(DesktopShareSheet.NoticeSeconds + 0.1f);
        Assert.Equal(string.Empty, sheet.noticeText.Content);

        scene.Host.Click("ShareMailButton");
        var mail = Assert.Single(scene.Platform.OpenedUrls);
        Assert.StartsWith("mailto:?subject=Tessaly&body=Hey%21%20OMG%21%20I%20just%20scored%20", mail, StringComparison.Ordinal);
        // The 6 skips "&body=" itself. Unescaping the rest must give back the shared text, line
        // breaks and emoji included.
        Assert.Equal(sheet.Text, Uri.UnescapeDataString(mail[(mail.IndexOf("&body=", StringComparison.Ordinal) + 6)..]));

        scene.Host.Click("ShareCloseButton");
        Assert.False(sheet.IsOpen);
        Assert.True(ShopScene.Gui.gameOverGUI.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// In the first case "&amp;" becomes %26, "=" becomes %3D and the line break %0A, so the text
    /// stays inside the body and adds no field. In the second the emoji becomes its four UTF-8
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("Tessaly", "a&cc=x@evil.example\nBcc: y", "mailto:?subject=Tessaly&body=a%26cc%3Dx%40evil.example%0ABcc%3A%20y")]
    [InlineData("Sub?ject #1", "😂 100%", "mailto:?subject=Sub%3Fject%20%231&body=%F0%9F%98%82%20100%25")]
    public void A_mail_address_escapes_every_character_that_could_change_it(string subject, string body, string expected)
    {
        var address = DesktopShareSheet.MailAddress(subject, body);
        Assert.Equal(expected, address);
        // The escaping and the address check must agree, or the mail button would build addresses
        // that are not opened.
        Assert.True(Engine.Platform.Application.IsSafeUrl(address));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_said_so_on_the_panel_and_the_rest_still_works()
    {
        using var scene = new ShopScene();
        // A file where the folder should be: nothing can be saved there.
        File.WriteAllText(Path.Combine(scene.Host.DataFolder, "screenshots"), "in the way");
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        scene.EndGame();
        scene.Host.StepFrames(5);
        scene.Host.Click("GameOverShareButton");
        var sheet = (DesktopShareSheet)ShopScene.Gui.gameOverGUI.shareSheet!;
        Assert.Null(sheet.SavedPicture);
        Assert.Equal("The picture could not be saved.", sheet.pathText!.Content);
        Assert.Contains(scene.Host.Logs.Messages, m => m.StartsWith("Picture not saved", StringComparison.Ordinal));
        // Copying must not depend on the saved picture.
        scene.Host.Click("ShareCopyButton");
        Assert.Equal(sheet.Text, scene.Clipboard.Text);
    }

    /// <summary>
    /// The refused cases each break one rule: a field other than subject and body, a field given
    /// twice, a bare "&amp;b" that starts a new field, a "%" without two hex digits, a plain "+",
    /// and a second recipient.
    /// </summary>
    [Theory]
    [InlineData("mailto:?subject=Hi&body=Well%20done", true)]
    [InlineData("mailto:support@tessaly.example?subject=Hi", true)]
    [InlineData("mailto:?subject=Hi&cc=x%40evil.example", false)]
    [InlineData("mailto:?subject=Hi&subject=Again", false)]
    [InlineData("mailto:?body=a&b", false)]
    [InlineData("mailto:?body=100%", false)]
    [InlineData("mailto:?body=a+b", false)]
    [InlineData("mailto:a@b.example,c@d.example?subject=Hi", false)]
    public void Only_an_escaped_subject_and_body_may_follow_a_mail_address(string address, bool opened)
    {
        Assert.Equal(opened, Engine.Platform.Application.IsSafeUrl(address));
    }

    [Fact]
    public void A_clipboard_that_refuses_says_so_instead_of_copied()
    {
        using var scene = new ShopScene();
        // Refuses before the panel is opened, so the copy button meets the refusal on its first
        // use.
        scene.Clipboard.Refuses = true;
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        scene.EndGame();
        scene.Host.Click("GameOverShareButton");
        scene.Host.Click("ShareCopyButton");
        Assert.Equal(DesktopShareSheet.NotCopiedNotice, ((DesktopShareSheet)ShopScene.Gui.gameOverGUI.shareSheet!).noticeText!.Content);
    }

    [Fact]
    public void The_listing_tool_writes_one_numbered_set_per_key_press_and_never_overwrites_one()
    {
        // Made here and not by a scene, since two scenes use it in turn and the files must outlast
        // the first.
        var folder = Directory.CreateTempSubdirectory("tessaly-listing-").FullName;
        try
        {
            using (var scene = new ShopScene(dataFolder: folder, developer: true))
            {
                scene.Host.ReleaseKey(Key.K);
                scene.Host.StepFrames(10);
                scene.Host.ReleaseKey(Key.K);
                scene.Host.StepFrames(10);
                // Taking pictures in the listing sizes must not leave the screen resized.
                Assert.Equal(540, Screen.Width);
            }
            using (var again = new ShopScene(dataFolder: folder, developer: true))
            {
                again.Host.ReleaseKey(Key.K);
                again.Host.StepFrames(10);
            }
            foreach (var (sub, width, height) in TakeScreenshot.Sizes)
            {
                // The order in which the system lists files is not fixed, so the names are sorted.
                // Two presses in the first launch give 0 and 1, and the one after the restart
                // gives 2, so numbering goes on from the files present.
                var files = Directory.GetFiles(Path.Combine(folder, "listing", sub)).Select(Path.GetFileName).Order(StringComparer.Ordinal);
                Assert.Equal(["0.png", "1.png", "2.png"], files);
                var png = File.ReadAllBytes(Path.Combine(folder, "listing", sub, "2.png"));
                Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_developer_mode_k_does_nothing()
    {
        using var scene = new ShopScene();
        scene.Host.ReleaseKey(Key.K);
        scene.Host.StepFrames(10);
        // Not even the folder may be made.
        Assert.False(Directory.Exists(Path.Combine(scene.Host.DataFolder, "listing")));
    }
}
