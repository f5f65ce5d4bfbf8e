using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>The game's sound effects and the sound switch.</summary>
public sealed class SoundsManager : Component
{
    public static SoundsManager? instance;

    public static bool audioEnabled = true;

    public void PlayButtonSound() { }

    public void PlayNewHighscore() { }
}
