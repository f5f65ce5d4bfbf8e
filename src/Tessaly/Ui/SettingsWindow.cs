using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>The settings window: the sound switch and the close button.</summary>
public sealed class SettingsWindow : GUIWindow
{
    public Sprite musicON = null!;
    public Sprite musicOFF = null!;
    public Button soundButton = null!;

    /// <summary>Flips the sound switch. The button keeps the sprite the scene gave it until this first tap.</summary>
    public void OnSoundButtonClick()
    {
        SoundsManager.audioEnabled = !SoundsManager.audioEnabled;
        if (soundButton.Image is { } image)
            image.Sprite = SoundsManager.audioEnabled ? musicON : musicOFF;
    }

    public void OnFacebookButtonClick()
    {
    }

    public void OnTwitterButtonClick()
    {
    }

    public void OnEmailButtonClick()
    {
    }
}
