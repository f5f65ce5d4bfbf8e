/*
 * Checks that a failed preference save is shown to the player once, using a backend whose every
 * write throws. The first test opens that backend directly and follows the notice through showing,
 * fading and a scene reload. The second puts a PreferenceDiskWriter in between, so the failure
 * arises on another thread and reaches the notice a frame later.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void A_store_that_cannot_save_is_said_once_per_run_in_a_notice_that_fades_away_also_while_paused()
    {
        using var ui = new UiScene();
        var backend = new FailingBackend();
        Prefs.Open(backend);
        var notice = GameObject.Find("SaveProblemNotice")!.GetComponent<SaveProblemNotice>()!;
        ui.Host.StepFrames(5);
        Assert.False(notice.content.ActiveSelf);

        // With game time stopped, the notice can only appear and fade if it runs on unscaled time.
        GameTime.TimeScale = 0f;
        Prefs.SetInt("HIGHSCORE", 10);
        ui.Host.StepFrames(2);
        Assert.True(notice.content.ActiveSelf);
        ui.Host.StepSeconds(1f);
        // One second in, the notice is still fully opaque; six seconds later it must be gone.
        Assert.Equal(1f, notice.group.Alpha);
        ui.Host.StepSeconds(6f);
        Assert.False(notice.content.ActiveSelf);

        // Saves keep failing, and a reloaded scene builds a new notice: neither says it again.
        Prefs.SetInt("HIGHSCORE", 11);
        ui.Host.StepFrames(2);
        SceneManager.ReloadActiveScene();
        ui.Host.StepFrames(5);
        Assert.Equal(2, ui.Builds);
        // The problem is still recorded, so the new notice stays hidden because it was already
        // told, not because saving recovered.
        Assert.NotNull(Prefs.SaveProblem);
        Assert.False(GameObject.Find("SaveProblemNotice")!.GetComponent<SaveProblemNotice>()!.content.ActiveSelf);
    }

    [Fact]
    public void A_store_whose_writer_starts_failing_in_the_background_is_said_in_the_next_frame()
    {
        using var ui = new UiScene();
        var writer = new PreferenceDiskWriter(new FailingBackend(), _ => { });
        Prefs.Open(writer);
        var notice = GameObject.Find("SaveProblemNotice")!.GetComponent<SaveProblemNotice>()!;
        ui.Host.StepFrames(5);
        Prefs.SetInt("HIGHSCORE", 10);
        // Handed to the writer at the end of the frame; its thread finds the failure.
        ui.Host.Step();
        // Waits for the writer's thread to try the write, so the failure is certain before the
        // next checks; false means the changes were not stored.
        Assert.False(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.NotNull(Prefs.SaveProblem);
        // The failure is known but no frame has run since, so the notice cannot have reacted yet.
        Assert.False(notice.content.ActiveSelf);
        ui.Host.Step();
        Assert.True(notice.content.ActiveSelf);
    }

    private sealed class FailingBackend : IPreferenceBackend
    {
        /// <summary>
        /// Loading succeeds with no stored values, so only writes fail.
        /// </summary>
        public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => new Dictionary<string, PreferenceValue>();

        public void Write(IReadOnlyList<PreferenceChange> changes) => throw new IOException("read-only file system");

        public void Dispose()
        {
        }
    }
}
