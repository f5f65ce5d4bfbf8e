using System.Collections;
using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>The game's coarse state and the transitions that involve several subsystems.</summary>
public sealed class VarnokGameManager : Component
{
    public enum GameState
    {
        menu = 0,
        game = 1,
        gameover = 2,
        shop = 3,
    }

    public static VarnokGameManager? instance;

    public GameState gameState = GameState.menu;

    public void StartGame(bool resetScore, bool resetOneMoreChance) { }

    public IEnumerator GameOver(float delay)
    {
        yield break;
    }
}
