namespace Tessaly.Platform;

/// <summary>The desktop's clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the desktop refused it.</summary>
    bool SetText(string text);
}
