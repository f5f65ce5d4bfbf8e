using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The screen registry.</summary>
public sealed class GUIManager : Component
{
    public static GUIManager? instance;

    public InGameGUI inGameGUI = null!;

    public void ShowInGameGUI() { }

    public void ShowGameOverGUI() { }

    public void HideGameOverGUI() { }

    public void ShowMainMenuGUI() { }

    public void HideMainMenuGUI() { }
}
