/*
 * Collects frame times in milliseconds and reports their count, mean and 99th percentile as one
 * line of culture-independent text.
 */
using System.Globalization;

namespace Veltrano.Desktop;

/// <summary>Frame times for the --fps line.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(1 << 16);

    public void Add(double ms) { if (_ms.Count < 10_000_000) _ms.Add(ms); }

    public string Summary()
    {
        if (_ms.Count == 0) return "frames: 0, mean frame ms: 0, p99 frame ms: 0";
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double mean = _ms.Average();
        // Nearest rank in the sorted copy: 150 frames give ceil(148.5) - 1 = index 148, the second
        // slowest.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"frames: {_ms.Count}, mean frame ms: {mean:0.000}, p99 frame ms: {p99:0.000}");
    }
}
