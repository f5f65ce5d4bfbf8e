using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Scene;

/// <summary>
/// Files in the shop's and the tutorials' folders that are no data file: each is skipped with one line, without
/// being opened when it is a device or a pipe, and the rest of the folder loads.
/// </summary>
public sealed class BadDataFileTests
{
    public static TheoryData<string, string> BadFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (var folder in (string[])["Shop", "Tutorials"])
        {
            foreach (var what in (string[])["a link to an endless device", "a pipe", "a file too large", "a directory"])
                cases.Add(folder, what);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_is_skipped_with_one_line_and_the_rest_of_the_folder_loads(string folder, string what)
    {
        using var host = new HeadlessHost();
        var assets = CopyOfShippedAssets(host.DataFolder);
        var path = Path.Combine(assets, folder, "zz.json");
        MakeBadFile(path, what);
        Application.AssetsPath = assets;
        var assetsOfRun = new SceneAssets();

        // A reader that opened the pipe would wait for a writer for ever; the test must end either way.
        var reading = Task.Run(assetsOfRun.Prepare);
        Assert.Same(reading, await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))));

        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        Assert.Equal(Directory.GetFiles(Path.Combine(shipped, "Shop"), "*.json").Length, assetsOfRun.Skins.Count);
        Assert.Equal(Directory.GetFiles(Path.Combine(shipped, "Tutorials"), "*.json").Length, assetsOfRun.Tutorials.Count);
        var warnings = host.Logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        if (what == "a directory")
        {
            Assert.Empty(warnings);
        }
        else
        {
            var warning = Assert.Single(warnings);
            Assert.Contains("zz", warning, StringComparison.Ordinal);
        }
    }

    private static void MakeBadFile(string path, string what)
    {
        if (Tests.BadFiles.TryMakeSpecial(path, what))
            return;
        switch (what)
        {
            case "a file too large":
                // Well-formed, with room to spare: only its size is wrong.
                File.WriteAllText(path, "{" + new string(' ', 70_000) + "}");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    private static string CopyOfShippedAssets(string folder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        var copy = Path.Combine(folder, "assets");
        // The sounds too: the assets of a run read them with the skins and tutorials.
        foreach (var part in (string[])["Shop", "Tutorials", "sounds"])
        {
            var target = Directory.CreateDirectory(Path.Combine(copy, part)).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, part)))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        return copy;
    }
}
