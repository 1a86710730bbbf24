/*
 * Times reads, writes and idle ticks of a saved-state store kept in a temporary folder, and turns
 * the results into an exit code. Run owns the folder, and RunIn does the work inside it. The fill
 * comes first, so that the loops work on a populated store; the loops then share that one store,
 * and each leaves its changes for the next. TenSecondsOfFrames comes last and opens a second store
 * on the same file, with a simulated clock of its own.
 */
using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Bench.Suites;

/// <summary>
/// Saved-state costs: an int read and an int write in nanoseconds, their allocations, and proof that a
/// frame writing one int does no file I/O (only Tick's half-second flush writes, counted by the store).
/// </summary>
public sealed class StoreSuite : IBenchSuite
{
    private const double ReadGoalNs = 50;
    private const int Rounds = 7;

    public string Name => "store";

    public string Description => "saved-state int read/write ns, allocations, file writes per frame";

    public int Run(string[] args)
    {
        // The process id in the name keeps two runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "veltrano-bench-store-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        try
        {
            return RunIn(folder);
        }
        finally
        {
            // Runs even when a measurement throws, and only after RunIn has disposed its log.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int RunIn(string folder)
    {
        using var log = new DebugLog();
        var store = new SavedState(Path.Combine(folder, SavedState.FileName), log);
        FillLikeAPlayedGame(store);
        // Writes the file now, because the length read below throws if the file does not exist.
        store.Flush();
        Console.WriteLine($"store: {store.Count} keys, file {new FileInfo(store.FilePath!).Length} bytes");

        // What the garage reads every frame.
        string[] keys = { SaveKeys.Language, SaveKeys.CarKey(3), SaveKeys.SelectedCar, SaveKeys.Money, SaveKeys.KM, SaveKeys.PackageKey(0) };

        // One iteration makes six reads, so a round is 12,000,000 reads. The 6 here must match the
        // number of GetInt calls in ReadLoop.
        double readNs = Median(Rounds, () => ReadLoop(store, keys, 2_000_000) / (2_000_000.0 * 6));
        double writeNs = Median(Rounds, () => WriteLoop(store, 2_000_000) / 2_000_000.0);
        long readBytes = Allocated(() => ReadLoop(store, keys, 100_000));
        long writeBytes = Allocated(() => WriteLoop(store, 100_000));
        double idleTickNs = Median(Rounds, () => IdleTickLoop(store, 1_000_000) / 1_000_000.0);

        Console.WriteLine(Inv($"int read:  {readNs:F1} ns (median of {Rounds} rounds), {readBytes} bytes allocated per 600k reads"));
        Console.WriteLine(Inv($"int write: {writeNs:F1} ns (median of {Rounds} rounds), {writeBytes} bytes allocated per 100k writes"));
        Console.WriteLine(Inv($"Tick with nothing to write: {idleTickNs:F1} ns"));

        var (setterWrites, tickWrites, flushMs, flushMaxMs) = TenSecondsOfFrames(store);
        Console.WriteLine(Inv($"600 frames at 60 fps, each writing one int: file writes by the writes themselves {setterWrites}, by Tick's half-second flush {tickWrites} (of the frame: median {flushMs:F3} ms, max {flushMaxMs:F3} ms)"));

        // &= does not short-circuit, so a failed check still lets the later ones run and print.
        bool ok = true;
        ok &= Check(readNs < ReadGoalNs, Inv($"int read under {ReadGoalNs} ns"));
        ok &= Check(readBytes == 0 && writeBytes == 0, "no allocation per read or per write of an existing key");
        ok &= Check(setterWrites == 0, "a frame that writes one int does no file I/O");
        // 600 frames span 10 s and 0.5 s is 30 frames, hence 600 / 30 = 20. The test is for
        // equality, so 19 fails as well as 21.
        ok &= Check(tickWrites == 20, "Tick flushes at most every 0.5 s (20 writes in 10 s)");
        ok &= Check(log.Lines.Count == 0, "nothing logged");

        Console.WriteLine(Inv($"store: read ns {readNs:F1}, write ns {writeNs:F1}"));
        return ok ? 0 : 1;
    }

    private static void FillLikeAPlayedGame(SavedState s)
    {
        foreach (string key in SaveKeys.FixedKeys) s.SetInt(key, 1);
        s.SetString(SaveKeys.Language, "TR");
        s.SetString(SaveKeys.ControlType, "Tilt");
        s.SetString(SaveKeys.Units, "KMH");
        s.SetString(SaveKeys.LastGiftDateTime, "29 Şubat 2024 Perşembe");
        s.SetFloat(SaveKeys.StratoAdsTimer, 11f);
        for (int i = 0; i < 13; i++) s.SetInt(SaveKeys.CarKey(i), i % 2);
        for (int i = 0; i < 80; i++) s.SetInt("MoneyBonus (" + i.ToString(CultureInfo.InvariantCulture) + ")", 1);
        for (int i = 0; i < 13; i++) s.SetString("CarSettings" + i.ToString(CultureInfo.InvariantCulture), "paint=#C81E1E;smoke=#FFFFFF;spoiler=2");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ReadLoop(SavedState s, string[] keys, int iterations)
    {
        // Locals keep array indexing out of the timed loop. Fewer than six keys would throw here,
        // and extra ones are ignored.
        string k0 = keys[0], k1 = keys[1], k2 = keys[2], k3 = keys[3], k4 = keys[4], k5 = keys[5];
        int sum = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++)
        {
            sum += s.GetInt(k0) + s.GetInt(k1) + s.GetInt(k2) + s.GetInt(k3) + s.GetInt(k4) + s.GetInt(k5);
        }
        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        // Using the sum stops the JIT from dropping the reads as dead code; it comes after the
        // clock is read, so it is not timed.
        GC.KeepAlive(sum);
        return ns;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double WriteLoop(SavedState s, int iterations)
    {
        long start = Stopwatch.GetTimestamp();
        // No Tick runs in this loop, so the time is that of SetInt alone.
        for (int i = 0; i < iterations; i++) s.SetInt(SaveKeys.Money, i);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double IdleTickLoop(SavedState s, int iterations)
    {
        s.Flush(); // clean, so no Tick below has anything to write
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) s.Tick(i);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

    private static (int SetterWrites, int TickWrites, double FlushMedianMs, double FlushMaxMs) TenSecondsOfFrames(SavedState s)
    {
        // Puts pending changes on disk before the second store is opened on the same path.
        s.Flush();
        int setterWrites = 0, tickWrites = 0;
        var flushNs = new List<double>();
        int km = s.GetInt(SaveKeys.KM);
        // Fresh clock from zero; the first Tick may flush at once.
        var fresh = new SavedState(s.FilePath, new DebugLog());
        for (int frame = 0; frame < 600; frame++)
        {
            int before = fresh.FileWriteCount;
            // The rising value gives each frame a real change to save.
            fresh.SetInt(SaveKeys.KM, ++km);
            setterWrites += fresh.FileWriteCount - before;

            // the frame's share: Tick hands a snapshot to the writer thread, which then writes the file
            long start = Stopwatch.GetTimestamp();
            fresh.Tick(frame / 60.0);
            double frameNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            // The file is written on another thread, so the count is compared only after that
            // thread is done; otherwise a write could be missed or land in the next frame's setter
            // count. The wait is outside the timed span.
            fresh.WaitForWriter();
            if (fresh.FileWriteCount > before)
            {
                tickWrites++;
                flushNs.Add(frameNs);
            }
        }
        flushNs.Sort();
        // Nanoseconds / 1e6 gives milliseconds. With 20 flushes the median is index 10, the upper
        // of the middle two; with none the list is empty, so 0 is returned instead of indexing it.
        return (setterWrites, tickWrites, tickWrites == 0 ? 0 : flushNs[tickWrites / 2] / 1e6, tickWrites == 0 ? 0 : flushNs[^1] / 1e6);
    }

    private static long Allocated(Action body)
    {
        body(); // first call may allocate (JIT, tiering)
        // Counts this thread only, so allocations on the writer thread do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The braces make the lambda an Action. A bare body() would bind to this Func overload again
    /// and recurse without end.
    /// </summary>
    private static long Allocated(Func<double> body) => Allocated(() => { body(); });

    /// <summary>
    /// Calls measure rounds + 1 times and drops the first result. With 7 rounds the answer is
    /// sorted index 3, the true middle; an even count would give the upper middle value.
    /// </summary>
    private static double Median(int rounds, Func<double> measure)
    {
        measure(); // warm-up and tier-up
        var results = new double[rounds];
        for (int i = 0; i < rounds; i++) results[i] = measure();
        Array.Sort(results);
        return results[rounds / 2];
    }
}
