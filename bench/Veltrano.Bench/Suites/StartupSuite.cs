using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using Veltrano.Desktop;
using Veltrano.Desktop.Window;
using Veltrano.Game.core;

namespace Veltrano.Bench.Suites;

/// <summary>
/// How long a player waits for the garage: the game as it is shipped (published here with the
/// installable folder's profile, compiled ahead of time like the folder a player copies; <c>--dev</c> times
/// the <c>veltrano</c> built beside this bench instead, which compiles as it runs, and <c>--exe PATH</c> any
/// other build) started as a child process with a fresh data folder, as on a first run, until its first drawn
/// "Garage" frame. The game prints that moment itself (<c>--exit-after-first-frame Garage</c>: "first frame:
/// "Garage" drawn N ms after the process started") and quits; the bench also times the same span from
/// outside, from just before it starts the process until the line arrives. One warm-up run fills the
/// disk cache; the headline is the median of the runs after it. Then the drive: a fresh game played
/// through its first menus by a script (the calendar's reward, Drive, traffic mode, the first city, a
/// second between taps as a quick player takes) until the first drawn "City With Traffic" frame; the game
/// prints how long after the last tap (the map's button letting go, which starts the load) that came.
/// Needs a display (run under xvfb-run).
/// Goals: the garage within 500 ms of the process start, the city within 400 ms of the tap.
/// </summary>
public sealed class StartupSuite : IBenchSuite
{
    private const double GoalMs = 500, CityGoalMs = 400;
    /// <summary>The first menus as a player goes through them on a first run: about a second on each screen.</summary>
    private const string DriveScript = "until:WinRewardButton1;wait:30;tap:WinRewardButton1;wait:30;tap:DailyRewardCloseButton;wait:60;tap:DriveButton;wait:60;tap:TrafficModeButton;wait:60;tap:City1Button;wait:1800";
    private const int DefaultRuns = 7;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public string Name => "startup";

    public string Description => "process start to the first drawn \"Garage\" frame of a fresh game, and the menu's map tap to the first \"City With Traffic\" frame, ms, of the game as shipped (under xvfb-run) [--runs N] [--dev | --exe PATH]";

    public int Run(string[] args)
    {
        int runs = DefaultRuns;
        int at = Array.IndexOf(args, "--runs");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1))
        {
            Console.Error.WriteLine("startup: --runs needs a positive whole number");
            return 2;
        }

        // the game's window needs a display; holding a connection of our own keeps a virtual X server
        // from resetting between one child's exit and the next child's start
        using var display = DisplayCheck.Open(out string reason);
        if (display == null)
        {
            Console.WriteLine($"startup: no display ({reason}); run under xvfb-run");
            return 2;
        }
        string exeName = OperatingSystem.IsWindows() ? "veltrano.exe" : "veltrano";
        string? exe;
        string build;
        int exeAt = Array.IndexOf(args, "--exe");
        if (exeAt >= 0)
        {
            if (exeAt + 1 >= args.Length)
            {
                Console.Error.WriteLine("startup: --exe needs the path of a game's executable");
                return 2;
            }
            exe = Path.GetFullPath(args[exeAt + 1]);
            build = "the build given";
        }
        else if (args.Contains("--dev"))
        {
            exe = Path.Combine(AppContext.BaseDirectory, exeName);
            build = "the development build beside the bench (framework-dependent, compiled as it runs)";
        }
        else
        {
            exe = PublishShipped(exeName);
            if (exe == null) return 2;
            build = "the game as shipped (the publish profile's self-contained folder, compiled ahead of time)";
        }
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"startup: the game's executable is not at {exe} (build bench/Veltrano.Bench first)");
            return 2;
        }
        Console.WriteLine($"startup: {build}: {exe} --exit-after-first-frame {SceneNames.Garage}, fresh data folder each run");

        var warm = StartOnce(exe, SceneNames.Garage, null, printTimeline: false);
        if (warm == null) return 1;
        Console.WriteLine(Inv($"warm-up run (disk cache filling): game {warm.GameMs:F0} ms, outside {warm.OutsideMs:F0} ms"));

        var results = new List<StartRun>();
        for (int i = 0; i < runs; i++)
        {
            var r = StartOnce(exe, SceneNames.Garage, null, printTimeline: i == runs - 1);
            if (r == null) return 1;
            results.Add(r);
            Console.WriteLine(Inv($"run {i + 1}: game {r.GameMs:F0} ms, outside {r.OutsideMs:F0} ms, exit after {r.ExitMs:F0} ms"));
        }

        double game = Median(results.Select(r => r.GameMs));
        double outside = Median(results.Select(r => r.OutsideMs));
        Console.WriteLine(Inv($"median of {runs}: game {game:F0} ms (min {results.Min(r => r.GameMs):F0}, max {results.Max(r => r.GameMs):F0}), outside {outside:F0} ms"));

        Console.WriteLine($"the drive: --offline --shot-script \"{DriveScript}\" --exit-after-first-frame \"{SceneNames.CityWithTraffic}\"");
        var drives = new List<StartRun>();
        for (int i = 0; i < runs; i++)
        {
            var r = StartOnce(exe, SceneNames.CityWithTraffic, DriveScript, printTimeline: i == runs - 1);
            if (r == null) return 1;
            drives.Add(r);
            Console.WriteLine(Inv($"drive {i + 1}: \"{SceneNames.CityWithTraffic}\" drawn {r.AfterTapMs:F0} ms after the tap ({r.GameMs:F0} ms after the start)"));
        }
        double city = Median(drives.Select(r => r.AfterTapMs));
        Console.WriteLine(Inv($"median of {runs}: city {city:F0} ms after the tap (min {drives.Min(r => r.AfterTapMs):F0}, max {drives.Max(r => r.AfterTapMs):F0}); machine load {LoadAverage()}"));

        bool ok = game <= GoalMs;
        Console.WriteLine((ok ? "  ok    " : "  MISSED ") + Inv($"first drawn garage frame within {GoalMs:F0} ms of the process start ({game:F0})"));
        bool cityOk = city <= CityGoalMs;
        Console.WriteLine((cityOk ? "  ok    " : "  MISSED ") + Inv($"first drawn \"{SceneNames.CityWithTraffic}\" frame within {CityGoalMs:F0} ms of the menu's tap ({city:F0})"));
        Console.WriteLine(Inv($"startup: garage ms {game:F0}, city ms {city:F0}"));
        return ok && cityOk ? 0 : 1;
    }

    /// <summary>
    /// Publishes the game with the profile of this system's installable folder (as the README tells a player
    /// to) into a folder of the bench's own, and hands back its executable; null when it cannot be built.
    /// Publishing again after a change rebuilds only what changed.
    /// </summary>
    private static string? PublishShipped(string exeName)
    {
        string profile = OperatingSystem.IsWindows() ? "win-x64" : "linux-x64";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Veltrano.sln"))) root = root.Parent;
        if (root == null)
        {
            Console.Error.WriteLine($"startup: no Veltrano.sln above {AppContext.BaseDirectory} to publish the game from (or pass --dev / --exe PATH)");
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), "veltrano-bench-shipped", profile) + Path.DirectorySeparatorChar;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "publish", Path.Combine(root.FullName, "src", "Veltrano.Desktop"), $"-p:PublishProfile={profile}", $"-p:PublishDir={folder}", "-nologo", "-v", "quiet" })
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info);
        if (process == null)
        {
            Console.Error.WriteLine("startup: could not start dotnet publish");
            return null;
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: publishing the game ({profile}) failed with code {process.ExitCode}:");
            Console.Error.WriteLine(output.Result + errors.Result);
            return null;
        }
        Console.WriteLine(Inv($"startup: published the game with the {profile} profile into {folder} ({clock.Elapsed.TotalSeconds:F0} s)"));
        return Path.Combine(folder, exeName);
    }

    /// <summary>One start: the game's own figure, the same span timed from here, and when the process had quit.</summary>
    private sealed record StartRun(double GameMs, double OutsideMs, double ExitMs, double AfterTapMs);

    private static StartRun? StartOnce(string exe, string scene, string? script, bool printTimeline)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "veltrano-bench-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "--data-dir", dataDir, "--exit-after-first-frame", scene }) info.ArgumentList.Add(a);
        if (script != null) foreach (string a in new[] { "--offline", "--shot-script", script }) info.ArgumentList.Add(a);

        var timeline = new List<(double Ms, string Line)>();
        double gameMs = -1, outsideMs = -1, afterTapMs = -1;
        var lineSeen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        try
        {
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                double now = clock.Elapsed.TotalMilliseconds;
                lock (timeline) timeline.Add((now, e.Data));
                if (StartupClock.TryParse(e.Data, out string drawn, out double ms) && drawn == scene)
                {
                    gameMs = ms;
                    outsideMs = now;
                    if (StartupClock.TryParseAfterTap(e.Data, out double afterTap)) afterTapMs = afterTap;
                    lineSeen.Set();
                }
            };
            var errors = new List<string>();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(RunTimeout))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"startup: the game did not quit within {RunTimeout.TotalSeconds:F0} s");
                return null;
            }
            process.WaitForExit(); // drains the output
            double exitMs = clock.Elapsed.TotalMilliseconds;
            if (!lineSeen.IsSet)
            {
                Console.Error.WriteLine($"startup: the game quit (code {process.ExitCode}) without drawing a \"{scene}\" frame");
                lock (errors) foreach (var line in errors.TakeLast(10)) Console.Error.WriteLine("  " + line);
                return null;
            }
            if (printTimeline)
            {
                Console.WriteLine("  what the game printed, by time since the start (last run):");
                lock (timeline) foreach (var (ms, line) in timeline) Console.WriteLine(Inv($"  {ms,7:F0} ms  {line}"));
            }
            if (script != null && afterTapMs < 0)
            {
                Console.Error.WriteLine("startup: the game's first-frame line did not say how long after the tap it came");
                return null;
            }
            return new StartRun(gameMs, outsideMs, exitMs, afterTapMs);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
    }
}
