/*
 * Drives the start-up VPN check through a whole headless scene and judges it by its flags, its log
 * lines, the open dialog and the requests a local server receives. A test builds a ConsentWorld,
 * reports the ad SDK ready with a consent region, then steps frames until the check should have
 * decided. Timing rules are stepped in game time, while replies from the loopback server are
 * awaited in wall time, because they arrive outside the frame loop. Expectations about timing
 * count from the scene's start, so the frames stepped by the constructor and by SdkReady belong to
 * the elapsed time.
 */
using Tessaly.Consent;
using Tessaly.Engine;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Timing;
using Tessaly.Platform;
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.Consent;

public sealed class VpnCheckTests
{
    /// <summary>
    /// The tun0 entry is what makes the check find a VPN. Tests that leave this list out keep the
    /// headless platform's own interface names.
    /// </summary>
    private static readonly string[] Vpn = ["lo", "eth0", "tun0"];

    /// <summary>
    /// Resolving "/" against the server's address keeps scheme, host and port and drops any path,
    /// so the check's own "c/s" path lands directly under the root.
    /// </summary>
    private static ConsentSettings Server(LoopbackHttpServer server) => new() { VpnCheckBaseUrl = new Uri(server.Url, "/").ToString() };

    [Fact]
    public void Without_a_VPN_the_test_passes_two_seconds_after_start_and_the_overlay_fades_away()
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.DoesNotApply);
        Assert.False(world.Vpn.isTestPassed);
        Assert.True(world.Vpn._panel!.ActiveSelf);

        // Eight frames have already run, one in the constructor and seven in SdkReady. With 1.6 s
        // more the clock is still short of two seconds; the next 0.4 s takes it past them.
        world.Host.StepSeconds(1.6f);
        Assert.False(world.Vpn.isTestPassed);
        world.Host.StepSeconds(0.4f);
        Assert.True(world.Vpn.isTestPassed);
        Assert.Contains(world.Host.Logs.Messages, m => m == "###VpnCheck: VPN not detected. Continue.");
        // 8 × frame time: an eighth of a second from full to clear.
        world.Host.StepSeconds(0.15f);
        Assert.False(world.Vpn._panel.ActiveSelf);
    }

    [Fact]
    public void The_test_waits_for_the_consent_answers_and_a_press_on_the_overlay_starts_it_again()
    {
        using var world = new ConsentWorld();
        world.SdkReady(ConsentDialogState.Applies);
        world.Host.StepSeconds(8f);
        Assert.False(world.Vpn.isTestPassed);
        // After eight seconds without an answer one task waits in the id getter, so the check has
        // asked for the id once and not again in each frame.
        Assert.Equal(1, GameObjectQueue(world));

        world.Answer(ads: true, analytics: true);
        world.Host.StepFrames(2);
        // The two seconds ran out long ago, so the answers alone hold the check back and two
        // frames are enough.
        Assert.True(world.Vpn.isTestPassed);

        // Back from the background: the test starts over (and passes again at once, the id being known).
        var resets = world.Host.Logs.Messages.Count(m => m == "###VpnCheck: SET isTestPassed TO False");
        // No frame is stepped before the asserts, so the reset and the new pass must both happen
        // inside this call. The flag is true before and after; only the extra log line shows that
        // it was reset.
        Engine.Engine.NotifyFocus(true);
        Assert.Equal(resets + 1, world.Host.Logs.Messages.Count(m => m == "###VpnCheck: SET isTestPassed TO False"));
        Assert.True(world.Vpn.isTestPassed);

        world.Vpn.RestoreCheck();
        Assert.Equal(resets + 2, world.Host.Logs.Messages.Count(m => m == "###VpnCheck: SET isTestPassed TO False"));
        Assert.True(world.Vpn.isTestPassed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_test_that_cannot_run_is_tried_once_at_two_seconds_then_every_frame_from_five_seconds_of_real_time(bool disabledMeanwhile)
    {
        const string CannotRun = "###VpnCheck: no advertising-id getter in this run; the test cannot run.";
        using var world = new ConsentWorld();
        // Removed after a single frame, well before the two-second mark, so the very first attempt
        // already finds no getter.
        Engine.Core.GameObject.DestroyNow(Engine.Core.GameObject.FindFirstObjectOfType<GAIDGetter>());
        // Two long frames: the check's half-second timer, which starts over at each firing, falls out of step with the seconds.
        world.Host.Step(0.3f);
        world.Host.Step(0.3f);
        var tried = new List<float>();
        var seen = 0;
        while (GameTime.RealTime < 6f)
        {
            // Off from three seconds to half a second past the first re-check: back on, it tries in that frame.
            if (disabledMeanwhile)
                world.Vpn.Enabled = GameTime.RealTime is < 3f or >= 5.5f;
            world.Host.Step();
            var count = world.Host.Logs.Messages.Count(m => m == CannotRun);
            // The time is noted after the step, so an entry is the end of the frame in which the
            // message count grew.
            if (count > seen)
                tried.Add(GameTime.RealTime);
            seen = count;
        }

        Assert.InRange(tried[0], 2f, 2.2f);
        var firstRecheck = disabledMeanwhile ? 5.5f : 5f;
        var again = tried.Skip(1).ToList();
        // The retry may land up to one frame after the threshold, as time moves in whole frames;
        // the extra 1e-4 absorbs float rounding.
        Assert.InRange(again[0], firstRecheck, firstRecheck + HeadlessHost.FrameStep + 1e-4f);
        for (var i = 1; i < again.Count; i++)
            Assert.Equal(HeadlessHost.FrameStep, again[i] - again[i - 1], 1e-4f);
    }

    /// <summary>
    /// Returns the number of tasks waiting in the scene's id getter. The getter must still exist,
    /// so this can't be used after it is destroyed.
    /// </summary>
    private static int GameObjectQueue(ConsentWorld world) =>
        Engine.Core.GameObject.FindFirstObjectOfType<GAIDGetter>()!.QueuedTasks;

    [Fact]
    public void A_VPN_of_a_valid_user_passes_after_the_server_is_asked_with_the_escaped_id_and_the_vd_header()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"isValidUser":true}""");
        // The id holds a space, "&" and "=" on purpose: unescaped, "&x=1" would reach the server
        // as a parameter of its own. Escaped they become %20, %26 and %3D.
        using var world = new ConsentWorld(Server(server), Vpn, new FakeIdPlugin("id with space&x=1"));
        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.StepUntilReal(() => world.Vpn.isTestPassed, 10, "the test to pass");

        var request = server.Requests.Single();
        Assert.StartsWith("GET /c/s?package=com.tessaly.game&gaid=id%20with%20space%26x%3D1 HTTP/1.1", request, StringComparison.Ordinal);
        // HTTP header names are case-insensitive, so the comparison ignores case.
        Assert.Contains("vd: true", request, StringComparison.OrdinalIgnoreCase);
        Assert.Null(ConsentWorld.DialogMessage());
        Assert.Contains(world.Host.Logs.Messages, m => m == "###VpnCheck: VPN allowed. Continue.");
    }

    [Fact]
    public void Without_consent_the_server_is_asked_without_the_advertising_id()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"isValidUser":true}""");
        using var world = new ConsentWorld(Server(server), Vpn);
        world.SdkReady(ConsentDialogState.Applies);
        // Refusing analytics alone is enough to withhold the id. The gaid parameter stays in the
        // address, and the protocol version following "gaid=" directly proves its value is empty.
        world.Answer(ads: true, analytics: false);
        world.StepUntilReal(() => world.Vpn.isTestPassed, 10, "the test to pass");

        Assert.StartsWith("GET /c/s?package=com.tessaly.game&gaid= HTTP/1.1", server.Requests.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_invalid_user_is_told_to_disable_the_VPN_Try_Again_asks_the_server_again_and_dismissing_quits()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"isValidUser":false}""");
        using var world = new ConsentWorld(Server(server), Vpn);
        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.StepUntilReal(() => ConsentWorld.DialogMessage() == VpnCheckerController._MSG_TEXT, 10, "the VPN message");
        Assert.Single(server.Requests);
        Assert.False(world.Vpn.isTestPassed);

        world.Host.Click("DialogButton0");
        // The dialog has to be gone before the next wait; otherwise the old message could be taken
        // for the answer to the second request.
        world.Host.StepSeconds(0.45f);
        Assert.Null(ConsentWorld.DialogMessage());
        world.StepUntilReal(() => server.Requests.Count == 2 && ConsentWorld.DialogMessage() == VpnCheckerController._MSG_TEXT, 10, "the second answer");

        // Escape dismisses the dialog instead of pressing its button, and one frame later the quit
        // has been requested with the test still not passed.
        world.Host.ReleaseKey(Key.Escape);
        world.Host.Step();
        Assert.True(world.Host.Platform.QuitRequested);
        Assert.False(world.Vpn.isTestPassed);
    }

    [Fact]
    public void A_silent_server_brings_the_connection_pop_up_after_ten_seconds()
    {
        // The handler accepts the request and holds it open until its token is cancelled, so no
        // answer comes and the check's own time limit must end the wait.
        using var server = new LoopbackHttpServer((_, _, token) => Task.Delay(Timeout.Infinite, token));
        using var world = new ConsentWorld(Server(server), Vpn);
        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.Host.StepSeconds(2.2f);
        Assert.True(world.Vpn.isRetrievingData);
        // The request goes out at about 2 s, so its ten seconds end near 12 s. This step stops at
        // roughly 11.8 s, with no dialog yet, and the next one goes to about 12.8 s.
        world.Host.StepSeconds(9.5f);
        Assert.Null(ConsentWorld.DialogMessage());
        world.Host.StepSeconds(1f);

        Assert.Equal(VpnCheckerController.message_timeout, ConsentWorld.DialogMessage());
        Assert.False(world.Vpn.isTestPassed);
        Assert.False(world.Vpn.isDataRetrieved);
    }

    [Theory]
    [InlineData(false, VpnCheckerController._MSG_TEXT, "###VpnCheck: no VPN-check server is set (Consent:VpnCheckBaseUrl); a found VPN counts as a server error.")]
    [InlineData(true, VpnCheckerController._MSG_NO_INTERNET_TEXT, "###VpnCheck: No internet connection")]
    public void Without_a_server_or_without_a_network_a_found_VPN_is_not_let_through(bool offline, string message, string log)
    {
        // The offline case does get a server address, so the missing network, not a missing
        // address, decides which message appears.
        using var world = new ConsentWorld(new ConsentSettings { VpnCheckBaseUrl = offline ? "http://127.0.0.1:9/" : string.Empty }, Vpn);
        // Set after the scene is built but before the two-second mark, so the check sees it when
        // it first runs.
        if (offline)
            world.Host.Platform.InternetReachability = NetworkReachability.NotReachable;
        world.SdkReady(ConsentDialogState.DoesNotApply);
        world.Host.StepSeconds(2.5f);

        Assert.Equal(message, ConsentWorld.DialogMessage());
        // Exactly one such line shows that the failure is reported once, not again in each later
        // frame.
        Assert.Single(world.Host.Logs.Messages, m => m == log);
        Assert.False(world.Vpn.isTestPassed);
        Assert.True(world.Vpn._panel!.ActiveSelf);
    }
}
