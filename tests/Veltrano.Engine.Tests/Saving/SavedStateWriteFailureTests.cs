using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>A write that cannot reach the disk keeps the old file, is logged once and is retried.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SavedStateWriteFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string MainPath => _folder.File(SavedState.FileName);

    private static void TickAndWait(SavedState s, double now)
    {
        s.Tick(now);
        s.WaitForWriter();
    }

    /// <summary>A way for the data folder to refuse the next write.</summary>
    public sealed class Fault
    {
        private readonly string _name;
        private Fault(string name, Action<string> arm, Action<string> disarm) { _name = name; Arm = arm; Disarm = disarm; }
        public Action<string> Arm { get; }
        public Action<string> Disarm { get; }
        public override string ToString() => _name;

        private static string Temp(string folder) => Path.Combine(folder, SavedState.FileName + ".tmp");

        /// <summary>The temporary file lands on /dev/full, so every write fails with "no space left".</summary>
        public static readonly Fault DiskFull = new("disk full",
            folder => { if (!File.Exists(Temp(folder))) File.CreateSymbolicLink(Temp(folder), "/dev/full"); },
            folder => File.Delete(Temp(folder)));

        /// <summary>The folder takes no new files. Root ignores file modes, so a folder then takes the temporary file's name as well.</summary>
        public static readonly Fault ReadOnlyFolder = new("read-only folder",
            folder =>
            {
                if (Environment.IsPrivilegedProcess) Directory.CreateDirectory(Temp(folder));
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            },
            folder =>
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (Directory.Exists(Temp(folder))) Directory.Delete(Temp(folder));
            });
    }

    public static TheoryData<Fault> Faults() => new() { Fault.DiskFull, Fault.ReadOnlyFolder };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_write_keeps_the_old_file_logs_once_and_is_retried_at_the_next_flush(Fault fault)
    {
        var s = new SavedState(MainPath, _log);
        s.SetInt("Money", 1000);
        TickAndWait(s, 0);
        s.SetInt("Money", 1200);
        s.Flush();
        byte[] main = File.ReadAllBytes(MainPath);
        byte[] bak = File.ReadAllBytes(MainPath + ".bak");

        s.SetInt("Money", 1500);
        foreach (double t in new[] { 1.0, 1.5, 2.0 })
        {
            fault.Arm(_folder.Path);
            TickAndWait(s, t);
        }

        Assert.Equal(3, s.FailedWriteCount);
        Assert.True(s.CannotSave);
        Assert.NotNull(s.LastWriteProblem);
        Assert.Equal(main, File.ReadAllBytes(MainPath));
        Assert.Equal(bak, File.ReadAllBytes(MainPath + ".bak"));
        Assert.True(s.IsDirty);
        Assert.Equal(1500, s.GetInt("Money"));
        var failure = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.StartsWith("saved state: cannot write " + MainPath, failure.Text);

        fault.Disarm(_folder.Path);
        TickAndWait(s, 2.2); // still within half a second of the last attempt
        Assert.Equal(2, s.FileWriteCount);
        TickAndWait(s, 2.5);
        Assert.Equal(3, s.FileWriteCount);
        Assert.False(s.IsDirty);
        Assert.False(s.CannotSave);
        Assert.Null(s.LastWriteProblem);
        Assert.Equal(1500, new SavedState(MainPath).GetInt("Money"));
        Assert.Equal(1200, new SavedState(MainPath + ".bak").GetInt("Money"));
        Assert.Contains("written again after 3 failed attempts", _log.Lines[^1].Text);

        // A new run of failures is reported again, once.
        s.SetInt("Money", 1600);
        fault.Arm(_folder.Path);
        s.Flush();
        fault.Arm(_folder.Path);
        s.Flush();
        fault.Disarm(_folder.Path);
        Assert.Equal(2, _log.Texts.Count(t => t.StartsWith("saved state: cannot write", StringComparison.Ordinal)));
        Assert.Equal(1500, new SavedState(MainPath).GetInt("Money"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        // A 230-character file name: the name with ".unreadable-<stamp>" appended is longer than the
        // file system allows, so the rename aside fails for any user, root included.
        string path = _folder.File(new string('s', 225) + ".json");
        File.WriteAllText(path, "only copy, unreadable");

        var s = new SavedState(path, _log, () => new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.False(s.IsPersistent);
        Assert.Equal(SavedStateSource.EmptyAfterUnreadable, s.LoadedFrom);
        Assert.Contains("memory only", Assert.Single(_log.Lines).Text);
        s.SetInt("Money", 1000);
        s.Tick(0);
        Assert.False(s.Flush());
        Assert.Equal(0, s.FileWriteCount);
        Assert.Equal("only copy, unreadable", File.ReadAllText(path));
        Assert.Single(_folder.Entries());
    }
}
