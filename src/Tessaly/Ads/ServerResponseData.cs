namespace Tessaly.Ads;

/// <summary>The player-data service's segments reply.</summary>
public sealed class ServerResponseData
{
    public int code;
    public string? status;
    public SegmentsData? data;
}
