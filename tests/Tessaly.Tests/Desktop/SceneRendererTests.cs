/*
 * Compares the call text of a renderer that lives through a whole test with that of a renderer
 * made on the spot, using a scene of one camera and two sprites. The constructor loads the scene,
 * the tests alter it through Apply or directly through the sprite fields, and Frame turns the next
 * drawn frame into text. The counters for replayed frames and mismatches tell whether a frame came
 * from kept calls or from a new walk. Two tests deal with the call settings instead: that a
 * recorder and muting stay with their own renderer, and that preparing a first frame leaves them
 * as they were.
 */
using System.Numerics;
using System.Reflection;
using Tessaly.Desktop.Rendering;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The renderer keeps what it works out about the scene's sprites from frame to frame; whatever changes,
/// its next frame makes the same raylib calls as a renderer that has never drawn before. The calls are
/// written down and held back from raylib, so no window is needed; what one renderer records or holds
/// back is its own.
/// </summary>
public sealed class SceneRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneRenderer _renderer;
    /// <summary>
    /// Parent of "B", set while the scene loads. Moving or hiding it tests whether a change above a
    /// sprite reaches what the renderer kept about that sprite.
    /// </summary>
    private GameObject _parent = null!;
    private SpriteRenderer _a = null!;
    private SpriteRenderer _b = null!;

    /// <summary>
    /// "A" stands alone and "B" hangs under "Parent", which is shifted by 1 in x, so changes can be
    /// made to a sprite directly or through its parent.
    /// </summary>
    public SceneRendererTests()
    {
        _renderer = new SceneRenderer(Application.AssetsPath);
        _host.Load("sprites", () =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            var square = new Sprite("square", SpriteShape.Rectangle);
            _a = new GameObject("A").AddComponent<SpriteRenderer>();
            _a.Sprite = square;
            _parent = new GameObject("Parent");
            _parent.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            _b = new GameObject("B", _parent.Transform).AddComponent<SpriteRenderer>();
            _b.Sprite = square;
        });
        _host.Step();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void After_each_change_of_the_scene_the_next_frame_draws_what_a_fresh_renderer_draws()
    {
        // The changes add up, so their order counts: "parent shown again" undoes "parent hidden",
        // "recoloured" needs "A" before "destroyed" removes it, and "added" puts its sprite under
        // a parent that must be visible again.
        string[] changes =
        [
            "moved parent", "deeper sprite", "parent hidden", "parent shown again", "recoloured",
            "renderer off", "renderer on again", "order raised", "destroyed", "added",
        ];
        var previous = Frame(_renderer);
        Assert.Equal(Frame(_renderer), previous);
        foreach (var change in changes)
        {
            Apply(change);
            _host.Step();
            var kept = Frame(_renderer);
            // The new renderer draws the same state straight after the kept one, with no step in
            // between, so a difference can only come from what was kept.
            using (var fresh = new SceneRenderer(Application.AssetsPath))
                Assert.True(Frame(fresh) == kept, $"After '{change}' the kept renderer drew:\n{kept}");
            // A change that left the picture alone would pass the comparison above without testing
            // anything.
            Assert.True(kept != previous, $"'{change}' should change the frame.");
            previous = kept;
        }
    }

    [Fact]
    public void What_one_renderer_records_or_mutes_is_not_seen_by_the_next()
    {
        var recorder = new DrawRecorder();
        _renderer.Calls.Muted = true;
        _renderer.Calls.Recorder = recorder;
        using (var next = new SceneRenderer(Application.AssetsPath))
        {
            Assert.False(next.Calls.Muted);
            Assert.Null(next.Calls.Recorder);
            // Muting has to be set on this renderer as well, since the setting on _renderer does
            // not reach it and its DrawFrame would otherwise call raylib.
            next.Calls.Muted = true;
            recorder.BeginFrame();
            next.DrawFrame();
            recorder.EndFrame();
        }
        // The recorder was open while the other renderer drew, yet holds no game calls, because it
        // was only ever set on _renderer.
        Assert.Equal("", RecordedFrame.GamePart(_renderer.Calls.RecordingText(recorder)));

        // The same recorder does take down the frames of the renderer it was set on.
        recorder.BeginFrame();
        _renderer.DrawFrame();
        recorder.EndFrame();
        Assert.Contains("rect ", RecordedFrame.GamePart(_renderer.Calls.RecordingText(recorder)), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unchanged_frame_is_drawn_again_from_the_kept_calls_and_a_change_walks_the_scene_anew()
    {
        var walked = Frame(_renderer);
        // Read after the first, walked frame. The unchanged second frame must raise it by exactly
        // 1, and it must stay there for the recoloured frame and for the one with RetainFrames
        // off.
        var replayed = _renderer.ReplayedFrames;
        _host.Step();
        Assert.Equal(walked, Frame(_renderer));
        Assert.Equal(replayed + 1, _renderer.ReplayedFrames);

        _a.Color = new Color(0f, 1f, 0f, 1f);
        _host.Step();
        Assert.NotEqual(walked, Frame(_renderer));
        Assert.Equal(replayed + 1, _renderer.ReplayedFrames);

        // The walk can be asked for every frame (the benchmark of the walk does).
        _renderer.RetainFrames = false;
        // Nothing has changed since the frame before, so this one could have been replayed; the
        // count stays put only because keeping frames is switched off.
        Frame(_renderer);
        Assert.Equal(replayed + 1, _renderer.ReplayedFrames);
    }

    [Fact]
    public void The_check_finds_a_change_the_picture_stamp_missed_logs_it_and_draws_the_walked_frame()
    {
        _renderer.CheckRetained = true;
        var kept = Frame(_renderer);
        // An unchanged frame goes through the check first and must count no mismatch, so the 1
        // below is due to the hidden colour change.
        Assert.Equal(kept, Frame(_renderer));
        Assert.Equal(0, _renderer.Mismatches);

        // A colour written past its property: nothing tells the world its picture changed.
        typeof(SpriteRenderer).GetField("_color", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_a, new Color(0f, 0f, 1f, 1f));
        var drawn = Frame(_renderer);

        Assert.Equal(1, _renderer.Mismatches);
        // The frame in which the mismatch was found must already show the new colour, so it is
        // compared with a renderer that has nothing kept.
        using (var fresh = new SceneRenderer(Application.AssetsPath))
            Assert.Equal(Frame(fresh), drawn);
        var error = Assert.Single(_host.Logs.Lines, line => line.Level == LogLevel.Error).Message;
        // Both quoted calls must start with "rect", as the colour of the rectangle "A" is the only
        // thing that differs.
        Assert.Matches(@"^Retained draw list: frame \d+ would have been drawn from the kept calls, but its picture differs at call \d+ of \d+ \(kept \d+\): kept ""rect .*"", walked ""rect .*""\.$", error);
        // What was walked is kept from then on.
        Assert.Equal(drawn, Frame(_renderer));
        // Still 1: had the stale calls stayed in place, this further frame would have differed
        // from its walk again and made it 2.
        Assert.Equal(1, _renderer.Mismatches);
    }

    [Fact]
    public void Preparing_the_first_frame_draws_nothing_and_that_frame_is_still_walked_afresh()
    {
        using var prepared = new SceneRenderer(Application.AssetsPath);
        var recorder = new DrawRecorder();
        prepared.Calls.Recorder = recorder;
        // The recorder is set and muting is off while the frame is prepared, so the checks below
        // show both that no game call was recorded and that the two settings came back unchanged.
        recorder.BeginFrame();
        prepared.PrepareFirstFrame();
        recorder.EndFrame();
        Assert.Equal("", RecordedFrame.GamePart(prepared.Calls.RecordingText(recorder)));
        Assert.False(prepared.Calls.Muted);
        Assert.Same(recorder, prepared.Calls.Recorder);

        // What changes before the first frame (its starts and updates) is in its picture.
        _a.Color = new Color(0f, 1f, 0f, 1f);
        // The colour changed after the preparation. A frame replayed from prepared calls would
        // show the old one, so the replay count must be 0 and the text must match a new
        // renderer's.
        var first = Frame(prepared);
        Assert.Equal(0, prepared.ReplayedFrames);
        using (var fresh = new SceneRenderer(Application.AssetsPath))
            Assert.Equal(Frame(fresh), first);
    }

    /// <summary>
    /// Makes one named change and leaves the step to the caller. A name without a case does
    /// nothing, which the test notices because the frame then equals the one before.
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "moved parent":
                _parent.Transform.LocalPosition = new Vector3(-2f, 1f, 0f);
                break;
            // Changes only the depth of "B": its x and y still come from the parent, so the frame
            // can differ only through z.
            case "deeper sprite":
                _b.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
                break;
            case "parent hidden":
                _parent.SetActive(false);
                break;
            case "parent shown again":
                _parent.SetActive(true);
                break;
            case "recoloured":
                _a.Color = new Color(1f, 0f, 0f, 1f);
                break;
            case "renderer off":
                _b.Enabled = false;
                break;
            case "renderer on again":
                _b.Enabled = true;
                break;
            case "order raised":
                _b.SortingOrder = 5;
                break;
            // The field _a still refers to the destroyed sprite, so no change listed after this
            // one may use it.
            case "destroyed":
                GameObject.Destroy(_a.GameObject);
                break;
            case "added":
                var c = new GameObject("C", _parent.Transform).AddComponent<SpriteRenderer>();
                c.Sprite = new Sprite("round", SpriteShape.RoundedRectangle);
                break;
        }
    }

    private static string Frame(SceneRenderer renderer) => RecordedFrame.Draw(renderer);
}
