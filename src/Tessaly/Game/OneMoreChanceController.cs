using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Game;

/// <summary>
/// Counts the chances a game may use, decides whether one can be offered (the feature is on, a chance is
/// left, and a rewarded video is loaded unless in debug mode), shows its panel and tells the game manager
/// the outcome: revive after a watched video, game over otherwise.
/// </summary>
public sealed class OneMoreChanceController : SingletonMono<OneMoreChanceController>
{
    public const string REMOTE_KEY_CONTINUEPERROUND = "continue_per_round";

    private const string LogPrefix = "### [1MoreChance]: ";

    public bool _isUseOneMoreChance = true;
    public bool _isInfiniteChances;
    public int _chancesPerTry = 1;

    /// <summary>A chance is granted without a video and without checking that one is loaded.</summary>
    public bool _isDebugMode;

    public bool isLog;
    public Action? _onChance;
    public Action? _onFail;
    public OneMoreChancePanel? _panel;

    // Each offer has its own number, so a video result that arrives after its offer ended changes nothing.
    private int _offer;
    private bool _isWatching;

    public int chancesAvailable { get; private set; }

    public bool isChanceAvailable => _isInfiniteChances || chancesAvailable > 0;

    public bool isCanUseChance => _isUseOneMoreChance && isChanceAvailable && (_isDebugMode || IsRewardedVideoLoaded());

    /// <summary>The panel is up: fading in, counting, or waiting for the video.</summary>
    public bool IsOffering => EngineObject.Exists(_panel) && _panel.GameObject.ActiveSelf;

    protected override void AwakeSingleton()
    {
        if (!EngineObject.Exists(_panel))
            _panel = GetComponentInChildren<OneMoreChancePanel>(includeInactive: true);
        ResetState();
    }

    protected override void OnStart()
    {
        var remote = FirebaseRemoteConfigController.instance;
        if (remote is null)
            return;
        _remote = remote;
        remote.AddDefault(REMOTE_KEY_CONTINUEPERROUND, RemoteDefault);
        // Values that came in before this start are not announced again.
        if (remote.isUpdated)
            OnFirebaseRemote();
        else
            remote.onUpdated += OnFirebaseRemote;
    }

    protected override void OnDestroy()
    {
        if (_remote is not null)
            _remote.onUpdated -= OnFirebaseRemote;
        _remote = null;
        base.OnDestroy();
    }

    /// <summary>The remote chances per game, taken once.</summary>
    public void OnFirebaseRemote()
    {
        if (_remote is not null)
            _remote.onUpdated -= OnFirebaseRemote;
        var remote = _remote ?? FirebaseRemoteConfigController.instance;
        _SetChancesPerTry(remote?.GetValue(REMOTE_KEY_CONTINUEPERROUND, 0) ?? 0);
    }

    private FirebaseRemoteConfigController? _remote;

    /// <summary>The text the remote value "continue_per_round" defaults to: "99" for unlimited chances, else the chances per game.</summary>
    public string RemoteDefault => _isInfiniteChances ? "99" : _chancesPerTry.ToString(CultureInfo.InvariantCulture);

    public void _SetChancesPerTry(int count)
    {
        Write("Set chances to " + count.ToString(CultureInfo.InvariantCulture));
        if (count < 99)
        {
            _isInfiniteChances = false;
            _chancesPerTry = count;
        }
        else
        {
            _isInfiniteChances = true;
        }
        ResetState();
    }

    public void ResetState()
    {
        chancesAvailable = _isInfiniteChances ? 999 : _chancesPerTry;
        Write("Reset state! chancesAvailable: " + chancesAvailable.ToString(CultureInfo.InvariantCulture));
    }

    public void SetCallbacks(Action? onChance, Action? onFail)
    {
        _onChance = onChance;
        _onFail = onFail;
    }

    public void Activate(Action? onChance, Action? onFail)
    {
        Write("Activate with callbacks set");
        SetCallbacks(onChance, onFail);
        Activate();
    }

    public void Activate()
    {
        Write("Activate...?");
        // Without a panel nothing could ever end the offer: the game ends at once instead of waiting forever.
        if (!EngineObject.Exists(_panel))
        {
            ChanceFail();
            return;
        }
        if (_panel.GameObject.ActiveSelf)
            return;
        if (!isCanUseChance)
        {
            ChanceFail();
            return;
        }
        Write("Activate!");
        _offer++;
        _isWatching = false;
        _panel.controller = this;
        _panel.GameObject.SetActive(true);
    }

    public void ChanceUse()
    {
        Write("Chance use...");
        // A second press while the video is on its way would spend a second chance on the same offer.
        if (_isWatching)
            return;
        if (!isCanUseChance)
        {
            ChanceFail();
            return;
        }
        chancesAvailable--;
        Write("Chances: " + chancesAvailable.ToString(CultureInfo.InvariantCulture));
        if (_isDebugMode)
        {
            HidePanel();
            _onChance?.Invoke();
            return;
        }
        Write("Show ADS...");
        var ads = RewardedVideoAds();
        if (ads is null)
        {
            ChanceFail();
            return;
        }
        var offer = _offer;
        _isWatching = true;
        ads.ShowRewardedVideo(watched => OnVideoResult(offer, watched), string.Empty, false, string.Empty, null);
    }

    public void ChanceFail()
    {
        Write("Chance Fail!");
        _offer++;
        _isWatching = false;
        _onFail?.Invoke();
        ResetState();
        HidePanel();
    }

    private void OnVideoResult(int offer, bool watched)
    {
        if (offer != _offer || !IsAlive)
            return;
        _isWatching = false;
        if (watched)
        {
            _offer++;
            HidePanel();
            _onChance?.Invoke();
        }
        else
        {
            ChanceFail();
        }
    }

    private void HidePanel()
    {
        if (EngineObject.Exists(_panel))
            _panel.GameObject.SetActive(false);
    }

    private static bool IsRewardedVideoLoaded() => RewardedVideoAds()?.RewardedVideoLoaded(string.Empty) ?? false;

    // The ads front when the scene has one; without it no rewarded video is loaded.
    private static IRewardedVideoAds? RewardedVideoAds() => GameObject.FindFirstObjectOfType<IRewardedVideoAds>();

    internal void Write(string message)
    {
        if (isLog)
            Log.Debug(LogPrefix + message);
    }
}
