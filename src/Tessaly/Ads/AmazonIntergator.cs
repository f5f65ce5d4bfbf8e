using Tessaly.Engine.Core;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// Starts the header-bidding add-on with the publisher's app id and tells it the bids go to the mediation SDK.
/// Its slot ids are the ones the bid requests ask for; the bid requests themselves run on this object.
/// </summary>
/// <remarks>The spelling of the class name and of <see cref="amzonInterstitialSlotId"/> is the kit's own and kept.</remarks>
public sealed class AmazonIntergator : SingletonMono<AmazonIntergator>
{
    /// <summary>The add-on's network-info value for the mediation SDK in use.</summary>
    public const string MediationNetwork = "MAX";

    public string amazonAppId = string.Empty;
    public string amazonBannerSlotId = string.Empty;
    public string amzonInterstitialSlotId = string.Empty;
    public string amazonRewardedVideoSlotId = string.Empty;
    public bool isTestingEnable;

    /// <summary>The add-on; scene data. Absent: nothing is started and the loads go straight to the mediation SDK.</summary>
    public IHeaderBidding? bidding;

    public bool isLog = true;

    public string AmazonBannerSlotId => amazonBannerSlotId;

    public string AmazonInterstitialSlotId => amzonInterstitialSlotId;

    public string AmazonRewardedVideoSlotId => amazonRewardedVideoSlotId;

    public bool IsStarted { get; private set; }

    protected override void OnStart() => StartAddOn();

    /// <summary>Starts the add-on once; the bid requests call it too, so a load before the first frame still bids on a started add-on.</summary>
    public void StartAddOn()
    {
        if (IsStarted || bidding is null)
            return;
        IsStarted = true;
        Log("Initializing...");
        bidding.Initialize(amazonAppId);
        bidding.SetMediationNetwork(MediationNetwork);
        Log("Initialized!");
        if (!isTestingEnable)
            return;
        Log("Enable test mode and logging");
        bidding.SetTestMode(true);
        bidding.EnableLogging(true);
        Log("Is test mode: " + (bidding.IsTestMode ? "True" : "False"));
    }

    public void SetConsent(bool consent)
    {
    }

    public void SetConsent(bool adsConsent, bool analyticsConsent)
    {
    }

    private void Log(string message)
    {
        if (isLog)
            EngineLog.Debug("###AmazonInit: " + message);
    }
}
