using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Engine.Diagnostics;

/// <summary>The engine's log. Sinks are added by the host (standard error, the log file) and by tests.</summary>
/// <remarks>
/// The log is the process's, not a run's: the host opens its outputs and sets the level before it makes the
/// engine's world and closes them after the last one, and each sink is taken away by whoever added it (a test
/// host removes its own when it ends). It holds no state of a game.
/// </remarks>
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

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Logging never throws: a faulty sink must not take the game down nor keep the other sinks from their line.")]
    public static void Write(LogLevel level, string message)
    {
        // A world run apart (a rehearsal) leaves no trace in the log.
        if (level < MinimumLevel || Tessaly.Engine.Engine.IsApart)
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
