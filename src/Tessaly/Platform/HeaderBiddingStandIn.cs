using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tessaly.Platform;

/// <summary>
/// The header-bidding add-on on the desktop: each bid request is answered after a latency, with a bid or
/// with "no bid", both drawn from the run's random source at the request, and it completes on the run's
/// calendar, so a seeded run replays the same bids. Requests before <see cref="Initialize"/> fail.
/// </summary>
[SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "Latencies and fills of a stand-in bidder, seeded so a run replays: no security depends on them.")]
public sealed class HeaderBiddingStandIn(HeaderBiddingStandInOptions options, TimeProvider time, Random random) : IHeaderBidding
{
    public const int ErrorNoFill = 204;
    public const int ErrorNotInitialized = 1;

    private readonly object _lock = new();

    public string AppId { get; private set; } = string.Empty;

    public string MediationNetwork { get; private set; } = string.Empty;

    public bool IsInitialized { get; private set; }

    public bool IsTestMode { get; private set; }

    public bool IsLogging { get; private set; }

    /// <summary>Bid requests made in this run, banner and video.</summary>
    public int Requests { get; private set; }

    public void Initialize(string appId)
    {
        AppId = appId ?? string.Empty;
        IsInitialized = AppId.Length > 0;
    }

    public void SetMediationNetwork(string network) => MediationNetwork = network ?? string.Empty;

    public void SetTestMode(bool isTestMode) => IsTestMode = isTestMode;

    public void EnableLogging(bool isLogging) => IsLogging = isLogging;

    public IHeaderBidRequest RequestBannerBid(string slotId, int width, int height) => Request(slotId, width, height);

    public IHeaderBidRequest RequestVideoBid(string slotId, int width, int height) => Request(slotId, width, height);

    private BidRequest Request(string slotId, int width, int height)
    {
        double latency, draw, price;
        lock (_lock)
        {
            Requests++;
            var min = Math.Max(0, options.BidLatencyMinSeconds);
            var max = Math.Max(min, options.BidLatencyMaxSeconds);
            latency = min + random.NextDouble() * (max - min);
            draw = random.NextDouble();
            price = random.NextDouble();
        }
        var due = time.GetUtcNow() + TimeSpan.FromSeconds(latency);
        if (!IsInitialized)
            return new BidRequest(time, due, null, new HeaderBidError(ErrorNotInitialized, "the add-on is not initialized"));
        if (string.IsNullOrEmpty(slotId) || draw >= options.BidFillRate)
            return new BidRequest(time, due, null, new HeaderBidError(ErrorNoFill, "no bid"));
        var point = "t" + ((int)(price * 9) + 1).ToString(CultureInfo.InvariantCulture);
        return new BidRequest(time, due, new HeaderBidResponse(slotId, width, height, point), null);
    }

    private sealed class BidRequest(TimeProvider time, DateTimeOffset due, HeaderBidResponse? response, HeaderBidError? error) : IHeaderBidRequest
    {
        private bool _isDisposed;

        public bool IsDone => !_isDisposed && time.GetUtcNow() >= due;

        public HeaderBidResponse? Response => IsDone ? response : null;

        public HeaderBidError? Error => IsDone ? error : null;

        public void Dispose() => _isDisposed = true;
    }
}
