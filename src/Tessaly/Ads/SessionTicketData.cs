namespace Tessaly.Ads;

/// <summary>The player-data service's login reply.</summary>
public sealed class SessionTicketData
{
    public int code;
    public string? status;
    public TicketData? data;
}
