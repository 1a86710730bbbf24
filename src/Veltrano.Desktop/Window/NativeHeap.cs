using System.Runtime.InteropServices;

namespace Veltrano.Desktop.Window;

/// <summary>
/// How the C allocator hands out the window's big blocks. With software GL every vertex buffer,
/// texture and render target is a malloc'd block, and glibc's allocator by default raises the size
/// it serves from its own heap each time a big block is freed: after the first few megabyte blocks
/// are let go (a font's atlas read back, a stream made again bigger), later ones of that size come out
/// of the heap and leave holes in it that the process keeps. Fixed at glibc's starting value (128 KB),
/// every big block is its own mapping, given back whole when it is freed; small ones (a frame's
/// rasterizer bins) are served from the heap as before. A steady frame makes no big block, so this
/// costs nothing per frame. Fixing that threshold also stops glibc from raising the size of free space
/// it keeps at the top of its heap, which would then be handed back to the system (and faulted in
/// again, zeroed) every frame as the rasterizer frees and takes its bins: a few thousand calls a
/// second and a slower frame. So the heap keeps up to <see cref="KeptHeapTopBytes"/> free at its top,
/// what a frame's churn needs. Elsewhere (another C library, another system) nothing is changed.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks at least this big are mapped on their own (glibc's default start, kept from growing).</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>Free space the heap keeps at its top instead of handing it back (a frame's bins come and go within it).</summary>
    public const int KeptHeapTopBytes = 16 * 1024 * 1024;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    private static bool _done;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>glibc's own count of its heaps, every thread's together (bytes).</summary>
    /// <param name="HeldInHeaps">What its heaps hold from the system.</param>
    /// <param name="InUse">Of that, what is handed out.</param>
    /// <param name="FreeInHeaps">Of that, what is free for the next blocks.</param>
    /// <param name="MappedApart">Blocks mapped on their own, and how many.</param>
    public readonly record struct Counts(ulong HeldInHeaps, ulong InUse, ulong FreeInHeaps, ulong MappedApart, ulong MappedBlocks);

    /// <summary>The C allocator's counts now; null where the C library is not glibc's.</summary>
    public static Counts? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = MallInfo();
            return new Counts(m.Arena, m.UordBlks, m.FordBlks, m.HBlkHd, m.HBlks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>True once the setting is made (or was made before); false where the C library is not glibc's.</summary>
    public static bool Applied { get; private set; }

    /// <summary>Keeps big blocks in mappings of their own; call once, before the window's GL is made.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux()) return;
        try { Applied = Mallopt(MmapThreshold, LargeBlockBytes) == 1 && Mallopt(TrimThreshold, KeptHeapTopBytes) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Applied = false; }
    }
}
