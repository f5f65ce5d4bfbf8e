/*
 * Hands facebookPageUrl unchanged to the platform's URL opener when OnClick runs, so set it
 * beforehand.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;

namespace Tessaly.Ui;

/// <summary>Opens the game's Facebook page.</summary>
public sealed class FacebookButton : Component
{
    public string facebookPageUrl = string.Empty;

    public void OnClick() => Application.OpenUrl(facebookPageUrl);
}
