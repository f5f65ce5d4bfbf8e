using System.Collections;

namespace Tessaly.Game;

/// <summary>The pop-up that opens the game-over sequence: the game waits for its show routine, then hides it.</summary>
public interface INoMoreMovesPopup
{
    IEnumerator Show();

    void Hide();
}
