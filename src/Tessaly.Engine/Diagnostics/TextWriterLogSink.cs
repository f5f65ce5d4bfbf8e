namespace Tessaly.Engine.Diagnostics;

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
