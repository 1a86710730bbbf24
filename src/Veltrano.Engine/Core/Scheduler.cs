namespace Veltrano.Engine;

/// <summary>
/// Timed calls in game (scaled) time: once after a delay, or repeating at an interval.
/// Calls come due in order of due time, then of arrangement. Entries are pooled.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Interval;      // < 0: once
        public long Seq;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();   // sorted by (Due, Seq)
    private readonly Stack<Entry> _pool = new();
    private readonly Runtime _runtime;
    private long _seq;

    internal Scheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>Number of timed calls waiting.</summary>
    public int Count => _entries.Count;

    internal void Schedule(Component owner, Action action, float delay, float interval)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Action = action;
        e.Due = _runtime.Time.Time + Math.Max(0f, delay);
        e.Interval = interval;
        e.Seq = _seq++;
        e.Cancelled = false;
        Insert(e);
    }

    private void Insert(Entry e)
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
        {
            var e = _entries[i];
            if (e.Owner == owner)
            {
                e.Cancelled = true;
                _entries.RemoveAt(i);
                Recycle(e);
            }
        }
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
            if (e.Owner.IsDestroyed) { Recycle(e); continue; }
            var action = e.Action;
            if (e.Interval >= 0f)
            {
                e.Due += e.Interval;
                if (e.Due <= now) e.Due = now + e.Interval; // never loop within one frame
                e.Seq = _seq++;
                Insert(e);
            }
            else Recycle(e);
            _runtime.Lifecycle.Run(e.Owner, action);
        }
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        _pool.Push(e);
    }

    internal void DropDestroyed()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner.IsDestroyed) { var e = _entries[i]; _entries.RemoveAt(i); Recycle(e); }
    }
}
