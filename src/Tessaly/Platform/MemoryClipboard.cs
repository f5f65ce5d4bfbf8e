namespace Tessaly.Platform;

/// <summary>A clipboard that only remembers: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    /// <summary>When set, the clipboard refuses every text, as a desktop without one does.</summary>
    public bool Refuses { get; set; }

    public bool SetText(string text)
    {
        if (Refuses)
            return false;
        Text = text;
        return true;
    }
}
