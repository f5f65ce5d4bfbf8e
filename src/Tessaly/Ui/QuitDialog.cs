using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;

namespace Tessaly.Ui;

/// <summary>Asks whether to quit, when the back key is pressed on the main menu.</summary>
public sealed class QuitDialog : Component
{
    public PanelTransition transition = null!;

    public void Open() => transition.Open();

    public void OnQuitButtonClick() => Application.Quit();

    public void OnStayButtonClick() => transition.Close();
}
