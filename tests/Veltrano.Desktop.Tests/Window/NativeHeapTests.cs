using System.Runtime.InteropServices;
using Veltrano.Desktop.Window;

namespace Veltrano.Desktop.Tests.Window;

/// <summary>
/// The C heap's counters cover every thread's heap, so these run alone: another test freeing its
/// window's buffers meanwhile would move them by tens of megabytes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeHeapCollection
{
    public const string Name = "native heap";
}

/// <summary>The C allocator keeps serving big blocks as mappings of their own after big ones were freed.</summary>
[Collection(NativeHeapCollection.Name)]
public sealed class NativeHeapTests
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool Glibc() => NativeHeap.Read() != null;

    private static NativeHeap.Counts Counts() => NativeHeap.Read()!.Value;

    [Fact]
    public void After_a_freed_megabyte_block_the_next_big_blocks_are_still_mapped_apart_and_given_back_whole()
    {
        NativeHeap.KeepLargeBlocksApart();
        if (!Glibc())
        {
            Assert.False(NativeHeap.Applied, "the setting is glibc's only");
            return;
        }
        Assert.True(NativeHeap.Applied);
        // bigger than all the free space the heaps hold, so it cannot come out of an old hole: it is
        // either mapped apart or the heap grows for it
        int size = checked((int)(Counts().FreeInHeaps + (4u << 20)));
        // a bigger mapped block freed first: glibc's own rule would now serve blocks up to its size from the heap
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(2 * size));
        foreach (int n in new[] { size, size + 4096 })
        {
            var before = Counts().MappedApart;
            var block = Marshal.AllocHGlobal(n);
            var held = Counts().MappedApart;
            Marshal.FreeHGlobal(block);
            var after = Counts().MappedApart;
            Assert.True(held >= before + (ulong)n, $"a {n} byte block came from the heap ({before} -> {held} bytes mapped)");
            Assert.True(after <= held - (ulong)n, $"a freed {n} byte block was kept ({held} -> {after} bytes mapped)");
        }
    }

    [Fact]
    public void Small_blocks_freed_at_the_top_of_the_heap_leave_their_space_for_the_next_frame()
    {
        NativeHeap.KeepLargeBlocksApart();
        if (!Glibc()) return;
        Assert.True(NativeHeap.Applied);
        // The counters cover every thread's heap, and a thread left by an earlier test (a finalizer,
        // a window's audio) may free or trim its own meanwhile. With the fault every try hands the
        // space back; noise spoils a try now and then, so one clean try of five is enough.
        var tries = new List<string>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var (before, grown, after) = GrowAndFreeAtTheTop();
            Assert.True(grown >= before + (4u << 20), $"the heap did not grow for the blocks ({before} -> {grown} bytes)");
            // handed back, the space would be asked for and zeroed again the next time: every frame
            if (after + (2u << 20) >= grown) return;
            tries.Add($"{grown} -> {after}");
        }
        Assert.Fail($"the heap gave its top back each time ({string.Join(", ", tries)} bytes)");
    }

    /// <summary>
    /// From a trimmed heap, takes small blocks until it has grown by 6 MB (the holes other tests left
    /// are filled first, in whichever heap this thread uses), then frees them from the top down, all but
    /// those that did not follow the block before them. A thread other than the process's first takes
    /// its blocks from heaps of 64 MB each, and when the current one is full its growth opens a new one,
    /// which is given back whole once it is empty whatever the trim threshold: the block kept at its
    /// bottom holds it open, so what happens to the space above it is the threshold's doing in any case.
    /// </summary>
    private static (ulong Before, ulong Grown, ulong After) GrowAndFreeAtTheTop()
    {
        MallocTrim(0);
        const int block = 4096;
        var before = Counts().HeldInHeaps;
        var blocks = new List<IntPtr>(2048);
        var keep = new List<int>();
        while (Counts().HeldInHeaps < before + (6u << 20) && blocks.Count < (256 << 20) / block)
        {
            for (int i = 0; i < 64; i++)
            {
                var p = Marshal.AllocHGlobal(block);
                if (blocks.Count > 0 && Math.Abs((long)p - (long)blocks[^1]) > 2 * block) keep.Add(blocks.Count);
                blocks.Add(p);
            }
        }
        var grown = Counts().HeldInHeaps;
        int kept = keep.Count - 1;
        for (int i = blocks.Count - 1; i >= 0; i--)
        {
            if (kept >= 0 && keep[kept] == i) { kept--; continue; }
            Marshal.FreeHGlobal(blocks[i]);
        }
        var after = Counts().HeldInHeaps;
        foreach (int i in keep) Marshal.FreeHGlobal(blocks[i]);
        return (before, grown, after);
    }
}
