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

    private readonly Func<DateTime> _utcClock;
    private readonly object _ioGate = new();
    private readonly HashSet<string> _reportedUnstorable = new(StringComparer.Ordinal);
    private double _lastTickSeconds = double.NegativeInfinity;
    private double _lastFlushSeconds = double.NegativeInfinity;
    private bool _writeFailing;
    private int _failuresInARow;
    private int _fileWriteCount;
    private int _failedWriteCount;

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

    /// <summary>Number of times the file was written successfully.</summary>
    public int FileWriteCount => Volatile.Read(ref _fileWriteCount);

    /// <summary>Number of writes that failed (the previous file was kept).</summary>
    public int FailedWriteCount => Volatile.Read(ref _failedWriteCount);

    /// <summary>
    /// Called once per frame with the unscaled time. Writes the file when something changed and at least
    /// <see cref="FlushIntervalSeconds"/> have passed since the last flush; otherwise does no file I/O.
    /// </summary>
    public void Tick(double unscaledNowSeconds)
    {
        _lastTickSeconds = unscaledNowSeconds;
        if (!IsPersistent || !IsDirty) return;
        double since = unscaledNowSeconds - _lastFlushSeconds;
        if (since >= 0 && since < FlushIntervalSeconds) return;
        _lastFlushSeconds = unscaledNowSeconds;
        WriteFile();
    }

    /// <summary>
    /// Writes the file now if anything changed (scene load, quit, termination signal). Safe to call from
    /// another thread. Returns true when the file holds the current contents afterwards.
    /// </summary>
    public bool Flush()
    {
        _lastFlushSeconds = _lastTickSeconds;
        return WriteFile();
    }

    private bool WriteFile()
    {
        if (!IsPersistent) return false;
        lock (_ioGate)
        {
            byte[] bytes;
            long version;
            var unstorable = new List<string>();
            lock (_gate)
            {
                version = _version;
                if (version == _flushedVersion) return true;
                bytes = SavedStateFile.Serialize(_values, unstorable);
            }
            ReportUnstorable(unstorable);

            try
            {
                AtomicFile.Write(FilePath!, bytes, BackupPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.Increment(ref _failedWriteCount);
                _failuresInARow++;
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    _log.LogError($"saved state: cannot write {FilePath} ({e.Message}); the previous file is kept and the write will be retried");
                }
                return false;
            }

            Interlocked.Exchange(ref _flushedVersion, version);
            Interlocked.Increment(ref _fileWriteCount);
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Log(Inv($"saved state: {FilePath} written again after {_failuresInARow} failed attempts"));
            }
            _failuresInARow = 0;
            return !IsDirty;
        }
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
        foreach (string skipped in result.Skipped)
            _log.LogWarning($"saved state: skipped {skipped} in {fileName}");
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
