using System.Reflection;
using Microsoft.Data.Sqlite;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Settings;
using Tessaly.Engine;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Desktop.Hosting;

/// <summary>What every run does around its frame loop, windowed or headless: set the engine up, open the store, and close both.</summary>
internal static class GameSession
{
    public const string ProductName = "Tessaly";
    public const string CompanyName = "Tessaly";

    /// <summary>A fresh engine with the application's facts, the random seed and every scene registered.</summary>
    /// <param name="capture">The window's hold on pictures; null headless, where pictures have no pixels.</param>
    public static void Prepare(LaunchSettings settings, string dataFolder, IPlatform platform, IScreenCapture? capture = null)
    {
        var run = settings.Run;
        Engine.Engine.Reset(new SilentAudioBackend(), platform, run.Width, run.Height);
        Application.ProductName = ProductName;
        Application.CompanyName = CompanyName;
        Application.Version = Version;
        Application.Identifier = settings.Kit.PackageId;
        Application.PersistentDataPath = dataFolder;
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        if (run.Seed is { } seed)
            GameRandom.Seed(seed);
        else
            GameRandom.Unseed();
        UiSettings.StoreBaseUrl = settings.Kit.StoreBaseUrl;
        UiSettings.PackageId = settings.Kit.PackageId;
        UiSettings.SupportEmail = settings.Kit.SupportEmail;
        UiSettings.FacebookPageUrl = settings.Kit.FacebookPageUrl;
        UiSettings.TwitterUrl = settings.Kit.TwitterUrl;
        GameScene.RegisterAll(capture is null
            ? ShareServices.Headless() with { DeveloperMode = run.Developer }
            : new ShareServices { Capture = capture, Clipboard = new RaylibClipboard(), DeveloperMode = run.Developer });
        DemoScene.Register();
    }

    /// <summary>The program's version, without the build metadata ("1.0.0", not "1.0.0+3f2a…").</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(GameSession).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(informational))
            {
                var plus = informational.IndexOf('+', StringComparison.Ordinal);
                return plus > 0 ? informational[..plus] : informational;
            }
            return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>Opens the preference store in the data folder; false (and a log line) when it cannot be opened at all.</summary>
    public static bool OpenStore(string dataFolder)
    {
        try
        {
            Prefs.Open(SqlitePreferenceBackend.OpenOrRecover(dataFolder, Log.Warning));
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Cannot open the preference store in {dataFolder} ({e.Message}); close any other copy of the game, or pass --data-dir with a folder you can write to.");
            return false;
        }
    }

    /// <summary>
    /// The first scene, built now so that the first frame shows it. The game opens on its splash,
    /// which loads the game scene behind a progress bar.
    /// </summary>
    public static void LoadFirstScene(string name) => SceneManager.LoadNow(name == GameScene.Game ? GameScene.Splash : name);

    /// <summary>The bot that plays when --autoplay is given, or null.</summary>
    public static AutoplayBot? CreateBot(RunOptions run) => run.Autoplay ? new AutoplayBot() : null;

    /// <summary>Tells the game it is closing and writes and closes the store.</summary>
    public static void Shutdown()
    {
        try
        {
            Engine.Engine.NotifyQuit();
        }
        finally
        {
            Prefs.Close();
        }
    }
}
