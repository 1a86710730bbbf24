using System.Globalization;
using static Veltrano.Bench.BenchReport;

namespace Veltrano.Bench;

/// <summary>
/// Where the process's resident memory lies, read once at the end of a run from /proc/self/smaps (Linux):
/// the C heap, other anonymous memory (the collector's regions, big blocks mapped apart, thread stacks,
/// the GL driver's machine code), and the files mapped in (the libraries' code that ran, the software GL's
/// LLVM among them), with the biggest of each; and glibc's count of the C heap in use against what it holds.
/// </summary>
public static class ResidentBreakdown
{
    public static void Print()
    {
        const string path = "/proc/self/smaps";
        if (!OperatingSystem.IsLinux() || !File.Exists(path)) return;
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        long anonymous = 0, heap = 0, files = 0, bigAnon = 0;
        string name = "";
        foreach (var line in File.ReadLines(path))
        {
            if (IsMappingLine(line))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? parts[5].Trim() : "";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            if (name == "[heap]") heap += kb;
            else if (name.Length == 0 || name.StartsWith('[')) { anonymous += kb; if (kb >= 1024) bigAnon += kb; }
            else
            {
                files += kb;
                string shortName = Path.GetFileName(name.Replace(" (deleted)", "", StringComparison.Ordinal));
                byName[shortName] = byName.GetValueOrDefault(shortName) + kb;
            }
        }
        Console.WriteLine(Inv($"resident at the end: C heap {heap / 1024.0:F1} MB, other anonymous {anonymous / 1024.0:F1} MB ({bigAnon / 1024.0:F1} MB of it in mappings of 1 MB or more: the collector's regions, big blocks, render targets), files and shared {files / 1024.0:F1} MB"));
        Console.WriteLine("  biggest files: " + string.Join(", ", byName.OrderByDescending(kv => kv.Value).Take(6).Select(kv => Inv($"{kv.Key} {kv.Value / 1024.0:F1} MB"))));
        // not glibc: no count of its own
        if (Veltrano.Desktop.Window.NativeHeap.Read() is { } m)
            Console.WriteLine(Inv($"  C allocator: {m.InUse / 1048576.0:F1} MB in use of {m.HeldInHeaps / 1048576.0:F1} MB held in its heaps ({m.FreeInHeaps / 1048576.0:F1} MB free in them), {m.MappedApart / 1048576.0:F1} MB in {m.MappedBlocks} blocks mapped apart"));
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(Inv($"  collector: {gc.HeapSizeBytes / 1048576.0:F1} MB of objects, {gc.TotalCommittedBytes / 1048576.0:F1} MB committed"));
    }

    /// <summary>"7f12a000-7f12b000 rw-p 00000000 00:00 0   [name]": an address range, then the permissions.</summary>
    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash) return false;
        for (int i = 0; i < space; i++)
            if (i != dash && !char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }
}
