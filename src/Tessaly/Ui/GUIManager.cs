using System.Collections;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The screen registry: one reference per screen (set by the scene) and one operation per show or hide.
/// Nothing is created or destroyed when a screen opens.
/// </summary>
public sealed class GUIManager : Component
{
    public static GUIManager? instance;

    public TutorialGUI tutorialGUI = null!;
    public PauseGUI pauseGUI = null!;
    public GameOverGUI gameOverGUI = null!;
    public MainMenuGUI mainMenuGUI = null!;
    public OneMoreChanceGUI oneMoreChanceGUI = null!;
    public InGameGUI inGameGUI = null!;
    public ShopGUI? shopGUI;

    /// <summary>The question the back key asks on the main menu; none in a scene without it.</summary>
    public QuitDialog? quitDialog;

    /// <summary>The ads manager's banner (empty unit, empty placement, not forced); null while the scene has no ads manager, and then no banner shows.</summary>
    public Action? showBanner;

    /// <summary>Whether the ads manager already has its default banner unit; null (no ads manager) reads as no.</summary>
    public Func<bool>? hasBannerUnit;

    protected override void OnCreate()
    {
        instance = this;
        // The back key is all the update answers to.
        UpdateMode = UpdateMode.OnInput;
    }

    protected override void Update()
    {
        if (!Input.KeyReleased(Key.Escape))
            return;
        Input.UseKeyRelease(Key.Escape);
        GoBack();
    }

    /// <summary>The panel the back key would close now (see <see cref="BackClosable"/>).</summary>
    public BackClosable? TopmostPanel => BackClosable.Topmost();

    /// <summary>
    /// The back key: closes the topmost open panel; otherwise puts back a piece picked with the
    /// keyboard, pauses a running game, leaves the game-over screen for the menu, or on the main menu
    /// asks whether to quit.
    /// </summary>
    public void GoBack()
    {
        if (TopmostPanel is { } panel)
        {
            panel.Close();
            return;
        }
        if (InputHandler.instance is { IsAlive: true } input && input.CancelKeyboardPick())
            return;
        if (EngineObject.Exists(gameOverGUI) && gameOverGUI.GameObject.ActiveInHierarchy)
        {
            gameOverGUI.OnPlayButtonClick();
            return;
        }
        var manager = VarnokGameManager.instance;
        var playing = !EngineObject.Exists(manager) || manager.gameState == VarnokGameManager.GameState.game;
        if (EngineObject.Exists(inGameGUI) && inGameGUI.GameObject.ActiveInHierarchy && playing)
        {
            // While the no-more-moves pop-up plays the game is already ending; there is nothing to pause.
            if (!inGameGUI.noMoreMovesPopup.GameObject.ActiveSelf)
            {
                // A piece in the hand goes back first, so it cannot be let go under the pause screen.
                if (InputHandler.instance is { IsAlive: true } hand)
                    hand.CancelHold();
                inGameGUI.OnPauseButtonClick();
            }
            return;
        }
        if (EngineObject.Exists(mainMenuGUI) && mainMenuGUI.GameObject.ActiveInHierarchy && EngineObject.Exists(quitDialog))
            quitDialog.Open();
    }

    protected override void OnStart() => StartRoutine(DOShowBannerAtStart());

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Shows the HUD. The game manager shows it when a game starts or is reset, so this is also where the
    /// high-score badge is made ready for the new game.
    /// </summary>
    public void ShowInGameGUI()
    {
        inGameGUI.GameObject.SetActive(true);
        inGameGUI.Reset();
        if (hasBannerUnit?.Invoke() == true)
            showBanner?.Invoke();
    }

    /// <summary>Lets the screens follow the game: the in-game screen, the main menu and the game-over screen open and close as games start, reset and end.</summary>
    public void ListenTo(VarnokGameManager manager)
    {
        manager.GameReset += OnGameReset;
        manager.GameStarted += OnGameStarted;
        manager.GameEnded += OnGameEnded;
        manager.GameResumed += inGameGUI.OnGameResumed;
    }

    public void ShowGameOverGUI() => gameOverGUI.GameObject.SetActive(true);

    public void HideGameOverGUI() => gameOverGUI.GameObject.SetActive(false);

    public void ShowTutorialGUI() => tutorialGUI.Activate();

    public void HideTutorialGUI() => tutorialGUI.Deactivate();

    public void ShowPauseGUI() => pauseGUI.Activate();

    /// <summary>Only activates the screen; its countdown starts through <see cref="OneMoreChanceGUI.Activate"/>.</summary>
    public void ShowOneMoreChanceGUI() => oneMoreChanceGUI.GameObject.SetActive(true);

    public void HideOneMoreChanceGUI() => oneMoreChanceGUI.GameObject.SetActive(false);

    /// <summary>Opens the shop through the scene's shop handler; a scene without one has no shop.</summary>
    public void ShowShopGUI()
    {
        if (ShopHandler.instance is { IsAlive: true } shop)
            shop.Activate();
        else
            Log.Info("Shop requested; this scene has no shop.");
    }

    public void ShowMainMenuGUI()
    {
        mainMenuGUI.Show();
        showBanner?.Invoke();
    }

    public void HideMainMenuGUI() => mainMenuGUI.Hide();

    private void OnGameReset()
    {
        HideGameOverGUI();
        ShowInGameGUI();
    }

    private void OnGameStarted()
    {
        ShowInGameGUI();
        HideMainMenuGUI();
    }

    private void OnGameEnded()
    {
        ShowGameOverGUI();
        inGameGUI.GameObject.SetActive(false);
    }

    private IEnumerator DOShowBannerAtStart()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        showBanner?.Invoke();
    }
}
