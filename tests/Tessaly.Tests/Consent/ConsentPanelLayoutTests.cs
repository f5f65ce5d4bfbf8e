/*
 * Checks that the consent card stays inside the window without being shrunk needlessly, by opening
 * the panel once, resizing the screen several times and measuring the card's box in screen pixels
 * each time.
 */
using System.Numerics;
using Tessaly.Platform;
using Tessaly.Engine;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.Consent;

public sealed class ConsentPanelLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(360, 780)]
    [InlineData(900, 700)]
    public void The_whole_card_shows_in_the_window_and_follows_a_resize(int width, int height)
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.Applies);
        Assert.True(world.PanelShown);
        var card = world.Panel.Transform.Find("Content/Card")!.GameObject.GetComponent<RectTransform>()!;

        // Opened at one size, then resized: the card fits both ways.
        foreach (var (w, h) in new[] { (width, height), (1280, 720), (width, height) })
        {
            Screen.SetSize(w, h);
            // The frames let the layout settle on the new size; measured at once, the card could
            // still have the box of the previous one.
            world.Host.StepFrames(2);
            var (left, top, right, bottom) = ScreenBox(card);
            Assert.True(left >= 0f && right <= w && top >= 0f && bottom <= h, $"At {w}x{h} the card spans {left:0}..{right:0} x {top:0}..{bottom:0}.");
            // Not shrunk needlessly: it fills most of one side.
            Assert.True(right - left > w * 0.8f || bottom - top > h * 0.8f, $"At {w}x{h} the card is only {right - left:0}x{bottom - top:0}.");
        }
    }

    private static (float Left, float Top, float Right, float Bottom) ScreenBox(RectTransform rect)
    {
        var scale = rect.Canvas!.ScaleFactor;
        var size = rect.Size;
        var m = rect.CanvasMatrix();
        Vector2[] corners = [Vector2.Zero, new(size.X, 0f), new(0f, size.Y), size];
        // The matrix gives canvas units and the scale factor turns them into screen pixels: x =
        // 100 at factor 0.5 becomes 50.
        var points = Array.ConvertAll(corners, c => Vector2.Transform(c, m) * scale);
        // Taking extremes over all four corners keeps the box right even if the matrix flips or
        // turns the card.
        return (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }
}
