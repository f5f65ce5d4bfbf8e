namespace Tessaly.Ads;

/// <summary>The login's ticket, the player's id at the service, and whether the account was made just now.</summary>
public sealed class TicketData
{
    public string? SessionTicket;
    public string? PlayFabId;
    public bool NewlyCreated;
}
