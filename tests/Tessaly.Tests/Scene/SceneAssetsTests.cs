using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Scene;
using Tessaly.Tutorial;
using Tessaly.Ui;

namespace Tessaly.Tests.Scene;

/// <summary>The shop's skins and the tutorials are read once per run; every new game builds its screens from what the run read.</summary>
public sealed class SceneAssetsTests
{
    [Fact]
    public void A_new_game_builds_its_shop_and_tutorial_from_the_runs_reading_with_one_line_per_bad_file()
    {
        using var host = new HeadlessHost();
        var assets = CopyOfShippedAssets(host.DataFolder);
        File.WriteAllText(Path.Combine(assets, "Shop", "99-Broken.json"), "{ \"name\": ");
        File.WriteAllText(Path.Combine(assets, "Tutorials", "99-broken.json"), "{ \"pieces\": ");
        Application.AssetsPath = assets;
        var services = TestServices.For(host);
        TestServices.MarkTutorialSeen();
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        host.Step();
        var skins = ShopHandler.instance!.shopItems.Select(i => i.GameObject.Name).ToList();
        var firstSettings = TutorialManager.instance!.tutorialsSettings;
        Assert.Equal(2, firstSettings.Length);

        // What the files say now no longer matters to this run: the next game is built as the first was.
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "Shop")).Concat(Directory.GetFiles(Path.Combine(assets, "Tutorials"))))
            File.Delete(file);
        SceneManager.ReloadActiveScene();
        host.Step();
        host.Step();

        Assert.Equal(skins, ShopHandler.instance!.shopItems.Select(i => i.GameObject.Name));
        var settings = TutorialManager.instance!.tutorialsSettings;
        Assert.Equal(firstSettings.Select(t => t.name), settings.Select(t => t.name));
        // Each scene has settings of its own: they come to hold that scene's objects.
        Assert.All(settings, t => Assert.DoesNotContain(t, firstSettings));
        var warnings = host.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Single(warnings, m => m.Contains("99-Broken.json", StringComparison.Ordinal));
        Assert.Single(warnings, m => m.Contains("'99-broken'", StringComparison.Ordinal));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void The_preparation_reads_everything_ahead_so_building_the_scene_opens_no_file()
    {
        using var host = new HeadlessHost();
        var assets = CopyOfShippedAssets(host.DataFolder);
        Application.AssetsPath = assets;
        var services = TestServices.For(host);
        GameScene.PrepareGame(services);

        // Built after the files are gone, the scene still has its shop and its tutorials.
        Directory.Delete(Path.Combine(assets, "Shop"), recursive: true);
        Directory.Delete(Path.Combine(assets, "Tutorials"), recursive: true);
        host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        host.Step();

        Assert.Equal(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Shop"), "*.json").Length, ShopHandler.instance!.shopItems.Count);
        Assert.Equal(2, TutorialManager.instance!.tutorialsSettings.Length);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>The shipped designer's data, copied where a test may change it.</summary>
    private static string CopyOfShippedAssets(string folder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        var copy = Path.Combine(folder, "assets");
        foreach (var part in (string[])["Shop", "Tutorials", "Tetrimos", "ZerkLoggerSettings", "sounds"])
        {
            var target = Directory.CreateDirectory(Path.Combine(copy, part)).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, part)))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        return copy;
    }
}
