using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>The pause screen: holds game time still while it is open.</summary>
public sealed class PauseGUI : Component
{
    public Button soundButton = null!;
    public Sprite soundEnabledImage = null!;
    public Sprite soundDisabledImage = null!;

    /// <summary>Opens and closes the panel as the settings window does; without it the screen simply appears.</summary>
    public PanelTransition? transition;

    public void Activate()
    {
        GameTime.TimeScale = 0f;
        if (transition is not null)
            transition.Open();
        else
            GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        GameTime.TimeScale = 1f;
        if (transition is not null)
            transition.Close();
        else
            GameObject.SetActive(false);
    }

    public void OnCloseButtonClick() => Deactivate();

    /// <summary>Reloads the scene; the resume mark is left as it is, so a game in progress comes back.</summary>
    public void onHomeButtonClick()
    {
        Deactivate();
        SceneManager.ReloadActiveScene();
    }

    public void OnSoundButtonClick() => SoundsManager.audioEnabled = !SoundsManager.audioEnabled;

    protected override void Update()
    {
        if (soundButton.Image is { } image)
            image.Sprite = SoundsManager.audioEnabled ? soundEnabledImage : soundDisabledImage;
    }
}
