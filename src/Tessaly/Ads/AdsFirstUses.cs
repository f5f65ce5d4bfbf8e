using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Ads;

/// <summary>
/// The types the ads kit first meets seconds into the game, when its units start (once the VPN check
/// has passed) and when the first banner and impression come in, loaded ahead by making throwaway
/// objects of them. Nothing made here is seen by a scene, a run or a listener; any thread may call it.
/// </summary>
/// <remarks>
/// Each of these types costs the runtime a load the first time it is met (generic lists, iterators and
/// delegates over the kit's own types); met on the main thread in one frame, together about a millisecond.
/// </remarks>
public static class AdsFirstUses
{
    public static void Rehearse()
    {
        // The walks over each kind of unit, at their start.
        Walk(new AdUnitsBanners().All);
        Walk(new AdUnitsInterstitials().All);
        Walk(new AdUnitsRewardeds().All);
        // The units' status event, the SDK's display-failed event, and the bid callbacks.
        var unit = new MaxAdsBannerUnit();
        unit.onStatusChanged += Ignore;
        unit.onStatusChanged -= Ignore;
        var events = new AdFormatEvents();
        events.OnAdDisplayFailed += Ignore;
        events.OnAdDisplayFailed -= Ignore;
        Action<IHeaderBidRequest> afterBid = Ignore;
        Action<string, object?> setExtra = Ignore;
        GC.KeepAlive(afterBid);
        GC.KeepAlive(setExtra);
        // The bid sizes' remote values, read once each.
        GC.KeepAlive(new FirebaseRemoteCachedValue<int>(string.Empty, 0));
        // The impression event's parameters, the way the manager hands them to the analytics SDK.
        IReadOnlyList<KeyValuePair<string, object?>> parameters = [new(string.Empty, null), new(string.Empty, null)];
        GC.KeepAlive(parameters);
        AdMediationStandInView.PrepareFirstBanner();
        // The kit's debug lines name a unit's status and the game time; the first text of an enum type
        // reads its names, the first of a float the formatting tables.
        GC.KeepAlive(AdUnit.LoadStatus.loading + " " + 0.5f);
    }

    private static void Walk<T>(IEnumerable<T> units)
    {
        foreach (var unit in units)
            GC.KeepAlive(unit);
    }

    private static void Ignore(AdUnit.LoadStatus status)
    {
    }

    private static void Ignore(string id, AdError error, AdInfo info)
    {
    }

    private static void Ignore(IHeaderBidRequest request)
    {
    }

    private static void Ignore(string key, object? value)
    {
    }
}
