/*
 * Turns the calls an ad client makes into short strings in one queue, so a test can check both
 * what was asked and in which order. InitializeSdk only records its call; the test moves things on
 * itself, by calling CompleteInitialize or by raising an event on one of the four AdFormatEvents.
 * OnSdkThread wraps such a raise when the handlers must run away from the test's thread. Consent
 * and readiness are kept as properties and leave no entry in the queue.
 */
using System.Collections.Concurrent;
using Tessaly.Platform;

namespace Tessaly.Tests.Ads;

/// <summary>A mediation SDK the test drives: it records every call and raises the events the test asks for, from any thread.</summary>
internal sealed class FakeAdMediationSdk : IAdMediationSdk, IAdLocalExtraParameters
{
    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    public AdFormatEvents MRec { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Tests compare these strings whole or by prefix, so the wording and spacing of each entry is
    /// part of the contract, as in "load inter unit-inter".
    /// </summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>
    /// Null until consent is first passed on, which keeps "not told yet" apart from "told no".
    /// </summary>
    public bool? Consent { get; private set; }

    /// <summary>
    /// Matches the whole entry: "load inter" alone does not count "load inter unit-inter".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void SetSdkKey(string sdkKey) => Calls.Enqueue("key " + sdkKey);

    public void InitializeSdk() => Calls.Enqueue("init");

    /// <summary>The SDK reports itself ready (as it would on its own thread).</summary>
    public void CompleteInitialize(ConsentDialogState state = ConsentDialogState.DoesNotApply)
    {
        // Set before the event, so a handler that reads IsInitialized already sees true.
        IsInitialized = true;
        SdkInitialized?.Invoke(new AdSdkConfiguration(state, "DE"));
    }

    public void SetHasUserConsent(bool hasUserConsent) => Consent = hasUserConsent;

    public void ShowMediationDebugger() => Calls.Enqueue("debugger");

    public void LoadInterstitial(string adUnitId) => Calls.Enqueue("load inter " + adUnitId);

    public void ShowInterstitial(string adUnitId, string placement) => Calls.Enqueue("show inter " + adUnitId + " " + placement);

    public void LoadRewardedAd(string adUnitId) => Calls.Enqueue("load rewarded " + adUnitId);

    public void ShowRewardedAd(string adUnitId, string placement) => Calls.Enqueue("show rewarded " + adUnitId + " " + placement);

    public void CreateBanner(string adUnitId, AdViewPosition position) => Calls.Enqueue("create banner " + adUnitId + " " + position);

    public void SetBannerPlacement(string adUnitId, string placement) => Calls.Enqueue("banner placement " + placement);

    public void SetBannerWidth(string adUnitId, float width) => Calls.Enqueue("banner width " + width);

    public void ShowBanner(string adUnitId) => Calls.Enqueue("show banner " + adUnitId);

    public void HideBanner(string adUnitId) => Calls.Enqueue("hide banner " + adUnitId);

    public void DestroyBanner(string adUnitId) => Calls.Enqueue("destroy banner " + adUnitId);

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Enqueue("extra " + adUnitId + " " + key);

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Enqueue("extra " + adUnitId + " " + key);

    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Enqueue("extra " + adUnitId + " " + key);

    public static AdInfo Info(string id, string format) => new() { AdUnitIdentifier = id, AdFormat = format, NetworkName = "Fake", Revenue = 0.01 };

    /// <summary>Raises an event on a thread of its own, as the real SDK may, and waits for it to be raised.</summary>
    public static void OnSdkThread(Action raise)
    {
        var thread = new Thread(() => raise()) { IsBackground = true };
        thread.Start();
        // The handlers have finished when this returns, but work they leave for the main thread
        // still needs a frame to be stepped.
        thread.Join();
    }
}
