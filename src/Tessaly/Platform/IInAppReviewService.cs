namespace Tessaly.Platform;

/// <summary>The store's in-app review service: it makes the review client the game keeps for the process.</summary>
public interface IInAppReviewService
{
    IReviewManager CreateReviewManager();
}
