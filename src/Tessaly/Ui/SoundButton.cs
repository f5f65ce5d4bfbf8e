using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>A stand-alone sound switch whose picture shows the state.</summary>
public sealed class SoundButton : Component
{
    public Sprite musicON = null!;
    public Sprite musicOFF = null!;
    public Button button = null!;

    protected override void OnCreate() => button = GetComponent<Button>() ?? button;

    protected override void OnStart() => ShowState();

    /// <summary>The picture follows the switch, which other screens flip too.</summary>
    protected override void Update() => ShowState();

    public void OnClick()
    {
        SoundsManager.audioEnabled = !SoundsManager.audioEnabled;
        ShowState();
    }

    private void ShowState()
    {
        if (button.Image is { } image)
            image.Sprite = SoundsManager.audioEnabled ? musicON : musicOFF;
    }
}
