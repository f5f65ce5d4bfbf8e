/*
 * Passes the address in its public field to the platform's URL opener when clicked.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;

namespace Tessaly.Ui;

/// <summary>Opens the game's Twitter page.</summary>
public sealed class TwitterButton : Component
{
    public string twitterURL = string.Empty;

    public void OnClick() => Application.OpenUrl(twitterURL);
}
