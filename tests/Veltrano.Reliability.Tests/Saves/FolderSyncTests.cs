using System.Diagnostics;
using System.Text.RegularExpressions;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Saves;

/// <summary>Runs only where strace is installed (CI installs it).</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        if (!File.Exists("/usr/bin/strace")) Skip = "needs strace (apt-get install strace)";
    }
}

/// <summary>
/// The saved game's rename survives a power cut only once the folder holding the new name is on the disk:
/// the real game, traced at the system calls, syncs the data folder after every rename of its saved game,
/// and the writes made while it plays run on a thread of their own, not inside a frame.
/// </summary>
public partial class FolderSyncTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [GeneratedRegex(@"^(\d+)\s+(\w+)\((.*)\)\s+=\s+(-?\d+)")]
    private static partial Regex Call();

    [StraceFact]
    public void Every_rename_of_the_saved_game_is_followed_by_a_sync_of_its_folder_on_the_same_thread()
    {
        string trace = _folder.File("trace.txt");
        string data = _folder.File("data");
        var info = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-f", "-qq", "-e", "trace=openat,rename,renameat,renameat2,fsync,fdatasync", "-o", trace,
                     "dotnet", GameProcess.GameDll, "--headless", "--offline", "--frames", "600", "--data-dir", data })
            info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!)
        {
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the traced game did not end");
            Assert.Equal(0, p.ExitCode);
        }

        string main = Path.Combine(data, "saved-state.json");
        var pendingRename = new Dictionary<string, bool>();   // thread -> a rename waits for its folder sync
        var folderFds = new Dictionary<string, string>();     // thread -> fd of the data folder it opened
        int renames = 0, synced = 0, offTheGamesThread = 0;
        string? mainThread = null;
        foreach (string line in File.ReadLines(trace))
        {
            var m = Call().Match(line);
            if (!m.Success) continue;
            string tid = m.Groups[1].Value, call = m.Groups[2].Value, args = m.Groups[3].Value, result = m.Groups[4].Value;
            mainThread ??= tid; // the process starts on its main thread, which runs the frames
            if (call.StartsWith("rename", StringComparison.Ordinal) && args.EndsWith($"\"{main}\"", StringComparison.Ordinal) && result == "0")
            {
                Assert.False(pendingRename.GetValueOrDefault(tid), "a second rename came before the folder was synced:\n" + line);
                pendingRename[tid] = true;
                renames++;
                if (tid != mainThread) offTheGamesThread++;
            }
            else if (call == "openat" && args.Contains($"\"{data}\", O_RDONLY", StringComparison.Ordinal) && args.Contains("O_DIRECTORY", StringComparison.Ordinal))
            {
                folderFds[tid] = result;
            }
            else if (call == "fsync" && folderFds.TryGetValue(tid, out string? fd) && args == fd && result == "0" && pendingRename.GetValueOrDefault(tid))
            {
                pendingRename[tid] = false;
                synced++;
            }
        }
        // a fresh game: the language and the first run's values are written while the frames go on
        Assert.True(renames >= 2, $"only {renames} renames of the saved game were traced");
        Assert.True(offTheGamesThread > 0, "every write ran on the game's own thread, inside a frame");
        Assert.Equal(renames, synced);
        Assert.DoesNotContain(pendingRename, p => p.Value);
    }
}
