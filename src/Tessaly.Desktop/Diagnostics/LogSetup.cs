using Tessaly.Engine.Diagnostics;

namespace Tessaly.Desktop.Diagnostics;

/// <summary>
/// Sends the engine log to standard error and to the log file in the data folder. The file is kept
/// under <see cref="RollOverBytes"/>: past it, it is kept once as "tessaly.log.1" and a new one begun,
/// at start and during the run.
/// </summary>
internal sealed class LogSetup : IDisposable
{
    public const long RollOverBytes = 8L * 1024 * 1024;

    private readonly List<ILogSink> _sinks = [];
    private LogFileSink? _file;

    private LogSetup()
    {
    }

    /// <summary>The log file's full path, or null when it could not be opened.</summary>
    public string? FilePath { get; private set; }

    public static LogSetup Open(string logFile, TextWriter error, TimeProvider clock, long rollOverBytes = RollOverBytes)
    {
        var setup = new LogSetup();
        setup.Add(new TextWriterLogSink(error, clock));
        try
        {
            setup._file = new LogFileSink(logFile, rollOverBytes, clock);
            setup.Add(setup._file);
            setup.FilePath = logFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {logFile} ({e.Message}); logging to standard error only.");
        }
        return setup;
    }

    public void Dispose()
    {
        foreach (var sink in _sinks)
            Log.RemoveSink(sink);
        _sinks.Clear();
        _file?.Dispose();
        _file = null;
    }

    private void Add(ILogSink sink)
    {
        Log.AddSink(sink);
        _sinks.Add(sink);
    }
}
