/*
 * Checks how a placement string is built and how it reaches the ad SDK. The first two tests use a
 * bare Placements; the others build an AdsPartnersWorld whose remote settings give the base value
 * main and whose player data service talks to a loopback server. There the path runs from
 * advertising id to login, segment request, placement and interstitial show. Afterwards the tests
 * read the server's recorded requests, the SDK's call list, the login count or the log.
 */
using Tessaly.Ads;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.Ads;

public sealed class PlacementsTests
{
    /// <summary>
    /// Login carries the same text as its SessionTicket. Change both together, or the header check
    /// fails and the log check searches for a ticket that was not handed out.
    /// </summary>
    private const string Ticket = "T1CKET-secret";
    private const string Login = """{"code":200,"status":"OK","data":{"SessionTicket":"T1CKET-secret","PlayFabId":"P1","NewlyCreated":true}}""";
    /// <summary>
    /// The second name splits at its dash into the part B and the value 7, while the placement uses
    /// the full names joined by a bar: A|B - 7.
    /// </summary>
    private const string SegmentsReply = """{"code":200,"status":"OK","data":{"Segments":[{"Id":"1","Name":"A","ABTestParent":""},{"Id":"2","Name":"B - 7","ABTestParent":""}]}}""";

    /// <summary>
    /// One bar follows the base value and a space separates the custom parts, so x and y give
    /// main|x y. A bar inside a part is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], "max_placement_invalid")]
    [InlineData("main", new string[0], "main")]
    [InlineData("main", new[] { "A|B" }, "main|A|B")]
    [InlineData("main", new[] { "x", "y" }, "main|x y")]
    public void The_placement_string_is_the_base_value_then_the_custom_parts(string? baseValue, string[] parts, string expected)
    {
        var placements = new Placements();
        // The parts go in before the base value, so Set must keep them. An empty identifier
        // replaces nothing: x and y both survive.
        foreach (var part in parts)
            placements.AddPlacementCustom(part, string.Empty);
        if (baseValue is not null)
            placements.Set(baseValue);
        Assert.Equal(expected, placements.Get());
    }

    [Fact]
    public void A_custom_part_with_the_same_identifier_replaces_the_old_one()
    {
        var placements = new Placements();
        placements.Set("main");
        // The second seg entry takes over the place of the first, so new stands before x although
        // it was added last.
        placements.AddPlacementCustom("old", "seg");
        placements.AddPlacementCustom("x", string.Empty);
        placements.AddPlacementCustom("new", "seg");
        Assert.Equal("main|new x", placements.Get());
    }

    [Fact]
    public void Shows_carry_the_remote_base_value_and_the_players_segments_from_the_player_data_service()
    {
        using var server = new LoopbackHttpServer((n, stream, token) => LoopbackHttpServer.Reply(stream, 200, n == 1 ? Login : SegmentsReply, token));
        // The space and the ampersand must be escaped in the login's query; a bare ampersand would
        // start another parameter.
        using var world = World(server, "ad id&1");
        world.StepWhile(() => !world.Segments.IsDataSet, 5f, "the segments");
        world.LoadInterstitial();
        world.Manager.ShowInterstitial(null, "gameover");
        world.Host.StepFrames(3);

        Assert.Contains("show inter " + AdsPartnersWorld.Inter + " main|A|B - 7", world.Sdk.Calls);
        Assert.StartsWith("POST /Client/LoginWithCustomID?CreateAccount=true&CustomId=ad%20id%261&TitleId=TITLE ", server.Requests[0], StringComparison.Ordinal);
        Assert.StartsWith("POST /Client/GetPlayerSegments ", server.Requests[1], StringComparison.Ordinal);
        Assert.Contains("X-Authorization: " + Ticket, server.Requests[1], StringComparison.Ordinal);
        Assert.True(world.Segments.IsHasSegmentByNamePart("B"));
        Assert.Equal("7", world.Segments.GetSegmentByNamePart("B")!.NameValue());
        Assert.DoesNotContain(world.Host.Logs.Messages, m => m.Contains(Ticket, StringComparison.Ordinal));
    }

    /// <summary>
    /// The failures are an HTTP error, HTTP 200 with another code in the body, JSON cut off in the
    /// middle, and silence.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("not code 200")]
    [InlineData("broken")]
    [InlineData("silent")]
    public void A_player_data_service_that_fails_leaves_the_placement_without_segments_and_the_game_going(string kind)
    {
        using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            switch (kind)
            {
                case "500":
                    await LoopbackHttpServer.Reply(stream, 500, """{"code":500,"status":"InternalServerError"}""", token);
                    break;
                case "not code 200":
                    await LoopbackHttpServer.Reply(stream, 200, """{"code":401,"status":"Unauthorized"}""", token);
                    break;
                case "broken":
                    await LoopbackHttpServer.Reply(stream, 200, """{"code":200,"data":{"SessionTicket":""", token);
                    break;
                default:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
            }
        });
        using var world = World(server, "id-1");
        // Either log message marks the login's outcome. In the silent case the wait ends when the
        // repeat is announced, so LoginAttempts below is still 1.
        world.StepWhile(() => server.Requests.Count == 0 || world.Host.Logs.Messages.All(m => !m.Contains("###UserSegment: Received", StringComparison.Ordinal) && !m.Contains("Repeat request", StringComparison.Ordinal)), 60f, "the login's outcome");
        world.LoadInterstitial();
        world.Manager.ShowInterstitial(null, "gameover");
        world.Host.StepFrames(3);
        Assert.Contains("show inter " + AdsPartnersWorld.Inter + " main", world.Sdk.Calls);
        Assert.False(world.Segments.IsDataSet);
        // Only a login that got no reply at all is repeated; a reply without "code":200 is not.
        Assert.Equal(1, world.Segments.LoginAttempts);
    }

    [Fact]
    public void A_login_that_gets_no_reply_is_repeated_every_three_seconds()
    {
        // Requests 1 and 2 hang until cancelled, request 3 is the login that succeeds and request
        // 4 fetches the segments, which makes three login attempts.
        using var server = new LoopbackHttpServer((n, stream, token) => n < 3
            ? Task.Delay(Timeout.Infinite, token)
            : LoopbackHttpServer.Reply(stream, 200, n == 3 ? Login : SegmentsReply, token));
        using var world = World(server, "id-1");
        world.StepWhile(() => !world.Segments.IsDataSet, 60f, "the segments");
        Assert.Equal(3, world.Segments.LoginAttempts);
        Assert.Equal("main|A|B - 7", world.Manager.placement);
    }

    /// <summary>
    /// True supplies an empty id and false supplies null. The server would answer a login, so an
    /// empty request list shows that none was sent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_goes_to_the_player_data_service_without_an_advertising_id_that_consent_allows(bool consentKnown)
    {
        using var server = LoopbackHttpServer.Answering(200, Login);
        using var world = World(server, consentKnown ? string.Empty : null);
        world.Host.StepSeconds(2f);
        Assert.Empty(server.Requests);
        Assert.Equal("main", world.Manager.placement);
    }

    private static AdsPartnersWorld World(LoopbackHttpServer server, string? id) => new(
        new AdsServicesConfiguration { InterstitialAdsBreak = false },
        """{ "max_placement": "main" }""",
        playerData: new HttpPlayerDataService(new Uri(server.Url, "/"), "TITLE", new WebRequestSettings(TimeSpan.FromSeconds(0.5), 64 * 1024, string.Empty, string.Empty)),
        advertisingId: () => id);
}
