using Tessaly.Engine.Core;
using Tessaly.Game;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>
/// The game scene with one ad asked for as soon as it can show: an interstitial, a rewarded video or the
/// mediation debugger, so a publisher (or a window test) can look at each without playing up to it.
/// </summary>
public sealed class AdsShowcase : Component
{
    public const string Interstitial = "ads-interstitial";
    public const string Rewarded = "ads-rewarded";
    public const string Debugger = "ads-debugger";

    public string what = Interstitial;
    private bool _done;

    public static void Register(GameServices services)
    {
        foreach (var name in new[] { Interstitial, Rewarded, Debugger })
        {
            Engine.Scenes.SceneManager.Register(name, () =>
            {
                GameScene.BuildGame(services);
                new GameObject(nameof(AdsShowcase)).AddComponent<AdsShowcase>().what = name;
            });
        }
    }

    protected override void Update()
    {
        var ads = AdsSceneBuilder.Live;
        if (_done || ads is null || !ads.IsInitialized)
            return;
        switch (what)
        {
            case Rewarded when ads.RewardedVideoLoaded(string.Empty):
                _done = true;
                ads.ShowRewardedVideo(_ => { }, string.Empty, false, string.Empty, null);
                break;
            case Interstitial when ads.IsInterstitialLoaded(string.Empty):
                _done = true;
                ads.ShowInterstitialNoTimers("showcase");
                break;
            case Debugger:
                _done = true;
                VarnokGameManager.instance?.StartGame(true, true);
                GameObject.FindFirstObjectOfType<AdMediationStandInView>()?.OpenDebugger();
                break;
        }
    }
}
