using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The in-game HUD.</summary>
public sealed class InGameGUI : Component
{
    public static InGameGUI? instance;

    public ScoreText scoreText = null!;
    public HighscorePopup highscorePopup = null!;
    public NoMoreMovesPopUp noMoreMovesPopup = null!;
}
