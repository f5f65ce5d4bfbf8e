using System.Globalization;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;

namespace Tessaly.Kit;

/// <summary>
/// Typed access to the preference store under the kit's key prefix: a caller's key k is stored as
/// "__" + k, so the kit's values never meet keys that other code writes straight into the store.
/// Adds the encodings the store lacks: booleans (1 or 0), doubles (text) and date-times (tick count
/// as text, under k + "_dt"). Nothing here saves by itself; see <see cref="Save"/>.
/// </summary>
public static class PlayerPrefsManager
{
    private const string DateTimeSuffix = "_dt";

    /// <summary>The key prefix; the stored key is this, "_", then the caller's key.</summary>
    public static string prefix => "_";

    /// <summary>The key under which the store keeps the caller's <paramref name="key"/>.</summary>
    public static string StoredKey(string key) => prefix + "_" + key;

    public static void SetInt(string key, int value) => Prefs.SetInt(StoredKey(key), value);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(StoredKey(key), defaultValue);

    public static void SetString(string key, string value) => Prefs.SetString(StoredKey(key), value);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(StoredKey(key), defaultValue);

    public static void SetFloat(string key, float value) => Prefs.SetFloat(StoredKey(key), value);

    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(StoredKey(key), defaultValue);

    /// <summary>Stored as its text in the general format of the current culture.</summary>
    public static void SetDouble(string key, double value) =>
        Prefs.SetString(StoredKey(key), value.ToString(CultureInfo.CurrentCulture));

    public static double GetDouble(string key, double defaultValue)
    {
        var text = Prefs.GetString(StoredKey(key), defaultValue.ToString(CultureInfo.CurrentCulture));
        return double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;
    }

    public static void SetBool(string key, bool value) => Prefs.SetInt(StoredKey(key), value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1; any other number reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(StoredKey(key), defaultValue ? 1 : 0) == 1;

    public static void SetDateTime(string key, DateTime dt) =>
        Prefs.SetString(StoredKey(key + DateTimeSuffix), dt.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored date-time (kind unspecified), or <paramref name="dtDefault"/> when none is stored or the text is not a tick count.</summary>
    public static DateTime GetDateTime(string key, DateTime dtDefault)
    {
        var stored = StoredKey(key + DateTimeSuffix);
        if (!Prefs.HasKey(stored))
            return dtDefault;
        var text = Prefs.GetString(stored, string.Empty);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Unspecified)
            : dtDefault;
    }

    /// <summary>As <see cref="GetDateTime(string, DateTime)"/>, with the current UTC time as the default.</summary>
    public static DateTime GetDateTime(string key) => GetDateTime(key, Clock.UtcNow.UtcDateTime);

    /// <summary>Whether the prefixed key is stored; for a date-time pass the key with "_dt" appended.</summary>
    public static bool HasKey(string key) => Prefs.HasKey(StoredKey(key));

    public static void DeleteKey(string key) => Prefs.DeleteKey(StoredKey(key));

    /// <summary>Writes every pending change of the store to the disk now.</summary>
    public static void Save() => Prefs.Save();
}
