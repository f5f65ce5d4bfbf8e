using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;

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

    protected override void OnCreate() => instance = this;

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
        if (UiSeams.HasBannerUnit())
            UiSeams.ShowBanner();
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
            Tessaly.Engine.Diagnostics.Log.Info("Shop requested; this scene has no shop.");
    }

    public void ShowMainMenuGUI()
    {
        mainMenuGUI.Show();
        UiSeams.ShowBanner();
    }

    public void HideMainMenuGUI() => mainMenuGUI.Hide();

    private IEnumerator DOShowBannerAtStart()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        UiSeams.ShowBanner();
    }
}
