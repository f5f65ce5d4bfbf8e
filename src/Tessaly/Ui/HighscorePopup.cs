using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>The new-best badge.</summary>
public sealed class HighscorePopup : Component
{
    public bool shown;

    public void PopUp() { }

    public void Reset() => shown = false;
}
