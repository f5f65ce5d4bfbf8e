using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(900, 700)]
    public void Board_and_slots_stay_whole_below_the_top_band_at_any_window_shape(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.Load(GameScene.Game, () => GameWorldBuilder.Build(TestServices.For(host)));
        host.Step();
        AssertFits(width, height);

        Screen.SetSize(height, width);
        host.Step();
        AssertFits(height, width);
    }

    private static void AssertFits(int width, int height)
    {
        var camera = Camera.Main!;
        var topLeft = camera.WorldToScreenPoint(new Vector3(-4.7f, 4.9f, 0f));
        var bottomRight = camera.WorldToScreenPoint(new Vector3(4.7f, -7f, 0f));
        Assert.InRange(topLeft.X, -0.01f, width);
        Assert.InRange(bottomRight.X, 0f, width + 0.01f);
        Assert.InRange(topLeft.Y, 0.15f * height - 0.01f, height);
        Assert.InRange(bottomRight.Y, 0f, height + 0.01f);
        // One side of the area touches the window (or the band), so nothing is drawn smaller than it must be.
        Assert.True(topLeft.X < 0.5f || bottomRight.Y > height - 0.5f);
    }
}
