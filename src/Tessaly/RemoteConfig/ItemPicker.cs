using System.Diagnostics.CodeAnalysis;

namespace Tessaly.RemoteConfig;

/// <summary>Weighted random choice.</summary>
public static class ItemPicker
{
    /// <summary>
    /// Draws a number below the sum of the weights, walks the items by ascending weight (ties in their
    /// given order) and picks the first whose running sum exceeds it; none when every weight is 0.
    /// </summary>
    [SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "A weighted experiment draw: no security depends on it.")]
    public static T? Pick<T>(IReadOnlyList<T> items, Func<T, int> weight, Random random)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(weight);
        ArgumentNullException.ThrowIfNull(random);
        long total = 0;
        foreach (var item in items)
            total += Math.Max(0, weight(item));
        if (total <= 0)
            return null;
        var drawn = random.Next(0, (int)Math.Min(total, int.MaxValue));
        // A stable sort: OrderBy keeps equal weights in their array order.
        long running = 0;
        foreach (var item in items.OrderBy(i => Math.Max(0, weight(i))))
        {
            running += Math.Max(0, weight(item));
            if (running > drawn)
                return item;
        }
        return null;
    }
}
