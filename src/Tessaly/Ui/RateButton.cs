using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Ui;

/// <summary>Asks the rate manager to rate the game.</summary>
public sealed class RateButton : Component
{
    /// <summary>The rate manager's <c>rateGame</c>; null while the scene has no rate-us flow.</summary>
    public Action? rateGame;

    public void OnClick()
    {
        if (rateGame is null)
            Log.Info("Rate requested; there is no rate-us flow in this scene.");
        else
            rateGame();
    }
}
