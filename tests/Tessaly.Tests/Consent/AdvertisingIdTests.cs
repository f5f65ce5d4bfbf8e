/*
 * Follows the advertising id from the plugin to the code that asks for it, through the static
 * GAIDGetter. ConsentWorld supplies the host, the consent dialog and a fake plugin; the tests give
 * or withhold the consent answers, step time and read what GAIDGetter holds. The last two tests
 * need no world: one checks which ids count as valid, the other how the desktop plugin stores its
 * id in a folder.
 */
using Tessaly.Consent;
using Tessaly.Platform;

namespace Tessaly.Tests.Consent;

public sealed class AdvertisingIdTests
{
    /// <summary>
    /// Worlds built without a plugin are expected to hand out this same id.
    /// </summary>
    private const string Id = "38400000-8cf0-11bd-b23e-10b96e40000d";

    [Theory]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    [InlineData(false, false, "")]
    [InlineData(true, true, Id)]
    public void The_id_is_set_once_both_answers_exist_and_released_only_when_both_allow_it(bool ads, bool analytics, string expected)
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.Applies);
        world.Host.StepSeconds(1f);
        Assert.False(GAIDGetter.isGaidSet);
        Assert.Equal(string.Empty, GAIDGetter.gaid);

        world.Answer(ads, analytics);
        world.Host.StepSeconds(0.2f);

        // Set means decided, not released: after a refusal the flag is true while gaid is empty.
        // AdvertisingIdentifier keeps the plugin's id whatever the answers were.
        Assert.True(GAIDGetter.isGaidSet);
        Assert.Equal(expected, GAIDGetter.gaid);
        Assert.Equal(Id, GAIDGetter.AdvertisingIdentifier);
        Assert.Equal("app-set-1", GAIDGetter.AppSetId);
    }

    [Fact]
    public void A_task_queued_before_the_id_runs_once_after_it_and_a_later_one_at_once()
    {
        using var world = new ConsentWorld();
        var runs = new List<string>();
        GAIDGetter.ExecuteOnAdvertisingId(() => runs.Add("early"));
        GAIDGetter.ExecuteOnAdvertisingId(id => runs.Add("early " + id));
        world.Host.StepSeconds(1f);
        Assert.Empty(runs);

        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.Host.StepSeconds(0.2f);
        Assert.Equal(["early", "early " + Id], runs);

        // Once the id is set the task runs inside the call itself, as the check without a step in
        // between shows. The further second proves that none of the three runs again.
        GAIDGetter.ExecuteOnAdvertisingId(() => runs.Add("late"));
        Assert.Equal(["early", "early " + Id, "late"], runs);
        world.Host.StepSeconds(1f);
        Assert.Equal(3, runs.Count);
    }

    [Fact]
    public void A_failing_plugin_is_asked_again_five_seconds_after_each_error()
    {
        // No consent is given in this test, so the lookup itself does not wait for it. A hundred
        // failures are far more than the three calls made here.
        var plugin = new FakeIdPlugin(Id, failures: 100);
        using var world = new ConsentWorld(plugin: plugin);
        world.Host.StepSeconds(1.9f);
        Assert.Equal(1, plugin.GaidCalls);
        // The VPN check's task at 2 s asks at once, as a task does while no lookup is under way.
        world.Host.StepSeconds(3f);
        Assert.Equal(2, plugin.GaidCalls);
        // The clock goes from 4.9 to 5.2 seconds. The third call is the retry of the first error,
        // made near 0; the error at 2 seconds would bring its own retry near 7.
        world.Host.StepSeconds(0.3f);
        Assert.Equal(3, plugin.GaidCalls);
        Assert.Contains(world.Host.Logs.Messages, m => m.EndsWith("UserIdGetter: Error retrieving gaid: no Play services", StringComparison.Ordinal));
        Assert.False(GAIDGetter.isGaidSet);
    }

    /// <summary>
    /// Spaces are ignored along with zeros and dashes. One other character is enough to pass, as a
    /// shows; neither length nor format is checked.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", false)]
    [InlineData("", false)]
    [InlineData(" - 0", false)]
    [InlineData("00000000-0000-0000-0000-000000000001", true)]
    [InlineData("a", true)]
    public void An_id_of_zeros_and_dashes_is_not_valid(string id, bool valid) => Assert.Equal(valid, GAIDGetter.IsIdValid(id));

    [Fact]
    public async Task The_desktop_plugin_keeps_one_made_id_per_installation_and_takes_one_from_the_settings()
    {
        var folder = Directory.CreateTempSubdirectory("tessaly-ids-").FullName;
        try
        {
            var first = await new DesktopAdvertisingIdPlugin(string.Empty, string.Empty, folder).GetGaid();
            var again = await new DesktopAdvertisingIdPlugin(string.Empty, string.Empty, folder).GetGaid();
            Assert.True(GAIDGetter.IsIdValid(first));
            Assert.Equal(first, again);
            // An id from the settings wins over the one already stored in the folder.
            Assert.Equal("given", await new DesktopAdvertisingIdPlugin("given", string.Empty, folder).GetGaid());
            // Spoiling the file and getting a different id shows that the earlier match came from
            // the file and not from memory.
            await File.WriteAllTextAsync(Path.Combine(folder, DesktopAdvertisingIdPlugin.FileName), "garbage");
            Assert.NotEqual(first, await new DesktopAdvertisingIdPlugin(string.Empty, string.Empty, folder).GetGaid());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
