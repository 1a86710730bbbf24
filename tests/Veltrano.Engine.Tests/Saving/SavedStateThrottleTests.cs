using Veltrano.Engine.Saving;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>
/// When the store touches the disk: only Tick's half-second flush (handed to the writer thread, which the
/// tests wait for before they look at the file) and forced flushes.
/// </summary>
public class SavedStateThrottleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(SavedState.FileName);

    /// <summary>
    /// Opens a new store each time, so it sees what is on disk and not the value in the tested
    /// store's memory.
    /// </summary>
    private int FileMoney() => new SavedState(MainPath).GetInt("Money");

    private static void TickAndWait(SavedState s, double now)
    {
        s.Tick(now);
        s.WaitForWriter();
    }

    [Fact]
    public void Tick_flushes_a_change_at_most_every_half_second()
    {
        var s = new SavedState(MainPath);
        s.SetInt("Money", 1);
        TickAndWait(s, 0.0);
        Assert.Equal(1, s.FileWriteCount);

        s.SetInt("Money", 2);
        TickAndWait(s, 0.1);
        TickAndWait(s, 0.49);
        Assert.Equal(1, s.FileWriteCount);
        Assert.Equal(1, FileMoney());

        TickAndWait(s, 0.5);
        Assert.Equal(2, s.FileWriteCount);
        Assert.Equal(2, FileMoney());

        // Nothing changed: no write however much time passes.
        TickAndWait(s, 0.6);
        TickAndWait(s, 5.0);
        Assert.Equal(2, s.FileWriteCount);
    }

    [Fact]
    public void A_forced_flush_writes_at_once_whatever_the_throttle()
    {
        var s = new SavedState(MainPath);
        s.SetInt("Money", 1);
        TickAndWait(s, 0.0);
        s.SetInt("Money", 2);
        Assert.True(s.Flush()); // scene load 16 ms after the last write
        Assert.Equal(2, s.FileWriteCount);
        Assert.Equal(2, FileMoney());
        Assert.True(s.Flush()); // nothing new: no write
        Assert.Equal(2, s.FileWriteCount);
    }

    [Fact]
    public void Writing_the_value_already_stored_causes_no_write()
    {
        var s = new SavedState(MainPath);
        s.SetInt("CheckPointMode", 0);
        s.SetFloat("StratoAdsTimer", 11f);
        s.SetString("Language", "TR");
        s.Flush();

        s.SetInt("CheckPointMode", 0);
        s.SetFloat("StratoAdsTimer", 11f);
        s.SetString("Language", "TR");
        TickAndWait(s, 10);

        Assert.False(s.IsDirty);
        Assert.Equal(1, s.FileWriteCount);
    }

    [Fact]
    public void Ten_seconds_of_frames_that_each_write_an_int_write_the_file_twenty_times_and_only_from_tick()
    {
        var s = new SavedState(MainPath);
        int writesBySetters = 0;
        var writeFrames = new List<int>();
        for (int frame = 0; frame < 600; frame++)
        {
            int before = s.FileWriteCount;
            s.SetInt("Money", frame);
            writesBySetters += s.FileWriteCount - before;

            TickAndWait(s, frame / 60.0);
            if (s.FileWriteCount > before)
            {
                writeFrames.Add(frame);
                Assert.Equal(frame, FileMoney());
            }
        }

        Assert.Equal(0, writesBySetters);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 30), writeFrames);
    }
}

/// <summary>The frame never waits for the disk: Tick hands the write to the writer thread; quit and signal flushes wait for it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(AllocationCounting.Name)]
public class SavedStateWriterThreadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_writer_hands_on_a_change_after_a_quiet_stretch_without_allocating_on_the_frame(bool keeps)
    {
        var s = new SavedState(_folder.File(SavedState.FileName)) { KeepsWriter = keeps, WriterIdleTime = TimeSpan.FromMilliseconds(30) };
        s.SetInt("Money", 1);
        // 32 keys: the writer's copy of them is full, and the pickup's key would make it grow
        for (int i = 0; i < 31; i++) s.SetInt("Old" + i, i);
        Assert.True(s.Flush());
        s.ReserveNewKeys(4);
        double now = 10;
        s.SetInt("Money", 2);
        s.Tick(now); // the first change: the writer thread is made
        s.WaitForWriter();

        // a quiet stretch well past the idle time, then a pickup's new key and a changed value
        Thread.Sleep(300);
        s.SetInt("City_Money_07", 1);
        s.SetInt("Money", 500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Tick(now += 5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        s.WaitForWriter();

        if (keeps) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "an ended writer is made again on the frame"); // what keeping it is for
        var read = new SavedState(s.FilePath);
        Assert.Equal(500, read.GetInt("Money"));
        Assert.Equal(1, read.GetInt("City_Money_07"));
    }

    [Fact]
    public async Task A_disk_that_stalls_holds_up_the_writer_but_not_the_frame_and_the_quit_flush_waits_for_it()
    {
        string main = _folder.File(SavedState.FileName);
        var s = new SavedState(main);
        s.SetInt("Money", 1);
        Assert.True(s.Flush());

        // the temporary file is a pipe nobody reads: opening it for writing blocks, as a stalled disk would
        string temp = main + AtomicFile.TempSuffix;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", temp)) mkfifo.WaitForExit();
        Assert.True(File.Exists(temp));

        s.SetInt("Money", 2);
        var frame = Task.Run(() =>
        {
            s.Tick(10.0);
            s.SetInt("Money", 3); // the game goes on changing values while the writer is stuck
            s.Tick(10.02);
        });
        Assert.True(await Finishes(frame, TimeSpan.FromSeconds(5)), "the frame waited for the disk");

        // the quit-time flush waits for the stuck write, then writes the newest values
        var quit = Task.Run(() => s.Flush());
        Assert.False(await Finishes(quit, TimeSpan.FromMilliseconds(300)), "the flush did not wait for the writer");
        // opening the pipe for reading lets the stuck write go on (a pipe cannot be written as a file: it fails)
        try
        {
            using var reader = new FileStream(temp, FileMode.Open, FileAccess.Read);
            reader.CopyTo(Stream.Null);
        }
        catch (IOException)
        {
            // the writer's lock on the pipe came before the reader's: the reader gave up at once, and the
            // writer, its way no longer blocked, writes into a pipe nobody reads. Either way the stall is over.
        }
        Assert.True(await Finishes(quit, TimeSpan.FromSeconds(10)), "the flush never ended");
        Assert.True(await quit);

        var read = SavedStateFile.Read(main);
        Assert.Equal(SavedStateFile.ReadStatus.Loaded, read.Status);
        Assert.Equal(3, read.Values["Money"].IntValue);
        Assert.False(s.IsDirty);
    }

    private static async Task<bool> Finishes(Task task, TimeSpan limit) => await Task.WhenAny(task, Task.Delay(limit)) == task;
}
