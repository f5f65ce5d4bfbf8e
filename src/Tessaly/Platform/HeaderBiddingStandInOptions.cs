namespace Tessaly.Platform;

/// <summary>How the desktop stand-in of the header-bidding add-on behaves.</summary>
public sealed record HeaderBiddingStandInOptions
{
    /// <summary>Each bid takes a latency drawn between these two, in seconds of the run's calendar.</summary>
    public double BidLatencyMinSeconds { get; init; } = 0.05;

    public double BidLatencyMaxSeconds { get; init; } = 0.3;

    /// <summary>Share of bid requests answered with a bid; the rest fail with "no bid".</summary>
    public double BidFillRate { get; init; } = 0.8;
}
