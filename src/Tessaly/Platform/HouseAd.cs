namespace Tessaly.Platform;

/// <summary>One house ad of the stand-in: what its panel or strip says, and in which colours ("#RRGGBB").</summary>
public sealed record HouseAd
{
    public string Title { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public string Background { get; init; } = "#27304A";

    public string Accent { get; init; } = "#EDCB6A";

    public string TextColor { get; init; } = "#F3F1EA";
}
