using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Engine.Storage;

/// <summary>
/// Writes a backend's batches on a thread of its own, so the frame that changes a preference never
/// waits on the disk (commits, checkpoints and their fsyncs, another program's lock).
/// </summary>
/// <remarks>
/// The main thread hands over each frame's batch as one array through a lock-free queue. The writer
/// wakes at once, merges every batch waiting (a later value for a key replaces an earlier one) and
/// commits them in one transaction, so what reaches the disk is always a whole number of frames, and a
/// kill loses only batches not yet committed, at most a few milliseconds of them. A text handed over in
/// the store's buffer is copied into one of this writer's own, taken from a small stock that committed
/// texts return to, so a move that changes the board text reaches the disk without a new string. A failed write keeps
/// its changes and is retried every <see cref="RetryInterval"/>; a store found damaged while writing is
/// rebuilt from the values this writer knows (what was loaded plus every change since) by
/// <see cref="IRebuildableBackend.Rebuild"/>.
/// </remarks>
public sealed class PreferenceDiskWriter : IPreferenceBackend
{
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly IPreferenceBackend _inner;
    private readonly Action<string> _log;
    private readonly System.Collections.Concurrent.ConcurrentQueue<PreferenceChange[]> _queue = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    // Monitor.Wait and PulseAll need a plain object.
    private readonly object _flushLock = new();
    // Held while batches move from the queue into the merged set, so a count never misses one in between.
    private readonly object _countLock = new();
    // Touched by the writer thread only.
    private readonly Dictionary<string, PreferenceChange> _merged = new(StringComparer.Ordinal);
    private readonly List<PreferenceChange> _batch = [];
    private readonly Dictionary<string, PreferenceValue> _known = new(StringComparer.Ordinal);
    private long _flushAsked;
    private long _flushDone;
    private volatile int _unsaved;
    // Changes handed over and still in the queue; counted rather than looked at, since walking the
    // queue would make its next hand-over allocate afresh.
    private int _queuedChanges;
    private volatile string? _problem;
    private volatile bool _stopping;
    private bool _disposed;

    public PreferenceDiskWriter(IPreferenceBackend inner, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(log);
        _inner = inner;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preference store writer" };
    }

    /// <summary>The backend that does the writing.</summary>
    public IPreferenceBackend Inner => _inner;

    public string? SaveProblem => _problem;

    private volatile Action? _problemStarted;

    public void WatchSaveProblem(Action started) => _problemStarted = started;

    public int UnsavedCount
    {
        get
        {
            lock (_countLock)
                return _unsaved + Volatile.Read(ref _queuedChanges);
        }
    }

    /// <summary>Loads the stored values, then starts the writer; call it once, before the first write.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> LoadAll()
    {
        var values = _inner.LoadAll();
        if (!_thread.IsAlive && !_disposed)
        {
            foreach (var pair in values)
                _known[pair.Key] = pair.Value;
            _thread.Start();
        }
        return values;
    }

    public void Write(IReadOnlyList<PreferenceChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (changes.Count == 0)
            return;
        var copy = RentBatch(changes.Count);
        for (var i = 0; i < copy.Length; i++)
        {
            var change = changes[i];
            // The store writes over its buffer at the next change; the queue keeps a copy of the text.
            copy[i] = change.Value is { Buffer: not null } value ? new PreferenceChange(change.Key, PreferenceValue.Of(RentText(value.Text))) : change;
        }
        Interlocked.Add(ref _queuedChanges, copy.Length);
        _queue.Enqueue(copy);
        _wake.Set();
    }

    // Batches the writer has merged come back here, one queue per length, so a frame's hand-over
    // allocates nothing once batches of its size have been through. Longer ones are not kept.
    private const int SpareLengths = 16;
    private readonly System.Collections.Concurrent.ConcurrentQueue<PreferenceChange[]>?[] _spare = new System.Collections.Concurrent.ConcurrentQueue<PreferenceChange[]>?[SpareLengths + 1];

    private PreferenceChange[] RentBatch(int length)
    {
        if (length <= SpareLengths && _spare[length] is { } spare && spare.TryDequeue(out var batch))
            return batch;
        return new PreferenceChange[length];
    }

    private void ReturnBatch(PreferenceChange[] batch)
    {
        if (batch.Length > SpareLengths)
            return;
        // The batch holds the frame's texts; nothing keeps them alive once merged.
        Array.Clear(batch);
        var spare = Volatile.Read(ref _spare[batch.Length]);
        if (spare is null)
        {
            spare = new System.Collections.Concurrent.ConcurrentQueue<PreferenceChange[]>();
            spare = Interlocked.CompareExchange(ref _spare[batch.Length], spare, null) ?? spare;
        }
        // A handful per length is plenty: the writer drains every batch within moments.
        if (spare.Count < 4)
            spare.Enqueue(batch);
    }

    // Text buffers no change holds any longer. Each buffer has one owner: a queued or merged change,
    // or _known once committed; it comes back here when a later change for its key replaces it.
    private const int SpareTexts = 16;
    // A buffer grown past this (a text far longer than the game's) is left to the collector.
    private const int LongestSpareText = 8192;
    private readonly List<PreferenceText> _spareTexts = new(SpareTexts);

    private PreferenceText RentText(ReadOnlySpan<char> text)
    {
        PreferenceText? rented = null;
        lock (_spareTexts)
        {
            // The smallest that fits, so the long texts' buffers stay for the long texts.
            var best = -1;
            for (var i = 0; i < _spareTexts.Count; i++)
            {
                var capacity = _spareTexts[i].Capacity;
                if (capacity >= text.Length && (best < 0 || capacity < _spareTexts[best].Capacity))
                    best = i;
            }
            if (best >= 0)
            {
                rented = _spareTexts[best];
                _spareTexts.RemoveAt(best);
            }
        }
        if (rented is null)
            return new PreferenceText(text);
        rented.Set(text);
        return rented;
    }

    private void ReturnText(PreferenceValue? value)
    {
        if (value?.Buffer is not { } text || text.Capacity > LongestSpareText)
            return;
        lock (_spareTexts)
        {
            if (_spareTexts.Count < SpareTexts)
                _spareTexts.Add(text);
        }
    }

    public bool Flush(TimeSpan timeout)
    {
        if (_disposed || !_thread.IsAlive)
            return _queue.IsEmpty;
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_flushLock)
        {
            var ticket = ++_flushAsked;
            _wake.Set();
            while (_flushDone < ticket)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_flushLock, TimeSpan.FromMilliseconds(left));
            }
        }
        return UnsavedCount == 0;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        if (_thread.IsAlive)
        {
            Flush(Prefs.SaveTimeout);
            _stopping = true;
            _wake.Set();
            _thread.Join(Prefs.SaveTimeout);
        }
        _disposed = true;
        // A writer stuck in the disk past the wait still holds the backend; leave it to the process's end.
        if (!_thread.IsAlive)
            _inner.Dispose();
        _wake.Dispose();
    }

    private void Run()
    {
        var retryAt = 0L;
        while (true)
        {
            var failing = _merged.Count > 0;
            if (failing)
                _wake.WaitOne(TimeSpan.FromMilliseconds(Math.Max(0, retryAt - Environment.TickCount64)));
            else
                _wake.WaitOne();
            long ticket;
            lock (_flushLock)
                ticket = _flushAsked;
            var flushing = ticket > Volatile.Read(ref _flushDone);
            Drain();
            // While failing, new batches are merged at once but written only at the next retry (or a flush).
            if (_merged.Count > 0 && (!failing || flushing || Environment.TickCount64 >= retryAt))
            {
                if (!TryWrite())
                    retryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
            }
            if (flushing)
            {
                lock (_flushLock)
                {
                    _flushDone = ticket;
                    Monitor.PulseAll(_flushLock);
                }
            }
            if (_stopping && _queue.IsEmpty)
                return;
        }
    }

    private void Drain()
    {
        lock (_countLock)
        {
            while (_queue.TryDequeue(out var batch))
            {
                foreach (var change in batch)
                {
                    if (_merged.TryGetValue(change.Key, out var earlier))
                        ReturnText(earlier.Value);
                    _merged[change.Key] = change;
                }
                Interlocked.Add(ref _queuedChanges, -batch.Length);
                ReturnBatch(batch);
            }
            _unsaved = _merged.Count;
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failed write of any kind is kept and retried; the writer thread never dies of it.")]
    private bool TryWrite()
    {
        _batch.Clear();
        foreach (var change in _merged.Values)
            _batch.Add(change);
        try
        {
            _inner.Write(_batch);
        }
        catch (Exception e) when (_inner is IRebuildableBackend rebuildable && rebuildable.IsDamage(e))
        {
            // Rare: the rebuild gets every value as a string, and the batch keeps its buffers for a retry.
            Detach();
            Apply(_batch, keepBuffers: false);
            try
            {
                rebuildable.Rebuild(_known, e);
            }
            catch (Exception again)
            {
                _batch.Clear();
                return Failed(again);
            }
            foreach (var change in _batch)
                ReturnText(change.Value);
            _batch.Clear();
            return Written();
        }
        catch (Exception e)
        {
            _batch.Clear();
            return Failed(e);
        }
        Apply(_batch, keepBuffers: true);
        _batch.Clear();
        return Written();
    }

    /// <summary>
    /// Takes the committed changes into <see cref="_known"/>. With <paramref name="keepBuffers"/> a
    /// change's text buffer moves there and the one it replaces goes back to the stock; without, the
    /// text is copied as a string and the change keeps its buffer.
    /// </summary>
    private void Apply(List<PreferenceChange> batch, bool keepBuffers)
    {
        foreach (var change in batch)
        {
            if (_known.Remove(change.Key, out var replaced))
                ReturnText(replaced);
            if (change.Value is { } value)
                _known[change.Key] = keepBuffers ? value : value.Detached();
        }
    }

    /// <summary>Turns every committed text held in a buffer into a string, returning the buffers.</summary>
    private void Detach()
    {
        foreach (var key in _known.Keys.ToArray())
        {
            var value = _known[key];
            if (value.Buffer is not null)
            {
                _known[key] = value.Detached();
                ReturnText(value);
            }
        }
    }

    private bool Written()
    {
        if (_problem is not null)
            _log($"Preference store saved {_merged.Count} changes after failed attempts.");
        _problem = null;
        _merged.Clear();
        _unsaved = 0;
        return true;
    }

    private bool Failed(Exception e)
    {
        var reason = OneLine(e.Message);
        var started = _problem is null;
        // One line when saving starts to fail, not one per attempt.
        if (started)
            _log($"Preference store could not save {_merged.Count} changes ({reason}); keeping them and retrying every {RetryInterval.TotalSeconds:0} s.");
        _problem = reason;
        if (started)
            _problemStarted?.Invoke();
        return false;
    }

    internal static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
