using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessaly.Desktop.Hosting;

/// <summary>Milestones of the start-up, in milliseconds since the process began; logged as one line once the first frame is drawn.</summary>
internal sealed class StartupTimeline(long processStart)
{
    private readonly StringBuilder _line = new("Start-up (ms since the process began):");
    private readonly Lock _lock = new();

    public void Mark(string milestone)
    {
        var ms = (Stopwatch.GetTimestamp() - processStart) * 1000 / Stopwatch.Frequency;
        // Appended piece by piece: a formatted double would be compiled at run time, in the middle of the start.
        lock (_lock)
            _line.Append(' ').Append(milestone).Append(' ').Append(ms);
    }

    public override string ToString()
    {
        lock (_lock)
        {
            return _line.ToString() + string.Format(
                CultureInfo.InvariantCulture,
                "; {0} methods compiled at run time in {1:0} ms",
                System.Runtime.JitInfo.GetCompiledMethodCount(),
                System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
        }
    }
}
