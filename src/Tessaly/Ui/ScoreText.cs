using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The counting score label.</summary>
public sealed class ScoreText : Component
{
    public float scoreToShow;
}
