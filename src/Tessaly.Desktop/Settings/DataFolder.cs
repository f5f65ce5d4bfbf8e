namespace Tessaly.Desktop.Settings;

/// <summary>Where this install keeps its saves and its log.</summary>
public static class DataFolder
{
    public const string ProductFolderName = "Tessaly";
    public const string LogFileName = "tessaly.log";

    /// <summary>
    /// The data folder, created if missing: <see cref="RunOptions.DataDir"/> when given (a relative path is
    /// taken from the current directory), else the platform's local application data folder joined with
    /// <see cref="ProductFolderName"/> (~/.local/share/Tessaly on Linux). Returns a full path.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string Resolve(RunOptions run)
    {
        string folder;
        if (run.DataDir is { } given)
        {
            folder = Path.GetFullPath(given);
        }
        else
        {
            // DoNotVerify: the platform folder itself may not exist yet on a fresh account.
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local))
                throw new IOException("This system names no local application data folder; pass --data-dir DIR.");
            folder = Path.Combine(local, ProductFolderName);
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot use {folder} as the data folder ({e.Message}); pass --data-dir with a folder you can write to.", e);
        }
        return folder;
    }

    /// <summary>The log file inside <paramref name="dataFolder"/>.</summary>
    public static string LogFile(string dataFolder) => Path.Combine(dataFolder, LogFileName);
}
