namespace Tessaly.Ads;

/// <summary>The units of one kind: the default unit (selected by the empty name) and custom units by name.</summary>
public class AdUnits<T> where T : AdUnit
{
    public T? _adUnit;
    public T[] _adUnitsCustom = [];
    public bool _isNotReadyDebug;

    public T? adUnit => _adUnit;

    public T[] adUnitsCustom => _adUnitsCustom;

    /// <summary>The default unit for an empty name, else the first custom unit of that exact name, else the default unit.</summary>
    public T? GetAdUnit(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return _adUnit;
        foreach (var unit in _adUnitsCustom)
        {
            if (unit.name == name)
                return unit;
        }
        return _adUnit;
    }

    /// <summary>
    /// Yields the default unit first and leaves it out when null, so callers need no null check for
    /// it.
    /// </summary>
    public IEnumerable<T> All
    {
        get
        {
            if (_adUnit is not null)
                yield return _adUnit;
            foreach (var unit in _adUnitsCustom)
                yield return unit;
        }
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        foreach (var unit in All)
            unit.Initialize(GDPRConcent, caller);
    }

    public void Dispose()
    {
        foreach (var unit in All)
            unit.Dispose();
    }

    /// <summary>Whether any unit is showing. Asked every frame (the play area keeps clear of a banner), so it walks the units without an iterator.</summary>
    public bool isShowing
    {
        get
        {
            if (_adUnit is { loadStatus: AdUnit.LoadStatus.showing })
                return true;
            foreach (var unit in _adUnitsCustom)
            {
                if (unit.loadStatus == AdUnit.LoadStatus.showing)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Shows counted in memory, unlike countersShowTotal, which adds up the saved totals.
    /// </summary>
    public int countersShow => Sum(u => u.counterShow);

    public int countersClick => Sum(u => u.counterClick);

    public int countersShowTotal => Sum(u => u.counterShowTotal);

    public int countersClickTotal => Sum(u => u.counterClickTotal);

    public void CountersReset(bool isTotal)
    {
        foreach (var unit in All)
            unit.CountersReset(isTotal);
    }

    public bool isNotReadyDebug
    {
        get => _isNotReadyDebug;
        set
        {
            _isNotReadyDebug = value;
            // Copies the switch to the units present now; one assigned later keeps its own value
            // until this is set again.
            foreach (var unit in All)
                unit.isNotReadyDebug = value;
        }
    }

    /// <summary>
    /// A default unit with 2 and custom units with 1 and 3 give 6; no units give 0.
    /// </summary>
    protected int Sum(Func<T, int> counter)
    {
        var total = 0;
        foreach (var unit in All)
            total += counter(unit);
        return total;
    }
}
