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

    /// <summary>Flips the sound switch.</summary>
    public void OnSoundButtonClick()
    {
        SoundsManager.audioEnabled = !SoundsManager.audioEnabled;
        ShowSoundState();
    }

    /// <summary>The button shows the switch as it is, also after another screen changed it.</summary>
    protected override void Update() => ShowSoundState();

    private void ShowSoundState()
    {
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
