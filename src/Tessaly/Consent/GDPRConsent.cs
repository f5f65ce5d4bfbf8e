using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Consent;

/// <summary>
/// Asks the players to whom the GDPR applies for two consents, one for analytics and one for personalised
/// ads: the mediation SDK reports whether consent applies in the player's region; a stored answer is used
/// again; otherwise the panel's texts are downloaded and the panel is shown. Both answers go to every party
/// through <see cref="OnAnalyticsConsent"/> and <see cref="OnAdsConsent"/>, and the ads answer to the SDK.
/// One per process, kept across scene loads.
/// </summary>
public sealed class GDPRConsent : Component
{
    public const string KEY_CONSENT_SAVED = "_isConsentSaved";
    public const string KEY_ANALYTICS_LAST_TIME = "_isAnalyticsEnabledLastTime";
    public const string KEY_ADS_LAST_TIME = "_isAdsEnabledLastTime";
    public const string KEY_OLD_VERSION_FIXED = "Z2Rwcl9maXhfYW5sdA";

    private const string DownloadPrefix = "#GDPR_Consent: ";
    private const float GetConsentRetry = 0.3f;
    private const float NetworkCheckInterval = 5f;
    private const float RetryDelay = 0.5f;

    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = false };

    public static GDPRConsent? instance { get; private set; }

    /// <summary>The texts in use.</summary>
    private GdprData? _data;

    /// <summary>Raised when texts have been applied.</summary>
    public event Action? OnDataLoaded;

    public bool isLog = true;
    public int tryCounter;
    public int maxTryCounter = 3;
    public GDPRPanel? _panel;

    /// <summary>The mediation SDK (scene data): its start report tells whether consent applies; it receives the ads answer.</summary>
    public IAdMediationSdk? sdk;

    /// <summary>The ads layer that starts the SDK (scene data).</summary>
    public AdNetworksManager? adsManager;

    /// <summary>The player's region as the settings give it, used when the run has no mediation SDK to report it.</summary>
    public ConsentDialogState regionWithoutSdk = ConsentDialogState.Applies;

    /// <summary>The servers, deadline, size cap and fallback texts (scene data).</summary>
    public ConsentSettings settings = new();

    public HttpClient? http;

    private readonly object _eventsLock = new();
    private Action<bool>? _onAdsConsent;
    private Action<bool>? _onAnalyticsConsent;
    private AdSdkConfiguration? _sdkConfiguration;
    private bool _isConsentAdsSet;
    private bool _isConsentAds;
    private bool _isConsentAnalyticsSet;
    private bool _isConsentAnalytics;
    private bool _noAddressLogged;

    public event Action<bool>? OnAdsConsent
    {
        add { lock (_eventsLock) _onAdsConsent += value; }
        remove { lock (_eventsLock) _onAdsConsent -= value; }
    }

    public event Action<bool>? OnAnalyticsConsent
    {
        add { lock (_eventsLock) _onAnalyticsConsent += value; }
        remove { lock (_eventsLock) _onAnalyticsConsent -= value; }
    }

    public bool IsConsentAdsSet => _isConsentAdsSet;

    /// <summary>
    /// No answer can be asked for now: the texts could not be downloaded in this run, or the flow waits
    /// for a network. What waits on the answers (the advertising id, and through it the VPN check that
    /// lets the game be played) goes on as if consent were refused, so an offline or failed start still
    /// plays; the ads stay off until a real answer arrives.
    /// </summary>
    public bool IsAnswerOutOfReach => _isGivenUpForRun || _isWaitingForNetwork;

    private bool _isGivenUpForRun;
    private bool _isWaitingForNetwork;

    public bool IsConsentAds => _isConsentAds;

    public bool IsConsentAnalyticsSet => _isConsentAnalyticsSet;

    public bool IsConsentAnalytics => _isConsentAnalytics;

    /// <summary>The texts in use came from the server (false: the built-in ones).</summary>
    public bool TextsFromServer { get; private set; }

    /// <summary>The panel is on screen, waiting for the player.</summary>
    public bool IsPanelShown => _panel is not null && _panel.IsAlive && _panel.GameObject.ActiveSelf;

    public static bool isInternetConnectionAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    protected override void OnCreate()
    {
        if (instance is not null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.KeepAcrossLoads();
        GameObject.Name = GameObject.Name + "_" + RuntimeHelpers.GetHashCode(this);
        FixOldVersion();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        if (sdk is not null)
            sdk.SdkInitialized -= OnSdkInitialized;
    }

    /// <summary>Replays this run's answers through the events; until both exist, tries again every 0.3 seconds.</summary>
    public void GetConsent()
    {
        if (_isConsentAdsSet && _isConsentAnalyticsSet)
        {
            Raise(_onAdsConsent, _isConsentAds);
            Raise(_onAnalyticsConsent, _isConsentAnalytics);
            return;
        }
        Routines.ActionDelayed(GetConsent, GetConsentRetry);
    }

    /// <summary>The text of that name among the texts in use, or null.</summary>
    public static string? GetString(string name)
    {
        var items = instance?._data?.data;
        if (items is null)
            return null;
        foreach (var item in items)
        {
            if (item is not null && item.name == name)
                return item.text;
        }
        return null;
    }

    /// <summary>Runs <paramref name="a"/> once the network is reachable, checking every 5 seconds.</summary>
    public void WaitInternetConnection(Action a) => StartRoutine(DOWaitInternet(a));

    // Installations from before the separate analytics answer may hold ads = yes, analytics = no from one
    // switch: they are asked again once.
    private void FixOldVersion()
    {
        if (Prefs.GetInt(KEY_OLD_VERSION_FIXED) == 1)
            return;
        if (Prefs.GetInt(KEY_CONSENT_SAVED) == 1 && Prefs.GetInt(KEY_ADS_LAST_TIME) == 1 && Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) == 0)
        {
            EngineLog.Info("###UserConsent: FixOldVer 1");
            Prefs.SetInt(KEY_CONSENT_SAVED, 0);
        }
        Prefs.SetInt(KEY_OLD_VERSION_FIXED, 1);
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(instance, this))
            return;
        Log("###GET Consent");
        if (sdk is not null)
        {
            sdk.SdkInitialized += OnSdkInitialized;
            if (adsManager is not null && adsManager.IsAlive)
                adsManager.InitializeMaxSdk();
            else
                sdk.InitializeSdk();
        }
        else
        {
            EngineLog.Info("#GDPR_Consent: no mediation SDK in this run; the consent region comes from the settings (" + regionWithoutSdk + ").");
        }
        StartRoutine(DOWaitSdk());
    }

    // May run on the SDK's thread: only the configuration is kept; the main thread picks it up.
    private void OnSdkInitialized(AdSdkConfiguration configuration) => Volatile.Write(ref _sdkConfiguration, configuration);

    private IEnumerator DOWaitSdk()
    {
        AdSdkConfiguration? configuration = null;
        if (sdk is null)
        {
            yield return Wait.NextFrame;
            configuration = new AdSdkConfiguration(regionWithoutSdk, string.Empty);
        }
        while (configuration is null)
        {
            configuration = Volatile.Read(ref _sdkConfiguration) ?? (sdk!.IsInitialized ? adsManager?.sdkConfiguration : null);
            if (configuration is null)
                yield return Wait.NextFrame;
        }
        OnMaxSdkInitialized(configuration);
    }

    private void OnMaxSdkInitialized(AdSdkConfiguration configuration)
    {
        Log("###MaxSdkInitialized - Get consent...");
        switch (configuration.ConsentDialogState)
        {
            case ConsentDialogState.Applies:
                Log("###Show Consent");
                CheckConsent();
                return;
            case ConsentDialogState.DoesNotApply:
                Log("###No need to show consent");
                break;
            default:
                Log("###Consent state is unknown - check next time");
                break;
        }
        SubmitAnalytics(true, false);
        SubmitAds(true, false);
    }

    private void CheckConsent()
    {
        if (Prefs.GetInt(KEY_CONSENT_SAVED) == 1)
        {
            SubmitAnalytics(Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) == 1, true);
            SubmitAds(Prefs.GetInt(KEY_ADS_LAST_TIME) == 1, true);
            return;
        }
        if (TextsAddress() is null)
        {
            if (!_noAddressLogged)
            {
                _noAddressLogged = true;
                EngineLog.Info(DownloadPrefix + "no consent-text address is set (Consent:TextsBaseUrl); the panel shows its built-in texts.");
            }
            ApplyTexts(null);
            return;
        }
        if (isInternetConnectionAvailable)
            StartRoutine(DODownload());
        else
            WaitInternetConnection(() => CheckNetworkAndDownload());
    }

    private void CheckNetworkAndDownload()
    {
        if (isInternetConnectionAvailable)
            StartRoutine(DODownload());
        else
            WaitInternetConnection(CheckNetworkAndDownload);
    }

    private IEnumerator DOWaitInternet(Action a)
    {
        LogDownload("###GDPRConsent: Start waiting for internet connection");
        var wait = Wait.Seconds(NetworkCheckInterval);
        _isWaitingForNetwork = true;
        while (!isInternetConnectionAvailable)
        {
            LogDownload("###GDPRConsent: Check internet connection...");
            yield return wait;
        }
        _isWaitingForNetwork = false;
        LogDownload("###GDPRConsent: Internet connection wait - OK!");
        a();
    }

    /// <summary>The texts' address for this build: the alternative one when the company is the alternative company; null when none is set.</summary>
    public string? TextsAddress()
    {
        var alternative = Application.CompanyName.ToLowerInvariant().Contains("ostrel", StringComparison.Ordinal);
        var baseUrl = alternative && settings.AlternativeTextsBaseUrl.Length > 0 ? settings.AlternativeTextsBaseUrl : settings.TextsBaseUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
            return null;
        return baseUrl.TrimEnd('/') + "/" + (alternative ? ConsentSettings.AlternativeTextsFile : ConsentSettings.TextsFile);
    }

    private IEnumerator DODownload()
    {
        while (true)
        {
            tryCounter++;
            LogDownload("Request data (" + tryCounter + ")...");
            yield return Wait.NextFrame;
            var address = TextsAddress() ?? string.Empty;
            LogDownload("Request " + address);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            {
                LogDownload("Can't get data: not an http or https address");
            }
            else
            {
                var task = BoundedHttp.GetAsync(http ?? BoundedHttp.Shared, url, settings.TextsDeadline, settings.TextsMaxBytes);
                while (!task.IsCompleted)
                    yield return Wait.NextFrame;
                if (task.IsFaulted)
                {
                    LogDownload("Can't get data ex: " + task.Exception?.GetBaseException().Message);
                }
                else
                {
                    var reply = task.Result;
                    if (reply.IsSuccess)
                    {
                        LogDownload("Data retrieved OK: " + reply.Body);
                        EngineLog.Info(DownloadPrefix + reply.ContentEncoding + " " + reply.ContentType + " " + reply.Body);
                        ApplyTexts(reply.Body);
                        yield break;
                    }
                    if (reply.Error is not null)
                        LogDownload("Can't get data: " + reply.Error);
                    else
                        LogDownload("ERR: " + reply.Status);
                }
            }
            if (tryCounter >= maxTryCounter)
            {
                _isGivenUpForRun = true;
                yield break;
            }
            LogDownload("Retry " + (tryCounter + 1) + " in 0.5 sec...");
            yield return Wait.Seconds(RetryDelay);
        }
    }

    /// <summary>Puts the texts in use (the built-in ones when <paramref name="body"/> is null or cannot be read) and shows the panel.</summary>
    private void ApplyTexts(string? body)
    {
        GdprData? parsed = null;
        if (body is not null)
        {
            try
            {
                parsed = JsonSerializer.Deserialize<GdprData>(body, s_json);
                // Texts without their list are no texts: the panel would show only its placeholders.
                if (parsed?.data is null)
                    throw new JsonException("the reply has no \"data\" list");
            }
            catch (JsonException e)
            {
                parsed = null;
                if (isLog)
                    EngineLog.Warning("#GDPR_Consent ERROR: " + e.Message);
            }
        }
        _data = parsed ?? DefaultTexts(settings);
        TextsFromServer = parsed is not null;
        OnDataLoaded?.Invoke();
        var panel = _panel is not null && _panel.IsAlive ? _panel : GetComponentInChildren<GDPRPanel>(includeInactive: true);
        panel?.ShowPanel(OnPanelAnswer);
    }

    private void OnPanelAnswer(bool ads, bool analytics)
    {
        SubmitAnalytics(analytics, true);
        SubmitAds(ads, true);
    }

    private void SubmitAnalytics(bool value, bool store)
    {
        Log("###GDPRConsent: submitUserConsentAnalytics called with value:" + (value ? "True" : "False"));
        _isConsentAnalyticsSet = true;
        _isConsentAnalytics = value;
        if (store)
            Prefs.SetInt(KEY_ANALYTICS_LAST_TIME, value ? 1 : 0);
        Raise(_onAnalyticsConsent, value);
    }

    private void SubmitAds(bool value, bool store)
    {
        Log("###GDPRConsent: submitUserConsentAds called with value:" + (value ? "True" : "False"));
        _isConsentAdsSet = true;
        _isConsentAds = value;
        sdk?.SetHasUserConsent(value);
        if (store)
        {
            Prefs.SetInt(KEY_ADS_LAST_TIME, value ? 1 : 0);
            Prefs.SetInt(KEY_CONSENT_SAVED, 1);
        }
        Log("###GDPRConsent: INVOKE onAdsConsent");
        Raise(_onAdsConsent, value);
    }

    private void Raise(Action<bool>? handlers, bool value)
    {
        Action<bool>? copy;
        lock (_eventsLock)
            copy = handlers;
        copy?.Invoke(value);
    }

    /// <summary>The panel's texts when none could be downloaded or read.</summary>
    public static GdprData DefaultTexts(ConsentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var main = "Hey! We hope you're excited to try out our game. Before you get started though, our team wanted to let you know, upon getting your consent we're going to continue improving our app with your device data. Specifically, we will be using your device data to optimize the app's mechanics, application stability, and showing more relevant ads. If you ever change your mind on sharing your data, feel free to go contact us at "
            + settings.DataProtectionEmail + ".";
        var links = new StringBuilder("Here are links to our partners' privacy policies:\r\n");
        foreach (var url in settings.PrivacyPolicyList)
            links.Append(url).Append("\r\n\r\n");
        links.Append("How your data makes this game better!\r\nThanks for coming in here!");
        return new GdprData
        {
            data =
            [
                new GdprTextItem { name = "main_text", text = main },
                new GdprTextItem { name = "analytics_text", text = "Facebook, Google, Brenmoor GmbH" },
                new GdprTextItem { name = "ads_text", text = JoinWithAnd(settings.AdsPartnerList) },
                new GdprTextItem { name = "links_to_partners", text = links.ToString() },
            ],
        };
    }

    /// <summary>"A, B and C".</summary>
    public static string JoinWithAnd(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return names.Count switch
        {
            0 => string.Empty,
            1 => names[0],
            _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1],
        };
    }

    private void Log(string message)
    {
        if (isLog)
            EngineLog.Debug(message);
    }

    private void LogDownload(string message)
    {
        if (isLog)
            EngineLog.Debug(DownloadPrefix + message);
    }
}
