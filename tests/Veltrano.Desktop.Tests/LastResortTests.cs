/*
 * Reports two faults in a row to an installed LastResort, then checks what reached the disk: the
 * first fault with its stack and the changed money, but nothing of the second. Each test works in
 * its own temporary folder.
 */
using Veltrano.Desktop;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Desktop.Tests;

/// <summary>A fault nothing caught still leaves its trace in veltrano.log and the player's progress on the disk.</summary>
public class LastResortTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veltrano-last-resort", Guid.NewGuid().ToString("N"));

    public LastResortTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_fault_is_written_to_the_log_file_with_its_stack_and_the_saved_game_is_flushed_once()
    {
        string logPath = Path.Combine(_dir, "veltrano.log");
        string savePath = Path.Combine(_dir, SavedState.FileName);
        using (var log = new DebugLog(logPath))
        {
            var store = new SavedState(savePath, log);
            using var lastResort = LastResort.Install(log);
            lastResort.Store = store;
            store.SetInt("Money", 31_337); // changed since the last write: only the fault's flush can keep it

            Exception fault;
            // Thrown and caught, not just constructed, because an exception gets its stack trace
            // on being thrown; the method name looked for in the log comes from that trace.
            try { throw new InvalidOperationException("Cannot transcode invalid UTF-8"); }
            catch (InvalidOperationException e) { fault = e; }
            lastResort.Report(fault);
            lastResort.Report(new InvalidOperationException("a second fault"));

            // Read from the file while the handler and log are still open, so their disposal
            // cannot account for the value.
            Assert.Equal(31_337, SavedStateFile.Read(savePath).Values["Money"].IntValue);
        }
        string text = File.ReadAllText(logPath);
        Assert.Contains("error: the game stopped on a fault it could not handle: System.InvalidOperationException: Cannot transcode invalid UTF-8", text);
        Assert.Contains(nameof(A_fault_is_written_to_the_log_file_with_its_stack_and_the_saved_game_is_flushed_once), text);
        Assert.DoesNotContain("a second fault", text);
    }
}
