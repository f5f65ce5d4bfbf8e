using Tessaly.Engine.Diagnostics;

namespace Tessaly.Ui;

/// <summary>
/// The calls the screens make into subsystems that are not built yet: the ads banner and rewarded video,
/// the rate-us manager and the tutorial manager. Each one does nothing, or logs, until its subsystem arrives and sets it.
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

    /// <summary>The rate manager's <c>rateGame</c>. Set by the rate-us subsystem.</summary>
    public static Action RateGame { get; set; } = DefaultRateGame;

    /// <summary>The tutorial manager's <c>Show(step, part)</c>. Set by the tutorial subsystem.</summary>
    public static Action<int, int> ShowTutorial { get; set; } = DefaultShowTutorial;


    public static void Reset()
    {
        ShowBanner = DefaultShowBanner;
        HasBannerUnit = DefaultHasBannerUnit;
        ShowRewardedVideo = DefaultShowRewardedVideo;
        RateGame = DefaultRateGame;
        ShowTutorial = DefaultShowTutorial;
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

    private static void DefaultRateGame() => Log.Info("Rate requested; the rate-us flow is not built yet.");

    // Until the guided tutorial exists, the tutorial button opens the how-to overlay, so it never does nothing.
    private static void DefaultShowTutorial(int step, int part)
    {
        Log.Info($"Tutorial {step}/{part} requested; showing the how-to overlay until the guided tutorial is built.");
        if (Engine.Core.EngineObject.Exists(GUIManager.instance))
            GUIManager.instance.ShowTutorialGUI();
    }

}
