using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// Makes its button play the button sound on every click; its work is done once it has started. The sound
/// goes through the sounds manager of the moment, so a button kept across scene loads (an ad's panel) never
/// plays on the manager of a scene that is gone.
/// </summary>
public sealed class ButtonSoundPlayer : Component
{
    public Button? button;
    public Action? playSound;

    protected override void OnStart()
    {
        button = GetComponent<Button>() ?? button;
        if (SoundsManager.instance is { IsAlive: true } && button is not null)
        {
            playSound = PlayButtonSound;
            button.OnClick.AddListener(playSound);
        }
        Enabled = false;
    }

    private static void PlayButtonSound()
    {
        if (SoundsManager.instance is { IsAlive: true } sounds && sounds.GameObject.ActiveInHierarchy)
            sounds.PlayButtonSound();
    }
}
