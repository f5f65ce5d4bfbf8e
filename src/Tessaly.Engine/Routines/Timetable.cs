namespace Tessaly.Engine.Routines;

/// <summary>
/// The timed waits of a scheduler by the time they end, earliest first (a binary heap; entries that end at
/// the same time come in no set order). Plain code over the scheduler's own types rather than the
/// framework's generic queue, whose code over them cannot be compiled ahead of time and would be compiled
/// in the first frame that waits.
/// </summary>
internal sealed class Timetable
{
    private Routine[] _routines = new Routine[16];
    private int[] _tickets = new int[16];
    private float[] _times = new float[16];

    public int Count { get; private set; }

    public void Clear()
    {
        Array.Clear(_routines, 0, Count);
        Count = 0;
    }

    public void Enqueue(Routine routine, int ticket, float at)
    {
        if (Count == _routines.Length)
        {
            var size = Count * 2;
            Array.Resize(ref _routines, size);
            Array.Resize(ref _tickets, size);
            Array.Resize(ref _times, size);
        }
        // Up from the new last place while the parent ends later.
        var i = Count++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_times[parent] <= at)
                break;
            Move(parent, i);
            i = parent;
        }
        Put(i, routine, ticket, at);
    }

    public bool TryPeek(out Routine routine, out int ticket, out float at)
    {
        if (Count == 0)
        {
            routine = null!;
            ticket = 0;
            at = 0f;
            return false;
        }
        routine = _routines[0];
        ticket = _tickets[0];
        at = _times[0];
        return true;
    }

    /// <summary>Drops the earliest entry; nothing when there is none.</summary>
    public void Dequeue()
    {
        if (Count == 0)
            return;
        var last = --Count;
        var routine = _routines[last];
        var ticket = _tickets[last];
        var at = _times[last];
        _routines[last] = null!;
        if (last == 0)
            return;
        // The last entry goes down from the top while a child ends earlier.
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= last)
                break;
            if (child + 1 < last && _times[child + 1] < _times[child])
                child++;
            if (_times[child] >= at)
                break;
            Move(child, i);
            i = child;
        }
        Put(i, routine, ticket, at);
    }

    private void Move(int from, int to) => Put(to, _routines[from], _tickets[from], _times[from]);

    private void Put(int i, Routine routine, int ticket, float at)
    {
        _routines[i] = routine;
        _tickets[i] = ticket;
        _times[i] = at;
    }
}
