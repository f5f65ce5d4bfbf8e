namespace Tessaly.Platform;

/// <summary>
/// The store's review client: a request that yields a review token, and a launch that consumes it. The
/// store decides whether its sheet really shows; the game learns only that the flow ended.
/// </summary>
public interface IReviewManager
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}
