/*
 * Holds the segments reply's array, which may be null.
 */
namespace Tessaly.Ads;

public sealed class SegmentsData
{
    public Segment[]? Segments;
}
