/*
 * Exercises several engine services through one headless host per test: clicks and presses on UI
 * elements, collider queries, camera mapping, asynchronous scene loads, the opening of addresses
 * and the source paths in stack traces. Input and scene switches take effect when the host steps a
 * frame, so the tests act, step and then assert. Scene preparation instead runs on a worker unless
 * told otherwise, and is waited for in real time.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.EngineLayer;

/// <summary>UI routing, pointer queries, scene loading and the application's safety checks.</summary>
public sealed class EngineServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives each button a canvas of its own, with the same place and size every time, so a second
    /// one with a higher sorting order covers the first completely.
    /// </summary>
    private static (GameObject Canvas, Button Button) CanvasWithButton(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name + " canvas");
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var obj = new GameObject(name, canvas.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        obj.AddComponent<Image>();
        return (canvas, obj.AddComponent<Button>());
    }

    private sealed class PressWatcher : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = [];

        public void OnPointerDown() => Events.Add("down");

        public void OnPointerUp() => Events.Add("up");
    }

    [Fact]
    public void A_button_is_clicked_by_a_press_and_release_over_it_and_not_when_covered_or_released_elsewhere()
    {
        var (_, button) = CanvasWithButton("Play");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Step();

        _host.Click("Play");
        Assert.Equal(1, clicks);

        var centre = UiInput.ScreenCenterOf(button.GetComponent<RectTransform>()!);
        _host.PressAt(centre);
        _host.Step();
        // The press began on the button but ends near the screen's corner, so no click is counted.
        _host.Release(new Vector2(5, 5));
        _host.Step();
        Assert.Equal(1, clicks);

        var (cover, _) = CanvasWithButton("Cover", sortingOrder: 5);
        _host.Step();
        // Clicking by name refuses a covered element with an exception instead of clicking
        // whatever lies on top.
        Assert.Throws<InvalidOperationException>(() => _host.Click("Play"));

        // The cover stays in place but no longer stops the pointer, so the button below can be
        // reached again. The refused click added nothing, hence 2.
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _host.Click("Play");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_element_the_press_began_on()
    {
        var (_, button) = CanvasWithButton("Hold");
        var watcher = button.GameObject.AddComponent<PressWatcher>();
        _host.Step();
        var centre = UiInput.ScreenCenterOf(button.GetComponent<RectTransform>()!);
        _host.PressAt(centre);
        _host.Step();
        Assert.Equal(["down"], watcher.Events);
        Assert.True(UiInput.PressStartedOverUi);
        // Released far from the element, yet the up event still goes to the one that was pressed.
        _host.Release(Vector2.Zero);
        _host.Step();
        Assert.Equal(["down", "up"], watcher.Events);
    }

    [Fact]
    public void The_point_query_finds_the_collider_enabled_last_and_ignores_disabled_ones()
    {
        // The point (1.2, 0.2) lies in both colliders. The one enabled later wins, and disabling
        // it uncovers the other, which reaches from -2 to 2 on both axes; (9, 9) is outside both.
        var below = new GameObject("below").AddComponent<BoxCollider2D>();
        below.Size = new Vector2(4, 4);
        var above = new GameObject("above").AddComponent<BoxCollider2D>();
        above.Transform.Position = new Vector3(1, 0, 0);
        Assert.Same(above, Physics2D.OverlapPoint(new Vector2(1.2f, 0.2f)));
        above.Enabled = false;
        Assert.Same(below, Physics2D.OverlapPoint(new Vector2(1.2f, 0.2f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(9, 9)));
    }

    [Fact]
    public void Camera_maps_screen_points_to_world_and_back()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.Transform.Position = new Vector3(0, 1, -10);
        // The screen is 540 by 960 and an orthographic size of 8 is half its height in units, so
        // 16 units span 960 pixels, or 60 pixels a unit. The right edge is 270 / 60 = 4.5 from the
        // centre, and screen y 0 is the top, at 1 + 8 = 9. The depth of 10 brings z from -10 to 0.
        var world = camera.ScreenToWorldPoint(new Vector3(540, 0, 10));
        Assert.Equal(new Vector3(4.5f, 9f, 0f), world);
        Assert.Equal(new Vector2(270, 480), camera.WorldToScreenPoint(new Vector3(0, 1, 0)));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_holds_activation_until_allowed_then_switches()
    {
        // Holds the preparation at its halfway report until the test has looked at it. The
        // worker's wait has a limit, so a failed assert cannot leave it blocked for ever.
        using var gate = new ManualResetEventSlim();
        SceneManager.Register("next", () => _ = new GameObject("next object"), progress =>
        {
            progress.Report(0.5f);
            gate.Wait(TimeSpan.FromSeconds(10));
        });
        _host.Load("first", () => _ = new GameObject("first object"));
        var op = SceneManager.LoadSceneAsync("next");
        op.AllowSceneActivation = false;
        // The preparation runs on a worker thread: give it real time, not frames.
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.45f, TimeSpan.FromSeconds(10)), "half progress");
        _host.Step();
        // Preparation fills only the first 0.9 of the progress, so a report of 0.5 shows as 0.45.
        // The remainder comes with activation.
        Assert.InRange(op.Progress, 0.44f, 0.46f);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)), "preparation");
        // Ready but not allowed: however many frames pass here, the first scene must stay.
        _host.StepFrames(3);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("first object"));
        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("first object"));
        Assert.NotNull(GameObject.Find("next object"));
        Assert.Equal("next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Prepared_on_the_calling_thread_an_asynchronous_load_is_ready_when_asked_for_and_switches_that_frame()
    {
        // Starts at -1, which is no thread's id, so the assert below fails if the preparation has
        // not run by the time the load call returns.
        var preparedOn = -1;
        SceneManager.Register("next", () => _ = new GameObject("next object"), _ => preparedOn = Environment.CurrentManagedThreadId);
        _host.Load("first", () => _ = new GameObject("first object"));
        // With this set, the preparation runs inside LoadSceneAsync, so progress is already 0.9 on
        // return and a single step makes the switch.
        SceneManager.PrepareOnCallingThread = true;

        var op = SceneManager.LoadSceneAsync("next");

        Assert.Equal(Environment.CurrentManagedThreadId, preparedOn);
        Assert.Equal(0.9f, op.Progress);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("next object"));
    }

    [Theory]
    [InlineData("https://example.com/page?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("mailto:a?cc=x@y", false)]
    [InlineData("mailto:a@b.example,c@d.example", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, Application.OpenUrl(url));
        // The platform's record is checked along with the returned value: a refused address must
        // not reach it, and an accepted one must arrive unaltered.
        Assert.Equal(opened, _host.Platform.OpenedUrls.Contains(url));
    }

    [Fact]
    public void Stack_traces_name_source_files_from_the_repository_not_from_the_machine_that_built_them()
    {
        // The null key makes the exception arise inside the engine's own code, which puts a frame
        // from Prefs.cs into the trace.
        var thrown = Assert.Throws<ArgumentNullException>(() => Tessaly.Engine.Storage.Prefs.SetInt(null!, 1));

        Assert.Contains("/_/src/Tessaly.Engine/Storage/Prefs.cs", thrown.StackTrace, StringComparison.Ordinal);
        // The part of the test folder's path before "/tests/" is the checkout's place on this
        // machine, which must not appear in the trace.
        Assert.DoesNotContain(AppContext.BaseDirectory.Split("/tests/")[0], thrown.StackTrace, StringComparison.Ordinal);
    }
}
