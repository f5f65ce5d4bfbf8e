using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.RemoteConfig;

/// <summary>
/// The game's side of remote config: registers in-app defaults, fetches and activates the remote
/// values once per launch, runs the scene's value checks and the deferred actions once they are in,
/// and reads values with the parse rules every caller relies on.
/// </summary>
/// <remarks>
/// Threads: the SDK's worker builds and hands over the defaults, starts the fetch and completes it
/// (setting the updated flag); everything else runs on the main thread. The defaults are kept
/// under a lock so the worker and <see cref="AddDefault"/> never touch them together.
/// </remarks>
public sealed class FirebaseRemoteConfigController : SingletonMono<FirebaseRemoteConfigController>
{
    public const string KEY_REWARDED_COUNT = "rewarded_count_1";
    public const string KEY_SESSION_LEGTH_TO_INVOKE_BONUS = "sessionLenghtToInvokeBonusMessage";
    public const string KEY_IS_PART_OF_BONUS_EXPERIMENT = "isPartOfBonusExperiment";

    private const string Prefix = "### [FirebaseRemote]: ";

    /// <summary>In-app defaults of the scene data, registered in array order at initialisation.</summary>
    public FirebaseRemoteDefaultData[] defaultData = [];

    /// <summary>Actions of the scene data run after the update when their key has the given value.</summary>
    public OnInitAction[] onUpdatedAct = [];

    /// <summary>The remote-config service; set by the scene. Without it every getter answers from the in-app defaults.</summary>
    public IRemoteConfigService? service;

    /// <summary>The SDK's initialiser to wait for; the process-wide one when the scene sets none.</summary>
    public FirebaseInitializer? initializer;

    public bool _isLog;

    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private readonly Lock _defaultsLock = new();
    private Queue<Action?>? _waitInitTasks;
    private volatile bool _isUpdated;
    private volatile bool _fetchEnded;
    private bool _updateDelivered;
    private int _initStarted;
    private bool _started;

    /// <summary>Raised once, on the main thread, in the frame after the remote values were activated.</summary>
    public event Action? onUpdated;

    /// <summary>True once a fetch has succeeded and its values were activated; never false again in this run.</summary>
    public bool isUpdated => _isUpdated;

    /// <summary>True once the launch's one fetch has ended, however it ended.</summary>
    public bool isFetchEnded => _fetchEnded;

    /// <summary>True once <see cref="onUpdated"/> was raised and the deferred actions have run.</summary>
    public bool isUpdateDelivered => _updateDelivered;

    protected override void AwakeSingleton() => GameObject.KeepAcrossLoads();

    protected override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        var sdk = initializer ?? FirebaseInitializer.instance;
        if (sdk is not null)
        {
            sdk.onFirebaseInitializedFirebaseThread += InitializeFirebase;
            // The initialiser may have finished before this start; its event is not raised twice.
            if (sdk.isFirebaseInitialized)
            {
                sdk.onFirebaseInitializedFirebaseThread -= InitializeFirebase;
                Task.Run(InitializeFirebase);
            }
        }
        StartRoutine(WaitForUpdate());
    }

    /// <summary>Runs <paramref name="a"/> once the remote values are in: at once if they are, else after <see cref="onUpdated"/>.</summary>
    public void ExecuteWhenInited(Action? a)
    {
        // Until the main thread has raised onUpdated and run the queue, a new action joins the queue,
        // so that it never runs before onUpdated or before the actions queued ahead of it.
        if (_updateDelivered)
        {
            a?.Invoke();
            return;
        }
        _waitInitTasks ??= new Queue<Action?>();
        _waitInitTasks.Enqueue(a);
    }

    /// <summary>
    /// Takes a waiting action back out of the queue, for a scene object that goes before the values
    /// arrive: the controller outlives scenes, and a queued action would keep a whole old scene alive.
    /// </summary>
    public void CancelWhenInited(Action a)
    {
        if (_waitInitTasks is not { Count: > 0 } queue)
            return;
        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            var task = queue.Dequeue();
            if (task != a)
                queue.Enqueue(task);
        }
    }

    /// <summary>Registers an in-app default; a key that is already registered keeps its first value.</summary>
    public void AddDefault(string key, string value) => AddDefaultObject(key, value);

    /// <summary>Reads <paramref name="key"/> as <typeparamref name="T"/>; <paramref name="defValue"/> only for a key neither registered nor fetched.</summary>
    public T GetValue<T>(string key, T defValue)
    {
        LogLine("### getvalue " + key);
        if (!TryGetKnown(key, out var value))
            return defValue;
        if (typeof(T) == typeof(string))
            return (T)(object)value.StringValue;
        if (typeof(T) == typeof(long))
            return (T)(object)value.LongValue;
        if (typeof(T) == typeof(double))
            return (T)(object)value.DoubleValue;
        if (typeof(T) == typeof(bool))
            return (T)(object)value.BooleanValue;
        if (typeof(T) == typeof(int))
            return (T)(object)(int.TryParse(value.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        if (typeof(T) == typeof(float))
        {
            var text = value.StringValue.Replace(",", ".", StringComparison.Ordinal);
            return (T)(object)(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f);
        }
        throw new NotSupportedException($"{nameof(GetValue)} reads string, long, double, bool, int or float, not {typeof(T).Name}.");
    }

    /// <summary>Where the value of <paramref name="key"/> comes from now, or null for a key nobody knows.</summary>
    public RemoteConfigValue? GetRawValue(string key) => TryGetKnown(key, out var value) ? value : null;

    /// <summary>Every known key, sorted: the in-app defaults and the activated values.</summary>
    public IReadOnlyList<string> KnownKeys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        if (service is not null)
            keys.UnionWith(service.Keys);
        lock (_defaultsLock)
            keys.UnionWith(defaults.Keys);
        return [.. keys];
    }

    /// <summary>Asks the service for fresh values (always to the source, within the service's throttling) and completes on its thread.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Any failure of the SDK's fetch call is handed on as a failed fetch.")]
    public Task FetchDataAsync()
    {
        LogLine("Fetching data...");
        if (service is null)
        {
            _fetchEnded = true;
            return Task.CompletedTask;
        }
        Task fetch;
        try
        {
            fetch = service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        return fetch.ContinueWith(FetchComplete, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void DisplayData()
    {
        LogLine("Current Data:");
        LogLine("rewarded_count_1 : " + GetValue(KEY_REWARDED_COUNT, 0L).ToString(CultureInfo.InvariantCulture));
    }

    private void AddDefaultObject(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Dictionary<string, object> snapshot;
        lock (_defaultsLock)
        {
            if (!defaults.TryAdd(key, value))
                return;
            snapshot = new Dictionary<string, object>(defaults, StringComparer.Ordinal);
        }
        service?.SetDefaults(snapshot);
    }

    private bool TryGetKnown(string key, out RemoteConfigValue value)
    {
        if (service is not null)
        {
            if (service.ContainsKey(key))
            {
                value = service.GetValue(key);
                return true;
            }
            value = default;
            return false;
        }
        lock (_defaultsLock)
        {
            if (defaults.TryGetValue(key, out var registered))
            {
                value = new RemoteConfigValue(RemoteConfigValue.TextOf(registered), RemoteConfigValueSource.Default);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>On the SDK's thread once it is available: hand over the defaults and fetch.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Any failure of the SDK's start leaves the game on its in-app defaults.")]
    private void InitializeFirebase()
    {
        // The SDK's event and the late-start check may both arrive; the set-up runs once.
        if (Interlocked.Exchange(ref _initStarted, 1) == 1)
            return;
        try
        {
            LogLine("InitializeFirebase");
            foreach (var data in defaultData)
            {
                LogLine("Add Def " + data.key + " " + data.value);
                AddDefaultObject(data.key, data.value);
            }
            Dictionary<string, object> snapshot;
            lock (_defaultsLock)
            {
                defaults.TryAdd(KEY_REWARDED_COUNT, "2");
                defaults.TryAdd(KEY_SESSION_LEGTH_TO_INVOKE_BONUS, "10");
                defaults.TryAdd(KEY_IS_PART_OF_BONUS_EXPERIMENT, false);
                snapshot = new Dictionary<string, object>(defaults, StringComparer.Ordinal);
            }
            service?.SetDefaults(snapshot);
            LogLine("RemoteConfig configured and ready!");
            _ = FetchDataAsync();
        }
        catch (Exception e)
        {
            _fetchEnded = true;
            EngineLog.Exception(e, Prefix + "Setting up remote config failed; the game runs on its in-app defaults");
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Any failure completing the fetch leaves the game on its in-app defaults.")]
    private void FetchComplete(Task fetchTask)
    {
        try
        {
            if (fetchTask.IsCanceled)
                LogLine("Fetch canceled.");
            else if (fetchTask.IsFaulted)
                LogLine("Fetch encountered an error.");
            else if (fetchTask.IsCompleted)
                LogLine("Fetch completed successfully!");

            var info = service!.Info;
            switch (info.LastFetchStatus)
            {
                case RemoteConfigFetchStatus.Success:
                    service.Activate();
                    EngineLog.Info(Prefix + string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", FormatTime(info.FetchTime)));
                    LogLine("Data loaded!");
                    _isUpdated = true;
                    break;
                case RemoteConfigFetchStatus.Failure when info.LastFetchFailureReason == RemoteConfigFailureReason.Throttled:
                    EngineLog.Info(Prefix + "Fetch throttled until " + FormatTime(info.ThrottledEndTime));
                    break;
                case RemoteConfigFetchStatus.Failure when info.LastFetchFailureReason == RemoteConfigFailureReason.Error:
                    EngineLog.Info(Prefix + "Fetch failed for unknown reason");
                    break;
                case RemoteConfigFetchStatus.Failure:
                    break;
                default:
                    EngineLog.Info(Prefix + "Latest Fetch call still pending.");
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Prefix + "Completing the fetch failed; the game runs on its in-app defaults");
        }
        finally
        {
            _fetchEnded = true;
        }
    }

    private IEnumerator WaitForUpdate()
    {
        while (!_isUpdated)
            yield return Wait.NextFrame;
        CallOnFetched();
        RaiseUpdated();
        if (_waitInitTasks is not null)
        {
            while (_waitInitTasks.Count > 0)
                Run(_waitInitTasks.Dequeue(), "A deferred action");
        }
        _updateDelivered = true;
    }

    private void CallOnFetched()
    {
        LogLine("CallOnFetched");
        foreach (var check in onUpdatedAct)
        {
            var text = service?.GetValue(check.key).StringValue ?? string.Empty;
            if (string.Equals(text, check.valueCheck, StringComparison.Ordinal))
            {
                LogLine("event " + check.key + " is triggered! Value OK!");
                Run(check.action, "The action of " + check.key);
            }
            else
            {
                LogLine("event " + check.key + " is NOT triggered! Value mismatch");
            }
        }
    }

    private void RaiseUpdated()
    {
        var handlers = onUpdated;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
            Run((Action)handler, "A listener of onUpdated");
    }

    // One failing listener must not keep the others, or the deferred actions, from running.
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A deferred action or listener that throws is logged; the others still run.")]
    private static void Run(Action? action, string what)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Prefix + what + " failed");
        }
    }

    private void LogLine(string message)
    {
        if (_isLog)
            EngineLog.Debug(Prefix + message);
    }

    private static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
