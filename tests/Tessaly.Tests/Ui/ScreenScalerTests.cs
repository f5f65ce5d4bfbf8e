/*
 * Checks how the picture adapts to the window, using headless hosts of fixed pixel sizes. Build
 * makes a bare scene with a camera, a canvas and an exempt camera for the ScreenScaler tests,
 * which cover a first load, a second scene and live resizing. The remaining tests check that the
 * real game's board stays inside the window, that ScreenArea measures its box once, and that
 * UIRotate follows game time.
 */
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Scene;
using Tessaly.Tests.Tutorial;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

/// <summary>Windows narrower than 9:16 see the design's full width: cameras grow taller, canvases lean towards the width.</summary>
public class ScreenScalerTests
{
    /// <summary>
    /// Ignored is the control: it starts with the same size as Camera but carries
    /// ScreenScalerIgnore, so it must keep that size.
    /// </summary>
    private sealed record Scene(Camera Camera, Canvas Canvas, Camera Ignored);

    private static Scene Build(string name = "plain")
    {
        var camera = new GameObject(name + "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        var canvas = new GameObject(name + "Canvas").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;
        var ignoredObject = new GameObject(name + "Ignored");
        var ignored = ignoredObject.AddComponent<Camera>();
        ignored.OrthographicSize = 5f;
        ignoredObject.AddComponent<ScreenScalerIgnore>();
        ScreenScaler.Ensure();
        return new Scene(camera, canvas, ignored);
    }

    /// <summary>
    /// A window of 360 by 780 has an aspect of 0.4615 against 0.5625 for 9:16, a factor of 1.21875.
    /// The camera grows to 5 * 1.21875 = 6.0938 and the canvas match falls to 1 / 1.21875 = 0.8205.
    /// The two recorded entries are that camera and that canvas; the wider windows record nothing.
    /// </summary>
    [Theory]
    [InlineData(360, 780, 6.0938f, 0.8205f, 2)]
    [InlineData(540, 960, 5f, 1f, 0)]
    [InlineData(900, 700, 5f, 1f, 0)]
    public void A_window_narrower_than_nine_by_sixteen_scales_each_camera_and_canvas_once(int width, int height, float size, float match, int recorded)
    {
        using var host = new HeadlessHost(width: width, height: height);
        Scene? scene = null;
        host.Load("plain", () => scene = Build());
        host.StepFrames(3);

        Assert.Equal(size, scene!.Camera.OrthographicSize, 3);
        Assert.Equal(match, scene.Canvas.MatchWidthOrHeight, 3);
        Assert.Equal(5f, scene.Ignored.OrthographicSize);
        Assert.Equal(recorded, ScreenScaler.instance!._listScaled.Count);

        // Asked again, nothing is scaled twice.
        ScreenScaler.instance.ScaleAll();
        Assert.Equal(size, scene.Camera.OrthographicSize, 3);
        Assert.Equal(match, scene.Canvas.MatchWidthOrHeight, 3);
    }

    [Fact]
    public void A_later_scene_scales_its_own_objects_again_keeps_the_first_scaler_and_leaves_kept_objects_alone()
    {
        using var host = new HeadlessHost(width: 360, height: 780);
        Camera? kept = null;
        host.Load("first", () =>
        {
            Build("first");
            kept = new GameObject("KeptCamera").AddComponent<Camera>();
            // Makes the camera outlive the second load, where it meets the scaler again although
            // it is already scaled.
            kept.GameObject.KeepAcrossLoads();
        });
        host.StepFrames(2);
        var first = ScreenScaler.instance;
        Assert.Equal(6.0938f, kept!.OrthographicSize, 3);

        Scene? second = null;
        host.Load("second", () =>
        {
            second = Build("second");
            // A scene of its own may bring a scaler too; the first one stays in charge.
            new GameObject("SecondScaler").AddComponent<ScreenScaler>();
        });
        host.StepFrames(2);
        Assert.Same(first, ScreenScaler.instance);
        // The second scaler has to be gone altogether, not just passed over as the instance.
        Assert.Single(GameObject.FindObjectsOfTypeAll<ScreenScaler>());
        Assert.Equal(6.0938f, second!.Camera.OrthographicSize, 3);
        Assert.Equal(0.8205f, second.Canvas.MatchWidthOrHeight, 3);
        // Scaling the kept camera a second time would give about 7.43 instead.
        Assert.Equal(6.0938f, kept.OrthographicSize, 3);
    }

    [Fact]
    public void A_resize_scales_from_the_design_values_so_going_back_and_forth_changes_nothing()
    {
        using var host = new HeadlessHost(width: 360, height: 780);
        Scene? scene = null;
        host.Load("plain", () => scene = Build());
        host.StepFrames(2);

        // Exactly 9:16, so the design values must return and the list of scaled objects must be
        // empty.
        Screen.SetSize(540, 960);
        host.Step();
        Assert.Equal(5f, scene!.Camera.OrthographicSize, 4);
        Assert.Equal(1f, scene.Canvas.MatchWidthOrHeight, 4);
        Assert.Empty(ScreenScaler.instance!._listScaled);

        // At 400 by 780 the camera size would be about 5.48. Each change has to start from the
        // design value of 5; if it started from the current size, the error would build up over
        // the rounds and show in the last check.
        for (var i = 0; i < 3; i++)
        {
            Screen.SetSize(360, 780);
            host.Step();
            Screen.SetSize(400, 780);
            host.Step();
        }
        Screen.SetSize(360, 780);
        host.Step();
        Assert.Equal(6.0938f, scene.Camera.OrthographicSize, 3);
        Assert.Equal(0.8205f, scene.Canvas.MatchWidthOrHeight, 3);
    }

    [Theory]
    [InlineData(360, 780)]
    [InlineData(400, 900)]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(200, 1000)]
    public void The_board_and_the_slots_stay_whole_below_the_hud_in_any_window(int width, int height)
    {
        using var game = new TutorialGame(width: width, height: height);
        // The same running game goes to a wide window and back, so the fit has to follow a resize
        // as well as work at the start.
        foreach (var (w, h) in new[] { (width, height), (900, 700), (width, height) })
        {
            Screen.SetSize(w, h);
            game.Host.StepFrames(2);
            var fitter = Camera.Main!.GetComponent<WorldCameraFitter>()!;
            // World y counts up and screen y counts down, so the top left corner pairs the
            // smallest x with the largest y.
            var topLeft = HeadlessHost.WorldToScreen(new System.Numerics.Vector3(fitter.MinX, fitter.MaxY, 0f));
            var bottomRight = HeadlessHost.WorldToScreen(new System.Numerics.Vector3(fitter.MaxX, fitter.MinY, 0f));
            Assert.True(topLeft.X >= -0.5f && bottomRight.X <= w + 0.5f, $"At {w}x{h} the play area spans {topLeft.X}..{bottomRight.X} across");
            // TopBand is the share of the window's height kept free at the top, so the play area
            // may start only below h * TopBand. The half pixel on each side allows for rounding.
            Assert.True(topLeft.Y >= h * fitter.TopBand - 0.5f && bottomRight.Y <= h + 0.5f, $"At {w}x{h} the play area spans {topLeft.Y}..{bottomRight.Y} down");
        }
    }

    [Fact]
    public void A_screen_area_measures_its_box_in_pixels_from_the_bottom_left_once_at_creation()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        ScreenArea? area = null;
        host.Load("area", () =>
        {
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.OrthographicSize = 5f;
            camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
            var box = new GameObject("Box");
            box.Transform.Position = new System.Numerics.Vector3(1f, 1f, 0f);
            box.AddComponent<Tessaly.Engine.Physics.BoxCollider2D>().Size = new System.Numerics.Vector2(2f, 1f);
            area = box.AddComponent<ScreenArea>();
        });
        // 96 pixels per unit; the box spans x 0..2 and y 0.5..1.5 from the screen's centre (270, 480), y counted up.
        Assert.Equal(new System.Numerics.Vector2(270f, 624f), area!.topLeft);
        // The right edge is 270 + 2 * 96 = 462, the top 480 + 1.5 * 96 = 624 and the bottom 480 +
        // 0.5 * 96 = 528.
        Assert.Equal(new System.Numerics.Vector2(462f, 624f), area.topRight);
        Assert.Equal(new System.Numerics.Vector2(270f, 528f), area.bottomLeft);
        Assert.Equal((192, 96), (area.width, area.height));
        // Measured again after this move, the left edge would be 270 + 2 * 96 = 462, so the old
        // corner below proves that the area keeps its first values.
        area.Transform.Position = new System.Numerics.Vector3(3f, 3f, 0f);
        host.Step();
        Assert.Equal(192, area.width);
        Assert.Equal(new System.Numerics.Vector2(270f, 624f), area.topLeft);
    }

    [Fact]
    public void A_rotating_element_turns_clockwise_once_every_eighteen_seconds_of_game_time()
    {
        using var host = new HeadlessHost();
        UIRotate? rotate = null;
        host.Load("rotate", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var rect = new GameObject("Spinner", canvas.Transform).AddComponent<RectTransform>();
            rotate = rect.GameObject.AddComponent<UIRotate>();
        });
        // 4.5 of 18 seconds is a quarter of a turn, compared below in whole degrees because the
        // angle is summed over many frames.
        host.StepSeconds(4.5f);
        // A quarter turn: on screen (y down) a growing angle is clockwise.
        Assert.Equal(90f, rotate!.Transform.LocalEulerAngles.Z % 360f, 0);
        // Two more seconds would add 40 degrees if the element turned on real time.
        Tessaly.Engine.Timing.GameTime.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.Equal(90f, rotate.Transform.LocalEulerAngles.Z % 360f, 0);
    }
}
