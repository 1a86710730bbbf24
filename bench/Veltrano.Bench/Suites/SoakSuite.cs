using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Bench.Suites;

/// <summary>
/// A long run of the real game: the executable, headless, with the autopilot driving "City With Traffic"
/// for the given minutes of wall-clock time (30 by default) in a fresh data folder, with its real saved
/// game, log file and services. Every ten seconds it reads the child's resident memory and the saved
/// game (which must read back whole while the game writes it); at the end it asks the game to quit with
/// SIGTERM and expects a clean exit. Goals: memory flat once loaded (the resident set, averaged over a
/// minute, grows at most 5 % from the middle of the run to its end), no error line in veltrano.log, the
/// saved game whole throughout, and the car still earning KM in the second half.
/// <code>dotnet run -c Release --project bench/Veltrano.Bench -- soak [minutes]</code>
/// </summary>
public sealed class SoakSuite : IBenchSuite
{
    private const double GrowthGoalPercent = 5;
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(30);

    public string Name => "soak";

    public string Description => "30 minutes of the real game on autopilot in City With Traffic: memory flat, no error in the log [minutes]";

    public int Run(string[] args)
    {
        int minutes = 30;
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out minutes) || minutes < 1))
        {
            Console.Error.WriteLine("soak: the length needs a whole number of minutes, at least 1");
            return 2;
        }
        var (exe, prefix) = GameCommand();
        if (exe == null)
        {
            Console.Error.WriteLine($"soak: the game is not built next to the bench ({AppContext.BaseDirectory}); build bench/Veltrano.Bench first");
            return 2;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "veltrano-bench-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        try
        {
            return RunIn(exe, prefix, dataDir, minutes);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int RunIn(string exe, string[] prefix, string dataDir, int minutes)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in prefix.Concat(new[] { "--headless", "--autopilot", "--scene", SceneNames.CityWithTraffic, "--data-dir", dataDir }))
            info.ArgumentList.Add(a);
        Console.WriteLine($"soak: {exe} {string.Join(' ', info.ArgumentList.Skip(prefix.Length))} for {minutes} min");

        var output = new List<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string savePath = Path.Combine(dataDir, SavedState.FileName);
        var samples = new List<Sample>();
        var unreadable = new List<string>();
        var clock = Stopwatch.StartNew();
        var length = TimeSpan.FromMinutes(minutes);
        Console.WriteLine("   min:s   resident MB   KM   money");
        while (clock.Elapsed < length && !process.HasExited)
        {
            Thread.Sleep(SampleEvery);
            if (process.HasExited) break;
            process.Refresh();
            var (km, money, problem) = ReadSave(savePath);
            if (problem != null) unreadable.Add(Inv($"{clock.Elapsed.TotalSeconds:F0} s: {problem}"));
            var s = new Sample(clock.Elapsed, process.WorkingSet64 / 1048576.0, km, money);
            samples.Add(s);
            if (samples.Count % 6 == 1 || clock.Elapsed >= length)
                Console.WriteLine(Inv($"  {(int)s.At.TotalMinutes,3}:{s.At.Seconds:00}  {s.ResidentMb,12:F1}  {s.Km,4}  {s.Money,6}"));
        }

        bool exitedEarly = process.HasExited;
        int exitCode;
        if (!exitedEarly)
        {
            // a termination signal: the game finishes its frame, runs its quit steps and flushes
            if (Kill(process.Id, 15) != 0) process.Kill();
            if (!process.WaitForExit(QuitLimit))
            {
                process.Kill(entireProcessTree: true);
                Console.WriteLine($"soak: the game did not quit within {QuitLimit.TotalSeconds:F0} s of SIGTERM");
            }
        }
        process.WaitForExit();
        exitCode = process.ExitCode;

        var (kmEnd, moneyEnd, endProblem) = ReadSave(savePath);
        if (endProblem != null) unreadable.Add("after quitting: " + endProblem);
        string logPath = Path.Combine(dataDir, "veltrano.log");
        var logLines = File.Exists(logPath) ? File.ReadAllLines(logPath) : Array.Empty<string>();
        var errors = logLines.Where(l => l.Contains(" error: ", StringComparison.Ordinal)).ToList();
        int warnings = logLines.Count(l => l.Contains(" warning: ", StringComparison.Ordinal));
        foreach (string e in errors.Take(10)) Console.WriteLine("log: " + e);
        foreach (string u in unreadable.Take(10)) Console.WriteLine("saved game: " + u);

        bool ok = true;
        ok &= Check(!exitedEarly, "the game ran the whole time" + (exitedEarly ? Inv($" (it ended after {clock.Elapsed.TotalMinutes:F1} min with {exitCode})") : ""));
        ok &= Check(exitedEarly || exitCode == 0, Inv($"it quit cleanly on SIGTERM (exit code {exitCode})"));
        ok &= Check(errors.Count == 0, Inv($"no error line in veltrano.log ({errors.Count} errors, {warnings} warnings, {logLines.Length} lines)"));
        ok &= Check(unreadable.Count == 0, Inv($"the saved game read back whole at all {samples.Count + 1} reads"));

        double growth = double.NaN, peak = double.NaN, mid = double.NaN, last = double.NaN;
        int kmMid = 0;
        if (samples.Count >= 4)
        {
            // a minute of samples (at most a quarter of them) at the middle and at the end, averaged: one
            // reading of the resident set moves with each collection
            int window = Math.Max(1, Math.Min(6, samples.Count / 4));
            int middle = samples.Count / 2;
            mid = samples.Skip(middle - window / 2).Take(window).Average(s => s.ResidentMb);
            last = samples.TakeLast(window).Average(s => s.ResidentMb);
            kmMid = samples[middle].Km;
            peak = samples.Max(s => s.ResidentMb);
            growth = (last - mid) / mid * 100.0;
            ok &= Check(growth <= GrowthGoalPercent, Inv($"resident memory grows at most {GrowthGoalPercent:F0} % over the second half ({mid:F1} -> {last:F1} MB, {growth:+0.0;-0.0} %)"));
            ok &= Check(kmEnd > kmMid, Inv($"the car still earns KM in the second half ({kmMid} -> {kmEnd})"));
        }
        else
        {
            ok &= Check(false, "enough samples to judge the memory (run at least 1 minute)");
        }

        Console.WriteLine(Inv($"soak: minutes {minutes}, resident MB {mid:F1} -> {last:F1} ({growth:+0.0;-0.0} %), peak MB {peak:F1}, log errors {errors.Count}, KM {kmEnd}, money {moneyEnd}"));
        return ok ? 0 : 1;
    }

    private sealed record Sample(TimeSpan At, double ResidentMb, int Km, int Money);

    /// <summary>Reads the saved game without touching it; the problem when it is not whole.</summary>
    private static (int Km, int Money, string? Problem) ReadSave(string path)
    {
        var read = SavedStateFile.Read(path);
        if (read.Status != SavedStateFile.ReadStatus.Loaded) return (0, 0, $"{read.Status} {read.Problem}");
        if (read.Skipped.Count > 0) return (0, 0, "skipped " + string.Join("; ", read.Skipped));
        int km = read.Values.TryGetValue(SaveKeys.KM, out var k) ? k.IntValue : 0;
        int money = read.Values.TryGetValue(SaveKeys.Money, out var m) ? m.IntValue : 0;
        return (km, money, null);
    }

    /// <summary>The game's apphost next to the bench, else its dll run by dotnet.</summary>
    private static (string? Exe, string[] Prefix) GameCommand()
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "veltrano.exe" : "veltrano");
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        string dll = Path.Combine(AppContext.BaseDirectory, "veltrano.dll");
        return File.Exists(dll) ? ("dotnet", new[] { dll }) : (null, Array.Empty<string>());
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
