/*
 * Runs Veltrano.SaveChaos as a child process and lets a test follow its output, kill it or wait
 * for its end. The constructor starts the process and drains its error stream in the background,
 * so the failing assertions can quote Errors. ReadLines and WaitForExit turn a hang into a failed
 * test, and Dispose ends a child that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>A running Veltrano.SaveChaos process (built next to the tests) with its output lines.</summary>
public sealed class SaveChaosChild : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    /// <summary>
    /// Filled by the error callback on another thread while the test reads it, so both sides lock
    /// on it.
    /// </summary>
    private readonly StringBuilder _errors = new();

    public SaveChaosChild(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Veltrano.SaveChaos.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start Veltrano.SaveChaos");
        // A null Data marks the end of the stream, not an empty line.
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        // Without this reading, a child that prints many errors would block on a full pipe.
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Reads output lines until <paramref name="accept"/> has said yes <paramref name="count"/> times; fails after the limit or if the child ends.</summary>
    public void ReadLines(int count, Func<string, bool> accept)
    {
        // ReadLine has no timeout, so it runs in a task and Wait sets the limit, which covers all
        // the lines together. The accept callback therefore runs on a pool thread.
        var reading = Task.Run(() =>
        {
            for (int seen = 0; seen < count;)
            {
                string? line = _process.StandardOutput.ReadLine();
                if (line == null) return false;
                if (accept(line)) seen++;
            }
            return true;
        });
        Assert.True(reading.Wait(Limit), "Veltrano.SaveChaos printed nothing for too long. " + Errors);
        Assert.True(reading.Result, "Veltrano.SaveChaos ended early. " + Errors);
    }

    /// <summary>SIGKILL: no handler runs, the file is left as the kernel has it.</summary>
    public void Kill() => _process.Kill(entireProcessTree: false);

    public void WaitForExit() =>
        Assert.True(_process.WaitForExit((int)Limit.TotalMilliseconds), "Veltrano.SaveChaos did not end. " + Errors);

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the dotnet command line, then this process if it is dotnet
        // itself, and last whatever the PATH finds.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
