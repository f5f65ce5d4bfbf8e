namespace Tessaly.Platform;

/// <summary>
/// The store's in-app review on the desktop: a rating sheet over the game with five stars and "Not
/// now". Like the real store it shows the sheet only while its quota lasts and says nothing of the
/// rating; its latency and failures come from settings so every path can be tried.
/// </summary>
public sealed class DesktopInAppReview(DesktopReviewSettings settings) : IInAppReviewService
{
    public DesktopReviewSettings Settings { get; } = settings;

    public IReviewManager CreateReviewManager() => new DesktopReviewManager(Settings);
}
