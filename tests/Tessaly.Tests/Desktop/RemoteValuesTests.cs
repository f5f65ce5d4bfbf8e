/*
 * Runs the desktop program with --remote-values and reads the list it prints: one "key = value
 * (source)" line for each key, then a last line with the outcome of the fetch. Settings reach the
 * process as TESSALY_ environment variables, mostly through Check, and Lines cuts the output up
 * for exact comparison. A failed fetch still exits with 0 because the defaults remain usable,
 * while a setting that does not fit exits with 2.
 */
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.Desktop;

public sealed class RemoteValuesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-remote-values-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null source leaves the program's configured one in force. Checks that name the same
    /// dataDir within a test share what the program stored there, which the throttling test needs;
    /// a different name gives a fresh start. Naming a setting twice throws in ToDictionary.
    /// </summary>
    private DesktopProgram.Result Check(string? source = null, string dataDir = "data", params (string Name, string Value)[] settings)
    {
        var environment = settings.ToDictionary(s => s.Name, s => s.Value);
        if (source is not null)
            environment["TESSALY_RemoteConfig__Source"] = source;
        return DesktopProgram.RunWith(environment, "--remote-values", "--data-dir", Path.Combine(_folder, dataDir));
    }

    /// <summary>
    /// Trimming also drops the carriage return of a Windows line ending, which would break the
    /// exact matches.
    /// </summary>
    private static string[] Lines(DesktopProgram.Result result) =>
        result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void The_shipped_source_is_fetched_and_every_known_key_is_printed_with_its_source()
    {
        var result = Check();
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = Lines(result);
        Assert.Contains("continue_per_round = 1 (remote)", lines);
        Assert.Contains("rotations_starting = 3 (remote)", lines);
        Assert.StartsWith("fetch: success", lines[^1], StringComparison.Ordinal);
        // The last line is left out because it reports the fetch and does not have the key format.
        Assert.All(lines[..^1], l => Assert.Matches(@"^\S+ = .* \((default|remote)\)$", l));
    }

    [Fact]
    public void A_local_file_gives_its_values_and_keys_it_lacks_keep_their_defaults()
    {
        var file = Path.Combine(_folder, "mine.json");
        File.WriteAllText(file, "{\"continue_per_round\":\"4\"}");
        var lines = Lines(Check(file));
        Assert.Contains("continue_per_round = 4 (remote)", lines);
        // The file has no such key, so the value is marked as a default although the fetch itself
        // gave values.
        Assert.Contains("rewarded_count_1 = 2 (default)", lines);
    }

    [Fact]
    public void A_source_that_cannot_be_read_still_prints_the_defaults_and_the_failure()
    {
        var missing = Check(Path.Combine(_folder, "missing.json"));
        Assert.Equal(0, missing.ExitCode);
        Assert.Contains("rewarded_count_1 = 2 (default)", Lines(missing));
        Assert.Equal("fetch: failure (error: no such file)", Lines(missing)[^1]);

        // A server that answers 500 takes the HTTP path, unlike the missing file above, and a
        // separate data folder keeps the first check's state out of it.
        using var server = LoopbackHttpServer.Answering(500, "{}");
        var failing = Check(server.Url.ToString(), "data2");
        Assert.Equal(0, failing.ExitCode);
        Assert.Equal("fetch: failure (error: the server answered 500 InternalServerError)", Lines(failing)[^1]);
        Assert.Contains("Fetch failed for unknown reason", failing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_check_within_the_minimum_interval_is_throttled_until_a_time()
    {
        var interval = ("TESSALY_RemoteConfig__MinimumFetchIntervalSeconds", "600");
        // The two checks are separate processes, so the time of the first fetch can reach the
        // second only through the data folder they share. The second follows well within the 600
        // seconds.
        Assert.StartsWith("fetch: success", Lines(Check(settings: interval))[^1], StringComparison.Ordinal);
        Assert.Matches(@"^fetch: throttled until \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC$", Lines(Check(settings: interval))[^1]);
    }

    [Theory]
    [InlineData("TESSALY_RemoteConfig__Source", "ftp://example.com/values.json", "RemoteConfig:Source")]
    [InlineData("TESSALY_RemoteConfig__FetchTimeoutSeconds", "0", "RemoteConfig:FetchTimeoutSeconds")]
    [InlineData("TESSALY_Cipher__PasswordSalt", "pqr", "Cipher:PasswordSalt")]
    [InlineData("TESSALY_Web__MaxResponseBytes", "-1", "Web:MaxResponseBytes")]
    [InlineData("TESSALY_AdsServices__EarlyInterstitialBaseUrl", "ftp://example.com/", "AdsServices:EarlyInterstitialBaseUrl")]
    [InlineData("TESSALY_AdsServices__PlayerDataBaseUrl", "not an address", "AdsServices:PlayerDataBaseUrl")]
    [InlineData("TESSALY_AdsServices__BidFillRate", "2", "AdsServices:BidFillRate")]
    public void A_setting_that_does_not_fit_stops_the_launch_naming_it_and_never_echoing_a_secret(string variable, string value, string setting)
    {
        // A double underscore in a variable's name stands for the colon in the setting's name, so
        // Web__MaxResponseBytes must be reported as Web:MaxResponseBytes.
        var result = DesktopProgram.RunWith(new Dictionary<string, string> { [variable] = value }, "--remote-values", "--data-dir", Path.Combine(_folder, "data"));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(setting, result.Error, StringComparison.Ordinal);
        // Only the cipher setting is a secret; for the others the message may quote the value.
        if (setting.StartsWith("Cipher", StringComparison.Ordinal))
            Assert.DoesNotContain(value, result.Error, StringComparison.Ordinal);
    }
}
