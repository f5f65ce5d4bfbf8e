namespace Tessaly.Kit;

/// <summary>
/// <see cref="PlayerPrefsManager"/>'s keys, with booleans kept in memory once read or written. The
/// cache lives for the run: a boolean read once keeps its value even if the stored integer is changed
/// or deleted behind it. Main thread only.
/// </summary>
public static class PlayerPrefsManagerCached
{
    private static Dictionary<string, bool> _cacheBools => Engine.Engine.RunState<Cache>().Bools;

    public static string prefix => PlayerPrefsManager.prefix;

    public static void SetInt(string key, int value) => PlayerPrefsManager.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => PlayerPrefsManager.GetInt(key, defaultValue);

    public static bool HasKey(string key) => PlayerPrefsManager.HasKey(key);

    public static void DeleteKey(string key) => PlayerPrefsManager.DeleteKey(key);

    public static void Save() => PlayerPrefsManager.Save();

    public static void SetBool(string key, bool value)
    {
        PlayerPrefsManager.SetBool(key, value);
        _cacheBools[key] = value;
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        if (!_cacheBools.TryGetValue(key, out var value))
        {
            value = PlayerPrefsManager.GetBool(key, defaultValue);
            _cacheBools[key] = value;
        }
        return value;
    }

    /// <summary>Forgets the cached booleans, as a new launch would; for tests that play several launches in one run.</summary>
    internal static void ClearCache() => _cacheBools.Clear();

    // The run's cache: a new world starts with none.
    private sealed class Cache
    {
        public readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
    }
}
