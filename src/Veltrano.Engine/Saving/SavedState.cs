using System.Runtime.InteropServices;
using Veltrano.Engine.Diagnostics;

namespace Veltrano.Engine.Saving;

/// <summary>
/// The game's persistent key-value store: 32-bit ints, 32-bit floats and strings under
/// case-sensitive (ordinal) keys.
/// <para>
/// Reads and writes touch memory only. The file (<see cref="FileName"/> in the data folder) is written
/// at most every <see cref="FlushIntervalSeconds"/> while something changed, by a writer thread that
/// <see cref="Tick"/> hands a snapshot of the values, and by <see cref="Flush"/> when the host asks (scene
/// load, quit, termination signal), which waits for the writer first. Every write goes to a temporary
/// file that is synced to disk and then renamed over the main file, the previous file kept as
/// <c>.bak</c>, and the folder is synced after the rename, so the file on disk is always a whole one.
/// </para>
/// <para>
/// Threading: reads and writes belong to the main thread. <see cref="Flush"/> may also be called from a
/// signal or exit handler on another thread; file writes are serialised by a lock.
/// </para>
/// </summary>
public sealed partial class SavedState
{
    /// <summary>Name of the store's file in the data folder.</summary>
    public const string FileName = "saved-state.json";

    /// <summary>Shortest time between two flushes made by <see cref="Tick"/>, in unscaled seconds.</summary>
    public const double FlushIntervalSeconds = 0.5;

    private readonly Dictionary<string, SavedValue> _values = new(StringComparer.Ordinal);
    // entries of types this version does not know, as their JSON text: kept through writes until the game writes the key
    private readonly Dictionary<string, string> _foreign = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly DebugLog _log;

    // Bumped by every change; the file is current when the flushed version catches up.
    private long _version;
    private long _flushedVersion;

    /// <summary>
    /// Opens the store. With a <paramref name="filePath"/> the file (or its backup) is loaded now and
    /// changes are written back to it; with null the store lives in memory only.
    /// </summary>
    /// <param name="filePath">Full path of the store's file, normally <c>dataFolder/saved-state.json</c>.</param>
    /// <param name="log">Where load and write problems are reported.</param>
    /// <param name="utcClock">Clock used only to stamp the name of an unreadable file kept aside.</param>
    public SavedState(string? filePath = null, DebugLog? log = null, Func<DateTime>? utcClock = null)
    {
        _log = log ?? new DebugLog();
        _utcClock = utcClock ?? (() => DateTime.UtcNow);
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        if (FilePath != null) Load(FilePath);
    }

    /// <summary>Number of values stored.</summary>
    public int Count => _values.Count;

    /// <summary>A copy of the keys stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="fallback"/> when absent or not an int.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var value) && value.Kind == SavedValueKind.Int ? value.IntValue : fallback;

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="fallback"/> when absent or not a float.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var value) && value.Kind == SavedValueKind.Float ? value.FloatValue : fallback;

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="fallback"/> when absent or not a string.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var value) && value.Kind == SavedValueKind.String ? value.StringValue : fallback;

    /// <summary>The typed value under <paramref name="key"/>, if any.</summary>
    public bool TryGetValue(string key, out SavedValue value) => _values.TryGetValue(key, out value);

    public void SetInt(string key, int value) => Set(key, SavedValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, SavedValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, SavedValue.OfString(value));

    /// <summary>
    /// Makes room for <paramref name="newKeys"/> more keys than are stored now, so that writing that many
    /// keys for the first time allocates nothing. A scene calls it while it loads with the number of keys
    /// its drive may add (one per pickup, the counters), instead of the store growing on the frame of a
    /// pickup.
    /// </summary>
    public void ReserveNewKeys(int newKeys)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newKeys);
        int room;
        lock (_gate) room = _values.EnsureCapacity(_values.Count + newKeys);
        // and the writer's copy of them, unless it is being written out right now
        lock (_writerGate)
            if (_queuedVersion < 0 && !_writing) _tickSnapshot.EnsureCapacity(room);
    }

    /// <summary>Removes the value under <paramref name="key"/>, whatever its type.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) | _foreign.Remove(key)) _version++;
        }
    }

    /// <summary>Empties the store; the next flush writes an empty file.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0 && _foreign.Count == 0) return;
            _values.Clear();
            _foreign.Clear();
            _version++;
        }
    }

    /// <summary>A copy of every key with its typed value, for tests and tools.</summary>
    public IReadOnlyDictionary<string, SavedValue> Snapshot()
    {
        lock (_gate) return new Dictionary<string, SavedValue>(_values, StringComparer.Ordinal);
    }

    /// <summary>True while the store holds changes that have not reached the file.</summary>
    public bool IsDirty => Interlocked.Read(ref _version) != Interlocked.Read(ref _flushedVersion);

    private void Set(string key, SavedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Updating in place keeps a write to an existing key free of allocation.
            ref SavedValue slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
            if (existed && slot == value) return; // unchanged: nothing to write
            slot = value;
            if (_foreign.Count > 0) _foreign.Remove(key);
            _version++;
        }
    }
}
