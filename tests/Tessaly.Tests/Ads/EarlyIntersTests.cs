using Tessaly.Ads;
using Tessaly.Platform;
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.Ads;

public sealed class EarlyIntersTests
{
    private const string Enabled = """{ "early_inter": true, "early_interstitial_delay": 2 }""";

    private static AdsServicesConfiguration At(LoopbackHttpServer server) => new()
    {
        EarlyInterstitialBaseUrl = new Uri(server.Url, "/"),
        EarlyInterstitialUsername = "publisher",
        EarlyInterstitialPassword = "pa55word",
        InterstitialAdsBreak = false,
    };

    [Fact]
    public void A_yes_shows_one_interstitial_past_the_interval_rule_once_per_run_and_asks_again_after_half_an_hour_away()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"show":true}""");
        using var world = new AdsPartnersWorld(At(server), Enabled, interDelay: 10000f, advertisingId: () => "ad id/1");
        world.LoadInterstitial();
        world.StepWhile(() => !world.Early.IsShowEarlyInterstitialSet, 5f, "the server's answer");
        Assert.True(world.Early.IsShowEarlyInterstitial);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET /get/shouldShowEarlyInterstitial?googleAdId=ad%20id%2F1 ", request, StringComparison.Ordinal);
        Assert.Contains("Authorization: Basic cHVibGlzaGVyOnBhNTV3b3Jk", request, StringComparison.Ordinal);

        world.Host.StepSeconds(1.8f);
        Assert.Equal(0, world.ShowsAnyPlacement);
        world.Host.StepSeconds(0.5f);
        Assert.Equal(1, world.ShowsAnyPlacement);
        world.CloseInterstitial();
        world.LoadInterstitial();

        // A short break changes nothing; a long one asks the server again, and shows nothing more this run.
        Away(world, TimeSpan.FromMinutes(10));
        world.Host.StepSeconds(1f);
        Assert.Single(server.Requests);
        Away(world, TimeSpan.FromMinutes(31));
        world.StepWhile(() => server.Requests.Count < 2 || !world.Early.IsShowEarlyInterstitialSet, 5f, "the second answer");
        world.Host.StepSeconds(3f);
        Assert.Equal(1, world.ShowsAnyPlacement);
        Assert.Contains(world.Host.Logs.Messages, m => m.Contains("[X] Inter is showed already", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Host.Logs.Messages, m => m.Contains("pa55word", StringComparison.Ordinal) || m.Contains("cHVibGlzaGVyOnBhNTV3b3Jk", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_shown_before_the_timer_runs_out_cancels_the_early_one()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"show":true}""");
        using var world = new AdsPartnersWorld(At(server), Enabled);
        world.LoadInterstitial();
        world.StepWhile(() => !world.Early.IsShowEarlyInterstitialSet, 5f, "the server's answer");
        world.Manager.ShowInterstitial(null, "gameover");
        world.Host.StepFrames(3);
        world.CloseInterstitial();
        world.LoadInterstitial();
        world.Host.StepSeconds(3f);
        Assert.Equal(1, world.ShowsAnyPlacement);
        Assert.Contains(world.Decisions.All, d => d.Kind == AdDecision.Refused && d.Reason == EarlyInters.ReasonAlreadyShown);
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "500", 5 },
        { "broken json", 1 },
        { "huge", 5 },
        { "silent", 5 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_server_that_fails_ends_in_no_early_interstitial_without_holding_up_the_game(string kind, int requests)
    {
        using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            switch (kind)
            {
                case "500":
                    await LoopbackHttpServer.Reply(stream, 500, "{}", token);
                    break;
                case "broken json":
                    await LoopbackHttpServer.Reply(stream, 200, """{"show": tru""", token);
                    break;
                case "huge":
                    await LoopbackHttpServer.Reply(stream, 200, "{\"show\":true,\"pad\":\"" + new string('x', 200_000) + "\"}", token);
                    break;
                default:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
            }
        });
        using var world = new AdsPartnersWorld(At(server), Enabled);
        world.LoadInterstitial();
        var frames = 0;
        world.StepWhile(() => world.Early.tryCounter > 0 || world.Early.RequestsSent < requests || ++frames < 30, 120f, "the request series to end");
        world.Host.StepSeconds(3f);
        Assert.False(world.Early.IsShowEarlyInterstitial);
        Assert.Equal(kind != "broken json", world.Early.IsShowEarlyInterstitialSet);
        Assert.Equal(requests, world.Early.RequestsSent);
        Assert.Equal(0, world.ShowsAnyPlacement);
    }

    [Fact]
    public void Four_failures_then_a_yes_uses_the_fifth_answer()
    {
        using var server = new LoopbackHttpServer((n, stream, token) => n < 5
            ? LoopbackHttpServer.Reply(stream, 503, "{}", token)
            : LoopbackHttpServer.Reply(stream, 200, """{"show":true}""", token));
        using var world = new AdsPartnersWorld(At(server), Enabled);
        world.StepWhile(() => !world.Early.IsShowEarlyInterstitialSet, 10f, "the answer");
        Assert.True(world.Early.IsShowEarlyInterstitial);
        Assert.Equal(5, server.Requests.Count);
    }

    [Theory]
    [InlineData("""{ "early_inter": false }""", true)]
    [InlineData("{}", true)]
    [InlineData("""{ "early_inter": true }""", false)]
    public void Switched_off_or_without_an_address_no_request_is_made(string remote, bool withAddress)
    {
        using var server = LoopbackHttpServer.Answering(200, """{"show":true}""");
        using var world = new AdsPartnersWorld(withAddress ? At(server) : new AdsServicesConfiguration(), remote);
        world.Host.StepSeconds(2f);
        Assert.Empty(server.Requests);
        Assert.True(world.Early.IsShowEarlyInterstitialSet);
        Assert.False(world.Early.IsShowEarlyInterstitial);
    }

    [Fact]
    public void Nothing_is_asked_before_consent_is_known()
    {
        using var server = LoopbackHttpServer.Answering(200, """{"show":true}""");
        using var world = new AdsPartnersWorld(At(server), Enabled, advertisingId: () => null);
        world.Host.StepSeconds(2f);
        Assert.Empty(server.Requests);
    }

    private static void Away(AdsPartnersWorld world, TimeSpan length)
    {
        Tessaly.Engine.Engine.NotifyFocus(false);
        world.Host.Calendar.Advance(length);
        Tessaly.Engine.Engine.NotifyFocus(true);
        world.Host.Step();
    }
}
