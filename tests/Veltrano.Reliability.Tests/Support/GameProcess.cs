using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Veltrano.Reliability.Tests.Support;

/// <summary>
/// The built game executable (src/Veltrano.Desktop, same configuration as the tests) run as a child process
/// with <c>dotnet veltrano.dll</c>. Output is collected line by line; every wait has a limit, after which the
/// child is killed and the test fails with what it printed.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>How long a short headless run may take before it counts as hung.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly object _gate = new();
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<bool> Found)> _watchers = new();
    private bool _stdoutEnded;

    public GameProcess(params string[] args) : this(GameDll, args) { }

    /// <summary>Runs the game's dll at <paramref name="dll"/> (a copy of the built game folder, say).</summary>
    public GameProcess(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data == null) EndStdout(); else AddStdout(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _stderr.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Full path of the game's veltrano.dll, baked in at build time.</summary>
    public static string GameDll
    {
        get
        {
            string? path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "GameDll")?.Value;
            Assert.False(string.IsNullOrEmpty(path), "the test assembly does not name the game's dll");
            path = Path.GetFullPath(path!);
            Assert.True(File.Exists(path), $"the game is not built at {path}");
            return path;
        }
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public int Id => _process.Id;

    public IReadOnlyList<string> Stdout { get { lock (_gate) return _stdout.ToArray(); } }

    public IReadOnlyList<string> Stderr { get { lock (_gate) return _stderr.ToArray(); } }

    public string Transcript => "stdout:\n" + string.Join("\n", Stdout.TakeLast(60)) + "\nstderr:\n" + string.Join("\n", Stderr.TakeLast(60));

    private void AddStdout(string line)
    {
        lock (_gate)
        {
            _stdout.Add(line);
            foreach (var w in _watchers)
                if (w.Match(line)) w.Found.TrySetResult(true);
        }
    }

    private void EndStdout()
    {
        lock (_gate)
        {
            _stdoutEnded = true;
            foreach (var w in _watchers) w.Found.TrySetResult(false);
        }
    }

    /// <summary>Waits until a line on standard output matches; false when the limit ran out or the output ended first.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var found = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_stdout.Any(match)) return true;
            if (_stdoutEnded) return false;
            _watchers.Add((match, found));
        }
        bool inTime = found.Task.Wait(limit);
        lock (_gate) _watchers.RemoveAll(w => w.Found == found);
        return inTime && found.Task.Result;
    }

    /// <summary>Ends the child at once with SIGKILL: no exit handler, no flush.</summary>
    public void KillHard()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { /* already gone */ }
        _process.WaitForExit();
    }

    /// <summary>Waits for the child to end by itself and returns its exit code; kills it and fails past the limit.</summary>
    public int WaitForExit(TimeSpan? limit = null)
    {
        if (!_process.WaitForExit(limit ?? RunLimit))
        {
            KillHard();
            Assert.Fail("the game did not end in time\n" + Transcript);
        }
        _process.WaitForExit(); // the output readers finish too
        return _process.ExitCode;
    }

    /// <summary>Runs the game to its end and returns the exit code.</summary>
    public static (int ExitCode, GameProcess Process) Run(params string[] args)
    {
        var p = new GameProcess(args);
        return (p.WaitForExit(), p);
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
