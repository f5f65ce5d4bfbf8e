using System.Text;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Desktop.Diagnostics;

/// <summary>
/// Sends the engine log to standard error and to the log file in the data folder. A log file that
/// has grown past <see cref="RollOverBytes"/> is kept once as "tessaly.log.1" and a new one begun.
/// </summary>
internal sealed class LogSetup : IDisposable
{
    public const long RollOverBytes = 8L * 1024 * 1024;

    private readonly List<ILogSink> _sinks = [];
    private StreamWriter? _file;

    private LogSetup()
    {
    }

    /// <summary>The log file's full path, or null when it could not be opened.</summary>
    public string? FilePath { get; private set; }

    public static LogSetup Open(string logFile, TextWriter error, TimeProvider clock)
    {
        var setup = new LogSetup();
        setup.Add(new TextWriterLogSink(error, clock));
        try
        {
            RollOver(logFile);
            var stream = new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            setup._file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            setup.Add(new TextWriterLogSink(setup._file, clock));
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

    private static void RollOver(string logFile)
    {
        var info = new FileInfo(logFile);
        if (info.Exists && info.Length > RollOverBytes)
            File.Move(logFile, logFile + ".1", overwrite: true);
    }
}
