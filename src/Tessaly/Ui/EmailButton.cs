using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;

namespace Tessaly.Ui;

/// <summary>Writes to the game's support address.</summary>
public sealed class EmailButton : Component
{
    public string emailAddress = string.Empty;

    public void OnClick() => Application.OpenUrl("mailto:" + emailAddress);
}
