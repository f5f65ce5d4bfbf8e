/*
 * Measures the game's screens in window pixels at several window sizes. ShowOnly leaves one root
 * canvas active, the host steps a frame to lay it out, and ScreenBox turns each rectangle into a
 * Box that the assertions compare with the window, the banner strip and other buttons. Two further
 * tests apply the same measure to the HUD bar after a resize and to the save problem notice.
 * Positions grow downwards, so a box's Bottom is the larger number.
 */
using System.Numerics;
using Tessaly.Ads;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

/// <summary>Every screen stays whole and readable in a phone-sized, a narrow and a wide window.</summary>
public sealed class LayoutTests
{
    // Quicksand's bold letters average a little over half an em.
    private const float EmPerCharacter = 0.58f;
    /// <summary>
    /// Compared after the canvas scale is applied, so it is a height in the window and not a font
    /// size in canvas units.
    /// </summary>
    private const float SmallestReadablePixels = 13f;

    /// <summary>
    /// These must match the names of objects that carry a canvas, because ShowOnly looks them up by
    /// that name.
    /// </summary>
    private static readonly string[] Screens =
        ["MainMenuGUI", "InGameGUI", "PauseGUI", "GameOverGUI", "SettingsWindow", "OneMoreChanceGUI", "TutorialGUI"];

    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        /// <summary>
        /// Half a pixel of intrusion is allowed for rounding. Boxes spanning 0 to 100 and 99.5 to
        /// 200 do not overlap, while a second box starting at 99 does.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right - 0.5f && o.Left < Right - 0.5f && Top < o.Bottom - 0.5f && o.Top < Bottom - 0.5f;
    }

    /// <summary>
    /// Takes the scale from the rectangle's own canvas and transforms all four corners, so a turned
    /// rectangle is still fully enclosed.
    /// </summary>
    private static Box ScreenBox(RectTransform rect)
    {
        var scale = rect.Canvas!.ScaleFactor;
        var size = rect.Size;
        var m = rect.CanvasMatrix();
        Vector2[] corners = [Vector2.Zero, new(size.X, 0f), new(0f, size.Y), size];
        var points = Array.ConvertAll(corners, c => Vector2.Transform(c, m) * scale);
        return new Box(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    /// <summary>
    /// Switches the named canvas on and the others off. The search has to reach inactive canvases
    /// too, since the previous call switched off the one wanted now. If no canvas has the name,
    /// shown stays null and the pop-up loop below fails.
    /// </summary>
    private static GameObject ShowOnly(string screen)
    {
        GameObject? shown = null;
        foreach (var canvas in GameObject.FindObjectsOfTypeAll<Canvas>())
        {
            var root = canvas.GameObject;
            root.SetActive(root.Name == screen);
            if (root.Name == screen)
                shown = root;
        }
        // The HUD's pop-ups are part of its layout too.
        foreach (var name in new[] { "HighscorePopup", "NoMoreMovesPopUp" })
            shown!.Transform.Find(name)?.GameObject.SetActive(true);
        return shown!;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(360, 780)]
    [InlineData(900, 700)]
    public void Every_screen_fits_the_window_with_readable_texts_and_separate_buttons(int width, int height)
    {
        using var ui = new UiScene(width, height);
        foreach (var screen in Screens)
        {
            var root = ShowOnly(screen);
            // A canvas that was just activated needs a frame before its rectangles are measured.
            ui.Host.Step();

            foreach (var graphic in root.GetComponentsInChildren<Graphic>())
            {
                var box = ScreenBox(graphic.Rect!);
                var where = $"{screen}/{graphic.GameObject.Name} at {width}x{height}";
                Assert.True(box.Left >= -0.5f && box.Top >= -0.5f && box.Right <= width + 0.5f && box.Bottom <= height + 0.5f, $"{where} leaves the window: {box}");
                if (graphic is Text text && text.Content.Length > 0)
                {
                    var scale = root.GetComponent<Canvas>()!.ScaleFactor;
                    // Estimates the size at which the text fits its width on one line. Ten
                    // characters at font size 40 in a width of 174 give 174 / 5.8 = 30, so at a
                    // scale of 0.5 the text is 15 pixels high and passes.
                    var fitted = MathF.Min(text.FontSize, graphic.Rect!.Size.X / (EmPerCharacter * text.Content.Length));
                    Assert.True(fitted * scale >= SmallestReadablePixels, $"{where}: '{text.Content}' would be {fitted * scale:0.0} px high");
                }
            }

            var buttons = root.GetComponentsInChildren<Button>();
            // The banner's strip lies over the window's foot on every screen; no button may sit under it.
            var bannerTop = height - BannerOverlay.StripHeight;
            // Only buttons are held clear of the banner; other graphics may reach down to the
            // window's foot.
            foreach (var button in buttons)
            {
                var box = ScreenBox(button.GetComponent<RectTransform>()!);
                Assert.True(box.Bottom <= bannerTop + 0.5f, $"{screen}/{button.GameObject.Name} reaches {box.Bottom} under the banner from {bannerTop} at {width}x{height}");
            }
            foreach (var a in buttons)
            {
                foreach (var b in buttons)
                {
                    // The same button is skipped, as it would overlap itself.
                    if (a != b)
                        Assert.False(ScreenBox(a.GetComponent<RectTransform>()!).Overlaps(ScreenBox(b.GetComponent<RectTransform>()!)), $"{screen}: {a.GameObject.Name} overlaps {b.GameObject.Name} at {width}x{height}");
                }
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(360, 780)]
    [InlineData(900, 700)]
    public void The_hud_bar_keeps_to_the_top_of_the_window_and_follows_a_resize(int width, int height)
    {
        // The scene is built at its default size and resized only afterwards, so the bar has to
        // follow the change and not just start out right.
        using var ui = new UiScene();
        ShowOnly("InGameGUI");
        Screen.SetSize(width, height);
        ui.Host.Step();

        var bar = GameObject.Find("TopBar")!;
        foreach (var graphic in bar.GetComponentsInChildren<Graphic>())
        {
            var box = ScreenBox(graphic.Rect!);
            // The upper edge gets no tolerance here, while the lower one may pass the HUD's share
            // of the height by half a pixel.
            Assert.True(box.Top >= 0f && box.Bottom <= height * GameUiBuilder.HudHeightFraction + 0.5f, $"{graphic.GameObject.Name} reaches {box.Bottom} of {height}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(900, 700)]
    public void The_save_problem_notice_shows_above_the_banner_band(int width, int height)
    {
        using var ui = new UiScene(width, height);
        // The search includes inactive objects, so the notice is found even while it is hidden.
        var notice = GameObject.FindFirstObjectOfType<SaveProblemNotice>(includeInactive: true)!;
        // The content is switched on directly, so no save has to fail for its place to be
        // measured.
        notice.content.SetActive(true);
        ui.Host.Step();

        // The strip is measured and not the whole content, so only the strip has to end above the
        // banner.
        var box = ScreenBox(notice.content.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!);
        Assert.True(box.Top >= 0f && box.Bottom <= height - BannerOverlay.StripHeight + 0.5f, $"The notice spans {box.Top}..{box.Bottom} of {height}, under the banner from {height - BannerOverlay.StripHeight}");
    }
}
