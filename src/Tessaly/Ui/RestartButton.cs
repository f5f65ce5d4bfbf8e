using Tessaly.Engine.Core;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>Starts the game over with a fresh score.</summary>
public sealed class RestartButton : Component
{
    public void OnClick() => VarnokGameManager.instance?.StartGame(true, true);
}
