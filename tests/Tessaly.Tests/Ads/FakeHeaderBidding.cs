/*
 * Hands out bid requests that stay open until a test settles them, so the test decides when the
 * waiting ad code goes on. Both request methods go through Add, which keeps the new Bid in Bids in
 * the order asked. The test then calls Succeed or Fail on that entry, and whoever holds the
 * request reads the outcome from it.
 */
using System.Collections.Concurrent;
using Tessaly.Platform;

namespace Tessaly.Tests.Ads;

/// <summary>A header-bidding add-on the test drives: it records each bid request, and answers each with a bid or an error when the test says.</summary>
internal sealed class FakeHeaderBidding : IHeaderBidding
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public List<Bid> Bids { get; } = [];

    public bool IsTestMode { get; private set; }

    public void Initialize(string appId) => Calls.Enqueue("init " + appId);

    public void SetMediationNetwork(string network) => Calls.Enqueue("network " + network);

    public void SetTestMode(bool isTestMode) => IsTestMode = isTestMode;

    public void EnableLogging(bool isLogging) => Calls.Enqueue("logging " + isLogging);

    public IHeaderBidRequest RequestBannerBid(string slotId, int width, int height) => Add("banner", slotId, width, height);

    public IHeaderBidRequest RequestVideoBid(string slotId, int width, int height) => Add("video", slotId, width, height);

    private Bid Add(string kind, string slotId, int width, int height)
    {
        // Gives a text such as "video slot-i 320x480", by which tests find a bid.
        var bid = new Bid($"{kind} {slotId} {width}x{height}");
        Bids.Add(bid);
        return bid;
    }

    internal sealed class Bid(string what) : IHeaderBidRequest
    {
        public string What { get; } = what;

        public bool IsDone { get; private set; }

        public HeaderBidResponse? Response { get; private set; }

        public HeaderBidError? Error { get; private set; }

        public bool IsDisposed { get; private set; }

        public void Succeed()
        {
            // The answer is stored before IsDone, so code that polls IsDone finds it there.
            Response = new HeaderBidResponse("slot", 320, 480, "t1");
            IsDone = true;
        }

        public void Fail()
        {
            Error = new HeaderBidError(204, "no bid");
            IsDone = true;
        }

        public void Dispose() => IsDisposed = true;
    }
}
