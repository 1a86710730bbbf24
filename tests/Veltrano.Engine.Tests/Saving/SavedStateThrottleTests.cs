/*
 * Checks when a change reaches the file, by counting writes in FileWriteCount and reading the file
 * back through FileMoney. The tests pass made-up times in seconds to Tick, so nothing waits for a
 * real clock. Setters only change memory; Tick writes when a change is pending and half a second
 * has gone by since its last write, while Flush writes a pending change at once.
 */
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>When the store touches the disk: only Tick's half-second flush and forced flushes.</summary>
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

    [Fact]
    public void Tick_flushes_a_change_at_most_every_half_second()
    {
        var s = new SavedState(MainPath);
        s.SetInt("Money", 1);
        // The first Tick has no earlier write to wait for, so it writes even at time 0.
        s.Tick(0.0);
        Assert.Equal(1, s.FileWriteCount);

        s.SetInt("Money", 2);
        s.Tick(0.1);
        s.Tick(0.49);
        Assert.Equal(1, s.FileWriteCount);
        Assert.Equal(1, FileMoney());

        // Exactly half a second after the write at 0.0, so the limit itself is included.
        s.Tick(0.5);
        Assert.Equal(2, s.FileWriteCount);
        Assert.Equal(2, FileMoney());

        // Nothing changed: no write however much time passes.
        s.Tick(0.6);
        s.Tick(5.0);
        Assert.Equal(2, s.FileWriteCount);
    }

    [Fact]
    public void A_forced_flush_writes_at_once_whatever_the_throttle()
    {
        var s = new SavedState(MainPath);
        s.SetInt("Money", 1);
        s.Tick(0.0);
        s.SetInt("Money", 2);
        Assert.True(s.Flush()); // scene load 16 ms after the last write
        Assert.Equal(2, s.FileWriteCount);
        Assert.Equal(2, FileMoney());
        // True means the file is up to date, not that a write took place.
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
        // Far beyond the half second, so only the unchanged values can explain the missing write.
        s.Tick(10);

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
            // Taken before the setter, so a write by the setter can be told from one by Tick.
            int before = s.FileWriteCount;
            s.SetInt("Money", frame);
            writesBySetters += s.FileWriteCount - before;

            s.Tick(frame / 60.0);
            if (s.FileWriteCount > before)
            {
                writeFrames.Add(frame);
                Assert.Equal(frame, FileMoney());
            }
        }

        Assert.Equal(0, writesBySetters);
        // At 60 frames a second, 30 frames make half a second, so the writes fall on frames 0, 30,
        // 60 and so on to 570. Those times are multiples of 0.5, which a double holds exactly, so
        // rounding cannot shift a write to the next frame.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 30), writeFrames);
    }
}
