/*
 * Adds the shop and score sharing to a scene whose board and screens already stand, by building
 * objects in code and wiring them to each other through fields and click listeners. Build first
 * takes the skins from the run's assets, then makes the painter, the shop, the screenshot manager
 * and the share sheet, each handed to the next one that needs it. The finished shop screen and
 * share sheet are hung on the GUIManager passed in. Cameras, sticker and screens are left switched
 * off or inactive, so building them does not change what the player sees.
 */
using System.Numerics;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Ui;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Scene;

/// <summary>
/// Builds the special-points shop (its carousel world far to the right of the board, seen by its own
/// camera, and its screen), the painter of the chosen skin, the screenshot manager with its two
/// off-screen cameras and the share sticker, the share panel and, in developer mode, the listing tool.
/// </summary>
public static class ShopBuilder
{
    public const int ShopOrder = 32;
    public const int ShareOrder = 50;

    /// <summary>Where the carousel lives in the world, well away from the board.</summary>
    public static readonly Vector3 ShopOrigin = new(1000f, 0f, 0f);

    /// <summary>Sorting orders the shop camera draws; the board's camera never sees that far right.</summary>
    public const int SortShopBackdrop = 100;
    public const int SortShopFrame = 110;
    /// <summary>
    /// The shop camera's range ends here, at 111, and starts at the backdrop's 100. A new carousel
    /// sprite needs an order above 100 to show over the backdrop and no higher than this one, or
    /// the range must grow with it.
    /// </summary>
    public const int SortShopBlock = 111;

    /// <summary>An item's frame, in world units; the carousel spaces items by it.</summary>
    public const float ItemSize = 0.9f;

    /// <summary>The board picture's side in pixels.</summary>
    public const int BoardPictureSize = 512;

    public static readonly Vector2 StickerReference = new(1080f, 1350f);
    /// <summary>
    /// Has the 4:5 shape of StickerReference, so width and height give the same scale: 720 / 1080 =
    /// 900 / 1350 = 2/3 of a pixel per layout unit. Change one of the three numbers alone and the
    /// layout no longer fills the picture exactly.
    /// </summary>
    public const int StickerWidth = 720;
    public const int StickerHeight = 900;

    /// <summary>Colours a skin's preview shows when it keeps the pieces' own colours.</summary>
    private static readonly Color[] s_ownColours = [Coral, Mint, Amber, Sky];

    /// <summary>
    /// One sprite shared by all the carousel's items; colour and size are set on each item's
    /// renderer, so an item can be tinted without touching the others.
    /// </summary>
    private static readonly Sprite s_itemFrame = new("ShopItemFrame", SpriteShape.Outline, 0.14f) { LineWidth = 0.035f };

    /// <summary>
    /// Needs the GUIManager that GameUiBuilder made, with its game-over screen already in place,
    /// because the share sheet is attached to that screen. Reading the skins here costs a file read
    /// only if SceneAssets has not prepared them yet.
    /// </summary>
    public static void Build(GUIManager gui, GameServices services)
    {
        var skins = services.Assets.Skins;
        var painter = new GameObject("SkinPainter").AddComponent<SkinPainter>();
        // The painter and the carousel get the same list, so every skin the shop offers is one the
        // painter knows.
        painter.knownSkins = skins;

        gui.shopGUI = BuildShop(skins, painter);
        // Only the screen is deactivated. The carousel's world is a separate object and stays
        // active, which is why BuildShop turns off its camera and scroll handler one by one.
        gui.shopGUI.GameObject.SetActive(false);

        var screenshots = BuildScreenshotManager(services.ScreenCapture);
        var sheet = BuildShareSheet(services, screenshots);
        gui.gameOverGUI.shareSheet = sheet;

        if (services.DeveloperMode)
            new GameObject("TakeScreenshot").AddComponent<TakeScreenshot>().capture = services.ScreenCapture;
    }

    /// <summary>
    /// Builds the carousel's world under one parent, then the screen over it. The handler is the
    /// hub: it holds the camera, scrolling, container and painter, and both the items and the
    /// screen point back to it.
    /// </summary>
    private static ShopGUI BuildShop(IReadOnlyList<BlockSkin> skins, SkinPainter painter)
    {
        var world = new GameObject("Shop");
        // The children are placed relative to this object, so moving ShopOrigin moves the whole
        // carousel; the camera, for one, ends up at (1000, 0, -10).
        world.Transform.Position = ShopOrigin;

        var cameraObject = new GameObject("ShopCamera", world.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 10;
        camera.BackgroundColor = Navy;
        camera.MinSortingOrder = SortShopBackdrop;
        camera.MaxSortingOrder = SortShopBlock;
        var shopCamera = cameraObject.AddComponent<ShopCamera>();
        // It keeps its own width on narrow windows.
        cameraObject.AddComponent<ScreenScalerIgnore>();
        // Starts off, because an enabled shop camera would cover the board with its opaque
        // backdrop.
        camera.Enabled = false;

        // The shop camera draws over the board's; this backing hides the board behind the carousel.
        var backdrop = new GameObject("ShopBackdrop", world.Transform).AddComponent<SpriteRenderer>();
        backdrop.Sprite = new Sprite("ShopBackdrop", SpriteShape.Rectangle);
        backdrop.Color = Navy;
        // Centred on x = 1000, it spans 800 to 1200: wide enough to fill the view around the
        // carousel, yet far from the board and slots near x = 0.
        backdrop.Size = new Vector2(400f, 400f);
        backdrop.SortingOrder = SortShopBackdrop;

        var scrollHandler = new GameObject("ScrollHandler", world.Transform).AddComponent<ScrollHandler>();
        scrollHandler.Enabled = false;

        var containerObject = new GameObject("ShopItemContainer", world.Transform);
        var container = containerObject.AddComponent<ShopItemContainer>();

        var handler = new GameObject("ShopHandler", world.Transform).AddComponent<ShopHandler>();
        handler.shopCamera = shopCamera;
        handler.scrollHandler = scrollHandler;
        handler.container = container;
        handler.skinPainter = painter;
        // The items keep the order of the skins list, and an empty list leaves an empty carousel.
        // No item is given a position here.
        foreach (var skin in skins)
            BuildItem(skin, containerObject.Transform, handler);

        var gui = BuildShopScreen(handler);
        // The screen needs the handler to be built and the handler needs the screen, so this half
        // of the link can only be made afterwards.
        handler.shopGUI = gui;
        return gui;
    }

    private static void BuildItem(BlockSkin skin, Transform container, ShopHandler handler)
    {
        var obj = new GameObject(skin.Name, container);
        var frame = obj.AddComponent<SpriteRenderer>();
        frame.Sprite = s_itemFrame;
        frame.Color = Color.White;
        frame.Size = new Vector2(ItemSize, ItemSize);
        frame.SortingOrder = SortShopFrame;

        // Four blocks in the skin's look: its first colours, or the pieces' own.
        const float block = 0.34f;
        // With blocks 0.34 wide centred 0.19 from the middle, each runs from 0.02 to 0.36. That
        // leaves a gap of 0.04 between neighbours and 0.09 to the frame's edge at 0.45.
        const float offset = 0.19f;
        Vector2[] places = [new(-offset, offset), new(offset, offset), new(-offset, -offset), new(offset, -offset)];
        for (var i = 0; i < places.Length; i++)
        {
            var square = new GameObject("Block" + i, obj.Transform);
            square.Transform.LocalPosition = new Vector3(places[i], 0f);
            var sprite = square.AddComponent<SpriteRenderer>();
            sprite.Sprite = skin.Block;
            // A short palette wraps round: with three colours the fourth block takes index 3 % 3 =
            // 0, the first again. An empty palette falls back to s_ownColours, which is indexed
            // without wrapping and so must have at least as many entries as there are places.
            sprite.Color = skin.Palette.Count > 0 ? skin.Palette[i % skin.Palette.Count] : s_ownColours[i];
            sprite.Size = new Vector2(block, block);
            sprite.SortingOrder = SortShopBlock;
        }

        var item = obj.AddComponent<ShopItem>();
        item.sprite = frame;
        item.skin = skin;
        item.price = skin.Price;
        item.unlockedByDefault = skin.UnlockedByDefault;
        item.handler = handler;
    }

    private static ShopGUI BuildShopScreen(ShopHandler handler)
    {
        var root = Canvas("ShopGUI", ShopOrder);
        var content = Frame1080(root.Transform);
        var gui = root.AddComponent<ShopGUI>();
        gui.handler = handler;

        var back = RoundButton("ShopBackButton", content.Transform, IconKind.Home, PanelColor, TextColor, 128f);
        back.GetComponent<RectTransform>()!.AtTop(-360f, 130f, 128f, 128f);
        back.OnClick.AddListener(gui.OnBackButtonClick);
        // Shares the back button's method, so both ways of leaving the shop do the same thing.
        root.AddComponent<BackClosable>().close = gui.OnBackButtonClick;
        Label("Title", content.Transform, "Shop", 100f, TextColor, bold: true).Rect!.AtTop(-20f, 130f, 340f, 130f);

        var wallet = Image("Wallet", content.Transform, Pill, PanelColor);
        wallet.Rect!.AtTop(310f, 130f, 230f, 110f);
        IconImage("Diamond", wallet.Transform, IconKind.Diamond, Sky).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(30f, 0f), new Vector2(0f, 0.5f));
        gui.specialPointsText = Label("SpecialPointsText", wallet.Transform, "0", 60f, TextColor, bold: true, align: TextAlign.Left);
        gui.specialPointsText.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(110f, 90f), new Vector2(100f, 0f), new Vector2(0f, 0.5f));

        // Kept within the width every window shows: narrow windows see only the middle of the reference frame.
        Label("Hint", content.Transform, "Swipe to see every block style", 46f, Secondary).Rect!.AtTop(0f, 300f, 820f, 70f);
        // The foot of the window is the banner's.
        Label("PointsHint", content.Transform, "Each cleared row or column earns one diamond", 40f, Secondary).Rect!.AtTop(0f, 368f, 820f, 60f);

        gui.selectedItemText = Label("SelectedItemText", content.Transform, string.Empty, 96f, TextColor, bold: true);
        gui.selectedItemText.Rect!.AtTop(0f, 1390f, 820f, 130f);

        var inUse = Label("InUse", content.Transform, "IN USE", 48f, Mint, bold: true);
        // Lies across the same row as the price and its diamond, so the mark and the price are
        // meant to be shown in turn, not together.
        inUse.Rect!.AtTop(0f, 1490f, 400f, 70f);
        gui.inUseMark = inUse.GameObject;

        gui.bottomSpecialPointImage = IconImage("PriceDiamond", content.Transform, IconKind.Diamond, Sky);
        gui.bottomSpecialPointImage.Rect!.AtTop(-70f, 1490f, 64f, 64f);
        gui.selectedItemPriceText = Label("SelectedItemPriceText", content.Transform, "0", 72f, TextColor, bold: true, align: TextAlign.Left);
        gui.selectedItemPriceText.Rect!.AtTop(60f, 1490f, 180f, 90f);
        gui.priceColor = TextColor;
        gui.priceTooHighColor = Coral;

        var unlock = PillButton("ShopUnlockButton", content.Transform, "UNLOCK", IconKind.Diamond, Amber, Navy, 560f, 170f, 76f);
        unlock.GetComponent<RectTransform>()!.AtTop(0f, 1660f, 560f, 170f);
        unlock.OnClick.AddListener(gui.onUnlockButtonClick);
        gui.unlockButton = unlock.GameObject;

        // Laid out for the longer of its two wordings; the screen picks the one that fits the selected item.
        var use = PillButton("ShopPlayButton", content.Transform, gui.playLabel, IconKind.Play, Mint, Navy, 560f, 170f, 76f);
        // Exactly the unlock button's rectangle: the two are alternatives for the selected item,
        // and showing both would stack them.
        use.GetComponent<RectTransform>()!.AtTop(0f, 1660f, 560f, 170f);
        use.OnClick.AddListener(gui.onPlayButtonClick);
        gui.playButton = use.GameObject;
        gui.playButtonText = use.GetComponentInChildren<Text>(includeInactive: true);
        // Replaces the wording the button was laid out with; the button's size stays as built.
        gui.playButtonText!.Content = gui.useLabel;
        return gui;
    }

    private static ScreenshotShareManager BuildScreenshotManager(IScreenCapture? capture)
    {
        var obj = new GameObject("ScreenshotShareManager");
        var manager = obj.AddComponent<ScreenshotShareManager>();
        manager.capture = capture;

        // The board picture: the board alone (plate, cells, blocks), square, on the game's background.
        var cameraObject = new GameObject("ScreenshotCamera", obj.Transform);
        cameraObject.Transform.Position = BoardBuilder.BoardCentre + new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the height the camera sees: half the board plus a margin of 0.45. A board 8 units
        // wide would give 4.45, a view of 8.9 units, and the square target keeps the same margin
        // on all four sides.
        camera.OrthographicSize = BoardBuilder.BoardSize * 0.5f + 0.45f;
        camera.BackgroundColor = GameArt.Background;
        camera.TargetTexture = new RenderTexture(BoardPictureSize, BoardPictureSize);
        camera.MinSortingOrder = GameArt.SortBoardPlate;
        // Sprites outside the range from plate to highlight are left out of the picture, so a new
        // board layer must have an order within it to be shared.
        camera.MaxSortingOrder = GameArt.SortHighlight;
        // Inactive, so it does not redraw its texture every frame; the manager holds the reference
        // for when a picture is wanted.
        cameraObject.SetActive(false);
        manager.screenshotCamera = camera;
        manager.shareSticker = BuildSticker();
        return manager;
    }

    private static ShareSticker BuildSticker()
    {
        var root = new GameObject("ShareSticker");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = StickerReference;
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<RectTransform>().Stretch();
        // Laid out for its own picture, whatever the window's shape.
        root.AddComponent<ScreenScalerIgnore>();
        var sticker = root.AddComponent<ShareSticker>();

        var cameraObject = new GameObject("StickerCamera", root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Navy;
        camera.TargetTexture = new RenderTexture(StickerWidth, StickerHeight);
        // It draws its canvas only, no world sprites.
        camera.MinSortingOrder = int.MinValue;
        // Both ends are the same value, so only a sprite with exactly the lowest possible order
        // could pass.
        camera.MaxSortingOrder = int.MinValue;
        camera.Depth = -10;
        // Binds the canvas to this camera, so the sticker is drawn into the texture and not over
        // the window.
        canvas.RenderCamera = camera;
        sticker.screenshotCamera = camera;

        var card = Image("Frame", root.Transform, Panel, PanelColor);
        card.Rect!.Stretch(40f, 40f, 40f, 40f);
        Image("FrameLine", card.Transform, PreviewFrame, Amber).Rect!.Stretch(14f, 14f, 14f, 14f);
        // The mark's side is four blocks of 34 and three gaps of 0.14 of a block: 136 + 14.28 =
        // 150.28. The 34 must match the size passed to BlockMark.
        BlockMark(card.Transform, 34f).AtTop(-300f, 110f, 4 * 34f + 3 * 34f * 0.14f, 4 * 34f + 3 * 34f * 0.14f);
        Label("Title", card.Transform, "Tessaly", 110f, TextColor, bold: true).Rect!.AtTop(60f, 110f, 560f, 140f);
        var pictureRect = Element("Board", card.Transform);
        // Square like the board picture, so that is not stretched. At the sticker's 2/3 scale, 780
        // units are 520 pixels, close to the picture's own 512.
        pictureRect.AtTop(0f, 620f, 780f, 780f);
        sticker.imagePlaceholder = pictureRect.GameObject.AddComponent<RawImage>();
        sticker.imagePlaceholder.RaycastTarget = false;
        sticker.scoreText = Label("Score", card.Transform, string.Empty, 76f, TextColor, bold: true);
        sticker.scoreText.Rect!.AtTop(0f, 1110f, 900f, 100f);
        Label("Tagline", card.Transform, "Can you beat my score?", 56f, Amber, bold: true).Rect!.AtTop(0f, 1195f, 900f, 80f);
        // Comes last and covers the sticker's camera too, since that is a child of this root.
        root.SetActive(false);
        return sticker;
    }

    private static DesktopShareSheet BuildShareSheet(GameServices services, ScreenshotShareManager screenshots)
    {
        var root = Canvas("ShareSheet", ShareOrder);
        Backdrop("Overlay", root.Transform, Dim);
        var panel = Image("Panel", root.Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 1300f));
        var sheet = root.AddComponent<DesktopShareSheet>();
        sheet.clipboard = services.Clipboard;
        sheet.capture = services.ScreenCapture;
        sheet.screenshots = screenshots;

        Label("Title", panel.Transform, "Share your score", 80f, TextColor, bold: true).Rect!.AtTop(0f, 110f, 700f, 120f);
        var close = RoundButton("ShareCloseButton", panel.Transform, IconKind.Close, Raised, TextColor, 104f);
        // Anchored to the panel's corner and moved 30 units inwards on both axes, so it stays in
        // the corner if the panel's size changes.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(104f, 104f), new Vector2(-30f, 30f), new Vector2(1f, 0f));
        close.OnClick.AddListener(sheet.OnCloseButtonClick);
        root.AddComponent<BackClosable>().close = sheet.OnCloseButtonClick;

        // The saved picture, small, so the player sees what was saved.
        sheet.pictureImage = Element("Picture", panel.Transform).GameObject.AddComponent<RawImage>();
        // The sticker's 4:5 shape at 0.4 of its pixel size (720 x 900 becomes 288 x 360), so the
        // saved picture is not distorted.
        sheet.pictureImage.Rect!.AtTop(0f, 400f, 288f, 360f);
        sheet.pictureImage.RaycastTarget = false;

        sheet.pathText = Label("PicturePath", panel.Transform, string.Empty, 38f, Secondary);
        sheet.pathText.Rect!.AtTop(0f, 680f, 780f, 150f);

        var copy = PillButton("ShareCopyButton", panel.Transform, "COPY TEXT", IconKind.Share, Mint, Navy, 640f, 150f, 62f);
        copy.GetComponent<RectTransform>()!.AtTop(0f, 860f, 640f, 150f);
        copy.OnClick.AddListener(sheet.OnCopyButtonClick);

        var mail = PillButton("ShareMailButton", panel.Transform, "E-MAIL", IconKind.Mail, Raised, TextColor, 640f, 150f, 62f);
        mail.GetComponent<RectTransform>()!.AtTop(0f, 1040f, 640f, 150f);
        mail.OnClick.AddListener(sheet.OnMailButtonClick);

        sheet.noticeText = Label("Notice", panel.Transform, string.Empty, 54f, Mint, bold: true);
        sheet.noticeText.Rect!.AtTop(0f, 1200f, 600f, 80f);
        // The sheet starts hidden, with its picture, path and notice still empty.
        root.SetActive(false);
        return sheet;
    }
}
