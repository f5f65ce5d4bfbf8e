namespace Tessaly.Platform;

/// <summary>Why a bid request brought no bid, handed to the mediation SDK as it is.</summary>
public sealed record HeaderBidError(int Code, string Message);
