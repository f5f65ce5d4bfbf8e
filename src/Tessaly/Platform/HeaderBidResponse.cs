namespace Tessaly.Platform;

/// <summary>A bid of the header-bidding add-on, handed to the mediation SDK as it is.</summary>
public sealed record HeaderBidResponse(string SlotId, int Width, int Height, string PricePoint);
