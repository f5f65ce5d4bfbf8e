using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The screen registry.</summary>
public sealed class GUIManager : Component
{
    public static GUIManager? instance;

    public InGameGUI inGameGUI = null!;

    public void ShowInGameGUI() => throw new NotImplementedException();

    public void ShowGameOverGUI() => throw new NotImplementedException();

    public void HideGameOverGUI() => throw new NotImplementedException();

    public void ShowMainMenuGUI() => throw new NotImplementedException();

    public void HideMainMenuGUI() => throw new NotImplementedException();
}
