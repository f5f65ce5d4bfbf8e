using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// Makes its button play the button sound on every click; its work is done once it has started. The
/// sound manager is looked up at each click, since a button kept across scene loads (a dialog, the
/// review sheet, an ad) outlives the manager of the scene it was made in.
/// </summary>
public sealed class ButtonSoundPlayer : Component
{
    public Button? button;
    public Action? playSound;

    protected override void OnStart()
    {
        button = GetComponent<Button>() ?? button;
        if (EngineObject.Exists(SoundsManager.instance) && button is not null)
        {
            playSound = PlayOnCurrentManager;
            button.OnClick.AddListener(playSound);
        }
        Enabled = false;
    }

    private static void PlayOnCurrentManager()
    {
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayButtonSound();
    }
}
