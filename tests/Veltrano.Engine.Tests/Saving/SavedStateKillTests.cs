using System.Globalization;
using System.Runtime.InteropServices;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>
/// A separate process writes the store as fast as it can and is killed at random moments; the file
/// must always read back whole, never lose a flush that had returned, and never go backwards.
/// </summary>
public class SavedStateKillTests : IDisposable
{
    private const int PickupCount = 100; // as in Veltrano.SaveChaos
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(SavedState.FileName);

    [Fact]
    public void Killing_the_writer_at_random_moments_leaves_a_whole_file_that_only_moves_forward()
    {
        var random = new Random(1729);
        int previousKm = 0;
        for (int round = 0; round < 20; round++)
        {
            int acknowledged = 0;
            using (var child = new SaveChaosChild("chaos", _folder.Path))
            {
                child.ReadLines(random.Next(1, 25), line =>
                {
                    if (!line.StartsWith("flushed ", StringComparison.Ordinal)) return false;
                    acknowledged = int.Parse(line["flushed ".Length..], CultureInfo.InvariantCulture);
                    return true;
                });
                // Land the kill somewhere inside the child's write cycle.
                Thread.SpinWait(random.Next(0, 300_000));
                child.Kill();
                child.WaitForExit();
            }

            int km = AssertWholeAndConsistent(MainPath, $"round {round}");
            Assert.True(km >= acknowledged, $"round {round}: file has KM {km} but the child had flushed {acknowledged}");
            Assert.True(km >= previousKm, $"round {round}: KM went back from {previousKm} to {km}");
            if (File.Exists(MainPath + ".bak"))
            {
                string copy = _folder.File("bak-copy.json");
                File.Copy(MainPath + ".bak", copy, overwrite: true);
                int bakKm = AssertWholeAndConsistent(copy, $"round {round} backup");
                // Equal when the kill fell between linking the old file as backup and renaming the new one in.
                Assert.True(bakKm <= km, $"round {round}: backup KM {bakKm} is newer than the file's {km}");
                File.Delete(copy);
            }
            Assert.DoesNotContain(_folder.Entries(), e => e.Contains(".unreadable-", StringComparison.Ordinal));
            previousKm = km;
        }
        Assert.True(previousKm >= 20, "the child should have made progress in every round");
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    [InlineData("exit")]
    public void The_shutdown_hook_flushes_unsaved_changes_when_the_process_ends(string ending)
    {
        using (var child = new SaveChaosChild(ending == "exit" ? "exit" : "signal", _folder.Path, "40"))
        {
            string ready = "";
            child.ReadLines(1, line => { ready = line; return line.StartsWith("ready ", StringComparison.Ordinal); });
            Assert.Equal("ready 40 0", ready); // 40 steps made, nothing written yet
            if (ending != "exit")
                Assert.Equal(0, Kill(child.Id, ending switch { "SIGTERM" => 15, "SIGHUP" => 1, _ => 2 }));
            child.WaitForExit();
        }

        Assert.Equal(40, AssertWholeAndConsistent(MainPath, ending));
    }

    /// <summary>Loads the file alone and checks every value written in one step agrees; returns KM.</summary>
    private static int AssertWholeAndConsistent(string path, string what)
    {
        using var log = new DebugLog();
        var s = new SavedState(path, log);
        Assert.True(s.LoadedFrom == SavedStateSource.MainFile, $"{what}: loaded {s.LoadedFrom}: {string.Join(" | ", log.Texts)}");
        Assert.Empty(log.Lines);
        int km = s.GetInt("KM");
        Assert.Equal(7 * km, s.GetInt("Money"));
        for (int i = 0; i < PickupCount; i++)
            Assert.Equal(km, s.GetInt("Pickup" + i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(km * 0.5f, s.GetFloat("Odometer", -1f));
        Assert.EndsWith("x" + km.ToString(CultureInfo.InvariantCulture), s.GetString("Trip"));
        Assert.Equal(4000 + km.ToString(CultureInfo.InvariantCulture).Length, s.GetString("Trip").Length);
        return km;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
