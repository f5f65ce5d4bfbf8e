namespace Tessaly.Platform;

/// <summary>
/// The header-bidding add-on: started with the publisher's app id, told which mediation platform is in use,
/// and asked for banner and video bids per slot. A bid request completes later with a response or an error;
/// the caller polls it from the main thread.
/// </summary>
public interface IHeaderBidding
{
    void Initialize(string appId);

    void SetMediationNetwork(string network);

    void SetTestMode(bool isTestMode);

    void EnableLogging(bool isLogging);

    bool IsTestMode { get; }

    IHeaderBidRequest RequestBannerBid(string slotId, int width, int height);

    IHeaderBidRequest RequestVideoBid(string slotId, int width, int height);
}
