/*
 * Drives the kit's web requests against a local server that answers, fails or misbehaves as each
 * test asks. Tests of ZerkWebRequest step the host's frames until the request is done, then
 * compare its callbacks, the heads the server recorded and the lines in the log. The tests of
 * limits, credentials and redaction call BoundedHttp directly and need no host. Where log lines
 * matter, KitLogSwitches is made after the host so that sensitive lines are written too.
 */
using System.Net.Sockets;
using System.Text;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Kit;

namespace Tessaly.Tests.Kit;

public class WebRequestTests
{
    /// <summary>
    /// The short deadline keeps the tests with hanging servers quick. The cap is 64 * 1024 = 65536
    /// bytes, the number that appears in the expected error texts.
    /// </summary>
    private static readonly WebRequestSettings s_quick = WebRequestSettings.Default with { Deadline = TimeSpan.FromSeconds(0.5), MaxResponseBytes = 64 * 1024 };

    /// <summary>Steps frames (with a little real time between them, for the server's thread) until the request is done.</summary>
    private static void StepUntilDone(HeadlessHost host, ZerkWebRequest request)
    {
        // Measured in real time, so a request that never ends fails the test after 20 seconds
        // instead of hanging the run.
        var deadline = DateTimeOffset.UtcNow.AddSeconds(20);
        while (!request.isDone)
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, "The request never ended.");
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Keeps the request's own lines and cuts off their prefix. They carry the [!] mark of
    /// sensitive lines, so without KitLogSwitches turning those on there may be nothing to find.
    /// </summary>
    private static IEnumerable<string> KitLines(HeadlessHost host) =>
        host.Logs.Messages.Where(m => m.StartsWith("###[!]ZerkWebRequest: ", StringComparison.Ordinal)).Select(m => m["###[!]ZerkWebRequest: ".Length..]);

    [Fact]
    public void A_server_answering_500_gets_the_given_number_of_attempts_half_a_second_apart_then_one_failure()
    {
        using var host = new HeadlessHost();
        using var switches = new KitLogSwitches();
        using var server = LoopbackHttpServer.Answering(500, "{}");
        var fails = 0;
        var successes = 0;
        // maxTryCount includes the first attempt: 3 means three requests and two retries. Each
        // attempt logs its error, but the failure callback runs once, after the last.
        var request = new ZerkWebRequest(server.Url.ToString(), _ => successes++, () => fails++, maxTryCount: 3, settings: s_quick);
        StepUntilDone(host, request);

        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(3, request.tryCounter);
        Assert.Equal((1, 0), (fails, successes));
        var lines = KitLines(host).ToList();
        Assert.Equal(3, lines.Count(l => l == "ERR: InternalServerError"));
        // The number in a retry line is that of the coming attempt, so the lines start at 2 and
        // none follows the third failure.
        Assert.Equal(["Retry 2 in 0.5 sec...", "Retry 3 in 0.5 sec..."], lines.Where(l => l.StartsWith("Retry", StringComparison.Ordinal)));
        Assert.Contains("Request data (1)...", lines);
    }

    [Fact]
    public void A_good_reply_is_handed_over_once()
    {
        using var host = new HeadlessHost();
        using var server = LoopbackHttpServer.Answering(200, "{\"ok\":true}");
        string? body = null;
        var request = new ZerkWebRequest(server.Url.ToString(), b => body = b, () => Assert.Fail("no failure expected"), settings: s_quick, isNewRequest: true);
        StepUntilDone(host, request);
        Assert.Equal("{\"ok\":true}", body);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Each row holds a description, the server's behaviour and the exact error expected. The last
    /// row sends a header and no body, so its error has to come from the announced length alone.
    /// </summary>
    public static TheoryData<string, Func<int, NetworkStream, CancellationToken, Task>, string> Misbehaving => new()
    {
        { "never answers", async (_, _, token) => await Task.Delay(Timeout.Infinite, token), "no complete reply within 0.5 s" },
        {
            "drips its body slower than the deadline", async (_, stream, token) =>
            {
                // At one byte every 50 ms the 100 bytes would take about 5 s. No single gap comes
                // near 0.5 s, so the deadline must cover the whole reply and not just the silence
                // between reads.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"), token);
                for (var i = 0; i < 100; i++)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("x"), token);
                    await Task.Delay(50, token);
                }
            },
            "no complete reply within 0.5 s"
        },
        {
            "sends a body without end", async (_, stream, token) =>
            {
                // Without a Content-Length the size is known only by counting what arrives: eight
                // chunks of 8192 bytes make exactly 65536, and anything beyond that passes the
                // cap.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
                var chunk = new byte[8192];
                // Ends only when a write fails or the token is cancelled; the server's Serve
                // method catches both.
                while (true)
                    await stream.WriteAsync(chunk, token);
            },
            "the reply is larger than the limit of 65536 bytes"
        },
        {
            "announces a huge body", async (_, stream, token) =>
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 99999999\r\n\r\n"), token),
            "the reply is 99999999 bytes, more than the limit of 65536"
        },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public async Task A_server_that_misbehaves_is_given_up_on_within_the_deadline_and_the_size_cap(string what, Func<int, NetworkStream, CancellationToken, Task> handler, string error)
    {
        using var server = new LoopbackHttpServer(handler);
        var started = DateTimeOffset.UtcNow;
        var reply = await BoundedHttp.GetAsync(BoundedHttp.Shared, server.Url, s_quick.Deadline, s_quick.MaxResponseBytes);
        Assert.False(reply.IsSuccess, what);
        Assert.Equal(error, reply.Error);
        // Ten times the deadline, which leaves room for a slow machine while still catching a call
        // that waits for the server.
        Assert.True(DateTimeOffset.UtcNow - started < TimeSpan.FromSeconds(5), what);
    }

    [Theory]
    [InlineData("ada", "s3cret", "Basic YWRhOnMzY3JldA==")]
    [InlineData("ada", "", null)]
    [InlineData("", "s3cret", null)]
    public void Basic_authentication_goes_out_only_with_both_name_and_password_and_neither_is_logged(string username, string password, string? header)
    {
        using var host = new HeadlessHost();
        // Sensitive lines must be on here, or the check that no secret is logged could pass merely
        // because those lines were not written.
        using var switches = new KitLogSwitches();
        using var server = LoopbackHttpServer.Answering(200, "ok");
        var request = new ZerkWebRequest(server.Url.ToString(), _ => { }, null, settings: s_quick with { Username = username, Password = password });
        StepUntilDone(host, request);

        // Single also proves that one request was sent. With no such header the result is null,
        // which is what the rows with an empty name or password expect.
        var sent = server.Requests.Single().Split("\r\n").FirstOrDefault(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(header is null ? null : "Authorization: " + header, sent);
        // Looks for the encoded form as well as the plain password, since the encoding is easily
        // reversed. The padding is left off so that a line without it is found too.
        Assert.DoesNotContain(host.Logs.Messages, m => m.Contains("s3cret", StringComparison.Ordinal) || m.Contains("YWRhOnMzY3JldA", StringComparison.Ordinal));
    }

    /// <summary>
    /// Over plain http only the numeric loopback address passes; the name localhost is refused like
    /// other host names.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://example.com/x", false)]
    [InlineData("http://localhost/x", false)]
    public void Credentials_are_sent_only_over_https_or_to_the_loopback_address(string url, bool allowed) =>
        Assert.Equal(allowed, BoundedHttp.MaySendCredentials(new Uri(url)));

    /// <summary>
    /// The path stays in the logged address; the user part and the whole query are dropped.
    /// </summary>
    [Fact]
    public void Logged_addresses_carry_neither_a_user_part_nor_a_query() =>
        Assert.Equal("https://example.com/a/b", BoundedHttp.Redact(new Uri("https://ada:pw@example.com/a/b?token=s3cret")));

    [Fact]
    public void With_the_network_down_no_attempt_is_made_until_it_returns()
    {
        using var host = new HeadlessHost();
        using var server = LoopbackHttpServer.Answering(200, "ok");
        // Set before the request is made, so that its first attempt is already held back. The
        // server is up all along, which leaves the reported reachability as the only thing in the
        // way.
        host.Platform.InternetReachability = NetworkReachability.NotReachable;
        string? body = null;
        var request = new ZerkWebRequest(server.Url.ToString(), b => body = b, null, isWaitInternet: true, settings: s_quick);
        host.StepSeconds(12f);
        Assert.Empty(server.Requests);
        // Waiting for the network uses up no attempts, however long it lasts.
        Assert.Equal(0, request.tryCounter);

        host.Platform.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        StepUntilDone(host, request);
        Assert.Equal("ok", body);
    }
}
