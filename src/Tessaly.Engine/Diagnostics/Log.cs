namespace Tessaly.Engine.Diagnostics;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>Receives every log line that passes the level filter.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Sinks are added by the host (standard error, the log file) and by tests.</summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = [];
    private static readonly Lock s_lock = new();

    /// <summary>Lines below this level are dropped; the host sets it from its settings.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
            s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
            s_sinks.Remove(sink);
    }

    public static void ClearSinks()
    {
        lock (s_lock)
            s_sinks.Clear();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        lock (s_lock)
        {
            for (var i = 0; i < s_sinks.Count; i++)
            {
                try
                {
                    s_sinks[i].Write(level, message);
                }
                catch (Exception)
                {
                    // Logging never throws: a full disk, a closed stream or a faulty sink must not take
                    // the game down with it, nor keep the other sinks from their line.
                }
            }
        }
    }
}

/// <summary>Keeps the lines in memory; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lock)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
            _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lock)
            _lines.Clear();
    }
}

/// <summary>Writes lines to a text writer (standard error, a log file), one per line, with the level.</summary>
public sealed class TextWriterLogSink(TextWriter writer, TimeProvider? clock = null) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var stamp = clock is null ? string.Empty : clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
        writer.WriteLine(stamp + LevelName(level) + " " + message);
        writer.Flush();
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error]",
    };
}
