namespace Tessaly.Platform;

/// <summary>What the mediation SDK tells about one ad: its unit, format, the network that filled it and, for paid impressions, the revenue.</summary>
public sealed record AdInfo
{
    public string AdUnitIdentifier { get; init; } = string.Empty;

    /// <summary>"BANNER", "INTER", "REWARDED" or "MREC".</summary>
    public string AdFormat { get; init; } = string.Empty;

    public string NetworkName { get; init; } = string.Empty;

    public string NetworkPlacement { get; init; } = string.Empty;

    /// <summary>The placement string the show passed.</summary>
    public string Placement { get; init; } = string.Empty;

    public string CreativeIdentifier { get; init; } = string.Empty;

    /// <summary>Revenue of the impression in US dollars.</summary>
    public double Revenue { get; init; }

    /// <summary>"exact", "publisher_defined", "estimated" or "undefined".</summary>
    public string RevenuePrecision { get; init; } = string.Empty;
}
