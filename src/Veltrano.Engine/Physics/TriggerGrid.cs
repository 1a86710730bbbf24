using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

/// <summary>
/// The static triggers filed by 16 m square of the ground, so a moving car asks only the few triggers
/// around it for an overlap instead of walking the physics tree of every static collider (which grows with
/// the city). A trigger wider than 64 squares is not filed: every query hands it back. Built again when the
/// set of static triggers changes (one is added, removed or moved); its tables grow only when the triggers
/// outnumber them, so a rebuild in the middle of a drive does not allocate.
/// </summary>
internal sealed class TriggerGrid
{
    private const float CellSize = 16f;
    private const int MaxCellsPerTrigger = 64;
    private const int BucketBits = 12;

    private readonly int[] _heads = new int[1 << BucketBits];
    private long[] _keys = new long[1024];
    private int[] _items = new int[1024];
    private int[] _next = new int[1024];
    private int _entries;
    private readonly List<int> _wide = new(16);
    private IReadOnlyList<Collider> _triggers = Array.Empty<Collider>();
    private int[] _seen = new int[256];
    private int _stamp;

    public bool Stale { get; set; } = true;

    /// <summary>Files the triggers by their boxes (<paramref name="boxOf"/> gives each one's world box).</summary>
    public void Build(IReadOnlyList<Collider> triggers, Func<Collider, JBoundingBox> boxOf)
    {
        Stale = false;
        _triggers = triggers;
        Array.Fill(_heads, -1);
        _entries = 0;
        _wide.Clear();
        if (_seen.Length < triggers.Count)
        {
            _seen = new int[Math.Max(triggers.Count, _seen.Length * 2)];
            _stamp = 0;
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var box = boxOf(triggers[i]);
            var (x0, z0, x1, z1) = Cells(box);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTrigger)
            {
                _wide.Add(i);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    Add(Key(x, z), i);
        }
    }

    /// <summary>The triggers whose squares the box touches (each once), into <paramref name="found"/>.</summary>
    public void Query(in JBoundingBox box, List<Collider> found)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        var (x0, z0, x1, z1) = Cells(box);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTrigger)
        {
            // a box as wide as a district (or one thrown far off by a broken pose): every trigger, once
            for (int i = 0; i < _triggers.Count; i++) Take(i, found);
            return;
        }
        for (int i = 0; i < _wide.Count; i++) Take(_wide[i], found);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                for (int e = _heads[Bucket(key)]; e >= 0; e = _next[e])
                    if (_keys[e] == key) Take(_items[e], found);
            }
    }

    private void Take(int item, List<Collider> found)
    {
        if (_seen[item] == _stamp) return;
        _seen[item] = _stamp;
        found.Add(_triggers[item]);
    }

    private void Add(long key, int item)
    {
        if (_entries == _keys.Length)
        {
            Array.Resize(ref _keys, _entries * 2);
            Array.Resize(ref _items, _entries * 2);
            Array.Resize(ref _next, _entries * 2);
        }
        int b = Bucket(key);
        _keys[_entries] = key;
        _items[_entries] = item;
        _next[_entries] = _heads[b];
        _heads[b] = _entries++;
    }

    private static (int X0, int Z0, int X1, int Z1) Cells(in JBoundingBox box) =>
        (Cell(box.Min.X), Cell(box.Min.Z), Cell(box.Max.X), Cell(box.Max.Z));

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e8f, 1e8f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Bucket(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> (64 - BucketBits));
}
