/*
 * Plays the two steps of a store review, request and launch, as routines that finish after the
 * configured latency. Each method returns its operation at once, and the routine later completes
 * or fails it, depending on FailStep and the sheet quota.
 */
using System.Collections;
using System.Globalization;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Kit;

namespace Tessaly.Platform;

/// <summary>The review client of <see cref="DesktopInAppReview"/>.</summary>
internal sealed class DesktopReviewManager(DesktopReviewSettings settings) : IReviewManager
{
    /// <summary>The store's own memory of how often it has shown its sheet here.</summary>
    public const string SheetsShownKey = "store_review_sheets_shown";

    /// <summary>
    /// Numbers the tokens within this instance, starting at "review-1".
    /// </summary>
    private int _tokens;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        Routines.StartRoutine(After(settings.LatencySeconds, () =>
        {
            if (settings.FailStep == "request")
                operation.Fail(ReviewErrorCode.ErrorPlayStoreUnavailable);
            else
                operation.Complete(new ReviewInfo("review-" + (++_tokens).ToString(CultureInfo.InvariantCulture)));
        }));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new ReviewOperation<bool>();
        Routines.StartRoutine(After(settings.LatencySeconds, () =>
        {
            if (settings.FailStep == "launch")
            {
                operation.Fail(ReviewErrorCode.ErrorUnknown);
                return;
            }
            var shown = Prefs.GetInt(SheetsShownKey, 0);
            // With a quota of 1, the first launch reads 0 and opens the sheet; the next reads 1
            // and ends here.
            if (shown >= settings.SheetQuota)
            {
                // Over the quota the store ends the flow quietly, as a success.
                operation.Complete(true);
                return;
            }
            // Counted before the sheet opens, so the count does not depend on how the sheet is
            // closed.
            Prefs.SetInt(SheetsShownKey, shown + 1);
            ReviewSheetView.Open(() => operation.Complete(true));
        }));
        return operation;
    }

    /// <summary>
    /// A negative latency is treated as zero.
    /// </summary>
    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitRealSeconds(Math.Max(0f, seconds));
        then();
    }
}
