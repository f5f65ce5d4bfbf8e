using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.UI;

namespace Tessaly.Consent;

/// <summary>One line of the partner-links list in the consent panel; a line that is an address opens it in the browser.</summary>
public sealed class GdprLinkButton : Component
{
    public bool isLink;

    public Text? t;

    /// <summary>Puts the text on the line. The name's spelling is the kit's own.</summary>
    public void Initilize(string text)
    {
        if (t is not null)
            t.Content = text;
    }

    public void OnClick()
    {
        if (!isLink || t is null)
            return;
        // The opener takes only http(s) and mailto addresses; anything else is refused there with a log line.
        Application.OpenUrl(t.Content.Trim());
    }
}
