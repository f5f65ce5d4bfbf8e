using Tessaly.Engine.Core;
using Tessaly.Engine.Scenes;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>Leaves the game for the main menu: the game in progress will not be resumed.</summary>
public sealed class HomeButton : Component
{
    public void OnClick()
    {
        GUIManager.instance?.ShowMainMenuGUI();
        GameStateSerializer.HasToResumeGameState = false;
        SceneManager.ReloadActiveScene();
    }
}
