using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The shop's screen over the carousel: the selected item's name and price, the player's special
/// points, and unlock (for a locked item) or use (for an unlocked one).
/// </summary>
public sealed class ShopGUI : Component
{
    public static ShopGUI? instance;

    public Text selectedItemText = null!;
    public Text selectedItemPriceText = null!;
    public Text specialPointsText = null!;
    public GameObject unlockButton = null!;
    public GameObject playButton = null!;
    public Image bottomSpecialPointImage = null!;

    /// <summary>Shown under the name when the selected item is the one in use; may be absent.</summary>
    public GameObject? inUseMark;

    /// <summary>
    /// The play button's label, with its two wordings: <see cref="useLabel"/> offers to switch to the
    /// selected item, <see cref="playLabel"/> (under the in-use mark) just goes back to play with it.
    /// May be absent.
    /// </summary>
    public Text? playButtonText;
    public string useLabel = "USE";
    public string playLabel = "PLAY";

    /// <summary>The price's colour while the player can afford it, and while they cannot.</summary>
    public Color priceColor = Color.White;
    public Color priceTooHighColor = Color.White;

    /// <summary>The shop this screen belongs to; set by the scene.</summary>
    public ShopHandler handler = null!;

    private ShopItem? _shownItem;
    private int _shownPrice = -1;
    private int _shownPoints = int.MinValue;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        unlockButton.SetActive(false);
        playButton.SetActive(false);
    }

    protected override void Update()
    {
        var item = handler.selectedItem;
        var points = ScoreHandler.instance is { IsAlive: true } score ? score.specialPoints : 0;
        if (points != _shownPoints)
        {
            _shownPoints = points;
            specialPointsText.Content = points.ToString(CultureInfo.InvariantCulture);
        }
        if (item is null)
            return;
        if (item != _shownItem)
        {
            _shownItem = item;
            selectedItemText.Content = item.GameObject.Name;
        }
        if (item.price != _shownPrice)
        {
            _shownPrice = item.price;
            selectedItemPriceText.Content = item.price.ToString(CultureInfo.InvariantCulture);
        }

        var locked = !item.unlocked;
        SetShown(bottomSpecialPointImage.GameObject, locked);
        SetShown(selectedItemPriceText.GameObject, locked);
        SetShown(unlockButton, locked);
        SetShown(playButton, !locked);
        var priceTint = points >= item.price ? priceColor : priceTooHighColor;
        if (selectedItemPriceText.Color != priceTint)
            selectedItemPriceText.Color = priceTint;
        var inUse = !locked && item == handler.shopItemToUse;
        if (inUseMark is not null)
            SetShown(inUseMark, inUse);
        var label = inUse ? playLabel : useLabel;
        if (playButtonText is not null && !ReferenceEquals(playButtonText.Content, label))
            playButtonText.Content = label;
    }

    public void onUnlockButtonClick()
    {
        var item = handler.selectedItem;
        if (item is null || item.unlocked || ScoreHandler.instance is not { IsAlive: true } score)
            return;
        if (score.specialPoints >= item.price)
            item.Buy();
    }

    public void onPlayButtonClick()
    {
        var item = handler.selectedItem;
        GUIManager.instance?.ShowMainMenuGUI();
        handler.Deactivate();
        if (item is not null)
            handler.SetShopItemToUse(item);
    }

    public void OnBackButtonClick()
    {
        GUIManager.instance?.ShowMainMenuGUI();
        handler.Deactivate();
    }

    private static void SetShown(GameObject obj, bool shown)
    {
        if (obj.ActiveSelf != shown)
            obj.SetActive(shown);
    }
}
