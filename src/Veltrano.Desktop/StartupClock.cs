using System.Diagnostics;
using System.Globalization;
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

    public StartupClock(string scene)
    {
        _scene = scene;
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
        Console.WriteLine(Line(_scene, drawn, ElapsedMs));
        Console.Out.Flush();
        return true;
    }

    public static string Line(string scene, bool drawn, double ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}\"{scene}\" {(drawn ? "drawn" : "run")} {ms:F0} ms after the process started");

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
