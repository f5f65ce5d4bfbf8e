namespace Tessaly.Consent;

/// <summary>One text of the consent panel: its name and the text.</summary>
public sealed class GdprTextItem
{
    public string? name { get; set; }

    public string? text { get; set; }
}
