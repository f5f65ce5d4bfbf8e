namespace Tessaly.Desktop.Hosting;

/// <summary>Paths as the log and messages show them: the home folder as "~", so a log can be shared without the account's name.</summary>
internal static class DataFolderDisplay
{
    public static string Of(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || home == "/")
            return path;
        home = home.TrimEnd(Path.DirectorySeparatorChar);
        if (string.Equals(path, home, StringComparison.Ordinal))
            return "~";
        return path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
