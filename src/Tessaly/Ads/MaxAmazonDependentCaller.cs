using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>
/// Loads through the header-bidding add-on: a banner creation, and the first interstitial and first rewarded
/// load of the run, first ask for a bid and hand the bid (or the bidding error) to the mediation SDK as a local
/// extra parameter of the ad unit, then ask the SDK. Later interstitial and rewarded loads go straight to the SDK.
/// The bids are awaited on the integrator's object, frame by frame; one for a destroyed object is dropped.
/// </summary>
public sealed class MaxAmazonDependentCaller(IAdMediationSdk sdk, AmazonIntergator integrator) : IAdLoadCaller
{
    public const string KEY_RESPONSE = "amazon_ad_response";
    public const string KEY_ERROR = "amazon_ad_error";

    private FirebaseRemoteCachedValue<int>? _bannerWidth, _bannerHeight, _interWidth, _interHeight, _rewWidth, _rewHeight;

    public IHeaderBidRequest? bannerAdRequest { get; private set; }

    public IHeaderBidRequest? interstitialVideoAdRequest { get; private set; }

    public IHeaderBidRequest? rewardedVideoAdRequest { get; private set; }

    public bool isFirstLoadInter { get; private set; } = true;

    public bool isFirstLoadRewarded { get; private set; } = true;

    public int RemoteBannerWidth => Remote(ref _bannerWidth, "amazon_banner_width", 320);

    public int RemoteBannerHeight => Remote(ref _bannerHeight, "amazon_banner_height", 50);

    public int RemoteInterWidth => Remote(ref _interWidth, "amazon_inter_width", 320);

    public int RemoteInterHeight => Remote(ref _interHeight, "amazon_inter_height", 480);

    public int RemoteRewWidth => Remote(ref _rewWidth, "amazon_rewarded_width", 320);

    public int RemoteRewHeight => Remote(ref _rewHeight, "amazon_rewarded_height", 480);

    private IAdLocalExtraParameters? Extras => sdk as IAdLocalExtraParameters;

    public void CreateBanner(string identifier, AdViewPosition position)
    {
        bannerAdRequest?.Dispose();
        var bidding = Bidding;
        if (bidding is null)
        {
            CreateMediationBanner(identifier, position);
            return;
        }
        var request = bidding.RequestBannerBid(integrator.AmazonBannerSlotId, RemoteBannerWidth, RemoteBannerHeight);
        bannerAdRequest = request;
        integrator.StartRoutine(DOAfterBid(request, () => ReferenceEquals(request, bannerAdRequest), bid =>
        {
            SetExtras(bid, (key, value) => Extras?.SetBannerLocalExtraParameter(identifier, key, value));
            CreateMediationBanner(identifier, position);
        }));
    }

    public void LoadInterstitial(string identifier)
    {
        var bidding = Bidding;
        if (!isFirstLoadInter || bidding is null)
        {
            sdk.LoadInterstitial(identifier);
            return;
        }
        isFirstLoadInter = false;
        var request = bidding.RequestVideoBid(integrator.AmazonInterstitialSlotId, RemoteInterWidth, RemoteInterHeight);
        interstitialVideoAdRequest = request;
        integrator.StartRoutine(DOAfterBid(request, null, bid =>
        {
            SetExtras(bid, (key, value) => Extras?.SetInterstitialLocalExtraParameter(identifier, key, value));
            sdk.LoadInterstitial(identifier);
        }));
    }

    public void LoadRewardedAd(string identifier)
    {
        var bidding = Bidding;
        if (!isFirstLoadRewarded || bidding is null)
        {
            sdk.LoadRewardedAd(identifier);
            return;
        }
        isFirstLoadRewarded = false;
        var request = bidding.RequestVideoBid(integrator.AmazonRewardedVideoSlotId, RemoteRewWidth, RemoteRewHeight);
        rewardedVideoAdRequest = request;
        integrator.StartRoutine(DOAfterBid(request, null, bid =>
        {
            SetExtras(bid, (key, value) => Extras?.SetRewardedAdLocalExtraParameter(identifier, key, value));
            sdk.LoadRewardedAd(identifier);
        }));
    }

    private IHeaderBidding? Bidding
    {
        get
        {
            if (!EngineObject.Exists(integrator) || integrator.bidding is null)
                return null;
            integrator.StartAddOn();
            return integrator.bidding;
        }
    }

    private void CreateMediationBanner(string identifier, AdViewPosition position)
    {
        sdk.CreateBanner(identifier, position);
        sdk.SetBannerWidth(identifier, 320f);
    }

    private static void SetExtras(IHeaderBidRequest bid, Action<string, object?> set)
    {
        if (bid.Response is { } response)
            set(KEY_RESPONSE, response);
        else
            set(KEY_ERROR, bid.Error);
    }

    private static IEnumerator DOAfterBid(IHeaderBidRequest request, Func<bool>? isCurrent, Action<IHeaderBidRequest> then)
    {
        while (!request.IsDone)
        {
            // A banner request replaced by a newer one ends here; its banner is made by the newer one.
            if (isCurrent is not null && !isCurrent())
                yield break;
            yield return Wait.NextFrame;
        }
        if (isCurrent is not null && !isCurrent())
            yield break;
        then(request);
    }

    private static int Remote(ref FirebaseRemoteCachedValue<int>? cached, string key, int defValue)
    {
        if (cached is null)
        {
            var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
            if (!EngineObject.Exists(remote))
                return defValue;
            cached = new FirebaseRemoteCachedValue<int>(key, defValue, remote);
        }
        var value = cached.Value;
        // A size the add-on cannot ask for keeps the built-in one.
        return value is > 0 and <= 4096 ? value : defValue;
    }
}
