using System.Collections;
using System.Runtime.CompilerServices;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Consent;

/// <summary>
/// The device's advertising id and app-set id, from the publisher's plugin. The advertising id counts as
/// set only once the player's consent answers exist, and <see cref="gaid"/> releases it only when both
/// answers allow it. Tasks queued with <see cref="ExecuteOnAdvertisingId(Action)"/> run, first in first out,
/// once it is set. The ids are held for the run only and asked for again at every launch.
/// </summary>
/// <remarks>The spelling of <see cref="isAdverisingIdSet"/> and of the "Enquque" log lines is the kit's own and kept.</remarks>
public sealed class GAIDGetter : SingletonMono<GAIDGetter>
{
    private const float ConsentPoll = 0.1f;
    private const float RetryDelay = 5f;

    public bool isLog = true;

    /// <summary>The plugin (scene data); without one the device has no advertising id and the empty id is taken as the answer.</summary>
    public IAdvertisingIdPlugin? plugin;

    /// <summary>The consent front (scene data); the scene's one when unset.</summary>
    public GDPRConsent? consent;

    private readonly Queue<Action?> _q = new();
    private bool _isAdverisingIdSet;
    private string _advertisingIdentifier = string.Empty;
    private bool _isAdIdRetrieving;
    private bool _isAppSetIdSet;
    private string _appSetId = string.Empty;
    private bool _isAppSetIdRetrieving;

    /// <summary>The scene's getter, or null; reading it never makes one.</summary>
    private static GAIDGetter? Live
    {
        get
        {
            var found = GameObject.FindFirstObjectOfType<GAIDGetter>();
            return EngineObject.Exists(found) ? found : null;
        }
    }

    /// <summary>The advertising id when both consent answers exist and both allow it; otherwise the empty text.</summary>
    public static string gaid => Live?.ConsentFilteredId ?? string.Empty;

    public static string AdvertisingIdentifierToSend => gaid;

    public static string AndroidGaid => gaid;

    public static string IosIDFV => string.Empty;

    public static bool isGaidSet => Live?._isAdverisingIdSet ?? false;

    public static bool isAdverisingIdSet => isGaidSet;

    /// <summary>The id as the plugin gave it, not filtered by consent.</summary>
    public static string AdvertisingIdentifier => Live?._advertisingIdentifier ?? string.Empty;

    public static bool IsAppSetIdSet => Live?._isAppSetIdSet ?? false;

    public static string AppSetId => Live?._appSetId ?? string.Empty;

    /// <summary>Both consent answers exist.</summary>
    public static bool IsConsentSet => Live?.ConsentAnswered(log: true) ?? false;

    /// <summary>Both consent answers allow the id.</summary>
    public static bool IsGaidAllowed => Live?.ConsentAllows ?? false;

    /// <summary>Tasks waiting for the id.</summary>
    public int QueuedTasks => _q.Count;

    public static void ExecuteOnAdvertisingId(Action a) => Live?.Enqueue(a);

    public static void ExecuteOnAdvertisingId(Action<string> a) => Live?.Enqueue(a);

    /// <summary>True when the id is non-empty and has a character other than space, "-" and "0" (all zeros: the player limits ad tracking).</summary>
    public static bool IsIdValid(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return false;
        foreach (var c in id)
        {
            if (c is not (' ' or '-' or '0'))
                return true;
        }
        return false;
    }

    private GDPRConsent? Consent => consent is not null && consent.IsAlive ? consent : GDPRConsent.instance;

    private string ConsentFilteredId => ConsentAnswered(log: true) && ConsentAllows ? _advertisingIdentifier : string.Empty;

    private bool ConsentAllows => Consent is { IsConsentAds: true, IsConsentAnalytics: true };

    private bool ConsentAnswered(bool log)
    {
        var c = Consent;
        var ads = c?.IsConsentAdsSet ?? false;
        var analytics = c?.IsConsentAnalyticsSet ?? false;
        if (log)
            Log("IsConsentSet = " + (ads ? "True" : "False") + " && " + (analytics ? "True" : "False"));
        return ads && analytics;
    }

    public void Enqueue(Action a)
    {
        Log("Enquque task");
        _q.Enqueue(a);
        TaskCheck();
    }

    public void Enqueue(Action<string> a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Log("Enquque task()");
        _q.Enqueue(() => a(_advertisingIdentifier));
        TaskCheck();
    }

    protected override void AwakeSingleton()
    {
        // The plugin's answers are addressed to this object by name.
        if (!GameObject.Name.Contains('_', StringComparison.Ordinal))
            GameObject.Name = GameObject.Name + "_" + RuntimeHelpers.GetHashCode(this);
        RequestAdvertisingId();
        RequestAppSetId();
    }

    private void RequestAdvertisingId()
    {
        if (_isAdIdRetrieving || _isAdverisingIdSet)
        {
            Log("Advertising id already set or in progress");
            return;
        }
        Log("get default plugin...");
        _isAdIdRetrieving = true;
        Log("Call GetGaid... name: " + GameObject.Name);
        StartRoutine(DOAsk(plugin?.GetGaid(), SubmitGaid, SubmitGaidError));
    }

    private void RequestAppSetId()
    {
        if (_isAppSetIdRetrieving || _isAppSetIdSet)
        {
            Log("AppSetId id already set or in progress");
            return;
        }
        _isAppSetIdSet = false;
        _isAppSetIdRetrieving = true;
        Log("Call GetAppSetId... name: " + GameObject.Name);
        StartRoutine(DOAsk(plugin?.GetAppSetId(), SubmitAppSetId, SubmitAppSetIdError));
    }

    // The plugin's answer reaches the main thread here, as its message to this object would.
    private static IEnumerator DOAsk(Task<string>? lookup, Action<string> onValue, Action<string> onError)
    {
        if (lookup is null)
        {
            yield return Wait.NextFrame;
            onValue(string.Empty);
            yield break;
        }
        while (!lookup.IsCompleted)
            yield return Wait.NextFrame;
        if (lookup.IsCompletedSuccessfully)
            onValue(lookup.Result ?? string.Empty);
        else
            onError(lookup.Exception?.GetBaseException().Message ?? "the lookup was cancelled");
    }

    public void SubmitGaid(string value)
    {
        Log("Retrieved GAID: " + value);
        _advertisingIdentifier = value ?? string.Empty;
        StartRoutine(DOWaitConsent());
    }

    private IEnumerator DOWaitConsent()
    {
        var wait = Wait.Seconds(ConsentPoll);
        while (!ConsentAnswered(log: false))
        {
            // With no answer to be had in this run the tasks go on now; the id they read stays empty.
            if (Consent is { IsAnswerOutOfReach: true })
            {
                Log("No consent answer can be asked for now; going on without the advertising id");
                break;
            }
            Log("_Wait Consent set...");
            yield return wait;
        }
        _isAdIdRetrieving = false;
        _isAdverisingIdSet = true;
        Log("Userid SET - OK");
        TaskCheck();
    }

    public void SubmitGaidError(string errorMessage)
    {
        Log("Error retrieving gaid: " + errorMessage);
        _isAdIdRetrieving = false;
        _isAdverisingIdSet = false;
        Log("Retry in 5 seconds...");
        StartRoutine(DOLater(RequestAdvertisingId));
    }

    public void SubmitAppSetId(string value)
    {
        Log("Retrieved AppSetId: " + value);
        _appSetId = value ?? string.Empty;
        _isAppSetIdRetrieving = false;
        _isAppSetIdSet = true;
    }

    public void SubmitAppSetIdError(string errorMessage)
    {
        Log("Error: retrieving AppSetId: " + errorMessage);
        _isAppSetIdRetrieving = false;
        _isAppSetIdSet = false;
        Log("Retry in 5 seconds...");
        StartRoutine(DOLater(RequestAppSetId));
    }

    private static IEnumerator DOLater(Action action)
    {
        yield return Wait.Seconds(RetryDelay);
        action();
    }

    private void TaskCheck()
    {
        if (_isAdverisingIdSet)
        {
            Log("Executing tasks.");
            while (_q.Count > 0)
                _q.Dequeue()?.Invoke();
            return;
        }
        if (!_isAdIdRetrieving)
        {
            RequestAdvertisingId();
            RequestAppSetId();
        }
    }

    private void Log(string message)
    {
        if (isLog)
            ZerkLogger.Log("UserIdGetter: " + message);
    }
}
