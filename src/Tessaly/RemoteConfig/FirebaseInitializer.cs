using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.RemoteConfig;

/// <summary>
/// Starts the analytics SDK once its dependency check reports it available, retrying every 3 seconds
/// while it does not. Two events tell the rest: one on the SDK's thread at the moment of success,
/// one on the main thread in the frame after.
/// </summary>
public sealed class FirebaseInitializer : SingletonMono<FirebaseInitializer>
{
    private const string Prefix = "### [FirebaseRemote]: ";
    private const float RetryDelay = 3f;

    /// <summary>The SDK; set by the scene. Without it nothing starts, and the log says so once.</summary>
    public IAnalyticsApp? app;

    public bool _isLog;

    private volatile bool _isFirebaseInitialized;
    private volatile int _dependencyStatus = (int)DependencyStatus.UnavailableOther;
    private volatile bool _retryPending;
    private bool _started;

    public event Action? onFirebaseInitialized;

    public event Action? onFirebaseInitializedFirebaseThread;

    public bool isFirebaseInitialized => _isFirebaseInitialized;

    public DependencyStatus dependencyStatus => (DependencyStatus)_dependencyStatus;

    protected override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        StartRoutine(WaitAndInit());
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener that throws is logged; the start goes on.")]
    private IEnumerator WaitAndInit()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        StartStep();
        while (!_isFirebaseInitialized)
        {
            // A failed check asks for its retry from the SDK's thread; the delay starts here, on the main thread.
            if (_retryPending)
            {
                _retryPending = false;
                Routines.ActionDelayed(StartStep, RetryDelay);
            }
            yield return Wait.NextFrame;
        }
        try
        {
            onFirebaseInitialized?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Prefix + "A listener of the SDK's start failed");
        }
    }

    /// <summary>
    /// The start step taken once on a throwaway initializer that no scene holds, with its own stand-in
    /// SDK and its log off: the check and its continuation on the pool leave nothing behind. The first
    /// pass through the step's calls costs the runtime about a tenth of a millisecond, which the game's
    /// initializer would otherwise pay on the main thread in the frames after the game scene is built.
    /// </summary>
    public static void RehearseStart(IAnalyticsApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        new FirebaseInitializer { app = app }.StartStep();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Any failure of the SDK's dependency check is handed on as a failed check.")]
    private void StartStep()
    {
        if (app is null)
        {
            EngineLog.Info(Prefix + "No analytics SDK in this run; remote config stays on its in-app defaults.");
            return;
        }
        LogLine("CheckAndFixDependenciesAsync");
        Task<DependencyStatus> check;
        try
        {
            check = app.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        check.ContinueWith(OnChecked, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener that throws on the SDK's thread is logged; the start goes on.")]
    private void OnChecked(Task<DependencyStatus> task)
    {
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        _dependencyStatus = (int)status;
        LogLine("dependencyStatus  " + status);
        if (status == DependencyStatus.Available)
        {
            _isFirebaseInitialized = true;
            try
            {
                onFirebaseInitializedFirebaseThread?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, Prefix + "A listener of the SDK's start failed on the SDK's thread");
            }
            return;
        }
        if (_isLog)
            EngineLog.Error(Prefix + "Could not resolve all Firebase dependencies: " + status);
        LogLine("Retry in 3 seconds...");
        _retryPending = true;
    }

    private void LogLine(string message)
    {
        if (_isLog)
            EngineLog.Debug(Prefix + message);
    }
}
