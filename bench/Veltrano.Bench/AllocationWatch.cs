/*
 * Begin and End bracket one frame on the measured thread: Begin stores the current counters, End
 * subtracts them and adds the differences to the running totals. A frame that allocated also fills
 * the next slot of four parallel fixed-size arrays, so nothing grows while frames are timed.
 * Report turns totals and slots into text and does allocate, so it belongs outside a Begin/End
 * pair.
 */
using System.Globalization;
using System.Runtime;

namespace Veltrano.Bench;

/// <summary>
/// Counts what each frame allocates on the game's thread and what the JIT compiled meanwhile, and
/// keeps the first allocating frames for the report. Recording allocates nothing.
/// </summary>
public sealed class AllocationWatch
{
    private const int Kept = 12;
    private readonly int _firstFrame;
    private readonly int[] _frame = new int[Kept];
    private readonly long[] _bytes = new long[Kept];
    private readonly long[] _jitHere = new long[Kept];
    private readonly long[] _jitAnywhere = new long[Kept];
    private long _startBytes, _startJitHere, _startJitAnywhere;

    public AllocationWatch(int firstFrame) { _firstFrame = firstFrame; }

    public int Frames { get; private set; }
    public long Bytes { get; private set; }
    public int AllocatingFrames { get; private set; }
    /// <summary>Frames in which the JIT compiled something, on any thread.</summary>
    public int JitFrames { get; private set; }
    public long JitMethods { get; private set; }
    /// <summary>Frames in which methods were compiled on the game's thread (code running for the first time).</summary>
    public int FirstRunFrames { get; private set; }

    public void Begin()
    {
        // The byte counter is read last here and first in End, which keeps the JIT queries
        // themselves outside the measured span.
        _startJitAnywhere = JitInfo.GetCompiledMethodCount(currentThread: false);
        _startJitHere = JitInfo.GetCompiledMethodCount(currentThread: true);
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        long here = JitInfo.GetCompiledMethodCount(currentThread: true) - _startJitHere;
        long anywhere = JitInfo.GetCompiledMethodCount(currentThread: false) - _startJitAnywhere;
        // Taken before the increment: with a first frame of 120, the fourth End records frame 123.
        int frame = _firstFrame + Frames;
        Frames++;
        if (anywhere > 0) { JitFrames++; JitMethods += anywhere; }
        if (here > 0) FirstRunFrames++;
        // Frames that allocate nothing stop here, after their JIT work has been counted, so
        // JitFrames can exceed AllocatingFrames.
        if (bytes <= 0) return;
        // AllocatingFrames doubles as the next free slot. From the thirteenth allocating frame on,
        // only the totals grow.
        if (AllocatingFrames < Kept)
        {
            _frame[AllocatingFrames] = frame;
            _bytes[AllocatingFrames] = bytes;
            _jitHere[AllocatingFrames] = here;
            _jitAnywhere[AllocatingFrames] = anywhere;
        }
        AllocatingFrames++;
        Bytes += bytes;
    }

    public void Report(string title)
    {
        Console.WriteLine(Inv($"{title}: {Bytes} bytes in {AllocatingFrames} frames; the JIT compiled {JitMethods} methods during {JitFrames} frames, on the game's thread during {FirstRunFrames} (code running for the first time)"));
        for (int i = 0; i < Math.Min(AllocatingFrames, Kept); i++)
        {
            // The process-wide count includes the game's thread, so the narrower count has to be
            // tested first.
            string why = _jitHere[i] > 0
                ? Inv($"game: code running for the first time ({_jitHere[i]} methods compiled on the game's thread)")
                : _jitAnywhere[i] > 0
                    ? Inv($"game: the JIT compiled {_jitAnywhere[i]} methods on its own threads meanwhile, which allocates nothing here")
                    : "game: no code compiled in the frame";
            Console.WriteLine(Inv($"  frame {_frame[i]} after loading: {_bytes[i]} bytes, {why}"));
        }
        // With 15 allocating frames, 12 are listed and this line says 3 more.
        if (AllocatingFrames > Kept) Console.WriteLine(Inv($"  ... and {AllocatingFrames - Kept} more frames"));
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
