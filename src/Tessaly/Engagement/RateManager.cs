using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;

namespace Tessaly.Engagement;

/// <summary>
/// The rate button's chain of native dialogs: does the player like the game? Yes leads to the store
/// page, no to an e-mail to the makers.
/// </summary>
public sealed class RateManager : Component
{
    public static RateManager? instance;

    public string androidAppStoreUrl = string.Empty;
    public string iOSAppStoreUrl = string.Empty;
    public string email = string.Empty;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public string GetCurrentPlatformStoreURL() => androidAppStoreUrl;

    public void rateGame() => ShowDoYouLikeGamePopup();

    public void ShowDoYouLikeGamePopup() =>
        MobileNativePopupsController.instance?.ShowDialog(Application.ProductName, "Do you like the game?", "No", "Yes", ShowContactUsPopup, ShowPleaseRateUsPopup, null);

    public void ShowPleaseRateUsPopup() =>
        MobileNativePopupsController.instance?.ShowMessage("Great!", "Please support us with five stars and a helpful review", "Ok", () => Application.OpenUrl(GetCurrentPlatformStoreURL()), null);

    public void ShowContactUsPopup() =>
        MobileNativePopupsController.instance?.ShowDialog("We're sad", "Please send us an email to: " + email, "Ok", "Close", () => Application.OpenUrl("mailto:" + email), null, null);
}
