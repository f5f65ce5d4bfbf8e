using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The parent of every shop item; the carousel moves it as a whole.</summary>
public sealed class ShopItemContainer : Component
{
    public static ShopItemContainer? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
