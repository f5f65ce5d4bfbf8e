/*
 * Exercises the desktop remote-config service from fetch to activation, against a loopback HTTP
 * server or files in a temporary folder. Service builds an instance with small limits, Fetch runs
 * it and returns its Info, and the tests then check status, failure reason and the values seen. A
 * fetch only stages values; Activate makes them visible. Instances made within one test share the
 * folder and the manual clock, which is how a later launch is imitated.
 */
using System.Text;
using Tessaly.Engine.Timing;
using Tessaly.Platform;
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.RemoteConfig;

public sealed class DesktopRemoteConfigServiceTests : IDisposable
{
    /// <summary>
    /// Holds the source files and also the service's record of its last fetch, so a second service
    /// in the same test finds what the first one left.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-rc-").FullName;
    /// <summary>
    /// Stands still until a test calls Advance, which makes fetch times and throttle ends exact
    /// enough to compare for equality.
    /// </summary>
    private readonly ManualTimeProvider _time = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// By default there is no minimum interval, so only the tests that pass one can be throttled.
    /// The 0.5 s timeout keeps the slow case short, and the 4096-byte cap is small enough to exceed
    /// with a short literal.
    /// </summary>
    private DesktopRemoteConfigService Service(string source, TimeSpan? minimumInterval = null, long maxBytes = 4096) =>
        new(new RemoteConfigSettings(source, minimumInterval ?? TimeSpan.Zero, TimeSpan.FromSeconds(0.5), maxBytes), _time, _folder);

    /// <summary>
    /// Swallows only the service's own fetch exception, because the outcome is read from Info
    /// either way; another exception still fails the test. The zero passed here does not lift the
    /// minimum interval given in the settings.
    /// </summary>
    private static async Task<RemoteConfigFetchInfo> Fetch(DesktopRemoteConfigService service)
    {
        try
        {
            await service.FetchAsync(TimeSpan.Zero);
        }
        catch (RemoteConfigFetchException)
        {
        }
        return service.Info;
    }

    [Fact]
    public async Task Fetched_values_are_seen_only_after_activation_and_then_win_over_the_defaults()
    {
        using var server = LoopbackHttpServer.Answering(200, "{\"a\":\"remote\",\"n\":5,\"b\":false}");
        var service = Service(server.Url.ToString());
        service.SetDefaults(new Dictionary<string, object> { ["a"] = "local", ["c"] = true });

        var info = await Fetch(service);
        Assert.Equal(RemoteConfigFetchStatus.Success, info.LastFetchStatus);
        Assert.Equal(_time.GetUtcNow(), info.FetchTime);
        // The fetch has succeeded, yet the default still answers and the key known only to the
        // server is absent, because nothing has been activated.
        Assert.Equal(new RemoteConfigValue("local", RemoteConfigValueSource.Default), service.GetValue("a"));
        Assert.False(service.ContainsKey("n"));

        Assert.True(service.Activate());
        // The first call used up the fetched values, so a second one has nothing new to apply and
        // returns false.
        Assert.False(service.Activate());
        Assert.Equal(new RemoteConfigValue("remote", RemoteConfigValueSource.Remote), service.GetValue("a"));
        Assert.Equal(5L, service.GetValue("n").LongValue);
        // Booleans read as lower-case text, whether they came from JSON or from a default given as
        // a bool.
        Assert.Equal("false", service.GetValue("b").StringValue);
        Assert.Equal("true", service.GetValue("c").StringValue);
        Assert.Equal(RemoteConfigValueSource.Static, service.GetValue("none").Source);
        // Keys joins remote and default names, with "a" listed once though both sides have it. The
        // test sorts them, so their order is not part of what is checked.
        Assert.Equal(["a", "b", "c", "n"], service.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row carries a function that starts the server, so a server exists only while its own
    /// case runs. The huge body is 6 characters before the text, 10000 of text and 2 after it,
    /// which gives the 10008 bytes in the message. The slow one answers nothing until its token is
    /// cancelled, leaving the 0.5 s timeout to end the fetch.
    /// </summary>
    public static TheoryData<string, Func<LoopbackHttpServer>, RemoteConfigFailureReason, string> BadSources => new()
    {
        { "500", () => LoopbackHttpServer.Answering(500, "{}"), RemoteConfigFailureReason.Error, "the server answered 500 InternalServerError" },
        { "slow", () => new LoopbackHttpServer(async (_, _, token) => await Task.Delay(Timeout.Infinite, token)), RemoteConfigFailureReason.Error, "no complete reply within 0.5 s" },
        { "huge", () => LoopbackHttpServer.Answering(200, "{\"k\":\"" + new string('x', 10000) + "\"}"), RemoteConfigFailureReason.Error, "the reply is 10008 bytes, more than the limit of 4096" },
        { "broken", () => LoopbackHttpServer.Answering(200, "{\"k\":"), RemoteConfigFailureReason.Invalid, "the source is not valid JSON" },
        { "not an object", () => LoopbackHttpServer.Answering(200, "\"k\""), RemoteConfigFailureReason.Invalid, "the source holds no JSON object of keys and values" },
        { "deep", () => LoopbackHttpServer.Answering(200, "{\"k\":" + new string('[', 100) + new string(']', 100) + "}"), RemoteConfigFailureReason.Invalid, "the source is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public async Task A_source_that_fails_leaves_the_defaults_in_place_and_says_why(string what, Func<LoopbackHttpServer> start, RemoteConfigFailureReason reason, string message)
    {
        using var server = start();
        var service = Service(server.Url.ToString());
        service.SetDefaults(new Dictionary<string, object> { ["k"] = "local" });
        var task = service.FetchAsync(TimeSpan.Zero);
        // Awaited directly rather than through the Fetch helper, which would hide whether the
        // failure was thrown.
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => task);

        var info = service.Info;
        Assert.Equal(RemoteConfigFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(reason, info.LastFetchFailureReason);
        // Only the beginning is compared, so the message may carry further detail after it.
        Assert.StartsWith(message, info.FailureMessage, StringComparison.Ordinal);
        // A failed fetch stages nothing, so there is nothing to activate and the default below
        // still answers.
        Assert.False(service.Activate(), what);
        Assert.Equal("local", service.GetValue("k").StringValue);
    }

    /// <summary>
    /// An array, an object and a null are each dropped without failing the fetch. The three keys
    /// therefore keep "3", "4" and "5", while "ok", being text, arrives as "1".
    /// </summary>
    [Fact]
    public async Task Values_that_are_not_text_numbers_or_booleans_are_left_out_and_their_defaults_stay()
    {
        var file = Path.Combine(_folder, "wrong.json");
        await File.WriteAllTextAsync(file, "{\"list\":[1,2],\"obj\":{\"a\":1},\"nothing\":null,\"ok\":\"1\"}");
        var service = Service(file);
        service.SetDefaults(new Dictionary<string, object> { ["list"] = "3", ["obj"] = "4", ["nothing"] = "5" });
        Assert.Equal(RemoteConfigFetchStatus.Success, (await Fetch(service)).LastFetchStatus);
        service.Activate();
        Assert.Equal(["3", "4", "5", "1"], new[] { "list", "obj", "nothing", "ok" }.Select(k => service.GetValue(k).StringValue));
    }

    /// <summary>
    /// The fetch at minute 0 sets the end of the throttle to minute 5. The try at minute 1 is
    /// refused and must not push that end to minute 6, since the fetch at exactly minute 5 has to
    /// succeed.
    /// </summary>
    [Fact]
    public async Task A_fetch_within_the_minimum_interval_is_throttled_even_in_the_next_launch_until_the_interval_has_passed()
    {
        var file = Path.Combine(_folder, "values.json");
        await File.WriteAllTextAsync(file, "{\"a\":\"1\"}");
        var interval = TimeSpan.FromMinutes(5);
        var started = _time.GetUtcNow();
        Assert.Equal(RemoteConfigFetchStatus.Success, (await Fetch(Service(file, interval))).LastFetchStatus);

        _time.Advance(TimeSpan.FromMinutes(1));
        // A new instance has no memory of the first fetch and can learn of it only from the record
        // in the shared folder.
        var nextLaunch = Service(file, interval);
        var info = await Fetch(nextLaunch);
        Assert.Equal((RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled), (info.LastFetchStatus, info.LastFetchFailureReason));
        Assert.Equal(started + interval, info.ThrottledEndTime);
        Assert.False(nextLaunch.ContainsKey("a"));

        _time.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(RemoteConfigFetchStatus.Success, (await Fetch(Service(file, interval))).LastFetchStatus);
    }

    /// <summary>
    /// The records are an empty file, text that is not JSON, and valid JSON whose field is a
    /// number. With an hour's interval and a clock that stands still, a record taken as a recent
    /// fetch would refuse this one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"lastFetchAttempt\":12}")]
    public async Task A_damaged_record_of_the_last_fetch_does_not_throttle(string record)
    {
        await File.WriteAllTextAsync(Path.Combine(_folder, DesktopRemoteConfigService.FetchStateFileName), record);
        var file = Path.Combine(_folder, "values.json");
        await File.WriteAllTextAsync(file, "{}");
        Assert.Equal(RemoteConfigFetchStatus.Success, (await Fetch(Service(file, TimeSpan.FromHours(1)))).LastFetchStatus);
    }

    [Theory]
    [InlineData("", "no source is set")]
    [InlineData("missing.json", "no such file")]
    public async Task Without_a_readable_source_the_fetch_fails_with_an_error(string source, string message)
    {
        var info = await Fetch(Service(source));
        Assert.Equal((RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error, message), (info.LastFetchStatus, info.LastFetchFailureReason, info.FailureMessage));
    }

    [Fact]
    public async Task A_file_past_the_size_cap_or_one_that_never_ends_fails_the_fetch()
    {
        var big = Path.Combine(_folder, "big.json");
        await File.WriteAllTextAsync(big, "{\"k\":\"" + new string('x', 10000) + "\"}");
        Assert.Equal("the file cannot be used: it is larger than 4096 bytes", (await Fetch(Service(big))).FailureMessage);
        // Checked only where the device exists. Reading it would never reach an end, so it has to
        // be turned down for not being a regular file.
        if (File.Exists("/dev/zero"))
            Assert.Equal("the file cannot be used: it is empty, or not a regular file", (await Fetch(Service("/dev/zero"))).FailureMessage);
    }

    [Fact]
    public async Task A_file_address_and_a_file_with_a_byte_order_mark_are_read()
    {
        var file = Path.Combine(_folder, "bom.json");
        // This encoding writes a three-byte mark ahead of the opening brace, which must not reach
        // the JSON as content.
        await File.WriteAllTextAsync(file, "{\"a\":\"1\"}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var service = Service(new Uri(file).AbsoluteUri);
        Assert.Equal(RemoteConfigFetchStatus.Success, (await Fetch(service)).LastFetchStatus);
        service.Activate();
        Assert.Equal("1", service.GetValue("a").StringValue);
    }
}
