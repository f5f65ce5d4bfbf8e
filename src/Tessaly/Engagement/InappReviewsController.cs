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
    private static Review State => Engine.Engine.RunState<Review>();

    /// <summary>The token between the two steps; empty before the request and after the launch.</summary>
    public static ReviewInfo? PlayReviewInfo => State.PlayReviewInfo;

    /// <summary>Starts the review on the shared routine runner and returns at once. Without a store nothing happens but a log line.</summary>
    public static void Show(IInAppReviewService? service)
    {
        Log.Debug("###inapprew SHOW...");
        if (service is null)
        {
            Log.Info("###inapprew no store review service in this run");
            return;
        }
        // The client is kept for the run; a new service gets a new client.
        var state = State;
        if (state.ReviewManager is null || !ReferenceEquals(state.Service, service))
        {
            state.Service = service;
            state.ReviewManager = service.CreateReviewManager();
            state.PlayReviewInfo = null;
        }
        var manager = state.ReviewManager;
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
        State.PlayReviewInfo = request.Result;
        callback();
    }

    private static IEnumerator Launching(IReviewManager manager, Action callback)
    {
        var info = State.PlayReviewInfo;
        if (info is null)
        {
            Log.Error("###inapprew ERR " + ReviewErrorCode.InvalidReviewInfo);
            yield break;
        }
        var launch = manager.LaunchReviewFlow(info);
        while (!launch.IsDone)
            yield return Wait.NextFrame;
        State.PlayReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error("###inapprew ERR " + launch.Error);
            yield break;
        }
        Log.Debug("###inapprew operation isDone:" + launch.IsDone + " isSuccessful:" + launch.IsSuccessful);
        callback();
    }

    // The run's store client and the token between the steps: a new run starts with neither.
    private sealed class Review
    {
        public IInAppReviewService? Service;
        public IReviewManager? ReviewManager;
        public ReviewInfo? PlayReviewInfo;
    }
}
