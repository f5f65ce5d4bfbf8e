/*
 * Splits a segment's name at its first " - " into the part before and the part after, logging each
 * piece as it is returned; a null name counts as empty.
 */
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>One of the player's segments at the player-data service; a name may read "name - value".</summary>
public sealed class Segment
{
    private const string Separator = " - ";

    public string? Id;
    public string? Name;
    public string? ABTestParent;

    public string NameName()
    {
        var name = Name ?? string.Empty;
        var at = name.IndexOf(Separator, StringComparison.Ordinal);
        // Without a separator the whole name is returned here, while NameValue returns empty; "A -
        // B - C" gives "A" here and "B - C" there.
        var piece = at < 0 ? name : name[..at];
        EngineLog.Debug("=== " + piece);
        return piece;
    }

    public string NameValue()
    {
        var name = Name ?? string.Empty;
        var at = name.IndexOf(Separator, StringComparison.Ordinal);
        var piece = at < 0 ? string.Empty : name[(at + Separator.Length)..];
        EngineLog.Debug("=== " + piece);
        return piece;
    }
}
