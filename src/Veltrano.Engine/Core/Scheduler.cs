namespace Veltrano.Engine;

/// <summary>
/// Timed calls in game (scaled) time: once after a delay, or repeating at an interval.
/// Calls come due in order of due time, then of arrangement. The calls are values in one sorted list,
/// so arranging, firing and cancelling one allocates nothing while the list has room; it keeps room for
/// <see cref="Headroom"/> more calls than the scene has arranged after each batch of starts.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Calls the list has room for beyond those arranged when the last components started.</summary>
    internal const int Headroom = 32;

    private struct Entry
    {
        public Component Owner;
        public Action Action;
        public double Due;
        public float Interval;      // < 0: once
        public long Seq;
    }

    private readonly List<Entry> _entries = new(2 * Headroom);   // sorted by (Due, Seq)
    private readonly Runtime _runtime;
    private long _seq;

    internal Scheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>Number of timed calls waiting.</summary>
    public int Count => _entries.Count;

    internal void Schedule(Component owner, Action action, float delay, float interval)
    {
        Insert(new Entry
        {
            Owner = owner,
            Action = action,
            Due = _runtime.Time.Time + Math.Max(0f, delay),
            Interval = interval,
            Seq = _seq++,
        });
    }

    /// <summary>
    /// Gives the list room for <see cref="Headroom"/> more calls (after components started). When it has
    /// to grow it makes room for twice that, so an object started in the middle of a drive, while a
    /// call or two is waiting, finds the room already there instead of growing the list in that frame.
    /// </summary>
    internal void KeepHeadroom()
    {
        if (_entries.Capacity - _entries.Count < Headroom) _entries.Capacity = _entries.Count + 2 * Headroom;
    }

    private void Insert(in Entry e)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _entries[mid];
            if (m.Due < e.Due || (m.Due == e.Due && m.Seq < e.Seq)) lo = mid + 1; else hi = mid;
        }
        _entries.Insert(lo, e);
    }

    internal void CancelAll(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner) _entries.RemoveAt(i);
    }

    internal bool HasAny(Component owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) return true;
        return false;
    }

    public int CountFor(Component owner)
    {
        int n = 0;
        foreach (var e in _entries) if (e.Owner == owner) n++;
        return n;
    }

    /// <summary>Runs every call due by now. A repeating call fires at most a few times per frame.</summary>
    internal void Tick()
    {
        double now = _runtime.Time.Time;
        int guard = 0;
        while (_entries.Count > 0 && guard++ < 100000)
        {
            var e = _entries[0];
            if (e.Due > now) break;
            _entries.RemoveAt(0);
            if (e.Owner.IsDestroyed) continue;
            if (e.Interval >= 0f)
            {
                var next = e;
                next.Due += e.Interval;
                if (next.Due <= now) next.Due = now + e.Interval; // never loop within one frame
                next.Seq = _seq++;
                Insert(next);
            }
            _runtime.Lifecycle.Run(e.Owner, e.Action);
        }
    }

    internal void DropDestroyed()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner.IsDestroyed) _entries.RemoveAt(i);
    }
}
