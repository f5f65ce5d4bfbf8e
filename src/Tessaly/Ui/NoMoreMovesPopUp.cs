using System.Collections;
using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The no-more-moves slide.</summary>
public sealed class NoMoreMovesPopUp : Component
{
    public IEnumerator Show()
    {
        yield break;
    }

    public void Hide() => GameObject.SetActive(false);
}
