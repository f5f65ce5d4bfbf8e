using System.Numerics;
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
        GameRandom.Seed(3);
        Services = ShareServices.Headless() with { DeveloperMode = developer };
        Host.Load(GameScene.Game, () => GameScene.BuildGame(Services));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceBackend Preferences { get; }

    public ShareServices Services { get; }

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

    /// <summary>Swipes across the middle of the window by <paramref name="pixels"/> (negative: to the left) in a few frames.</summary>
    public void Swipe(float pixels, int frames = 6)
    {
        var from = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        Host.PressAt(from);
        Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            Host.MoveTo(from + new Vector2(pixels * i / frames, 0f));
            Host.Step();
        }
        Host.Release();
        Host.Step();
    }

    /// <summary>Swipes until the named item is the selected one and has settled in the middle.</summary>
    public void Select(string name)
    {
        for (var tries = 0; tries < 20 && Shop.selectedItem?.GameObject.Name != name; tries++)
        {
            var index = Shop.shopItems.FindIndex(i => i.GameObject.Name == name);
            var selected = Shop.shopItems.IndexOf(Shop.selectedItem!);
            // 4 pixels a frame leaves no speed to coast on; 96 pixels move the row by about one item.
            Swipe(index > selected ? -96f : 96f, frames: 24);
            Host.StepFrames(60);
        }
        Assert.Equal(name, Shop.selectedItem?.GameObject.Name);
    }

    /// <summary>Ends the running game the way the last impossible deal does, and waits for the game-over screen.</summary>
    public void EndGame()
    {
        var manager = VarnokGameManager.instance!;
        manager.StartRoutine(manager.GameOver(0f));
        Host.StepUntil(() => Gui.gameOverGUI.GameObject.ActiveInHierarchy, what: "the game-over screen");
    }

    public void Dispose() => Host.Dispose();
}
