/*
 * Appends each log line to a list in arrival order, with one lock around every write, read and
 * clear.
 */
namespace Tessaly.Engine.Diagnostics;

/// <summary>Keeps the lines in memory; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // The copy is a snapshot: later writes or a clear neither change it nor break a
            // caller's enumeration.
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
