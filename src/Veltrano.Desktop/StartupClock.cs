using System.Diagnostics;
using System.Globalization;
using System.Text;
using Veltrano.Engine;

namespace Veltrano.Desktop;

/// <summary>
/// Watches for the first frame of one scene (<c>--exit-after-first-frame</c>): once a frame of it has been
/// drawn it prints how long after the process started that was, and asks the loop to end. The start
/// bench reads that line from a fresh game it launched.
/// </summary>
public sealed class StartupClock
{
    /// <summary>The start of the line the bench looks for.</summary>
    public const string LinePrefix = "first frame: ";

    private readonly string _scene;
    private readonly DateTime _processStart;
    private readonly Func<long>? _lastTap;

    /// <param name="lastTap">When the last scripted tap was let go (a Stopwatch timestamp, 0 for none): the line also says how long after it the frame came.</param>
    public StartupClock(string scene, Func<long>? lastTap = null)
    {
        _scene = scene;
        _lastTap = lastTap;
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
    }

    /// <summary>Milliseconds from the process start to the frame that completed the watch; -1 before it.</summary>
    public double ElapsedMs { get; private set; } = -1;

    public bool Done => ElapsedMs >= 0;

    /// <summary>Call after each frame; true on the first frame that ran (and drew) in the scene.</summary>
    public bool AfterFrame(Runtime runtime, bool drawn)
    {
        if (Done || !string.Equals(runtime.ActiveSceneName, _scene, StringComparison.Ordinal)) return false;
        ElapsedMs = (DateTime.Now - _processStart).TotalMilliseconds;
        long tap = _lastTap?.Invoke() ?? 0;
        double? afterTap = tap > 0 ? Stopwatch.GetElapsedTime(tap).TotalMilliseconds : null;
        // the phases first: the first-frame line is the last the game prints
        Console.WriteLine(StartupPhases.Describe(_processStart));
        Console.WriteLine(Line(_scene, drawn, ElapsedMs, afterTap));
        Console.Out.Flush();
        return true;
    }

    public static string Line(string scene, bool drawn, double ms, double? afterTap = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}\"{scene}\" {(drawn ? "drawn" : "run")} {ms:F0} ms after the process started")
        + (afterTap is { } t ? string.Create(CultureInfo.InvariantCulture, $", {t:F0} ms after the last tap") : "");

    /// <summary>Reads the milliseconds after the last tap out of a <see cref="Line"/> that has them.</summary>
    public static bool TryParseAfterTap(string line, out double ms)
    {
        ms = 0;
        const string tail = " ms after the last tap";
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal) || !line.EndsWith(tail, StringComparison.Ordinal)) return false;
        int comma = line.LastIndexOf(", ", StringComparison.Ordinal);
        return comma >= 0 && double.TryParse(line.AsSpan(comma + 2, line.Length - tail.Length - comma - 2), NumberStyles.Float, CultureInfo.InvariantCulture, out ms);
    }

    /// <summary>Reads the milliseconds back out of a <see cref="Line"/>; false for any other line.</summary>
    public static bool TryParse(string line, out string scene, out double ms)
    {
        scene = "";
        ms = 0;
        if (!line.StartsWith(LinePrefix + "\"", StringComparison.Ordinal)) return false;
        int close = line.IndexOf('"', LinePrefix.Length + 1);
        if (close < 0) return false;
        scene = line.Substring(LinePrefix.Length + 1, close - LinePrefix.Length - 1);
        var words = line[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length >= 3 && words[2] == "ms" &&
            double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out ms);
    }
}

/// <summary>
/// Moments of one start (the program entered, the saved game read, the game installed, the window open,
/// each scene built and first drawn), printed beside the first-frame line so a slow start says where its
/// time went, with what the JIT compiled meanwhile. The first 32 marks are kept.
/// </summary>
public static class StartupPhases
{
    private const int Capacity = 32;
    private static readonly long[] Stamps = new long[Capacity];
    private static readonly string[] Names = new string[Capacity];
    private static int _count;

    /// <summary>The start of the line.</summary>
    public const string LinePrefix = "start-up: ";

    /// <summary>Notes this moment under <paramref name="name"/> (any thread).</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        int i = Interlocked.Increment(ref _count) - 1;
        if (i >= Capacity) return;
        Names[i] = name;
        Volatile.Write(ref Stamps[i], now);
    }

    /// <summary>"start-up: NAME N, ... ms after the process started; jit M methods in T ms".</summary>
    public static string Describe(DateTime processStart)
    {
        // one reading of both clocks ties the stamps to the process's start time
        long nowStamp = Stopwatch.GetTimestamp();
        double nowMs = (DateTime.Now - processStart).TotalMilliseconds;
        var sb = new StringBuilder(LinePrefix);
        int n = Math.Min(Volatile.Read(ref _count), Capacity);
        for (int i = 0; i < n; i++)
        {
            long stamp = Volatile.Read(ref Stamps[i]);
            if (stamp == 0) continue;
            double ms = nowMs - Stopwatch.GetElapsedTime(stamp, nowStamp).TotalMilliseconds;
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{Names[i]} {ms:F0}");
        }
        sb.Append(CultureInfo.InvariantCulture,
            $" ms after the process started; jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
        return sb.ToString();
    }
}
