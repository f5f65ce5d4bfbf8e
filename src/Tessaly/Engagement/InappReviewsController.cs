using System.Collections;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Engagement;

/// <summary>
/// Asks the store's in-app review to show its rating sheet: a request step that obtains a review token,
/// then a launch step that consumes it. The store decides whether the sheet shows; errors are logged
/// and end the attempt.
/// </summary>
public static class InappReviewsController
{
    private static IInAppReviewService? _service;
    private static IReviewManager? _reviewManager;
    private static ReviewInfo? _playReviewInfo;

    /// <summary>The token between the two steps; empty before the request and after the launch.</summary>
    public static ReviewInfo? PlayReviewInfo => _playReviewInfo;

    /// <summary>Starts the review on the shared routine runner and returns at once. Without a store nothing happens but a log line.</summary>
    public static void Show(IInAppReviewService? service)
    {
        Log.Debug("###inapprew SHOW...");
        if (service is null)
        {
            Log.Info("###inapprew no store review service in this run");
            return;
        }
        // The client is kept for the process; a new run brings its own service and gets a new client.
        if (_reviewManager is null || !ReferenceEquals(_service, service))
        {
            _service = service;
            _reviewManager = service.CreateReviewManager();
            _playReviewInfo = null;
        }
        var manager = _reviewManager;
        Routines.StartRoutine(RequestReviewFlow(manager, () => Routines.StartRoutine(Launching(manager, () => Log.Debug("###inapprew Show DONE")))));
    }

    private static IEnumerator RequestReviewFlow(IReviewManager manager, Action callback)
    {
        var request = manager.RequestReviewFlow();
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("###inapprew ERR " + request.Error);
            yield break;
        }
        _playReviewInfo = request.Result;
        callback();
    }

    private static IEnumerator Launching(IReviewManager manager, Action callback)
    {
        var info = _playReviewInfo;
        if (info is null)
        {
            Log.Error("###inapprew ERR " + ReviewErrorCode.InvalidReviewInfo);
            yield break;
        }
        var launch = manager.LaunchReviewFlow(info);
        while (!launch.IsDone)
            yield return Wait.NextFrame;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error("###inapprew ERR " + launch.Error);
            yield break;
        }
        Log.Debug("###inapprew operation isDone:" + launch.IsDone + " isSuccessful:" + launch.IsSuccessful);
        callback();
    }
}
