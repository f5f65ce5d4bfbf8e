using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

/// <summary>The whole game scene (board, screens, shop, pictures, share panel) in a headless host.</summary>
internal sealed class ShopScene : IDisposable
{
    public ShopScene(MemoryPreferenceBackend? preferences = null, string? dataFolder = null, int width = 540, int height = 960, bool developer = false)
    {
        Preferences = preferences ?? new MemoryPreferenceBackend();
        Host = new HeadlessHost(dataFolder, Preferences, width, height);
        var services = TestServices.For(Host, seed: 3);
        Services = developer ? WithDeveloperMode(services) : services;
        Host.Load(GameScene.Game, () => GameScene.BuildGame(Services));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceBackend Preferences { get; }

    public GameServices Services { get; }

    public MemoryClipboard Clipboard => (MemoryClipboard)Services.Clipboard!;

    public HeadlessPlatform Platform => Host.Platform;

    public static ShopHandler Shop => ShopHandler.instance!;

    public static ScrollHandler Scroll => ScrollHandler.instance!;

    public static ScoreHandler Score => ScoreHandler.instance!;

    public static GUIManager Gui => GUIManager.instance!;

    public static ShopItem Item(string name) => Shop.shopItems.Single(i => i.GameObject.Name == name);

    /// <summary>Opens the shop from the main menu, as a player does, and lets the first item settle.</summary>
    public void OpenShop()
    {
        Host.Click("MenuShopButton");
        Host.StepFrames(30);
    }

    public void Swipe(float pixels, int frames = 6) => ShopDriver.Swipe(Host, pixels, frames);

    public void Select(string name) => ShopDriver.Select(Host, name);

    /// <summary>Ends the running game the way the last impossible deal does, and waits for the game-over screen.</summary>
    public void EndGame()
    {
        var manager = VarnokGameManager.instance!;
        manager.StartRoutine(manager.GameOver(0f));
        Host.StepUntil(() => Gui.gameOverGUI.GameObject.ActiveInHierarchy, what: "the game-over screen");
    }

    public void Dispose() => Host.Dispose();

    private static GameServices WithDeveloperMode(GameServices s) => new()
    {
        Settings = s.Settings,
        Time = s.Time,
        Random = s.Random,
        Platform = s.Platform,
        ScreenCapture = s.ScreenCapture,
        Clipboard = s.Clipboard,
        DeveloperMode = true,
    };
}
