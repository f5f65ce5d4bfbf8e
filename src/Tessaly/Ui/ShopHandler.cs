using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The special-points shop: lays the items out in a row, moves the row with the player's swipes, lets it
/// coast and snaps the nearest item to the middle, three times larger. Bought names and the chosen item
/// live in the preference store; the chosen item's skin is what the board and the pieces are drawn with.
/// </summary>
public sealed class ShopHandler : Component
{
    public const string DefaultBoughtItemsKey = "BOUGHTITEMS";
    public const string DefaultShopItemToUseKey = "SHOPITEMTOUSE";

    /// <summary>Pointer pixels per world unit of carousel movement.</summary>
    public const float PixelsPerUnit = 50f;

    /// <summary>How fast the items close in on the middle, per second, as a multiple of the distance left.</summary>
    public const float CentringSpeed = 10f;

    public static ShopHandler? instance;

    public Vector3 centerScreen;
    public List<ShopItem> shopItems = [];
    public ShopItem? selectedItem;
    public ShopItem? shopItemToUse;

    /// <summary>Kept for the scene's wiring; the first item is the fallback.</summary>
    public ShopItem? defaulShopItem;

    public string boughtShopItemsPlayerPrefString = DefaultBoughtItemsKey;
    public string shopItemToUsePlayerPrefString = DefaultShopItemToUseKey;

    /// <summary>Scene references: the shop screen, its camera, the swipe tracker, the row of items and the painter of the chosen skin.</summary>
    public ShopGUI? shopGUI;
    public ShopCamera? shopCamera;
    public ScrollHandler? scrollHandler;
    public ShopItemContainer? container;
    public SkinPainter? skinPainter;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        shopItems = [];
        if (EngineObject.Exists(container))
        {
            for (var i = 0; i < container.Transform.ChildCount; i++)
            {
                if (container.Transform.GetChild(i).GameObject.GetComponent<ShopItem>() is { } item)
                    shopItems.Add(item);
            }
        }
        if (shopItems.Count == 0)
        {
            Log.Warning("The shop has no items; it opens empty.");
            return;
        }

        var firstName = shopItems[0].GameObject.Name;
        var chosenName = Prefs.GetString(shopItemToUsePlayerPrefString, firstName);
        shopItemToUse = shopItems.Find(i => i.GameObject.Name == chosenName) ?? shopItems[0];
        skinPainter?.Apply(shopItemToUse.skin);

        if (EngineObject.Exists(shopCamera))
        {
            var camera = shopCamera.currentCamera;
            centerScreen = camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 0f));
            centerScreen.Z = container!.Transform.Position.Z;
            centerScreen.X += shopCamera.Transform.LocalPosition.X;
        }
        LayOut();
        selectedItem = shopItems[0];
    }

    /// <summary>Opens the shop: its screen, its camera and the swipe tracker.</summary>
    public void Activate()
    {
        if (EngineObject.Exists(shopGUI))
            shopGUI.GameObject.SetActive(true);
        // Closed, the row's step is off: it follows the pointer from this frame's updates on.
        UpdateMode = UpdateMode.EveryFrame;
        shopCamera?.CameraActive(true);
        if (EngineObject.Exists(scrollHandler))
            scrollHandler.Enabled = true;
    }

    public void Deactivate()
    {
        shopCamera?.CameraActive(false);
        if (EngineObject.Exists(scrollHandler))
            scrollHandler.Enabled = false;
        if (EngineObject.Exists(shopGUI))
            shopGUI.GameObject.SetActive(false);
    }

    public bool IsOpen => EngineObject.Exists(shopGUI) && shopGUI.GameObject.ActiveSelf;

    public List<string> GetBoughtItemsNames() =>
        [.. Prefs.GetString(boughtShopItemsPlayerPrefString, string.Empty).Split(',')];

    public void UnlockShopItem(ShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var name = item.GameObject.Name;
        if (!GetBoughtItemsNames().Contains(name))
            Prefs.SetString(boughtShopItemsPlayerPrefString, Prefs.GetString(boughtShopItemsPlayerPrefString, string.Empty) + name + ",");
        ScoreHandler.instance?.removeSpecialPoints(item.price);
    }

    public void SetShopItemToUse(ShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        shopItemToUse = item;
        Prefs.SetString(shopItemToUsePlayerPrefString, item.GameObject.Name);
        skinPainter?.Apply(item.skin);
    }

    protected override void Update()
    {
        // The row only follows the pointer while the shop is open; in play the pointer drags pieces. Closed,
        // it waits for Activate, which opens it; open without a row to move, for a change to what is drawn.
        if (!IsOpen)
        {
            UpdateMode = UpdateMode.Off;
            return;
        }
        if (shopItems.Count == 0 || !EngineObject.Exists(container) || !EngineObject.Exists(scrollHandler))
        {
            UpdateMode = UpdateMode.OnChange;
            return;
        }
        UpdateMode = UpdateMode.EveryFrame;
        if (Input.PointerDown && !UiInput.PressStartedOverUi)
        {
            foreach (var item in shopItems)
                item.Transform.LocalScale = item.originalScale;
        }
        if (ScrollHandler.IsSwiping)
        {
            Move(scrollHandler.positionVariation / PixelsPerUnit);
            return;
        }

        var nearest = Nearest();
        if (nearest == shopItems[0] || nearest == shopItems[^1])
            scrollHandler.scrollPower = 0f;
        Move(scrollHandler.scrollPower / PixelsPerUnit);
        if (scrollHandler.scrollPower == 0f)
        {
            selectedItem = nearest;
            Centre(nearest);
            if (nearest.Transform.LocalScale == nearest.originalScale)
                nearest.Transform.LocalScale = nearest.originalScale * 3f;
        }
    }

    private void LayOut()
    {
        var position = container!.Transform.Position;
        for (var i = 0; i < shopItems.Count; i++)
        {
            if (i > 0)
                position.X += shopItems[i - 1].SpriteWidth * 0.5f + shopItems[i].SpriteWidth * 0.5f + 1f;
            shopItems[i].Transform.Position = position;
        }
    }

    private ShopItem Nearest()
    {
        var best = shopItems[0];
        var bestDistance = 100000f;
        foreach (var item in shopItems)
        {
            var distance = Vector3.Distance(item.Transform.Position, centerScreen);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = item;
            }
        }
        return best;
    }

    private void Move(float dx)
    {
        if (dx == 0f)
            return;
        var p = container!.Transform.Position;
        container.Transform.Position = p with { X = p.X + dx };
    }

    private void Centre(ShopItem nearest)
    {
        var dx = centerScreen.X - nearest.Transform.Position.X;
        if (dx == 0f)
            return;
        var step = CentringSpeed * MathF.Abs(dx) * GameTime.DeltaTime;
        foreach (var item in shopItems)
        {
            var p = item.Transform.Position;
            var target = p.X + dx;
            var x = MathF.Abs(target - p.X) <= step ? target : p.X + MathF.Sign(dx) * step;
            item.Transform.Position = p with { X = x };
        }
    }
}
