using Tessaly.Engine.Storage;

namespace Tessaly.Ads;

/// <summary>
/// A rewarded-video unit. The caller's callback hears once per show whether the reward was earned: true
/// when the SDK reported the reward before the show ended, false otherwise.
/// </summary>
public abstract class RewardedAdUnit : AdUnitDelayed
{
    public event Action<bool>? OnRewardVideoWatched;

    protected Action<bool>? _onRewardVideoWatchedCurrent;
    protected bool _isRewarded;
    protected int _counterReward;
    protected Action? _onError;

    // A show whose outcome is still owed to its caller; the outcome is reported once, however many ends the SDK reports.
    private bool _isOutcomePending;

    public int counterReward => _counterReward;

    public int counterRewardTotal
    {
        get => Prefs.GetInt(CounterKey("rew"), 0);
        protected set
        {
            Prefs.SetInt(CounterKey("rew"), value);
            Log("rew++  " + _counterReward);
        }
    }

    public bool IsHasOnErrorCallback => _onError is not null;

    protected override AdUnit? DefaultUnitOfKind() => caller?.GetRewardedVideo(string.Empty);

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.rewarded_video;
        base.Initialize(GDPRConsent, caller);
    }

    public virtual void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        _onRewardVideoWatchedCurrent = onRewardVideoWatched;
        _isOutcomePending = true;
        Show(isForced);
    }

    /// <summary>A rewarded show always waits for its ad, whatever the caller asked.</summary>
    public override void Show(bool isForced)
    {
        _isRewarded = false;
        base.Show(true);
    }

    public override void Show() => base.Show(true);

    public void SetOnErrorCallback(Action? onError) => _onError = onError;

    protected void InvokeAndClear()
    {
        Log("!! InvokeAndClear  " + (_isRewarded ? "True" : "False"));
        if (!_isOutcomePending)
            return;
        _isOutcomePending = false;
        var callback = _onRewardVideoWatchedCurrent;
        var rewarded = _isRewarded;
        // Cleared before the call, so a callback that starts the next show keeps its own.
        _onRewardVideoWatchedCurrent = null;
        _isRewarded = false;
        if (callback is not null)
        {
            Log("INVOKE ");
            callback(rewarded);
        }
        OnRewardVideoWatched?.Invoke(rewarded);
    }

    protected void InvokeAndClear(bool isReward)
    {
        _isRewarded = isReward;
        InvokeAndClear();
    }

    protected void _OnError()
    {
        var onError = _onError;
        _onError = null;
        _isOutcomePending = false;
        _onRewardVideoWatchedCurrent = null;
        _isRewarded = false;
        onError?.Invoke();
    }

    protected override void _OnClosed()
    {
        InvokeAndClear();
        base._OnClosed();
    }

    public override void CountersReset(bool isTotal)
    {
        base.CountersReset(isTotal);
        if (isTotal)
            Prefs.SetInt(CounterKey("rew"), 0);
        else
            _counterReward = 0;
    }
}
