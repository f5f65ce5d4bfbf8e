/*
 * Lays out the game scene's screens in code and wires their buttons to the components that react.
 * Build makes the GUIManager, calls one method per screen, stores the results and then hides the
 * screens other than the main menu. The screen methods share a pattern: a canvas with its sorting
 * order, the screen's component on the canvas object, then labels and buttons with their
 * listeners. Positions are mostly fixed numbers, so neighbouring boxes have to be moved together.
 * EngagementBuilder runs later and finds some parts by name, so those names must stay.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Platform;
using Tessaly.Ui;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Scene;

/// <summary>
/// Builds the screens of the game scene, each on its own canvas: HUD 10, main menu 20, game over 30,
/// one more chance 35, pause 40, tutorial overlay 42, settings window 45. The scene opens on the main
/// menu; every other screen starts inactive.
/// </summary>
public static class GameUiBuilder
{
    /// <summary>
    /// Sorting orders: a higher canvas is drawn over a lower one. Canvases made elsewhere fit into
    /// the gaps, such as the one more chance offer of EngagementBuilder at 36, between 35 and 40.
    /// </summary>
    public const int HudOrder = 10;
    public const int MainMenuOrder = 20;
    public const int GameOverOrder = 30;
    /// <summary>
    /// EngagementBuilder has a constant of the same name with the value 36, so its offer lies over
    /// this screen; take care which of the two is meant.
    /// </summary>
    public const int OneMoreChanceOrder = 35;
    public const int PauseOrder = 40;
    public const int TutorialOrder = 42;
    public const int SettingsOrder = 45;
    /// <summary>
    /// Above the settings window at 45, so the question covers whichever of the screens above is
    /// open.
    /// </summary>
    public const int QuitOrder = 60;
    public const int NoticeOrder = 90;

    /// <summary>The HUD's share of the window, from the top; the board is laid out below it.</summary>
    public const float HudHeightFraction = 0.15f;

    /// <summary>Seconds between the score label's counting steps.</summary>
    public const float ScoreIncrementDelay = 0.02f;

    /// <summary>Builds the screens and answers their registry.</summary>
    public static GUIManager Build(GameServices services)
    {
        // EngagementBuilder looks this object up by its name and takes the component from it;
        // under another name the rate button and the rotation panel would not be added.
        var managerObject = new GameObject("GUIManager");
        var manager = managerObject.AddComponent<GUIManager>();

        // Built before the main menu, which takes the window as an argument; the manager is given
        // no reference to it here.
        var settings = BuildSettingsWindow(services.Settings);
        manager.inGameGUI = BuildHud();
        manager.mainMenuGUI = BuildMainMenu(settings);
        manager.gameOverGUI = BuildGameOver(services.Settings);
        manager.oneMoreChanceGUI = BuildOneMoreChance();
        manager.pauseGUI = BuildPause();
        manager.tutorialGUI = BuildTutorialOverlay();
        manager.quitDialog = BuildQuitDialog();

        // Switched off only now, when the screens are built and stored. A search may pass over
        // inactive objects, but the manager's fields still reach them; EngagementBuilder gets to
        // the HUD's bar that way. A new screen needs its own line here, or it is open from the
        // start along with the menu.
        manager.inGameGUI.GameObject.SetActive(false);
        manager.gameOverGUI.GameObject.SetActive(false);
        manager.oneMoreChanceGUI.GameObject.SetActive(false);
        manager.pauseGUI.GameObject.SetActive(false);
        manager.tutorialGUI.GameObject.SetActive(false);
        settings.GameObject.SetActive(false);
        manager.quitDialog.GameObject.SetActive(false);
        // Not stored in the manager and not switched off with the screens: it hides its own
        // content, and its component has to stay active.
        BuildSaveProblemNotice();
        return manager;
    }

    /// <summary>The back key closes the panel as the given action does.</summary>
    private static void ClosedByBackKey(GameObject panel, Action close) => panel.AddComponent<BackClosable>().close = close;

    /// <summary>Gives a panel the settings window's opening and closing.</summary>
    private static PanelTransition Transition(GameObject root, Image overlay, Image window)
    {
        // The overlay gets a CanvasGroup of its own, so it can be faded apart from the window,
        // whose RectTransform is handed over separately. That works because the callers make the
        // two siblings; a window inside the overlay would fade with it. The window must have a
        // Rect.
        var transition = root.AddComponent<PanelTransition>();
        transition.overlay = overlay.GameObject.AddComponent<CanvasGroup>();
        transition.window = window.Rect!;
        return transition;
    }

    private static QuitDialog BuildQuitDialog()
    {
        var root = Canvas("QuitDialog", QuitOrder);
        var overlay = Backdrop("Overlay", root.Transform, Dim);
        var panel = Image("Panel", root.Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 560f));
        var dialog = root.AddComponent<QuitDialog>();
        dialog.transition = Transition(root, overlay, panel);
        Label("Title", panel.Transform, "Quit " + Application.ProductName + "?", 80f, TextColor, bold: true).Rect!.AtTop(0f, 130f, 720f, 120f);
        var stay = PillButton("QuitStayButton", panel.Transform, "STAY", IconKind.None, Mint, Navy, 320f, 150f, 64f);
        // The two buttons are 320 wide with centres 185 either side of the middle: 185 - 160 = 25,
        // so 50 lies between them, and 65 remains to the panel's edge at 410.
        stay.GetComponent<RectTransform>()!.AtTop(-185f, 380f, 320f, 150f);
        stay.OnClick.AddListener(dialog.OnStayButtonClick);
        var quit = PillButton("QuitButton", panel.Transform, "QUIT", IconKind.None, Coral, Navy, 320f, 150f, 64f);
        quit.GetComponent<RectTransform>()!.AtTop(185f, 380f, 320f, 150f);
        quit.OnClick.AddListener(dialog.OnQuitButtonClick);
        // Back gives the same answer as the Stay button, so it does not quit the game.
        ClosedByBackKey(root, dialog.OnStayButtonClick);
        return dialog;
    }

    /// <summary>
    /// Above every screen, at the foot of the window just above the banner's band (the banner is drawn over
    /// every screen and would hide it), over the slots only while it shows.
    /// </summary>
    private static void BuildSaveProblemNotice()
    {
        var root = Canvas("SaveProblemNotice", NoticeOrder);
        // The component sits on the root and only the content frame is switched off below, so it
        // stays active while nothing shows and can bring the strip up by itself.
        var notice = root.AddComponent<SaveProblemNotice>();
        var content = Frame1080(root.Transform);
        notice.group = content.GameObject.AddComponent<CanvasGroup>();
        var strip = Image("Strip", content.Transform, Pill, new Color(0.08f, 0.09f, 0.14f, 0.92f));
        strip.Rect!.AtTop(0f, 1720f, 760f, 84f);
        Label("Text", strip.Transform, SaveProblemNotice.Message, 36f, Amber).Rect!.Stretch();
        notice.content = content.GameObject;
        content.GameObject.SetActive(false);
    }

    private static InGameGUI BuildHud()
    {
        var root = Canvas("InGameGUI", HudOrder);
        var hud = root.AddComponent<InGameGUI>();
        hud.canvas = root.GetComponent<Canvas>()!;

        // The bar spans the top of the window, a reference width wide, centred over the board.
        var bar = Element("TopBar", root.Transform);
        // Anchors are shares of the parent, with y counted from the top. Both x anchors are 0.5,
        // so SizeDelta.X is the whole width; the y anchors span 0 to 0.15, so a SizeDelta.Y of 0
        // means exactly that share of the window, whatever its height.
        bar.AnchorMin = new Vector2(0.5f, 0f);
        bar.AnchorMax = new Vector2(0.5f, HudHeightFraction);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(Reference.X, 0f);
        bar.GameObject.AddComponent<WidthLimit>().maxWidth = Reference.X;

        var home = RoundButton("HomeButton", bar.Transform, IconKind.Home, PanelColor, TextColor, 128f);
        home.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(44f, 0f), new Vector2(0f, 0.5f));
        var homeButton = home.GameObject.AddComponent<HomeButton>();
        home.OnClick.AddListener(homeButton.OnClick);

        var pause = RoundButton("PauseButton", bar.Transform, IconKind.Pause, PanelColor, TextColor, 128f);
        pause.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(128f, 128f), new Vector2(-44f, 0f), new Vector2(1f, 0.5f));
        pause.OnClick.AddListener(hud.OnPauseButtonClick);

        var tutorial = RoundButton("TutorialButton", bar.Transform, IconKind.Question, PanelColor, Secondary, 128f);
        // Second from the right: 44 margin + 128 pause button + 24 gap = 196. EngagementBuilder
        // puts its rotation panel 196 from the left, next to the home button.
        tutorial.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(128f, 128f), new Vector2(-196f, 0f), new Vector2(1f, 0.5f));
        tutorial.OnClick.AddListener(hud.OnTutorialButtonClick);

        var score = Label("ScoreText", bar.Transform, string.Empty, 128f, TextColor, bold: true);
        // Centred at 42% of the bar's height, with the best score below it at 80%, so both move
        // with the bar when the window's height changes.
        score.Rect!.Place(new Vector2(0.5f, 0.42f), new Vector2(440f, 150f));
        var scoreText = score.GameObject.AddComponent<ScoreText>();
        scoreText.incrementDelay = ScoreIncrementDelay;
        hud.scoreText = scoreText;

        var best = Element("Best", bar.Transform);
        best.Place(new Vector2(0.5f, 0.8f), new Vector2(300f, 64f));
        // The crown sits just left of the middle, the number just right of it: balanced for the usual few digits.
        IconImage("Crown", best.Transform, IconKind.Crown, Amber).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(78f, 0f), new Vector2(0f, 0.5f));
        var bestLabel = Label("HighscoreText", best.Transform, string.Empty, 54f, Secondary, bold: true, align: TextAlign.Left);
        bestLabel.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(150f, 64f), new Vector2(146f, 0f), new Vector2(0f, 0.5f));
        bestLabel.GameObject.AddComponent<HighscoreText>().incrementDelay = ScoreIncrementDelay;

        // Children of the canvas, not of the bar, since both reach beyond it: the badge hangs over
        // the bar's lower edge and the popup covers the window.
        hud.highscorePopup = BuildHighscoreBadge(root.Transform);
        hud.noMoreMovesPopup = BuildNoMoreMoves(root.Transform);
        return hud;
    }

    private static HighscorePopup BuildHighscoreBadge(Transform parent)
    {
        var badge = Image("HighscorePopup", parent, Pill, Amber);
        // Anchored to the HUD's lower edge by the constant that sizes the bar, so it follows a
        // change of HudHeightFraction. The centre lies 36 below that edge: of the 112, 20 stand
        // above it and 92 below.
        badge.Rect!.Place(new Vector2(0.5f, HudHeightFraction), new Vector2(460f, 112f), new Vector2(0f, 36f), new Vector2(0.5f, 0.5f));
        IconImage("Star", badge.Transform, IconKind.Star, Navy).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(40f, 0f), new Vector2(0f, 0.5f));
        Label("Text", badge.Transform, "NEW BEST!", 58f, Navy, bold: true).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(330f, 90f), new Vector2(112f, 0f), new Vector2(0f, 0.5f));
        var popup = badge.GameObject.AddComponent<HighscorePopup>();
        popup.rect = badge.Rect!;
        badge.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Returned inactive and kept by the HUD; GameScene.BuildGame then hands the same popup to the
    /// game.
    /// </summary>
    private static NoMoreMovesPopUp BuildNoMoreMoves(Transform parent)
    {
        var rt = Element("NoMoreMovesPopUp", parent);
        rt.Stretch();
        var popup = rt.GameObject.AddComponent<NoMoreMovesPopUp>();
        popup.fadeInDuration = 0.5f;
        var overlay = Backdrop("Overlay", rt.Transform, Dim);
        // The group is on the overlay alone and the message is its sibling, so fading the overlay
        // leaves the message's opacity untouched.
        popup.backgroundOverlay = overlay.GameObject.AddComponent<CanvasGroup>();

        // Over the middle of the board, which sits in the window below the HUD.
        var textRect = Element("NoMoreMovesText", rt.Transform);
        textRect.Place(new Vector2(0.5f, 0.46f), new Vector2(780f, 180f));
        Image("Back", textRect.Transform, Pill, Coral).Rect!.Stretch();
        Label("Text", textRect.Transform, "No more moves!", 84f, TextColor, bold: true).Rect!.Stretch(40f, 0f, 40f, 0f);
        popup.noMoreMovesTextRect = textRect;
        rt.GameObject.SetActive(false);
        return popup;
    }

    private static MainMenuGUI BuildMainMenu(SettingsWindow settings)
    {
        var root = Canvas("MainMenuGUI", MainMenuOrder);
        Backdrop("Background", root.Transform, Navy);
        var content = Frame1080(root.Transform);

        MenuMark(content.Transform);
        MenuTitle(content.Transform);

        var card = Image("Stats", content.Transform, Panel, PanelColor);
        card.Rect!.AtTop(0f, 1090f, 820f, 150f);
        IconImage("Crown", card.Transform, IconKind.Crown, Amber).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(50f, 0f), new Vector2(0f, 0.5f));
        var best = Label("HighscoreText", card.Transform, "BEST ", 58f, TextColor, bold: true, align: TextAlign.Left);
        // In the 820 wide card the best score takes 130 to 430 and the games count, placed from
        // the right edge, 440 to 770; wider boxes would meet in the middle.
        best.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(300f, 90f), new Vector2(130f, 0f), new Vector2(0f, 0.5f));
        var games = Label("GamesPlayedText", card.Transform, "GAMES ", 58f, Secondary, bold: true, align: TextAlign.Right);
        games.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(330f, 90f), new Vector2(-50f, 0f), new Vector2(1f, 0.5f));

        var menu = root.AddComponent<MainMenuGUI>();
        menu.highscoreText = best;
        menu.gamesPlayedText = games;
        menu.settingsWindow = settings;

        var play = PillButton("MenuPlayButton", content.Transform, "PLAY", IconKind.Play, Mint, Navy, 600f, 200f, 92f);
        play.GetComponent<RectTransform>()!.AtTop(0f, 1360f, 600f, 200f);
        play.OnClick.AddListener(menu.OnPlayButtonClick);

        var shop = RoundButton("MenuShopButton", content.Transform, IconKind.Shop, PanelColor, Amber, 150f);
        // Shop at -210 and settings at 0 leave the place at +210 free for the rate button, which
        // EngagementBuilder adds later at the same height and size. With buttons 150 wide the gaps
        // are 60.
        shop.GetComponent<RectTransform>()!.AtTop(-210f, 1610f, 150f, 150f);
        shop.OnClick.AddListener(menu.OnShopButtonClick);

        var gear = RoundButton("MenuSettingsButton", content.Transform, IconKind.Settings, PanelColor, TextColor, 150f);
        gear.GetComponent<RectTransform>()!.AtTop(0f, 1610f, 150f, 150f);
        gear.OnClick.AddListener(menu.OnSettingsButtonClick);
        return menu;
    }

    /// <summary>The game's mark on the menu; the splash puts it in the same place.</summary>
    internal static RectTransform MenuMark(Transform parent) =>
        BlockMark(parent, 104f).AtTop(0f, 450f, 4 * 104f + 3 * 104f * 0.14f, 4 * 104f + 3 * 104f * 0.14f);

    /// <summary>
    /// Puts the title and tagline under the mark. The mark's box is 4 blocks and 3 gaps, 416 +
    /// 43.68 = 459.68 high around 450, so it ends near 680, and the title's begins at 800 - 110 =
    /// 690. Only the title is returned; BuildMainMenu does not use it.
    /// </summary>
    internal static Text MenuTitle(Transform parent)
    {
        var title = Label("Title", parent, "Tessaly", 190f, TextColor, bold: true);
        title.Rect!.AtTop(0f, 800f, 860f, 220f);
        Label("Tagline", parent, "a calm block puzzle", 54f, Secondary).Rect!.AtTop(0f, 915f, 800f, 70f);
        return title;
    }

    private static SettingsWindow BuildSettingsWindow(KitSettings kit)
    {
        var root = Canvas("SettingsWindow", SettingsOrder);
        var overlay = Backdrop("Overlay", root.Transform, Dim);
        var window = Image("Window", root.Transform, Panel, PanelColor, catchesPointer: true);
        window.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(840f, 900f));
        var panel = window.Transform;

        var settings = root.AddComponent<SettingsWindow>();
        // This window holds its rectangle and overlay in its own fields instead of a
        // PanelTransition, but with the same split: the group takes in only the overlay.
        settings.window = window.Rect!;
        settings.backgroundOverlay = overlay.GameObject.AddComponent<CanvasGroup>();
        settings.musicON = Icon(IconKind.SoundOn);
        settings.musicOFF = Icon(IconKind.SoundOff);
        ClosedByBackKey(root, settings.OnExitButtonClick);

        Label("Title", panel, "Settings", 88f, TextColor, bold: true).Rect!.AtTop(0f, 110f, 600f, 120f);
        var close = RoundButton("SettingsCloseButton", panel, IconKind.Close, Raised, TextColor, 112f);
        // Anchor and pivot are both the top right corner, so the button keeps 36 from the two
        // edges even if the window's size changes.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(112f, 112f), new Vector2(-36f, 36f), new Vector2(1f, 0f));
        close.OnClick.AddListener(settings.OnExitButtonClick);

        var soundRow = Image("SoundRow", panel, Pill, Raised);
        soundRow.Rect!.AtTop(0f, 300f, 680f, 160f);
        Label("Label", soundRow.Transform, "Sound", 62f, TextColor, bold: true, align: TextAlign.Left).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(360f, 100f), new Vector2(60f, 0f), new Vector2(0f, 0.5f));
        // The helper returns the button and gives the disc's rectangle by out; it is the disc that
        // is positioned. The window gets the button along with both icons, which it needs to show
        // whether sound is on.
        var sound = IconOnDiscButton("SettingsSoundButton", soundRow.Transform, settings.musicON, Mint, Navy, 124f, out var soundDisc);
        soundDisc.Place(new Vector2(1f, 0.5f), new Vector2(124f, 124f), new Vector2(-18f, 0f), new Vector2(1f, 0.5f));
        sound.OnClick.AddListener(settings.OnSoundButtonClick);
        settings.soundButton = sound;

        // The label sits in the middle of the pill, as every other label of the panel does; the icon leads at the left.
        var mail = PillButton("SettingsEmailButton", panel, "Contact us", IconKind.None, Raised, TextColor, 680f, 140f, 56f);
        IconImage("Icon", mail.Transform, IconKind.Mail, TextColor).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(56f, 0f), new Vector2(0f, 0.5f));
        mail.GetComponent<RectTransform>()!.AtTop(0f, 500f, 680f, 140f);
        var email = mail.GameObject.AddComponent<EmailButton>();
        email.emailAddress = kit.SupportEmail;
        mail.OnClick.AddListener(email.OnClick);

        var facebook = PillButton("SettingsFacebookButton", panel, "Facebook", IconKind.None, Raised, TextColor, 330f, 130f, 52f);
        // Two buttons side by side, together as wide as the rows above: centres at 175 with a half
        // width of 165 reach 340 each way, 680 in all, with 20 between them.
        facebook.GetComponent<RectTransform>()!.AtTop(-175f, 680f, 330f, 130f);
        var facebookLink = facebook.GameObject.AddComponent<FacebookButton>();
        facebookLink.facebookPageUrl = kit.FacebookPageUrl;
        facebook.OnClick.AddListener(facebookLink.OnClick);

        var twitter = PillButton("SettingsTwitterButton", panel, "Twitter", IconKind.None, Raised, TextColor, 330f, 130f, 52f);
        twitter.GetComponent<RectTransform>()!.AtTop(175f, 680f, 330f, 130f);
        var twitterLink = twitter.GameObject.AddComponent<TwitterButton>();
        twitterLink.twitterURL = kit.TwitterUrl;
        twitter.OnClick.AddListener(twitterLink.OnClick);

        Label("Version", panel, Application.ProductName + " " + Application.Version, 44f, Secondary).Rect!.AtTop(0f, 820f, 600f, 70f);
        return settings;
    }

    private static PauseGUI BuildPause()
    {
        var root = Canvas("PauseGUI", PauseOrder);
        var overlay = Backdrop("Overlay", root.Transform, Dim);
        var panel = Image("Panel", root.Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 940f));
        var pause = root.AddComponent<PauseGUI>();
        pause.transition = Transition(root, overlay, panel);
        // Back does the same as RESUME, so both ways of closing go through one method.
        ClosedByBackKey(root, pause.OnCloseButtonClick);
        pause.soundEnabledImage = Icon(IconKind.SoundOn);
        pause.soundDisabledImage = Icon(IconKind.SoundOff);

        Label("Title", panel.Transform, "Paused", 100f, TextColor, bold: true).Rect!.AtTop(0f, 120f, 600f, 140f);

        var resume = PillButton("PauseCloseButton", panel.Transform, "RESUME", IconKind.Play, Mint, Navy, 580f, 160f, 70f);
        resume.GetComponent<RectTransform>()!.AtTop(0f, 320f, 580f, 160f);
        resume.OnClick.AddListener(pause.OnCloseButtonClick);

        // Restarting from the pause screen closes it first, so game time runs again.
        var restart = PillButton("RestartButton", panel.Transform, "RESTART", IconKind.Restart, Amber, Navy, 580f, 160f, 70f);
        restart.GetComponent<RectTransform>()!.AtTop(0f, 520f, 580f, 160f);
        var restartButton = restart.GameObject.AddComponent<RestartButton>();
        // Keep this listener ahead of the next one: swapped, the restart would begin while the
        // pause still holds.
        restart.OnClick.AddListener(pause.Deactivate);
        restart.OnClick.AddListener(restartButton.OnClick);

        var sound = IconOnDiscButton("PauseSoundButton", panel.Transform, pause.soundEnabledImage, Raised, TextColor, 140f, out var soundDisc);
        // Sound and home stand 120 either side of the middle and end at 810; their captions begin
        // at 820 and share the same x, so move each button with its caption.
        soundDisc.AtTop(-120f, 740f, 140f, 140f);
        sound.OnClick.AddListener(pause.OnSoundButtonClick);
        pause.soundButton = sound;
        Label("SoundCaption", panel.Transform, "Sound", 44f, Secondary).Rect!.AtTop(-120f, 850f, 220f, 60f);

        var home = RoundButton("PauseHomeButton", panel.Transform, IconKind.Home, Raised, TextColor, 140f);
        home.GetComponent<RectTransform>()!.AtTop(120f, 740f, 140f, 140f);
        home.OnClick.AddListener(pause.onHomeButtonClick);
        Label("HomeCaption", panel.Transform, "Home", 44f, Secondary).Rect!.AtTop(120f, 850f, 220f, 60f);
        return pause;
    }

    private static GameOverGUI BuildGameOver(KitSettings kit)
    {
        var root = Canvas("GameOverGUI", GameOverOrder);
        Backdrop("Background", root.Transform, Navy);
        var content = Frame1080(root.Transform);
        var gameOver = root.AddComponent<GameOverGUI>();
        gameOver.storeListingUrl = kit.StoreListingUrl;

        Label("Title", content.Transform, "Game Over", 130f, Coral, bold: true).Rect!.AtTop(0f, 250f, 860f, 170f);

        var card = Image("ScoreCard", content.Transform, Panel, PanelColor);
        card.Rect!.AtTop(0f, 570f, 860f, 400f);
        Label("ScoreCaption", card.Transform, "SCORE", 52f, Secondary, bold: true).Rect!.AtTop(0f, 80f, 400f, 70f);
        gameOver.scoreText = Label("ScoreText", card.Transform, "0", 160f, TextColor, bold: true);
        gameOver.scoreText.Rect!.AtTop(0f, 185f, 700f, 180f);

        IconImage("Crown", card.Transform, IconKind.Crown, Amber).Rect!.AtTop(-345f, 325f, 60f, 60f);
        Label("BestCaption", card.Transform, "BEST", 44f, Secondary, bold: true, align: TextAlign.Left).Rect!.AtTop(-240f, 325f, 130f, 60f);
        gameOver.highScoreText = Label("HighScoreText", card.Transform, "0", 56f, TextColor, bold: true, align: TextAlign.Left);
        gameOver.highScoreText.Rect!.AtTop(-85f, 325f, 170f, 70f);
        // The special points, named as the shop names them.
        IconImage("Diamond", card.Transform, IconKind.Diamond, Sky).Rect!.AtTop(10f, 325f, 60f, 60f);
        var diamonds = Label("DiamondCaption", card.Transform, "DIAMONDS", 40f, Secondary, bold: true, align: TextAlign.Left);
        diamonds.Rect!.AtTop(140f, 325f, 200f, 60f);
        // The caption's box ends at 240 and the number's starts at 255: a wider text is made
        // smaller rather than running into the number.
        diamonds.ShrinkToFit = true;
        gameOver.diamondText = Label("DiamondText", card.Transform, "0", 56f, TextColor, bold: true, align: TextAlign.Left);
        gameOver.diamondText.Rect!.AtTop(335f, 325f, 160f, 70f);

        // The badge runs from 313 to 397. The card's top edge is at 570 - 200 = 370, and the
        // caption in it starts at 370 + 80 - 35 = 415, so 18 stay free.
        var badge = Image("NewBestBadge", content.Transform, Pill, Amber);
        // A ribbon across the score card's top edge, a little above it so the score's caption stays clear.
        badge.Rect!.AtTop(0f, 355f, 440f, 84f);
        IconImage("Star", badge.Transform, IconKind.Star, Navy).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(50f, 50f), new Vector2(40f, 0f), new Vector2(0f, 0.5f));
        IconImage("Star2", badge.Transform, IconKind.Star, Navy).Rect!.Place(new Vector2(1f, 0.5f), new Vector2(50f, 50f), new Vector2(-40f, 0f), new Vector2(1f, 0.5f));
        Label("Text", badge.Transform, "NEW BEST!", 50f, Navy, bold: true).Rect!.Stretch(90f, 0f, 90f, 0f);
        badge.GameObject.AddComponent<NewBestCelebration>();
        // Built hidden; the screen is given the reference, through which it can show the badge
        // although the object is inactive.
        badge.GameObject.SetActive(false);
        gameOver.newBestBadge = badge.GameObject;
        gameOver.newBestScoreColor = Amber;

        // The final board, as the screenshot camera took it.
        var frame = Image("PreviewFrame", content.Transform, Panel, PanelColor);
        // From 810 to 1310, between the score card's end at 770 and the play button's start at
        // 1345.
        frame.Rect!.AtTop(0f, 1060f, 500f, 500f);
        Image("FrameLine", frame.Transform, PreviewFrame, Raised).Rect!.Stretch();
        var previewRect = Element("ScreenshotPreview", frame.Transform);
        // Inset by 18 on each side, so the picture is 464 square inside the 500 frame, and the
        // frame line drawn before it can show around it.
        previewRect.Stretch(18f, 18f, 18f, 18f);
        gameOver.screenshotPreviewImage = previewRect.GameObject.AddComponent<RawImage>();
        gameOver.screenshotPreviewImage.RaycastTarget = false;
        // No texture is set yet, and a RawImage without one would draw a plain rectangle, so it
        // stays off until there is a picture.
        gameOver.screenshotPreviewImage.Enabled = false;

        var play = PillButton("GameOverPlayButton", content.Transform, "PLAY", IconKind.Play, Mint, Navy, 600f, 190f, 88f);
        play.GetComponent<RectTransform>()!.AtTop(0f, 1440f, 600f, 190f);
        play.OnClick.AddListener(gameOver.OnPlayButtonClick);

        var share = RoundButton("GameOverShareButton", content.Transform, IconKind.Share, PanelColor, TextColor, 140f);
        share.GetComponent<RectTransform>()!.AtTop(-220f, 1680f, 140f, 140f);
        share.OnClick.AddListener(gameOver.OnShareButtonClick);

        var shop = RoundButton("GameOverShopButton", content.Transform, IconKind.Shop, PanelColor, Amber, 140f);
        shop.GetComponent<RectTransform>()!.AtTop(0f, 1680f, 140f, 140f);
        shop.OnClick.AddListener(gameOver.OnBallShopClick);

        var sound = IconOnDiscButton("GameOverSoundButton", content.Transform, Icon(IconKind.SoundOn), PanelColor, TextColor, 140f, out var soundDisc);
        soundDisc.AtTop(220f, 1680f, 140f, 140f);
        // Here a SoundButton component on the button does the work and is given both icons; the
        // pause, tutorial and settings screens handle the click themselves. The button shows the
        // sound-on icon until something changes it.
        var soundButton = sound.GameObject.AddComponent<SoundButton>();
        soundButton.musicON = Icon(IconKind.SoundOn);
        soundButton.musicOFF = Icon(IconKind.SoundOff);
        soundButton.button = sound;
        sound.OnClick.AddListener(soundButton.OnClick);
        return gameOver;
    }

    private static OneMoreChanceGUI BuildOneMoreChance()
    {
        var root = Canvas("OneMoreChanceGUI", OneMoreChanceOrder);
        Backdrop("Overlay", root.Transform, Dim);
        var panel = Image("Panel", root.Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(840f, 1020f));
        var chance = root.AddComponent<OneMoreChanceGUI>();
        // Back counts as declining the offer, through the same method as the No thanks button.
        ClosedByBackKey(root, chance.OnGameOverButtonClick);

        Label("Title", panel.Transform, "One more chance?", 80f, TextColor, bold: true).Rect!.AtTop(0f, 110f, 760f, 120f);
        Image("TimerBack", panel.Transform, Disc, Raised).Rect!.AtTop(0f, 420f, 360f, 360f);
        // The back, the coloured fill and a smaller face in the panel's colour share one centre
        // and are drawn in that order. The face hides the middle, which leaves a ring (360 - 290)
        // / 2 = 35 wide, with the radial fill covering part of it. Created earlier, the face would
        // itself be covered.
        chance._imageFill = Image("TimerFill", panel.Transform, Disc, Coral);
        chance._imageFill.Rect!.AtTop(0f, 420f, 360f, 360f);
        chance._imageFill.FillMethod = FillMethod.Radial360;
        Image("TimerFace", panel.Transform, Disc, PanelColor).Rect!.AtTop(0f, 420f, 290f, 290f);
        chance._textTimer = Label("TimerText", panel.Transform, "10", 150f, TextColor, bold: true);
        chance._textTimer.Rect!.AtTop(0f, 420f, 260f, 180f);

        var take = PillButton("OneMoreChanceButton", panel.Transform, "CONTINUE", IconKind.Play, Mint, Navy, 620f, 160f, 66f);
        // Runs from 660 to 820, 60 below the ring's end at 600; the No thanks button follows from
        // 855 to 965 in a panel 1020 high.
        take.GetComponent<RectTransform>()!.AtTop(0f, 740f, 620f, 160f);
        take.OnClick.AddListener(chance.OnOneMoreChanceButtonClick);

        var giveUp = PillButton("OneMoreChanceGiveUpButton", panel.Transform, "No thanks", IconKind.None, Raised, Secondary, 420f, 110f, 50f);
        giveUp.GetComponent<RectTransform>()!.AtTop(0f, 910f, 420f, 110f);
        giveUp.OnClick.AddListener(chance.OnGameOverButtonClick);
        return chance;
    }

    private static TutorialGUI BuildTutorialOverlay()
    {
        var root = Canvas("TutorialGUI", TutorialOrder);
        var overlay = Backdrop("Overlay", root.Transform, Dim);
        var panel = Image("Panel", root.Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 1000f));
        var tutorial = root.AddComponent<TutorialGUI>();
        tutorial.transition = Transition(root, overlay, panel);
        ClosedByBackKey(root, tutorial.OnCloseButtonClick);
        tutorial.soundEnabledImage = Icon(IconKind.SoundOn);
        tutorial.soundDisabledImage = Icon(IconKind.SoundOff);

        Label("Title", panel.Transform, "How to play", 88f, TextColor, bold: true).Rect!.AtTop(0f, 110f, 700f, 120f);
        string[] lines = ["Drag a piece onto the board.", "A full row or column clears.", "No piece fits? Game over."];
        // Labels are 70 high and 90 apart: centres at 270, 360 and 450. The last ends at 485 and
        // the button below begins at 605, so a fourth line at 540, ending at 575, would still fit.
        for (var i = 0; i < lines.Length; i++)
            Label($"Line{i}", panel.Transform, lines[i], 50f, TextColor).Rect!.AtTop(0f, 270f + i * 90f, 760f, 70f);

        var close = PillButton("TutorialCloseButton", panel.Transform, "GOT IT", IconKind.None, Mint, Navy, 520f, 150f, 66f);
        close.GetComponent<RectTransform>()!.AtTop(0f, 680f, 520f, 150f);
        close.OnClick.AddListener(tutorial.OnCloseButtonClick);

        var sound = IconOnDiscButton("TutorialSoundButton", panel.Transform, tutorial.soundEnabledImage, Raised, TextColor, 130f, out var soundDisc);
        soundDisc.AtTop(-110f, 870f, 130f, 130f);
        sound.OnClick.AddListener(tutorial.OnSoundButtonClick);
        tutorial.soundButton = sound;

        var home = RoundButton("TutorialHomeButton", panel.Transform, IconKind.Home, Raised, TextColor, 130f);
        // Mirrors the sound button: both are 130 wide with centres 110 from the middle, which
        // leaves 90 between them.
        home.GetComponent<RectTransform>()!.AtTop(110f, 870f, 130f, 130f);
        home.OnClick.AddListener(tutorial.onHomeButtonClick);
        return tutorial;
    }
}
