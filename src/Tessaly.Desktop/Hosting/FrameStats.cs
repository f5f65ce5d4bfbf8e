using System.Diagnostics;
using System.Globalization;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Times the frames of a run for its closing summary line. A frame is timed from its start to the
/// start of the next (in the window, that includes presenting and waiting for the frame rate); the
/// work is the part before presenting. Frames that begin within the first second are left out of the
/// worst time and the allocation count, which belong to the steady state.
/// </summary>
internal sealed class FrameStats
{
    private const double SettleSeconds = 1.0;

    /// <summary>Frames' work is counted by the microsecond up to this; longer ones count as this long.</summary>
    private const int WorkMicrosKept = 20_000;

    private readonly long _processStart;
    private long _loopStart;
    private long _frameStart;
    private long _workEnd;
    private bool _inFrame;
    private bool _finished;
    private bool _settled;
    private long _allocatedAtSettle;
    private long _settledFrames;

    // How many frames took each whole number of microseconds of work, for the median.
    private readonly int[] _workMicros = new int[WorkMicrosKept + 1];

    /// <param name="processStart">The process's start as a <see cref="Stopwatch"/> timestamp.</param>
    public FrameStats(long processStart) => _processStart = processStart;

    public long Frames { get; private set; }

    public double TotalFrameSeconds { get; private set; }

    public double TotalWorkSeconds { get; private set; }

    /// <summary>The longest frame that began after the first second; null when none did.</summary>
    public double? WorstAfterSettleSeconds { get; private set; }

    /// <summary>Seconds from the process's start to the end of the first frame's work.</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Bytes the frame loop allocated after the first second; null when no frame began after it.</summary>
    public long? AllocatedAfterSettle { get; private set; }

    /// <summary>The process's start as a <see cref="Stopwatch"/> timestamp, as well as the system tells it.</summary>
    public static long ProcessStartTimestamp()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            if (age > TimeSpan.Zero && age < TimeSpan.FromMinutes(1))
                return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
        }
        return Stopwatch.GetTimestamp();
    }

    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_inFrame)
            CloseFrame(now);
        if (Frames == 0)
            _loopStart = now;
        if (!_settled && Seconds(_loopStart, now) >= SettleSeconds)
        {
            _settled = true;
            _allocatedAtSettle = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameStart = now;
        _workEnd = 0;
        _inFrame = true;
    }

    /// <summary>The frame's work is done; what follows is presenting and waiting.</summary>
    public void EndWork()
    {
        _workEnd = Stopwatch.GetTimestamp();
        if (Frames == 0 && FirstFrameSeconds is null)
            FirstFrameSeconds = Seconds(_processStart, _workEnd);
    }

    /// <summary>Closes the last frame; what happens after the first call (a screenshot, shutting down) is not counted.</summary>
    public void Finish()
    {
        if (_finished)
            return;
        _finished = true;
        if (_inFrame)
            CloseFrame(Stopwatch.GetTimestamp());
        if (_settled)
            AllocatedAfterSettle = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtSettle;
    }

    /// <summary>The run's closing line, for example "frames=120 wall=2.03s mean=16.67ms worst-after-1s=17.10ms … peak-mem=96.1MB".</summary>
    public string Summary(bool headless)
    {
        var c = CultureInfo.InvariantCulture;
        var wall = Seconds(_processStart, Stopwatch.GetTimestamp());
        var mean = Frames == 0 ? 0.0 : TotalFrameSeconds / Frames * 1000.0;
        var worst = WorstAfterSettleSeconds is { } w ? (w * 1000.0).ToString("0.00", c) + "ms" : "n/a";
        var line = string.Format(c, "frames={0} wall={1:0.00}s mean={2:0.00}ms worst-after-1s={3}", Frames, wall, mean, worst);
        if (!headless)
        {
            line += string.Format(c, " work={0:0.00}ms", Frames == 0 ? 0.0 : TotalWorkSeconds / Frames * 1000.0);
            // The middle frame's work: the steady frame's, whatever one-off frames (the first, a scene
            // being built) add to the mean.
            line += string.Format(c, " work-median={0:0.000}ms", MedianWorkMicros() / 1000.0);
        }
        if (FirstFrameSeconds is { } first)
            line += string.Format(c, " first-frame={0:0.000}s", first);
        line += AllocatedAfterSettle is { } bytes
            ? string.Format(c, " alloc-after-1s={0}B/{1}frames", bytes, _settledFrames)
            : " alloc-after-1s=n/a";
        if (PeakResidentBytes() is { } peak)
            line += string.Format(c, " peak-mem={0:0.0}MB", peak / (1024.0 * 1024.0));
        return line;
    }

    /// <summary>The most memory the process has held in RAM so far (the kernel's high-water mark); null where the system does not tell.</summary>
    public static long? PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                // "VmHWM:     81234 kB"
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    continue;
                var digits = line.AsSpan(6).Trim();
                var space = digits.IndexOf(' ');
                if (space > 0)
                    digits = digits[..space];
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private void CloseFrame(long now)
    {
        var frame = Seconds(_frameStart, now);
        var work = Seconds(_frameStart, _workEnd == 0 ? now : _workEnd);
        if (Frames == 0 && FirstFrameSeconds is null)
            FirstFrameSeconds = Seconds(_processStart, _workEnd == 0 ? now : _workEnd);
        Frames++;
        TotalFrameSeconds += frame;
        TotalWorkSeconds += work;
        _workMicros[(int)Math.Clamp(work * 1_000_000.0, 0.0, WorkMicrosKept)]++;
        if (Seconds(_loopStart, _frameStart) >= SettleSeconds)
        {
            _settledFrames++;
            WorstAfterSettleSeconds = Math.Max(WorstAfterSettleSeconds ?? 0.0, frame);
        }
        _inFrame = false;
    }

    /// <summary>The work of the frame in the middle when sorted by work, to the microsecond (the lower middle one of an even count); 0 with no frames.</summary>
    public int MedianWorkMicros()
    {
        var rank = (Frames + 1) / 2;
        long seen = 0;
        for (var micros = 0; micros < _workMicros.Length; micros++)
        {
            seen += _workMicros[micros];
            if (seen >= rank && rank > 0)
                return micros;
        }
        return 0;
    }

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;
}
