namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Keeps a second copy of the game off a data folder in use: two copies writing one store would
/// overwrite each other's progress. The lock is an exclusive hold on a small file in the folder,
/// which the operating system drops when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessaly.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="dataFolder"/>, or null (and why in <paramref name="problem"/>) when it cannot be had.</summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out string problem)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            problem = string.Empty;
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"Another copy of the game is using the data folder {DataFolderDisplay.Of(dataFolder)}; close it first, or pass --data-dir with another folder.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot use the data folder {DataFolderDisplay.Of(dataFolder)} ({e.Message}); pass --data-dir with a folder you can write to.";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
