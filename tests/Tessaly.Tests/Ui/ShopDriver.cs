using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Hosting;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

/// <summary>Swipes the shop's carousel the way a player does.</summary>
internal static class ShopDriver
{
    /// <summary>Swipes across the middle of the window by <paramref name="pixels"/> (negative: to the left) in a few frames.</summary>
    public static void Swipe(HeadlessHost host, float pixels, int frames = 6)
    {
        var from = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        host.PressAt(from);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            host.MoveTo(from + new Vector2(pixels * i / frames, 0f));
            host.Step();
        }
        host.Release();
        host.Step();
    }

    /// <summary>Swipes until the named item is the selected one and has settled in the middle.</summary>
    public static void Select(HeadlessHost host, string name)
    {
        var shop = ShopHandler.instance!;
        for (var tries = 0; tries < 20 && shop.selectedItem?.GameObject.Name != name; tries++)
        {
            var index = shop.shopItems.FindIndex(i => i.GameObject.Name == name);
            var selected = shop.shopItems.IndexOf(shop.selectedItem!);
            // 4 pixels a frame leaves no speed to coast on; 96 pixels move the row by about one item.
            Swipe(host, index > selected ? -96f : 96f, frames: 24);
            host.StepFrames(60);
        }
        Assert.Equal(name, shop.selectedItem?.GameObject.Name);
    }
}
