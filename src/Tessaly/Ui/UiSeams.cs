using System.Collections;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;

namespace Tessaly.Ui;

/// <summary>
/// The calls the screens make into subsystems that are not built yet: the ads banner and rewarded video,
/// the special-points shop, the rate-us manager, the board screenshot and the
/// platform's share sheet. Each one does nothing, or logs, until its subsystem arrives and sets it.
/// </summary>
public static class UiSeams
{
    /// <summary>The ads manager's <c>ShowBanner</c> (empty unit, empty placement, not forced). Set by the ads subsystem.</summary>
    public static Action ShowBanner { get; set; } = DefaultShowBanner;

    /// <summary>
    /// Whether the ads manager already has its default banner unit (it is initialized). False until the
    /// ads subsystem sets it, so the HUD asks for no banner.
    /// </summary>
    public static Func<bool> HasBannerUnit { get; set; } = DefaultHasBannerUnit;

    /// <summary>The ads manager's <c>ShowRewardedVideo</c>; the callback says whether the video was watched to the end.</summary>
    public static Action<Action<bool>> ShowRewardedVideo { get; set; } = DefaultShowRewardedVideo;

    /// <summary>The shop handler's <c>Activate</c>. Set by the special-points shop.</summary>
    public static Action ShowShop { get; set; } = DefaultShowShop;

    /// <summary>The rate manager's <c>rateGame</c>. Set by the rate-us subsystem.</summary>
    public static Action RateGame { get; set; } = DefaultRateGame;

    /// <summary>The platform's text-share sheet (text, subject). Set by the share subsystem.</summary>
    public static Action<string, string> ShareText { get; set; } = DefaultShareText;

    /// <summary>
    /// The screenshot manager's <c>init</c> routine, which captures the board; the preview then shows
    /// <see cref="BoardScreenshot"/>. Null until the screenshot subsystem sets it: the preview stays hidden.
    /// </summary>
    public static Func<IEnumerator>? CaptureBoardScreenshot { get; set; }

    /// <summary>The screenshot manager's <c>mainScreenshot</c> once captured.</summary>
    public static Func<RenderTexture?> BoardScreenshot { get; set; } = DefaultBoardScreenshot;

    public static void Reset()
    {
        ShowBanner = DefaultShowBanner;
        HasBannerUnit = DefaultHasBannerUnit;
        ShowRewardedVideo = DefaultShowRewardedVideo;
        ShowShop = DefaultShowShop;
        RateGame = DefaultRateGame;
        ShareText = DefaultShareText;
        CaptureBoardScreenshot = null;
        BoardScreenshot = DefaultBoardScreenshot;
    }

    private static void DefaultShowBanner()
    {
    }

    private static bool DefaultHasBannerUnit() => false;

    // No ads yet, so no video can be watched: the chance counts as refused.
    private static void DefaultShowRewardedVideo(Action<bool> done)
    {
        Log.Info("Rewarded video requested; no ads yet, so it counts as not watched.");
        done(false);
    }

    private static void DefaultShowShop() => Log.Info("Shop requested; the shop is not built yet.");

    private static void DefaultRateGame() => Log.Info("Rate requested; the rate-us flow is not built yet.");

    private static void DefaultShareText(string text, string subject) => Log.Info($"Share ({subject}): {text}");

    private static RenderTexture? DefaultBoardScreenshot() => null;
}
