using Raylib_cs;
using Tessaly.Platform;

namespace Tessaly.Desktop.Platform;

/// <summary>The desktop's clipboard, through the window; without a window nothing can be copied.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
            return false;
        // The window library copies the text; a NUL would cut it short, so none is passed on.
        Raylib.SetClipboardText(text.Replace("\0", string.Empty, StringComparison.Ordinal));
        return true;
    }
}
