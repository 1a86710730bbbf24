namespace Veltrano.Game.driving;

/// <summary>
/// Stands in for many repeating timers that all have the same first delay and interval: one more
/// stream is started in every frame of a flight or a drift, and each stream adds once after the first
/// delay and then once per interval. Instead of a timer per stream, the streams are kept as counts in a
/// ring of phase slots over one interval (1024 slots of about a millisecond for the 1 s interval), so a
/// frame looks only at the slots whose time has come and the cost stays flat however long the flight.
/// <para>
/// Due times follow the engine's scheduler exactly: a stream started at game time t is first due at
/// t + first delay (in double precision, as the scheduler adds its float delay), comes due in the first
/// frame whose game time has reached it, at most once per frame, and then moves on by one interval.
/// Streams that share a slot lie less than a slot apart, far closer than two frames, so they come due
/// in the same frames as their own timers would.
/// </para>
/// The counter is a plain object: the owner calls <see cref="Start"/> when a stream would be started and
/// <see cref="Collect"/> once per frame after the timed calls (its late step), passing the game time.
/// </summary>
public sealed class StreamCounter
{
    private readonly double _firstDelay;
    private readonly double _interval;
    private readonly int _slotCount;
    private readonly double[] _due;
    private readonly long[] _count;
    private double _lastCollect = double.NegativeInfinity;
    private long _streams;
    // set when a frame longer than the interval moved a slot's beat off its phase: then every slot is looked at
    private bool _displaced;

    /// <param name="firstDelay">Seconds from a stream's start to its first addition.</param>
    /// <param name="interval">Seconds between additions of one stream.</param>
    /// <param name="slots">Phase slots over one interval.</param>
    public StreamCounter(float firstDelay = 0.1f, float interval = 1f, int slots = 1024)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval));
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 8);
        _firstDelay = Math.Max(0f, firstDelay);
        _interval = interval;
        _slotCount = slots;
        _due = new double[slots];
        _count = new long[slots];
    }

    /// <summary>Streams running now.</summary>
    public long Streams => _streams;

    /// <summary>Phase slots in use (for tests and benchmarks).</summary>
    public int SlotsInUse
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slotCount; i++) if (_count[i] > 0) n++;
            return n;
        }
    }

    /// <summary>Starts one more stream at game time <paramref name="now"/>.</summary>
    public void Start(double now)
    {
        double due = now + _firstDelay;
        int slot = SlotOf(due);
        if (_count[slot] == 0 || due < _due[slot]) _due[slot] = due;
        _count[slot]++;
        _streams++;
        if (double.IsNegativeInfinity(_lastCollect)) _lastCollect = now;
    }

    /// <summary>
    /// The additions that come due by game time <paramref name="now"/>: each stream whose due time has
    /// been reached adds once and moves on by one interval. Call once per frame.
    /// </summary>
    public long Collect(double now)
    {
        if (_streams == 0) { _lastCollect = now; return 0; }
        long added = 0;
        double span = now - _lastCollect;
        if (span < 0) span = 0;
        if (span >= _interval || double.IsInfinity(span) || _displaced)
        {
            for (int i = 0; i < _slotCount; i++) added += Fire(i, now);
        }
        else
        {
            // a slot due now lies between the last collect and now; one slot either side covers rounding
            int first = SlotOf(_lastCollect) - 1;
            int last = SlotOf(now) + 1;
            if (last < first) last += _slotCount;
            for (int i = first; i <= last; i++) added += Fire(Wrap(i), now);
        }
        _lastCollect = now;
        return added;
    }

    /// <summary>Stops every stream.</summary>
    public void Clear()
    {
        if (_streams == 0) return;
        Array.Clear(_count);
        _streams = 0;
        _displaced = false;
    }

    private long Fire(int slot, double now)
    {
        long n = _count[slot];
        if (n == 0 || _due[slot] > now) return 0;
        double next = _due[slot] + _interval;
        if (next <= now)
        {
            // the scheduler never repeats a call within one frame: a long frame restarts the beat from now
            next = now + _interval;
            _displaced = true;
        }
        _due[slot] = next;
        return n;
    }

    private int SlotOf(double time)
    {
        double phase = time / _interval;
        phase -= Math.Floor(phase);
        int slot = (int)(phase * _slotCount);
        return slot >= _slotCount ? _slotCount - 1 : slot < 0 ? 0 : slot;
    }

    private int Wrap(int i)
    {
        i %= _slotCount;
        return i < 0 ? i + _slotCount : i;
    }
}
