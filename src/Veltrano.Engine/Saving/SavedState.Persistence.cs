using System.Globalization;

namespace Veltrano.Engine.Saving;

/// <summary>Where the store's contents came from when it was opened.</summary>
public enum SavedStateSource
{
    /// <summary>Memory-only store, or no file existed yet.</summary>
    Empty,
    /// <summary>Loaded from the main file.</summary>
    MainFile,
    /// <summary>The main file was missing or unreadable; loaded from the backup.</summary>
    Backup,
    /// <summary>Neither file could be read; started empty with the unreadable file kept aside.</summary>
    EmptyAfterUnreadable,
}

public sealed partial class SavedState
{
    /// <summary>Suffix of the previous good file.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Suffix (followed by a UTC stamp) of a file that could not be read and was kept aside.</summary>
    public const string UnreadableSuffix = ".unreadable-";

    /// <summary>Suffix (followed by the version and a UTC stamp) of the copy kept of a newer game's file before this version first writes over it.</summary>
    public const string NewerVersionSuffix = ".version-";

    private readonly Func<DateTime> _utcClock;
    private readonly object _ioGate = new();
    private readonly HashSet<string> _reportedUnstorable = new(StringComparer.Ordinal);
    private double _lastTickSeconds = double.NegativeInfinity;
    private double _lastFlushSeconds = double.NegativeInfinity;
    private volatile bool _writeFailing;
    private int _failuresInARow;
    private int _fileWriteCount;
    private int _failedWriteCount;
    private string? _lastWriteProblem;

    // A newer game's file: copied aside once, before the first write replaces it.
    private string? _newerFileToCopy;
    private long _newerFileVersion;

    // The writer thread: Tick hands it a snapshot and goes on with the frame.
    private readonly object _writerGate = new();
    private readonly List<KeyValuePair<string, SavedValue>> _tickSnapshot = new();
    private readonly List<KeyValuePair<string, string>> _tickForeign = new();
    private long _queuedVersion = -1;
    private bool _writing;
    private Thread? _writer;

    /// <summary>
    /// The game's own store keeps its writer thread parked for the whole run. Otherwise the thread ends
    /// after <see cref="WriterIdleTime"/> without a change (a store left alone by a test or a finished
    /// game keeps no thread), and is made again on the frame of the next change: a pickup after a quiet
    /// stretch of the drive.
    /// </summary>
    public bool KeepsWriter { get; set; }

    /// <summary>How long an idle writer waits for work before it ends (unless <see cref="KeepsWriter"/>).</summary>
    internal TimeSpan WriterIdleTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Full path of the store's file; null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>Full path of the backup file; null for a memory-only store.</summary>
    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>
    /// False for a memory-only store, and for a store whose unreadable file could not be moved aside
    /// (writing would then destroy the only copy).
    /// </summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where the contents came from when the store was opened.</summary>
    public SavedStateSource LoadedFrom { get; private set; }

    /// <summary>Path of the unreadable file kept aside while opening, if that happened.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Path of the copy kept of a newer game's file, once it was made.</summary>
    public string? NewerVersionCopyPath { get; private set; }

    /// <summary>Number of times the file was written successfully.</summary>
    public int FileWriteCount => Volatile.Read(ref _fileWriteCount);

    /// <summary>Number of writes that failed (the previous file was kept).</summary>
    public int FailedWriteCount => Volatile.Read(ref _failedWriteCount);

    /// <summary>True while the last attempt to write the file failed: the player's progress is not reaching the disk.</summary>
    public bool IsWriteFailing => _writeFailing;

    /// <summary>
    /// True when this run's progress cannot reach the file: the last write failed, or the store was meant
    /// to live in a file but keeps to memory (its unreadable file could not be moved aside).
    /// </summary>
    public bool CannotSave => FilePath != null && (!IsPersistent || _writeFailing);

    /// <summary>Why the last write failed; null while writes succeed.</summary>
    public string? LastWriteProblem => Volatile.Read(ref _lastWriteProblem);

    /// <summary>
    /// Called once per frame with the unscaled time. When something changed and at least
    /// <see cref="FlushIntervalSeconds"/> have passed since the last flush, takes a snapshot of the values
    /// and hands it to the writer thread; the frame does no file I/O. While the writer is still busy with
    /// the previous snapshot it tries again at the next frame.
    /// </summary>
    public void Tick(double unscaledNowSeconds)
    {
        _lastTickSeconds = unscaledNowSeconds;
        if (!IsPersistent || !IsDirty) return;
        double since = unscaledNowSeconds - _lastFlushSeconds;
        if (since >= 0 && since < FlushIntervalSeconds) return;
        if (QueueSnapshot()) _lastFlushSeconds = unscaledNowSeconds;
    }

    /// <summary>
    /// Writes the file now if anything changed (scene load, quit, termination signal), after the writer
    /// thread has finished what it holds. Safe to call from another thread. Returns true when the file
    /// holds the current contents afterwards.
    /// </summary>
    public bool Flush()
    {
        _lastFlushSeconds = _lastTickSeconds;
        if (!IsPersistent) return false;
        lock (_ioGate)
        {
            var values = new List<KeyValuePair<string, SavedValue>>();
            var foreign = new List<KeyValuePair<string, string>>();
            long version;
            lock (_gate)
            {
                version = _version;
                if (version == Interlocked.Read(ref _flushedVersion)) return true;
                values.AddRange(_values);
                foreign.AddRange(_foreign);
            }
            return WriteSnapshot(values, foreign, version) && !IsDirty;
        }
    }

    /// <summary>Waits until the writer thread has written (or failed to write) every snapshot it was handed.</summary>
    public void WaitForWriter()
    {
        lock (_writerGate)
        {
            while (_queuedVersion >= 0 || _writing) Monitor.Wait(_writerGate);
        }
    }

    private bool QueueSnapshot()
    {
        lock (_writerGate)
        {
            if (_queuedVersion >= 0 || _writing) return false;
            lock (_gate)
            {
                _tickSnapshot.Clear();
                foreach (var pair in _values) _tickSnapshot.Add(pair);
                _tickForeign.Clear();
                foreach (var pair in _foreign) _tickForeign.Add(pair);
                _queuedVersion = _version;
            }
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "saved-state writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_writerGate);
            return true;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            long version;
            lock (_writerGate)
            {
                while (_queuedVersion < 0)
                {
                    // a store left alone (a test's, one whose game ended) does not keep a thread parked for good
                    if (KeepsWriter) Monitor.Wait(_writerGate);
                    else if (!Monitor.Wait(_writerGate, WriterIdleTime) && _queuedVersion < 0)
                    {
                        _writer = null;
                        return;
                    }
                }
                version = _queuedVersion;
                _queuedVersion = -1;
                _writing = true;
            }
            try
            {
                lock (_ioGate)
                {
                    // a forced flush may have written a newer state meanwhile
                    if (version > Interlocked.Read(ref _flushedVersion)) WriteSnapshot(_tickSnapshot, _tickForeign, version);
                }
            }
            catch (Exception e)
            {
                // nothing may end this thread (or the game with it): the next snapshot tries again
                try { _log.LogError("saved state: the writer failed: " + e.Message); }
                catch (Exception) { }
            }
            finally
            {
                lock (_writerGate)
                {
                    _writing = false;
                    Monitor.PulseAll(_writerGate);
                }
            }
        }
    }

    /// <summary>Serialises and writes one snapshot; called under the I/O lock.</summary>
    private bool WriteSnapshot(List<KeyValuePair<string, SavedValue>> values, List<KeyValuePair<string, string>> foreign, long version)
    {
        var unstorable = new List<string>();
        byte[] bytes = SavedStateFile.Serialize(values, unstorable, foreign);
        ReportUnstorable(unstorable);

        try
        {
            KeepNewerVersionCopy();
            AtomicFile.Write(FilePath!, bytes, BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _failedWriteCount);
            _failuresInARow++;
            Volatile.Write(ref _lastWriteProblem, e.Message);
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.LogError($"saved state: cannot write {FilePath} ({e.Message}); the previous file is kept and the write will be retried");
            }
            return false;
        }

        long flushed = Interlocked.Read(ref _flushedVersion);
        if (version > flushed) Interlocked.Exchange(ref _flushedVersion, version);
        Interlocked.Increment(ref _fileWriteCount);
        if (_writeFailing)
        {
            _writeFailing = false;
            Volatile.Write(ref _lastWriteProblem, null);
            _log.Log(Inv($"saved state: {FilePath} written again after {_failuresInARow} failed attempts"));
        }
        _failuresInARow = 0;
        return true;
    }

    /// <summary>
    /// A newer game's file holds what this version does not know (new keys' meanings, new types): before the
    /// first write replaces it, a copy is kept beside it. Throws when the copy cannot be made, so the write
    /// does not happen either.
    /// </summary>
    private void KeepNewerVersionCopy()
    {
        if (_newerFileToCopy == null) return;
        string stamp = _utcClock().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + NewerVersionSuffix + _newerFileVersion.ToString(CultureInfo.InvariantCulture) + "-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = FilePath + NewerVersionSuffix + _newerFileVersion.ToString(CultureInfo.InvariantCulture) + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(_newerFileToCopy))
        {
            File.Copy(_newerFileToCopy, target);
            NewerVersionCopyPath = target;
            _log.LogWarning($"saved state: {Path.GetFileName(_newerFileToCopy)} was written by a newer version of the game (file version {_newerFileVersion}); kept a copy as {Path.GetFileName(target)} before writing it as version {SavedStateFile.FormatVersion}");
        }
        _newerFileToCopy = null;
    }

    private void ReportUnstorable(List<string> keys)
    {
        foreach (string key in keys)
        {
            if (_reportedUnstorable.Add(key))
                _log.LogWarning($"saved state: \"{key}\" holds a value the file cannot keep (NaN, infinity or broken text); it is left out of {FileName}");
        }
    }

    private void Load(string path)
    {
        IsPersistent = true;
        string backup = path + BackupSuffix;
        string name = Path.GetFileName(path);
        SavedStateFile.ReadResult main = SavedStateFile.Read(path);
        if (main.Status == SavedStateFile.ReadStatus.Loaded)
        {
            Adopt(main, name, SavedStateSource.MainFile);
            return;
        }

        SavedStateFile.ReadResult bak = SavedStateFile.Read(backup);
        string bakName = Path.GetFileName(backup);

        if (main.Status == SavedStateFile.ReadStatus.Missing)
        {
            switch (bak.Status)
            {
                case SavedStateFile.ReadStatus.Missing:
                    LoadedFrom = SavedStateSource.Empty; // first launch
                    return;
                case SavedStateFile.ReadStatus.Loaded:
                    _log.LogWarning($"saved state: {name} is missing; loaded {bakName}");
                    Adopt(bak, bakName, SavedStateSource.Backup);
                    return;
                default:
                    string? bakAside = KeepAside(backup);
                    KeptAsidePath = bakAside;
                    LoadedFrom = SavedStateSource.EmptyAfterUnreadable;
                    if (bakAside == null) IsPersistent = false;
                    _log.LogError($"saved state: {name} is missing and {bakName} is unreadable ({bak.Problem}); {AsideText(bakAside)}; starting with an empty saved state");
                    return;
            }
        }

        // The main file is there but cannot be used. Move it aside first, so no later write can
        // rotate it over the backup or replace it.
        string? aside = KeepAside(path);
        KeptAsidePath = aside;
        if (aside == null) IsPersistent = false;

        if (bak.Status == SavedStateFile.ReadStatus.Loaded)
        {
            _log.LogWarning($"saved state: {name} is unreadable ({main.Problem}); {AsideText(aside)}; loaded {bakName}");
            Adopt(bak, bakName, SavedStateSource.Backup);
            return;
        }

        string bakText = bak.Status == SavedStateFile.ReadStatus.Missing
            ? "there is no " + bakName
            : $"{bakName} is unreadable too ({bak.Problem}); {AsideText(KeepAside(backup))}";
        LoadedFrom = SavedStateSource.EmptyAfterUnreadable;
        _log.LogError($"saved state: {name} is unreadable ({main.Problem}); {AsideText(aside)}; {bakText}; starting with an empty saved state");
    }

    private void Adopt(SavedStateFile.ReadResult result, string fileName, SavedStateSource source)
    {
        foreach (var (key, value) in result.Values) _values[key] = value;
        foreach (var (key, json) in result.Foreign)
        {
            _foreign[key] = json;
            // a newer game's entry, or a hand edit: not this version's to judge, so it is written back as it was
            _log.Log($"saved state: \"{key}\" in {fileName} has a type that is not one this version knows; the entry is kept in the file as it is");
        }
        foreach (string skipped in result.Skipped)
            _log.LogWarning($"saved state: skipped {skipped} in {fileName}");
        foreach (string note in result.Notes)
            _log.LogWarning($"saved state: {note} in {fileName}");
        if (result.Version > SavedStateFile.FormatVersion)
        {
            _newerFileToCopy = Path.Combine(Path.GetDirectoryName(FilePath!)!, fileName);
            _newerFileVersion = result.Version;
        }
        LoadedFrom = source;
        // Loaded from the backup: the main file is written at the next flush.
        if (source == SavedStateSource.Backup) _version++;
    }

    /// <summary>Renames an unreadable file to name.unreadable-yyyyMMddTHHmmssZ; null when that failed.</summary>
    private string? KeepAside(string path)
    {
        string stamp = _utcClock().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + UnreadableSuffix + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string AsideText(string? aside) => aside == null
        ? "it could not be moved aside, so this run keeps the saved state in memory only"
        : "kept it as " + Path.GetFileName(aside);

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
