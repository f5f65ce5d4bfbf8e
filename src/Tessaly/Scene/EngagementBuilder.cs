/*
 * Creates the engagement objects and hangs their buttons on screens that already exist. Build
 * first makes sure of the lasting controllers, reusing those it finds, and makes a RateManager. It
 * then looks up the GUIManager and extends two screens: the HUD's bar gets the rotation panel and
 * the main menu gets the rate button. GameUiBuilder must have run before, since without its
 * GUIManager Build ends after the controllers. The panels are laid out with fixed numbers, and
 * their components receive references to the parts they drive.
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
/// Adds the engagement features to the game scene: the native dialog front, the rate-us rule and the
/// rate button's chain, the one-more-chance offer with its panel, and the rotation power-up's part of
/// the HUD. Built after the screens, which it extends.
/// </summary>
public static class EngagementBuilder
{
    /// <summary>Above the game-over screen and the countdown screen, below the native dialogs.</summary>
    public const int OneMoreChanceOrder = 36;

    public static void Build(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // The kit's singletons outlive the scene: a reloaded scene finds them and makes no second one.
        // One asked for before this scene was built (made on first use) gets the run's package now.
        var popups = GameObject.FindFirstObjectOfType<MobileNativePopupsController>()
            ?? new GameObject(nameof(MobileNativePopupsController)).AddComponent<MobileNativePopupsController>();
        // Fills the package in only when none is set, while the store address below is written on
        // each build and so replaces an earlier one.
        popups.popups ??= services.NativePopups;
        popups.storeBaseUrl = services.Settings.StoreBaseUrl;

        var engage = services.Engage;
        if (GameObject.FindFirstObjectOfType<RateUsPopupController>() is null)
            BuildRateUs(services, engage);

        // Made on each call, without the lookup the controllers get, and passed on to the rate
        // button that the same call adds to the menu.
        var rate = new GameObject("RateManager").AddComponent<RateManager>();
        rate.androidAppStoreUrl = services.Settings.StoreListingUrl;
        rate.email = services.Settings.SupportEmail;

        if (GameObject.FindFirstObjectOfType<OneMoreChanceController>() is null)
            BuildOneMoreChance(engage);

        var gui = GameObject.Find("GUIManager")?.GetComponent<GUIManager>();
        if (gui is null)
            return;
        // Goes through the manager's fields, because the HUD is already inactive by now. The bar
        // must keep the name TopBar and the menu's frame the name Content; if one is not found,
        // its feature is left out without an error.
        if (gui.inGameGUI?.Transform.Find("TopBar") is { } bar)
            BuildRotationPanel(bar);
        if (gui.mainMenuGUI?.Transform.Find("Content") is { } menu)
            BuildRateButton(menu, rate);
    }

    private static void BuildRateUs(GameServices services, EngageSettings engage)
    {
        var rateUs = new GameObject(nameof(RateUsPopupController)).AddComponent<RateUsPopupController>();
        rateUs._showAfterEventCounted = engage.RateUsAfterGames;
        rateUs._secondsToNextShowing = engage.RateUsDelaySeconds;
        rateUs._isSaveEventCountingBetweenSessions = engage.RateUsKeepCount;
        rateUs._isTriggerOnStart = engage.RateUsCheckOnStart;
        rateUs._isDebug = engage.RateUsDebugPercent;
        rateUs._isLog = engage.RateUsLog;
        rateUs.reviewService = services.InAppReview;
        rateUs.time = services.Time;
        rateUs.random = services.Random;
    }

    private static void BuildRateButton(Transform menu, RateManager rate)
    {
        // Shop, settings and rate sit as one row under the play button.
        var button = RoundButton("MenuRateButton", menu, IconKind.Star, PanelColor, Amber, 150f);
        // Continues the row from GameUiBuilder.BuildMainMenu: shop at -210, settings at 0, this
        // one at 210, all 150 wide at 1610. Move the three together.
        button.GetComponent<RectTransform>()!.AtTop(210f, 1610f, 150f, 150f);
        var rateButton = button.GameObject.AddComponent<RateButton>();
        rateButton.rateGame = rate.rateGame;
        button.OnClick.AddListener(rateButton.OnClick);
    }

    private static void BuildOneMoreChance(EngageSettings engage)
    {
        var root = new GameObject("OneMoreChanceController");
        var controller = root.AddComponent<OneMoreChanceController>();
        controller._isDebugMode = engage.OneMoreChanceDebug;
        controller.isLog = engage.OneMoreChanceLog;

        // A child of the controller's object, so the panel stays and goes with it; a controller
        // that Build finds again brings its panel along.
        var panelObject = new GameObject("OneMoreChancePanel", root.Transform);
        var canvas = panelObject.AddComponent<Canvas>();
        canvas.SortingOrder = OneMoreChanceOrder;
        canvas.ReferenceResolution = Reference;
        // Matches the height like every screen; the screen scaler leans it towards the width on narrow windows.
        canvas.MatchWidthOrHeight = 1f;
        panelObject.AddComponent<RectTransform>().Stretch();
        var panel = panelObject.AddComponent<OneMoreChancePanel>();
        panel.controller = controller;
        panel._panelGroup = panelObject.AddComponent<CanvasGroup>();
        Backdrop("Overlay", panelObject.Transform, Dim);

        var content = Frame1080(panelObject.Transform);
        // This second group covers the content only. The backdrop is outside it, so the card can
        // be faded while the backdrop stays, whereas _panelGroup takes in both.
        panel._panelInternalGroup = content.GameObject.AddComponent<CanvasGroup>();
        var card = Image("Card", content.Transform, Panel, PanelColor, catchesPointer: true);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(840f, 1060f));
        Label("Title", card.Transform, "One more chance?", 80f, TextColor, bold: true).Rect!.AtTop(0f, 110f, 760f, 120f);
        Label("Hint", card.Transform, "Watch a video to clear the middle of the board", 40f, Secondary).Rect!.AtTop(0f, 200f, 760f, 60f);
        Image("RingBack", card.Transform, Disc, Raised).Rect!.AtTop(0f, 470f, 380f, 380f);
        panel._imageCounter = Image("Ring", card.Transform, Disc, Mint);
        panel._imageCounter.Rect!.AtTop(0f, 470f, 380f, 380f);
        panel._imageCounter.FillMethod = FillMethod.Radial360;
        // Drawn last of the three discs, it hides the middle of the other two and leaves a ring
        // (380 - 306) / 2 = 37 wide, of which the radial fill shows a part.
        Image("RingFace", card.Transform, Disc, PanelColor).Rect!.AtTop(0f, 470f, 306f, 306f);
        panel._textCounter = Label("Counter", card.Transform, "11", 150f, TextColor, bold: true);
        panel._textCounter.Rect!.AtTop(0f, 470f, 260f, 180f);

        var take = PillButton("ChancePanelContinueButton", card.Transform, "CONTINUE", IconKind.Play, Mint, Navy, 620f, 160f, 66f);
        take.GetComponent<RectTransform>()!.AtTop(0f, 790f, 620f, 160f);
        take.OnClick.AddListener(panel.OnOneMoreChanceButtonClick);
        var giveUp = PillButton("ChancePanelGameOverButton", card.Transform, "No thanks", IconKind.None, Raised, Secondary, 420f, 110f, 50f);
        giveUp.GetComponent<RectTransform>()!.AtTop(0f, 960f, 420f, 110f);
        giveUp.OnClick.AddListener(panel.OnGameOverButtonClick);
    }

    private static void BuildRotationPanel(Transform bar)
    {
        var holder = Element("Rotation", bar);
        // Left edge at 196: the home button ends at 44 + 128 = 172, plus a gap of 24. The tutorial
        // button mirrors it at the right.
        holder.Place(new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(196f, 0f), new Vector2(0f, 0.5f));
        var rotation = holder.GameObject.AddComponent<RotationPanel>();
        // RotationPanel sits on the holder, outside this element, so the component stays active
        // when _mainPanel is hidden. The two states below, RotationGame and RotationOn, fill the
        // same square, so only one can usefully show at a time.
        var main = Element("RotationPanel", holder.Transform);
        main.Stretch();
        rotation._mainPanel = main.GameObject;

        var game = Element("RotationGame", main.Transform);
        game.Stretch();
        rotation._panelGame = game.GameObject;
        var rotate = RoundButton("RotateButton", game.Transform, IconKind.Rotate, PanelColor, TextColor, 128f);
        rotate.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(128f, 128f));
        rotate.OnClick.AddListener(() => rotation.OnClick(true));
        var countBadge = Badge("CountBadge", game.Transform, Mint, out var count);

        var video = RoundButton("RotationVideoButton", game.Transform, IconKind.Play, Coral, TextColor, 60f);
        // Centred near the top right corner, at the same point as the count badge. The two are
        // handed over in separate lists at the end, so that one can give way to the other.
        video.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(60f, 60f), new Vector2(-2f, 6f), new Vector2(0.5f, 0.5f));
        video.OnClick.AddListener(rotation.OnClickAds);
        var adsLabel = Label("RewardLabel", game.Transform, "Get 3X", 34f, Coral, bold: true);
        adsLabel.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(160f, 44f), new Vector2(0f, 26f), new Vector2(0.5f, 0.5f));
        rotation._textAds = adsLabel;

        var on = Element("RotationOn", main.Transform);
        on.Stretch();
        rotation._panelRotate = on.GameObject;
        var done = RoundButton("RotateDoneButton", on.Transform, IconKind.Rotate, Amber, Navy, 128f);
        done.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(128f, 128f));
        done.OnClick.AddListener(() => rotation.OnClick(true));
        Badge("CountBadge", on.Transform, TextColor, out var countOn);

        // Below the bar, over the board's top edge: what a press does now.
        var hint = Image("RotationHint", on.Transform, Pill, Amber);
        // Centred on the bar, not on the button: the holder's middle is at 196 + 64 = 260, and 280
        // more gives 540, half of 1080.
        hint.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(520f, 76f), new Vector2(280f, 112f), new Vector2(0.5f, 0.5f));
        Label("Text", hint.Transform, "Tap a piece to turn it", 38f, Navy, bold: true).Rect!.Stretch(20f, 0f, 20f, 0f);

        // Both count labels go in, one per state, so that the two badges can be kept at the same
        // number.
        rotation._textCount = [count, countOn];
        rotation._txtTextOnlyRotataeAvailable = [countBadge];
        rotation._imgVideo = [video.GameObject, adsLabel.GameObject];
    }

    /// <summary>
    /// Answers the badge object, for showing and hiding, and by out its label, for the number. A
    /// new badge reads 0 until its label is written to.
    /// </summary>
    private static GameObject Badge(string name, Transform parent, Color color, out Text count)
    {
        var badge = Image(name, parent, Disc, color);
        badge.Rect!.Place(new Vector2(1f, 0f), new Vector2(58f, 58f), new Vector2(-2f, 6f), new Vector2(0.5f, 0.5f));
        count = Label("Count", badge.Transform, "0", 38f, Navy, bold: true);
        count.Rect!.Stretch();
        return badge.GameObject;
    }
}
