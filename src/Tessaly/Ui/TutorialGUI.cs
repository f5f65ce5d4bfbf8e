using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>A how-to-play overlay that holds game time still while open and remembers that it was shown.</summary>
public sealed class TutorialGUI : Component
{
    public string tutorialShownPlayerPrefsString = "TUTORIALSHOWN";
    public Button soundButton = null!;
    public Sprite soundEnabledImage = null!;
    public Sprite soundDisabledImage = null!;

    public bool tutorialShown => Prefs.GetInt(tutorialShownPlayerPrefsString, 0) != 0;

    public void Activate()
    {
        Prefs.SetInt(tutorialShownPlayerPrefsString, 1);
        GameTime.TimeScale = 0f;
        GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        GameTime.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void OnCloseButtonClick() => Deactivate();

    public void onHomeButtonClick()
    {
        SceneManager.ReloadActiveScene();
        Deactivate();
    }

    /// <summary>Mutes and unmutes through the master volume, apart from the game's sound switch.</summary>
    public void OnSoundButtonClick()
    {
        var image = soundButton.Image;
        if (AudioSettings.MasterVolume == 0f)
        {
            if (image is not null)
                image.Sprite = soundEnabledImage;
            AudioSettings.MasterVolume = 1f;
        }
        else
        {
            if (image is not null)
                image.Sprite = soundDisabledImage;
            AudioSettings.MasterVolume = 0f;
        }
    }

    public void ShowIfNeverAppeared()
    {
        if (Prefs.GetInt(tutorialShownPlayerPrefsString, 0) == 0)
            Activate();
    }
}
