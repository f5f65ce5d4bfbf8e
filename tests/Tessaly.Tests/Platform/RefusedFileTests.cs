using Tessaly.Desktop.Rendering;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Tests.Platform;

/// <summary>
/// Every small file the game reads whole, put there as a link to an endless device, a pipe, a file past
/// its reader's limit or an empty file: the reader refuses it without opening a device or a pipe, and
/// the game goes on as it does when the file cannot be read (defaults, and a line that names the file).
/// </summary>
public sealed class RefusedFileTests
{
    /// <summary>
    /// Where the reader's file is (under the test's folder), its limit, and a read that checks what the game made of
    /// a refused file (and gives the reader's message, where it is not a log line); whether that line names the file.
    /// </summary>
    private sealed record Reader(string File, long MaxBytes, Func<string, string, string?> ReadAndCheck, bool NamesFile = true);

    private static readonly Dictionary<string, Reader> s_readers = new()
    {
        ["logger settings"] = new("assets/ZerkLoggerSettings/zz.json", 64 * 1024, (folder, _) =>
        {
            // The good settings beside it are used, as when the bad file is damaged.
            File.WriteAllText(Path.Combine(folder, "assets/ZerkLoggerSettings/settings.json"), """{ "isLog": true, "isLogSensitiveData": false }""");
            Application.AssetsPath = Path.Combine(folder, "assets");
            ZerkLoggerSettings.ClearCache();
            try
            {
                Assert.True(ZerkLoggerSettings.IsLog);
            }
            finally
            {
                ZerkLoggerSettings.ClearCache();
            }
            return null;
        }),
        ["house ads"] = new("assets/ads/" + HouseAdCatalogue.FileName, 1 << 20, (folder, _) =>
        {
            var ad = Assert.Single(HouseAdCatalogue.Load(Path.Combine(folder, "assets")).Ads);
            Assert.Equal("Tessaly", ad.Title);
            return null;
        }),
        ["sound"] = new("assets/sounds/button.wav", AudioClip.MaxFileBytes, (_, file) =>
        {
            // A clip with no file is silent, and the host never loads it.
            Assert.Null(AudioClip.FromWav("button", file).Path);
            return null;
        }),
        ["data-manager file"] = new("data/" + DataManager.FolderName + "/_dictInt", 4 * 1024 * 1024, (folder, _) =>
        {
            var store = new DataManager(Path.Combine(folder, "data"));
            Assert.Equal(7, store.GetInt("x", 7));
            store.SetInt("x", 8);
            Assert.Equal(8, new DataManager(Path.Combine(folder, "data")).GetInt("x", 7));
            return null;
        }),
        ["remote-config record"] = new("data/" + DesktopRemoteConfigService.FetchStateFileName, 64 * 1024, (folder, _) =>
        {
            var values = Path.Combine(folder, "values.json");
            File.WriteAllText(values, "{}");
            // With the record unreadable the fetch is not held back by the hour's interval.
            var info = Fetch(new DesktopRemoteConfigService(new RemoteConfigSettings(values, TimeSpan.FromHours(1), TimeSpan.FromSeconds(10), 4096), Calendar(), Path.Combine(folder, "data")));
            Assert.Equal(RemoteConfigFetchStatus.Success, info.LastFetchStatus);
            return null;
        }),
        ["remote-config source"] = new("values.json", 4096, (_, file) =>
        {
            var info = Fetch(new DesktopRemoteConfigService(new RemoteConfigSettings(new Uri(file).AbsoluteUri, TimeSpan.Zero, TimeSpan.FromSeconds(10), 4096), Calendar(), null));
            Assert.Equal((RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error), (info.LastFetchStatus, info.LastFetchFailureReason));
            return info.FailureMessage;
        }, NamesFile: false),
        ["settings file"] = new(SettingsLoader.SettingsFileName, SettingsFileReader.MaxFileBytes, (_, file) =>
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            Assert.Null(SettingsLoader.Parse([], file, output, error, out var exitCode));
            Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
            var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith($"Settings file {file} cannot be read: ", lines[0], StringComparison.Ordinal);
            return lines[0];
        }),
        ["device ids"] = new("data/" + DesktopAdvertisingIdPlugin.FileName, 4 * 1024, (folder, _) =>
        {
            // New ids are made, and kept for the next run in place of the refused file.
            var made = new DesktopAdvertisingIdPlugin("", "", Path.Combine(folder, "data")).GetGaid().Result;
            Assert.True(Guid.TryParse(made, out Guid _));
            Assert.Equal(made, new DesktopAdvertisingIdPlugin("", "", Path.Combine(folder, "data")).GetGaid().Result);
            return null;
        }, NamesFile: false),
        ["font"] = new("assets/fonts/DejaVuSans.ttf", PreparedFont.MaxFileBytes, (_, file) =>
        {
            Assert.Null(PreparedFont.Prepare(file, 20, [65]));
            return null;
        }),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in s_readers.Keys)
        {
            foreach (var what in (string[])["a link to an endless device", "a pipe", "a file too large", "an empty file"])
                cases.Add(reader, what);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_refused_file_is_handled_as_one_that_cannot_be_read(string readerName, string what)
    {
        var reader = s_readers[readerName];
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, reader.File);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "data"));
        MakeBadFile(file, what, reader.MaxBytes);

        // A reader that opened the pipe would wait for a writer for ever; the test must end either way.
        var reading = Task.Run(() => reader.ReadAndCheck(host.DataFolder, file));
        Assert.Same(reading, await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))));

        var problem = what == "a file too large"
            ? $"it is larger than {reader.MaxBytes} bytes"
            : "it is empty, or not a regular file";
        // The reason is told once, in the log or (for the settings) in the program's one message.
        var told = await reading ?? Assert.Single(host.Logs.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(problem, StringComparison.Ordinal)).Message;
        Assert.Contains(problem, told, StringComparison.Ordinal);
        if (reader.NamesFile)
            Assert.Contains(Path.GetFileName(file), told, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_is_read_whole_and_a_link_to_one_is_followed()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "a.json");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        var link = Path.Combine(host.DataFolder, "link.json");
        File.CreateSymbolicLink(link, file);

        Assert.Equal("{}", DataFile.ReadAllText(link, 5));
        Assert.Equal(5, DataFile.ReadAllBytes(file, 5).Length);
        Assert.False(DataFile.TryReadText(file, 4, out _, out var problem));
        Assert.Equal("it is larger than 4 bytes", problem);
    }

    private static RemoteConfigFetchInfo Fetch(DesktopRemoteConfigService service)
    {
        try
        {
            service.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        }
        catch (RemoteConfigFetchException)
        {
        }
        return service.Info;
    }

    private static ManualTimeProvider Calendar() => new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    private static void MakeBadFile(string path, string what, long maxBytes)
    {
        if (BadFiles.TryMakeSpecial(path, what))
            return;
        switch (what)
        {
            case "a file too large":
                // One byte past the limit, and sparse: it takes no room on the disk.
                using (var stream = new FileStream(path, FileMode.CreateNew))
                    stream.SetLength(maxBytes + 1);
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }
    }
}
