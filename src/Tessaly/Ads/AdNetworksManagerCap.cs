/*
 * Sits in front of the ads manager and refuses show requests for units whose daily count has
 * reached a limit. OnStart hooks the SDK events, and these raise the counters on the main thread,
 * so a show request itself does not count. Interstitial and rewarded requests first call
 * CheckReset, then compare the stored counter with the remote cap and pass the call on to the next
 * link. Counters live in player preferences together with a list of their keys, which Wipe needs
 * to find them when the day changes.
 */
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>
/// Daily caps per SDK ad unit: counts every banner load, interstitial display and rewarded display the SDK
/// reports, compares the counts with the remote caps ("adShowCap_" + id) and clears every counter when the
/// UTC calendar day changes. Callers that go through <see cref="AdNetworksManager.Current"/> pass the caps;
/// the banner cap holds for everybody through the SDK's banner-loaded event.
/// </summary>
public sealed class AdNetworksManagerCap : AdnetworksManagerExpansionBase<AdNetworksManagerCap>
{
    /// <summary>
    /// The cap used when the scene has no remote-config controller, and the default handed to that
    /// controller when there is one.
    /// </summary>
    public const int CAP_DEFAULT = 999999;
    public const float TIME_CHECK_RESET = 120f;
    public const string KEY_KEYSCACHELIST = "adnmc_keys";
    public const string KEY_TIME = "adnmc_time";

    /// <summary>A banner show request is refused from this many loads on.</summary>
    public const int BANNER_SHOW_LIMIT = 999;

    /// <summary>Seconds of game time since the day was last checked; the check comes every <see cref="TIME_CHECK_RESET"/>.</summary>
    public float timer => UpdateTimerElapsed;
    /// <summary>
    /// Counter keys in use, loaded on first access. Each counter must be listed here, or Wipe would
    /// leave it standing on the next day.
    /// </summary>
    private List<string>? _keysCache;

    /// <summary>The SDK whose events are counted; scene data (the wrapped manager's SDK when unset).</summary>
    public IAdMediationSdk? sdk;

    /// <summary>The run's calendar; scene data.</summary>
    public TimeProvider time = TimeProvider.System;

    /// <summary>
    /// The SDK that was actually hooked. OnDestroy unhooks this one, because sdk or the manager's
    /// SDK may have changed or gone by then.
    /// </summary>
    private IAdMediationSdk? _subscribed;
    private bool _started;

    protected override string _typeTargetManager => "AdNetworksManager";

    protected override string logPrefix => "###ADSCOUNTER ";

    /// <summary>
    /// The next link may be another wrapper and not the manager itself; the cast then gives null
    /// and the living singleton is used.
    /// </summary>
    private AdNetworksManager? Manager => ad as AdNetworksManager ?? (EngineObject.Exists(AdNetworksManager.instance) ? AdNetworksManager.instance : null);

    private bool IsAdInitialized => Manager?.IsInitialized ?? false;

    protected override void OnStart()
    {
        // The update has work only on a key and on its timer: an idle frame passes it by.
        UpdateMode = UpdateMode.OnInput;
        SetUpdateTimer(TIME_CHECK_RESET, realTime: false);
        // The update mode and timer are set again on a repeated start, but the events must be
        // hooked once, or each display would count twice.
        if (_started)
            return;
        _started = true;
        // Runs before the events are hooked, so yesterday's counters are cleared before anything
        // new is counted.
        CheckReset();
        var events = sdk ?? Manager?.sdk;
        if (events is null)
            return;
        _subscribed = events;
        events.Banner.OnAdLoaded += OnBannerLoaded;
        events.Interstitial.OnAdDisplayed += OnInterstitialDisplayed;
        events.Rewarded.OnAdDisplayed += OnRewardedDisplayed;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.Banner.OnAdLoaded -= OnBannerLoaded;
            _subscribed.Interstitial.OnAdDisplayed -= OnInterstitialDisplayed;
            _subscribed.Rewarded.OnAdDisplayed -= OnRewardedDisplayed;
            _subscribed = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        // Releasing Space moves the stored reset time back one day, so the next CheckReset sees a
        // different day and clears the counters.
        if (Input.KeyReleased(Key.Space))
            SetLastReset(Now.AddDays(-1));
        if (!UpdateTimerFired)
            return;
        CheckReset();
    }

    private DateTime Now => time.GetUtcNow().UtcDateTime;

    public static int GetCapCount(string? id)
    {
        var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
        return EngineObject.Exists(remote) ? remote.GetValue("adShowCap_" + id, CAP_DEFAULT) : CAP_DEFAULT;
    }

    /// <summary>The counter key of an SDK ad unit: its first two characters, its last and the one before it.</summary>
    public static string CounterKey(string? id)
    {
        // For example "a1b2c3" gives "cnt_a13c": first, second, last, then the one before it. Ids
        // that agree in these four characters share one counter, and an id shorter than two
        // characters goes to the common unknown key.
        if (string.IsNullOrEmpty(id) || id.Length < 2)
            return "cnt_unknown";
        return "cnt_" + id[0] + id[1] + id[^1] + id[^2];
    }

    public static int GetCounter(string? id) => PlayerPrefsManagerCached.GetInt(CounterKey(id), 0);

    public override void ShowBanner(string identifier, string placement, bool isForced)
    {
        if (!IsAdInitialized)
        {
            // Retries every 3 s until the manager is initialized, then runs the whole check again
            // with the same arguments.
            Kit.Routines.ActionDelayed(() => ShowBanner(identifier, placement, isForced), 3f);
            return;
        }
        var id = ad?.GetBanner(identifier)?.identifier ?? string.Empty;
        var count = GetCounter(id);
        var cap = GetCapCount(id);
        // The fixed limit decides here: 998 loads pass, 999 are refused. The remote cap is just
        // logged at this point and is enforced in OnBannerLoaded.
        if (count >= BANNER_SHOW_LIMIT)
        {
            LogLine("Can't show banner " + id + " cuz cap " + cap);
            Manager?.RecordRefused("banner", identifier, AdsReason.Cap, id);
            return;
        }
        LogLine("Showing banner " + id + " with counter " + count + " ... cap: " + cap);
        ad?.ShowBanner(identifier, placement, isForced);
    }

    public override void ShowInterstitial(string identifier) => ShowInterstitial(null, identifier);

    public override void ShowInterstitial(Action? onAdClosed, string identifier)
    {
        if (!IsAdInitialized)
            return;
        // Must come before the counter is read, or the first request of a new day would be
        // measured against yesterday's count.
        CheckReset();
        var unit = ad?.GetInterstitial(identifier);
        if (unit is null)
            return;
        var id = unit.identifier;
        var count = GetCounter(id);
        var cap = GetCapCount(id);
        // With a cap of 3, counts 0, 1 and 2 pass and 3 is refused. The count rises when the SDK
        // reports the display.
        if (count < cap)
        {
            LogLine("Showing inter " + id + " with counter " + count + " ... cap: " + cap);
            if (onAdClosed is not null)
                ad?.ShowInterstitial(onAdClosed, identifier);
            else
                ad?.ShowInterstitial(identifier);
        }
        else
        {
            LogLine("Can't show inter " + id + " cuz cap " + cap);
            Manager?.RecordRefused("interstitial", identifier, AdsReason.Cap, id);
        }
    }

    public override void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        if (!IsAdInitialized)
        {
            // Tells the caller at once that no reward was earned, since nothing is queued for
            // later.
            onRewardVideoWatched?.Invoke(false);
            return;
        }
        CheckReset();
        var id = ad?.GetRewardedVideo(identifier)?.identifier ?? string.Empty;
        var count = GetCounter(id);
        var cap = GetCapCount(id);
        if (count < cap)
        {
            LogLine("Showing rewardedVideo " + id + " with counter " + count + " ... cap: " + cap);
            ad?.ShowRewardedVideo(onRewardVideoWatched, identifier, false, string.Empty, null);
        }
        else
        {
            LogLine("Can't show rewarded " + id + " cuz cap " + cap);
            Manager?.RecordRefused("rewarded", identifier, AdsReason.Cap, id);
        }
    }

    /// <summary>
    /// A unit at its cap answers false even if an ad is loaded, so callers that ask first do not
    /// offer an ad that ShowInterstitial would refuse.
    /// </summary>
    public override bool IsInterstitialLoaded(string identifier)
    {
        CheckReset();
        var unit = ad?.GetInterstitial(identifier);
        if (unit is null)
            return false;
        var id = unit.identifier;
        var cap = GetCapCount(id);
        if (GetCounter(id) < cap)
            return ad?.IsInterstitialLoaded(identifier) ?? false;
        LogLine("Inter " + id + " not loaded cuz cap " + cap);
        return false;
    }

    public override bool RewardedVideoLoaded(string name)
    {
        CheckReset();
        var unit = ad?.GetRewardedVideo(name);
        if (unit is null)
        {
            LogLine("CANT FOUND UNIT " + name);
            return false;
        }
        var id = unit.identifier;
        var cap = GetCapCount(id);
        if (GetCounter(id) < cap)
        {
            var answer = ad?.RewardedVideoLoaded(name) ?? false;
            LogLine("Rewarded is " + (answer ? "True" : "False"));
            return answer;
        }
        LogLine("Rewarded " + id + " not loaded cuz cap " + cap);
        return false;
    }

    public override bool IsRewardedVideoReady(string identifier) => RewardedVideoLoaded(identifier);

    // SDK threads: the counting is done on the main thread.
    private void OnBannerLoaded(string id, AdInfo info) => AdsMainThread.Run(Manager, () =>
    {
        var count = IncrementShowCounter(id);
        var cap = GetCapCount(id);
        LogLine("Banner " + id + " showed " + count + " times! Cap: " + cap);
        // The count already includes this load, so with a cap of 5 the fifth load stays visible
        // and the sixth hides the banner. HideBanner takes no id and so is not limited to the unit
        // that loaded.
        if (cap < count)
        {
            LogLine("Hide banner " + id + " due to its cap! " + cap);
            ad?.HideBanner();
        }
    });

    private void OnInterstitialDisplayed(string id, AdInfo info) => AdsMainThread.Run(Manager, () =>
    {
        var count = IncrementShowCounter(id);
        LogLine("Inter " + id + " showed " + count + " times! Cap: " + GetCapCount(id));
    });

    private void OnRewardedDisplayed(string id, AdInfo info) => AdsMainThread.Run(Manager, () =>
    {
        var count = IncrementShowCounter(id);
        LogLine("Rewarded " + id + " showed " + count + " times! Cap: " + GetCapCount(id));
    });

    public int IncrementShowCounter(string? id)
    {
        var key = CounterKey(id);
        // The key is listed before the counter is written, so a stored counter can be found by
        // Wipe.
        AddKeyCache(key);
        var count = PlayerPrefsManagerCached.GetInt(key, 0) + 1;
        PlayerPrefsManagerCached.SetInt(key, count);
        return count;
    }

    /// <summary>
    /// Removing empty entries makes a missing or empty preference an empty list and not a list with
    /// one empty key.
    /// </summary>
    private List<string> KeysCache => _keysCache ??= [.. PlayerPrefsManager.GetString(KEY_KEYSCACHELIST, string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries)];

    private void AddKeyCache(string key)
    {
        var keys = KeysCache;
        if (keys.Contains(key))
            return;
        keys.Add(key);
        PlayerPrefsManager.SetString(KEY_KEYSCACHELIST, string.Join(",", keys).TrimEnd(','));
        PlayerPrefsManagerCached.Save();
    }

    /// <summary>
    /// Clears the counters when the stored UTC day differs from today's. Without a stored time it
    /// stores the current one and clears nothing. The test is for difference and not for a larger
    /// number, so going from day 365 to day 1 at New Year counts as a change.
    /// </summary>
    public void CheckReset()
    {
        if (!TryGetLastReset(out var last))
        {
            SetLastReset(Now);
            return;
        }
        var now = Now;
        LogLine(last.DayOfYear + " != " + now.DayOfYear);
        if (last.DayOfYear != now.DayOfYear)
            Wipe();
    }

    private void Wipe()
    {
        LogLine("Wipe");
        foreach (var key in KeysCache)
            PlayerPrefsManagerCached.DeleteKey(key);
        // Emptied after the loop, because changing the list while it is being enumerated would
        // throw.
        KeysCache.Clear();
        PlayerPrefsManager.DeleteKey(KEY_KEYSCACHELIST);
        // Stores today as the reset day; otherwise each later check would see the old day and wipe
        // again.
        SetLastReset(Now);
        PlayerPrefsManager.Save();
    }

    private static bool TryGetLastReset(out DateTime last)
    {
        last = default;
        // The key is tested with its "_dt" suffix while the date calls take KEY_TIME alone, so
        // this depends on the name under which they store the date. A value of DateTime.MinValue
        // also counts as no reset time.
        if (!PlayerPrefsManager.HasKey(KEY_TIME + "_dt"))
            return false;
        last = PlayerPrefsManager.GetDateTime(KEY_TIME, DateTime.MinValue);
        return last != DateTime.MinValue;
    }

    private static void SetLastReset(DateTime when) => PlayerPrefsManager.SetDateTime(KEY_TIME, when);
}
