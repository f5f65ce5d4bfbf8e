/*
 * Turns a return from the background into one interstitial request, made two frames later through
 * the ads manager. OnStart first hands the local switch to the remote configuration as the default
 * for KEY, and each resume then reads the value afresh. The _waiting field links the pause
 * callback and the routine, so resumes during the wait add no second request.
 */
using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>Asks for an interstitial when the application returns from the background; the usual show rules decide.</summary>
public sealed class AdsOnResumeController : SingletonMono<AdsOnResumeController>
{
    public const string KEY = "app_resume_interstitial";

    public bool isAdsEnabled = true;
    public string _interName = string.Empty;
    private Routine? _waiting;

    public bool IsAdsOnResumeAllowed
    {
        get
        {
            var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
            // Without a remote configuration controller the answer is yes.
            return !EngineObject.Exists(remote) || remote.GetValue(KEY, true);
        }
    }

    protected override void OnStart()
    {
        var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
        if (EngineObject.Exists(remote))
            remote.AddDefault(KEY, isAdsEnabled ? "True" : "False");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !IsAdsOnResumeAllowed || _waiting is not null)
            return;
        _waiting = StartRoutine(DOShowOnResume());
    }

    private IEnumerator DOShowOnResume()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var manager = AdNetworksManager.instance;
        if (EngineObject.Exists(manager))
            manager.ShowInterstitial(_interName);
        // Cleared even when no manager was found, so that the next resume can ask again.
        _waiting = null;
    }
}
