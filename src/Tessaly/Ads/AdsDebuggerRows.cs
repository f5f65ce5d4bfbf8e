/*
 * Builds a text snapshot of the ads state: a header, then two lines per unit, so three units give
 * seven rows. Unit figures come from the configuration in use, cap figures from
 * AdNetworksManagerCap by the unit's identifier. Nothing is kept between calls, so a panel calls
 * again for fresh values. A null manager gives an empty list, and a manager without a
 * configuration gives the header alone.
 */
using System.Globalization;

namespace Tessaly.Ads;

/// <summary>The mediation debugger's lines: one per unit of the configuration in use, with its state, counters, cap and last error.</summary>
public static class AdsDebuggerRows
{
    public static IReadOnlyList<string> For(AdNetworksManager? manager)
    {
        var rows = new List<string>();
        if (manager is null)
            return rows;
        // Until a first full-screen ad closes, the seconds count from application start, because
        // the interval clock begins with that time as its last show.
        rows.Add("Units " + (manager.IsInitialized ? "initialized" : "waiting (" + manager.notInitializedReason + ")") +
            " · ads " + (manager.AdsEnabled ? "enabled" : "disabled") + " · since last ad " + Seconds(manager.adsIntervals.secondsAfterLastAds));
        var settings = manager.adUnitsCurrent;
        if (settings is null)
            return rows;
        foreach (var unit in settings.AllUnits())
        {
            var id = unit.identifier.Length == 0 ? "(no id)" : unit.identifier;
            rows.Add(unit.unitName + (unit.name.Length > 0 ? " '" + unit.name + "'" : string.Empty) + " · " + id + " · " + unit.loadStatus.ToString().ToUpperInvariant());
            rows.Add("    " + Details(unit));
        }
        return rows;
    }

    private static string Details(AdUnit unit)
    {
        var cap = AdNetworksManagerCap.GetCapCount(unit.identifier);
        // CAP_DEFAULT stands for no limit here: a counter of 2 prints "cap 2/5" under a cap of 5
        // and "cap 2/none" under the default.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"shows {unit.counterShow}/{unit.counterShowTotal} · clicks {unit.counterClick}/{unit.counterClickTotal} · cap {AdNetworksManagerCap.GetCounter(unit.identifier)}/{(cap == AdNetworksManagerCap.CAP_DEFAULT ? "none" : cap.ToString(CultureInfo.InvariantCulture))}");
        if (unit is RewardedAdUnit rewarded)
            line += string.Create(CultureInfo.InvariantCulture, $" · rewards {rewarded.counterReward}/{rewarded.counterRewardTotal}");
        if (unit is InterstitialAdUnit inter)
            line += string.Create(CultureInfo.InvariantCulture, $" · delay {inter.GetDelayCurrent():0}s");
        if (unit.lastError.Length > 0)
            line += " · error " + unit.lastError;
        return line;
    }

    private static string Seconds(double s) => s.ToString("0", CultureInfo.InvariantCulture) + "s";
}
