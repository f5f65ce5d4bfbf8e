using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// A link of the initializer chain with a condition of its own: a request to initialize waits here until the
/// condition holds, then goes on to the next link, once per run.
/// </summary>
public abstract class AdnetworksInitializerBase<T> : AdNetworkSelectorInitializerBase<T>, IAdnetworksInitializer
    where T : AdnetworksInitializerBase<T>, new()
{
    public AdsSettings? _settings;
    public bool _isInitializeReady;
    public bool _isConditionsMet;
    public bool _isInitializedAlready;

    /// <summary>Start the chain from this link as soon as its condition holds, without a request.</summary>
    public bool isAutoInitOnConditions;

    public bool isLog = true;

    protected void ConditionsMet()
    {
        Log("Conditions met");
        _isConditionsMet = true;
        if (isAutoInitOnConditions || _isInitializeReady)
        {
            Log("OnConditions init...");
            Initialize(_settings, true);
        }
    }

    public virtual void Initialize(bool GDPRConsent) => BaseInitialize(GDPRConsent);

    public virtual void Initialize(AdsSettings? settings, bool GDPRConsent) => BaseInitialize(settings, GDPRConsent);

    protected void BaseInitialize(bool GDPRConsent)
    {
        _isInitializeReady = true;
        Log("Initialize gdpr: " + (GDPRConsent ? "True" : "False"));
        if (!_isConditionsMet || _isInitializedAlready)
            return;
        Log("Initalize... 1");
        _isInitializedAlready = true;
        ad?.Initialize(GDPRConsent);
    }

    protected void BaseInitialize(AdsSettings? settings, bool GDPRConsent)
    {
        _isInitializeReady = true;
        _settings = settings;
        Log("Initialize +sett gdpr: " + (GDPRConsent ? "True" : "False"));
        if (!_isConditionsMet || _isInitializedAlready)
        {
            Log("cond: " + (_isConditionsMet ? "True" : "False") + " initedAlre: " + (_isInitializedAlready ? "True" : "False"));
            return;
        }
        Log("Initalize... 2");
        _isInitializedAlready = true;
        ad?.Initialize(settings, GDPRConsent);
    }

    protected virtual void Log(string message)
    {
        if (isLog)
            EngineLog.Debug("###AdInit " + GameObject.Name + " : " + message);
    }
}
