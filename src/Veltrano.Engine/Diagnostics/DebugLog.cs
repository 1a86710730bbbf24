using System.Globalization;

namespace Veltrano.Engine.Diagnostics;

/// <summary>Severity of a debug-log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's debug log. Every line goes to veltrano.log in the data folder (when a file is given) and to
/// an in-memory list that tests read back; optionally every line is echoed to standard output and the
/// errors to standard error, so a player who started the game from a terminal sees what went wrong.
/// Thread-safe, so web callbacks on pool threads can log before handing their result over.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;
    private readonly bool _echo;
    private readonly bool _errorsToStderr;
    private const int MaxKeptLines = 20000;

    public DebugLog(string? filePath = null, bool echoToStdout = false, bool errorsToStderr = false)
    {
        _echo = echoToStdout;
        _errorsToStderr = errorsToStderr;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                { AutoFlush = true };
                FilePath = Path.GetFullPath(filePath);
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"veltrano: cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>Raised for every line, after it was recorded.</summary>
    public event Action<LogLine>? LineWritten;

    public void Log(string text) => Write(LogLevel.Info, text);
    public void LogWarning(string text) => Write(LogLevel.Warning, text);
    public void LogError(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
            _lines.Add(line);
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            try
            {
                if (_echo) Console.Out.WriteLine(prefix + text);
                if (_errorsToStderr && level == LogLevel.Error) Console.Error.WriteLine("veltrano: " + prefix + text);
            }
            catch (IOException) { /* the terminal is gone (closed, hung up): the file still has the line */ }
            try
            {
                _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + prefix + text);
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Full path of the log file; null when the log lives in memory only (or the file could not be opened).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Writes what is buffered to the file (the file is written line by line already; this is for the last line before the process ends).</summary>
    public void FlushFile()
    {
        lock (_gate)
        {
            try { _file?.Flush(); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>A copy of the lines kept so far (the newest 10,000 at least).</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>The texts of the kept lines.</summary>
    public IReadOnlyList<string> Texts { get { lock (_gate) return _lines.Select(l => l.Text).ToArray(); } }

    public bool Contains(string text) { lock (_gate) return _lines.Any(l => l.Text == text); }

    public int Count(string text) { lock (_gate) return _lines.Count(l => l.Text == text); }

    public void Clear() { lock (_gate) _lines.Clear(); }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
