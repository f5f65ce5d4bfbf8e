/*
 * Times each frame of the loop and prints the totals as one line. BeginFrame closes the previous
 * frame, so a frame lasts from one begin to the next, while its work ends at EndWork. Finish
 * closes the last frame and fixes the allocation figure, and Summary is read after it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tessaly.BareLoop;

/// <summary>The game's frame figures, counted the same way (frames after the first second are the steady state).</summary>
internal sealed class Stats(long processStart)
{
    private long _loopStart;
    private long _frameStart;
    /// <summary>
    /// Zero means EndWork has not run for this frame; Close then counts the whole frame as work.
    /// </summary>
    private long _workEnd;
    private bool _inFrame;
    private bool _finished;
    private bool _settled;
    private long _allocatedAtSettle;
    private long _settledFrames;
    private long _frames;
    private double _totalFrame;
    private double _totalWork;
    private double? _worst;
    private double? _firstFrame;
    private long? _allocated;

    // How many frames took each whole number of microseconds of work (up to 20 ms), for the median, as the game counts it.
    private readonly int[] _workMicros = new int[20_001];

    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_inFrame)
            Close(now);
        if (_frames == 0)
            _loopStart = now;
        // The allocation baseline is taken at the first frame starting a second or more into the
        // loop, which is also the first that Close counts as settled.
        if (!_settled && Seconds(_loopStart, now) >= 1.0)
        {
            _settled = true;
            _allocatedAtSettle = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameStart = now;
        _workEnd = 0;
        _inFrame = true;
    }

    public void EndWork()
    {
        _workEnd = Stopwatch.GetTimestamp();
        // Set once, measured from process start rather than loop start.
        _firstFrame ??= Seconds(processStart, _workEnd);
    }

    /// <summary>
    /// Only the first call counts, so calling it before a screenshot keeps that cost out of the
    /// figures.
    /// </summary>
    public void Finish()
    {
        if (_finished)
            return;
        _finished = true;
        if (_inFrame)
            Close(Stopwatch.GetTimestamp());
        if (_settled)
            _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtSettle;
    }

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var line = string.Format(c, "frames={0} wall={1:0.00}s mean={2:0.00}ms worst-after-1s={3} work={4:0.00}ms first-frame={5:0.000}s",
            _frames, Seconds(processStart, Stopwatch.GetTimestamp()), _frames == 0 ? 0 : _totalFrame / _frames * 1000,
            _worst is { } w ? (w * 1000).ToString("0.00", c) + "ms" : "n/a", _frames == 0 ? 0 : _totalWork / _frames * 1000, _firstFrame ?? 0);
        line += string.Format(c, " work-median={0:0.000}ms", MedianWorkMicros() / 1000.0);
        line += _allocated is { } a ? string.Format(c, " alloc-after-1s={0}B/{1}frames", a, _settledFrames) : " alloc-after-1s=n/a";
        foreach (var l in File.ReadLines("/proc/self/status"))
        {
            // Linux reports this peak in kB, so 51200 prints as 50.0MB.
            if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                line += string.Format(c, " peak-mem={0:0.0}MB", long.Parse(l[6..].Trim().Split(' ')[0], c) / 1024.0);
        }
        return line;
    }

    private void Close(long now)
    {
        var frame = Seconds(_frameStart, now);
        _frames++;
        _totalFrame += frame;
        var work = Seconds(_frameStart, _workEnd == 0 ? now : _workEnd);
        _totalWork += work;
        // 1.5 ms lands in slot 1500; anything over 20 ms shares the last slot.
        _workMicros[(int)Math.Clamp(work * 1_000_000.0, 0.0, 20_000.0)]++;
        if (Seconds(_loopStart, _frameStart) >= 1.0)
        {
            _settledFrames++;
            _worst = Math.Max(_worst ?? 0, frame);
        }
        _inFrame = false;
    }

    /// <summary>
    /// Walks the slots until half the frames are seen: 5 frames stop at the 3rd, 4 at the 2nd. No
    /// frames gives 0.
    /// </summary>
    private int MedianWorkMicros()
    {
        var rank = (_frames + 1) / 2;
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
