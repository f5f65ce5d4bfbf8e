using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>Makes its button play the button sound on every click; its work is done once it has started.</summary>
public sealed class ButtonSoundPlayer : Component
{
    public Button? button;
    public Action? playSound;

    protected override void OnStart()
    {
        button = GetComponent<Button>() ?? button;
        if (SoundsManager.instance is { IsAlive: true } sounds && button is not null)
        {
            playSound = sounds.PlayButtonSound;
            button.OnClick.AddListener(playSound);
        }
        Enabled = false;
    }
}
