using System.Globalization;

namespace Tessaly.Platform;

/// <summary>
/// One remote-config value: its text and the service's typed readings of it. A number that does not
/// read gives 0; a boolean is true for "1", "true", "t", "yes", "y" and "on" (any letter case) and
/// false for anything else.
/// </summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    private static readonly string[] s_trueWords = ["1", "true", "t", "yes", "y", "on"];

    public long LongValue =>
        long.TryParse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L;

    public double DoubleValue =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : 0.0;

    public bool BooleanValue
    {
        get
        {
            var text = StringValue.Trim();
            foreach (var word in s_trueWords)
            {
                if (string.Equals(text, word, StringComparison.OrdinalIgnoreCase))
                    return true;
            }
            return false;
        }
    }

    /// <summary>The text form the service keeps for an in-app default of any kind.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
