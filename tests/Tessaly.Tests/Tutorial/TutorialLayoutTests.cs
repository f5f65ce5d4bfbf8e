/*
 * Plays both tutorials through the pointer in windows of four sizes and measures what is on screen
 * at each stage. The test checks each of the two steps, performs the gesture the hand shows, then
 * checks the completed screen before and after a resize and presses Next. CheckScreen does the
 * measuring: it turns rectangles into window pixels with ScreenBox and compares buttons with
 * Overlap. The order matters, because each check reads whichever screen the previous drag or click
 * has left showing.
 */
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.Tutorial;

/// <summary>Every tutorial screen stays whole and readable in a phone-sized, a narrow, a taller and a wide window, and over a resize.</summary>
public class TutorialLayoutTests
{
    /// <summary>
    /// Estimated average letter width as a share of the font size. A text of 20 characters in a
    /// rectangle 232 units wide is therefore taken to fit at 232 / (0.58 * 20) = 20 units.
    /// </summary>
    private const float EmPerCharacter = 0.58f;
    private const float SmallestReadablePixels = 13f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(360, 780)]
    [InlineData(900, 700)]
    public void Every_step_and_completed_screen_fits_the_window_with_readable_texts(int width, int height)
    {
        using var game = new TutorialGame(width: width, height: height);
        game.PressPlay();
        for (var tutorial = 0; tutorial < 2; tutorial++)
        {
            for (var step = 0; step < 2; step++)
            {
                CheckScreen(width, height, $"tutorial {tutorial + 1} step {step + 1}");
                // The hand's gesture lies inside the window, from the slot to where the finger lets go.
                var s = TutorialGame.Manager.currentShownTutorialStep!;
                // These points are in world coordinates, so they are projected to pixels before
                // being compared with the window size.
                foreach (var point in new[] { s.handStartPosition, s.handEndPosition })
                {
                    var screen = HeadlessHost.WorldToScreen(new Vector3(point, 0f));
                    Assert.InRange(screen.X, 0f, width);
                    Assert.InRange(screen.Y, 0f, height);
                }
                // Following the hand is what ends the step. The next pass reads the current step
                // afresh, so a gesture that did not work would leave the wrong screen under test.
                game.Host.Drag(HeadlessHost.WorldToScreen(new Vector3(s.handStartPosition, 0f)), HeadlessHost.WorldToScreen(new Vector3(s.handEndPosition, 0f)));
            }
            game.Host.StepSeconds(1.3f);
            CheckScreen(width, height, $"tutorial {tutorial + 1} completed");
            // Three of the cases go from an upright window to a wide one here; for 900 by 700 the
            // size stays the same. The old size is restored before Next, so the second tutorial is
            // checked at the size of the case.
            Screen.SetSize(900, 700);
            game.Host.StepFrames(2);
            CheckScreen(900, 700, $"tutorial {tutorial + 1} completed, resized");
            Screen.SetSize(width, height);
            game.Host.StepFrames(2);
            game.Host.Click("TutorialNextButton");
        }
        Assert.False(TutorialGame.Showing);
    }

    private static void CheckScreen(int width, int height, string what)
    {
        var root = GameObject.Find("TutorialCanvas")!;
        // Read on each call because a resize can change the factor between two checks.
        var scale = root.GetComponent<Canvas>()!.ScaleFactor;
        foreach (var graphic in root.GetComponentsInChildren<Graphic>())
        {
            // The rays are exempt from both the window check and the text check.
            if (graphic.GameObject.Name == "Rays")
                continue;
            var box = ScreenBox(graphic.Rect!, scale);
            var where = $"{graphic.GameObject.Name} in {what} at {width}x{height}";
            Assert.True(box.Min.X >= -0.5f && box.Min.Y >= -0.5f && box.Max.X <= width + 0.5f && box.Max.Y <= height + 0.5f, $"{where} leaves the window: {box}");
            if (graphic is Text text && text.Content.Length > 0)
            {
                // The text is judged at its own font size or at the size that fits the width on
                // one line, whichever is smaller.
                var fitted = MathF.Min(text.FontSize, graphic.Rect!.Size.X / (EmPerCharacter * text.Content.Length));
                Assert.True(fitted * scale >= SmallestReadablePixels, $"{where}: '{text.Content}' would be {fitted * scale:0.0} px high");
            }
        }
        var buttons = root.GetComponentsInChildren<Button>();
        foreach (var a in buttons)
        {
            foreach (var b in buttons)
            {
                if (a != b)
                    Assert.False(Overlap(ScreenBox(a.GetComponent<RectTransform>()!, scale), ScreenBox(b.GetComponent<RectTransform>()!, scale)), $"{a.GameObject.Name} overlaps {b.GameObject.Name} in {what} at {width}x{height}");
            }
        }
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rect, float scale)
    {
        var size = rect.Size;
        var m = rect.CanvasMatrix();
        // All four corners are transformed, so the minimum and maximum still enclose a rectangle
        // that its matrix turns or flips.
        Vector2[] corners = [Vector2.Zero, new(size.X, 0f), new(0f, size.Y), size];
        var points = Array.ConvertAll(corners, c => Vector2.Transform(c, m) * scale);
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    /// <summary>
    /// Boxes that touch or intrude by up to half a pixel count as separate, which absorbs rounding.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
}
