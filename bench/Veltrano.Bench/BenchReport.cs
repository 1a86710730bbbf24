using System.Globalization;

namespace Veltrano.Bench;

/// <summary>What every suite prints the same way: a goal's ok/MISSED line, the machine's load, invariant numbers.</summary>
internal static class BenchReport
{
    /// <summary>Prints the goal as met or missed and hands back whether it was met.</summary>
    public static bool Check(bool passed, string goal)
    {
        Console.WriteLine((passed ? "  ok    " : "  MISSED ") + goal);
        return passed;
    }

    /// <summary>The 1, 5 and 15 minute load averages, or "unknown" where /proc cannot tell.</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>Figures in the invariant culture, so a report reads the same on every desktop.</summary>
    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
