using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>Asks the rate manager to rate the game.</summary>
public sealed class RateButton : Component
{
    public void OnClick() => UiSeams.RateGame();
}
