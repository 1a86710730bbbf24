using System.Runtime.InteropServices;
using Veltrano.Engine.Saving;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Crash;

/// <summary>
/// The running game ended from outside: closing the terminal it was started from (SIGHUP), a service
/// manager's SIGTERM and Ctrl+C. Each ends the game the way quitting does: the signal is logged, the quit
/// steps run to the end, the saved game is written, and the exit code is 0.
/// </summary>
public class SignalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(SavedState.FileName);

    [Theory]
    [InlineData("SIGHUP", 1)]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_signal_from_outside_ends_the_game_like_quitting(string name, int signal)
    {
        SaveFiles.Write(MainPath, SaveFiles.PlayedGame());

        using var game = new GameProcess("--headless", "--offline", "--verbose", "--lang", "ALM", "--scene", "Garage", "--data-dir", _folder.Path);
        // the garage is up once its first frames have logged
        Assert.True(game.WaitForLine(l => l.Length > 0, TimeSpan.FromSeconds(60)), game.Transcript);
        Thread.Sleep(1500);
        Assert.Equal(0, Kill(game.Id, signal));
        int exit = game.WaitForExit();

        Assert.True(exit == 0, $"{name}: exit {exit}\n{game.Transcript}");
        var read = SavedStateFile.Read(MainPath);
        Assert.Equal(SavedStateFile.ReadStatus.Loaded, read.Status);
        Assert.Equal(23_456, read.Values["Money"].IntValue);
        Assert.Equal("ALM", read.Values["Language"].StringValue);
        var log = File.ReadAllLines(_folder.File("veltrano.log"));
        Assert.Contains(log, l => l.EndsWith(" " + name + " received: the game saves and quits", StringComparison.Ordinal));
        Assert.True(log[^1].EndsWith(" quit: the quit steps ran; exit code 0", StringComparison.Ordinal), $"{name}: the log ends with {log[^1]}");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
