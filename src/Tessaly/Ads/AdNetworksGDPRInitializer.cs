/*
 * Holds the initialization chain until a consent answer arrives, then forwards that answer in
 * place of the one its caller passed. OnStart subscribes to the consent front, OnGdprConsent
 * stores the answer and opens the condition, and both Initialize overloads ask for consent first
 * if the condition is still shut.
 */
using Tessaly.Consent;

namespace Tessaly.Ads;

/// <summary>Second link of the chain: passes once the player's ads consent is known, and hands that consent on.</summary>
public sealed class AdNetworksGDPRInitializer : AdnetworksInitializerBase<AdNetworksGDPRInitializer>
{
    public bool _isConsent;

    /// <summary>The consent front (scene data); the scene's one when unset.</summary>
    public GDPRConsent? consent;

    private bool _started;
    private GDPRConsent? _subscribed;

    protected override string _typeTargetManager => nameof(AdnetworksAppdependentInitializer);

    private GDPRConsent? Consent => consent is not null && consent.IsAlive ? consent : GDPRConsent.instance;

    protected override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        var front = Consent;
        if (front is null)
            return;
        front.OnAdsConsent += OnGdprConsent;
        _subscribed = front;
        // An answer set before the subscription is taken over here by a direct call, without
        // waiting for the event.
        if (front.IsConsentAdsSet)
            OnGdprConsent(front.IsConsentAds);
    }

    private void OnGdprConsent(bool value)
    {
        Log("OnGdprConsent " + (value ? "True" : "False"));
        _isConsent = value;
        ConditionsMet();
    }

    public override void Initialize(bool GDPRConsent)
    {
        ForceConsent();
        // The field is read after ForceConsent, so an answer raised during that call is already in
        // it.
        BaseInitialize(_isConsent);
    }

    public override void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        ForceConsent();
        BaseInitialize(settings, _isConsent);
    }

    private void ForceConsent()
    {
        if (_isConditionsMet)
            return;
        Log("###Force get gdpr");
        Consent?.GetConsent();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes through the stored reference, because Consent may resolve to another object
        // by now.
        if (_subscribed is not null)
            _subscribed.OnAdsConsent -= OnGdprConsent;
        _subscribed = null;
        base.OnDestroy();
    }
}
