namespace Tessaly.Desktop.Settings;

/// <summary>Sound output of the desktop host.</summary>
public sealed class AudioOptions
{
    /// <summary>False runs silent without opening an audio device.</summary>
    public bool Enabled { get; set; } = true;
}
