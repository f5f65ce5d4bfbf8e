/*
 * Checks that the play area, the board with its slots, stays in view and as large as it can be
 * when the window changes shape and when an ad banner takes the foot of it. Each test runs the
 * game scene on a HeadlessHost, steps it so the layout can follow, and hands the window size and
 * the height of the taken band to AssertFits, which measures through the current Camera.Main.
 */
using System.Numerics;
using Tessaly.Ads;
using Tessaly.Engine;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Platform;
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

        // Width and height change places, so 540 by 960 also covers 960 by 540 on the same live
        // scene.
        Screen.SetSize(height, width);
        host.Step();
        AssertFits(height, width);
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(400, 900, true)]
    [InlineData(900, 700, true)]
    [InlineData(900, 700, false)]
    public void Board_and_slots_keep_clear_of_the_banner_band_only_while_a_banner_shows_and_follow_a_resize(int width, int height, bool bannerFills)
    {
        using var host = new HeadlessHost(width: width, height: height);
        using var standIn = TestServices.LoadGameWithAds(host, bannerFills);
        if (bannerFills)
            host.StepUntil(() => AdsSceneBuilder.Live!.IsBannerShowing() && AdsSceneBuilder.Live.isBannerOverlayShown, 600, "the banner and its strip to show");
        else
            host.StepSeconds(2f);
        host.Step();
        // No banner, no strip: an empty dark band at the window's foot would read as a fault.
        Assert.Equal(bannerFills, AdsSceneBuilder.Live!.isBannerOverlayShown);
        var band = bannerFills ? BannerOverlay.StripHeight : 0f;
        AssertFits(width, height, band);

        Screen.SetSize(height, width);
        host.StepSeconds(0.3f);
        AssertFits(height, width, bannerFills ? BannerOverlay.StripHeight : 0f);
    }

    [Fact]
    public void Without_its_strip_the_banner_still_moves_the_play_area_in_the_frame_it_shows_and_hides()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        using var standIn = TestServices.LoadGameWithAds(host, bannerFills: true);
        var manager = AdsSceneBuilder.Live!;
        // With the strip turned off, the banner alone must claim the band. No extra step separates
        // the wait from the measurement, so a camera that followed one frame late would fail here.
        manager.isShowBannerOverlay = false;
        host.StepUntil(manager.IsBannerShowing, 600, "the banner to show");
        Assert.False(manager.isBannerOverlayShown);
        AssertFits(540, 960, BannerOverlay.StripHeight);

        host.StepFrames(30);
        manager.HideBanner();
        Assert.False(manager.IsBannerShowing());
        host.Step();
        AssertFits(540, 960);
    }

    /// <summary>
    /// Projects two opposite corners of a 9.4 by 11.9 unit area to pixels, where Y grows downwards,
    /// and requires them inside the window, under the top 15 percent and above the bottom band. At
    /// 900 by 700 without a banner, 595 pixels remain for 11.9 units, or 50 a unit, so height is
    /// the limit, the area is only 470 wide and its bottom must touch. The 0.01 absorbs float
    /// rounding.
    /// </summary>
    private static void AssertFits(int width, int height, float bottomBand = 0f)
    {
        var camera = Camera.Main!;
        var topLeft = camera.WorldToScreenPoint(new Vector3(-4.7f, 4.9f, 0f));
        var bottomRight = camera.WorldToScreenPoint(new Vector3(4.7f, -7f, 0f));
        Assert.InRange(topLeft.X, -0.01f, width);
        Assert.InRange(bottomRight.X, 0f, width + 0.01f);
        Assert.InRange(topLeft.Y, 0.15f * height - 0.01f, height);
        Assert.InRange(bottomRight.Y, 0f, height - bottomBand + 0.01f);
        // One side of the area touches the window (or a band), so nothing is drawn smaller than it must be.
        Assert.True(topLeft.X < 0.5f || bottomRight.Y > height - bottomBand - 0.5f);
    }
}
