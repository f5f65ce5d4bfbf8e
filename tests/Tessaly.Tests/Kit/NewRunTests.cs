/*
 * Guards static state against leaking from one run or scene into the next. The first two tests
 * dispose one HeadlessHost before making another in the same process, then read the statics and
 * singletons the first run touched. The last test swaps scenes inside a single GameWorld instead.
 */
using Tessaly.Engagement;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Kit;
using Tessaly.Tests.Game;

namespace Tessaly.Tests.Kit;

/// <summary>A second run in the same process starts where a new launch would, whatever the first one left.</summary>
public sealed class NewRunTests
{
    [Fact]
    public void What_the_kit_kept_for_a_run_is_not_seen_by_the_next_one()
    {
        // The block disposes the first host before the second is made, so the two runs follow each
        // other and never overlap.
        using (var first = new HeadlessHost())
        {
            PlayerPrefsManagerCached.SetBool("seenOffer", true);
            SoundsManager.audioEnabled = false;
            CryptographyHelper.Configure(CipherSettings.Empty with { DefaultPassword = "first-run" });
            CryptographyManager.Configure(new CipherSettings("", "first-salt", "", ""));
            Prefs.SaveProblemShown = true;
            first.StepFrames(2);
        }

        using var second = new HeadlessHost();
        Assert.False(PlayerPrefsManagerCached.GetBool("seenOffer", false));
        Assert.True(SoundsManager.audioEnabled);
        Assert.Equal(string.Empty, CryptographyHelper.PASS_DEFAULT);
        // Encrypt must throw here; if it succeeded, it would be using the password the first run
        // configured.
        Assert.Throws<InvalidOperationException>(() => CryptographyHelper.Encrypt("x"));
        Assert.Equal(string.Empty, CryptographyManager.instance.GetSolt());
        Assert.False(Prefs.SaveProblemShown);
        Assert.False(MobileNativePopupsController.isShowingNow);
        Assert.Null(InappReviewsController.PlayReviewInfo);
    }

    /// <summary>
    /// Both hosts step the same number of frames, so a lookup that judged its answer by frame
    /// number alone would mistake the second run's frame for the one the old helper died on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void A_singleton_is_found_in_the_next_run_on_the_frame_its_predecessor_was_destroyed_on(int frames)
    {
        using (var first = new HeadlessHost())
        {
            Assert.NotNull(HelperMono.instance);
            first.StepFrames(frames);
        }

        // The first run's end destroyed its helper on that run's frame; the second run's clock reaches the same number.
        using var second = new HeadlessHost();
        second.StepFrames(frames);
        var helper = HelperMono.instance;
        Assert.NotNull(helper);
        Assert.True(helper.IsAlive);
    }

    [Fact]
    public void The_board_and_its_parts_read_as_absent_once_another_scene_replaced_theirs()
    {
        using var world = new GameWorld();
        Assert.NotNull(Grid.instance);

        world.Host.Load("empty", () => { });

        // Read straight after Load, with no frame stepped in between, so the references must
        // already be null by then.
        Assert.Null(Grid.instance);
        Assert.Null(TetrimoSpawner.instance);
        Assert.Null(ScoreHandler.instance);
        Assert.Null(VarnokGameManager.instance);
    }
}
