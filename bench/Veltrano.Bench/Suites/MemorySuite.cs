using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using Veltrano.Desktop;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Settings;
using Veltrano.Game.menu;
using Veltrano.Game.core;
using Veltrano.Vehicles.Traffic;
using Veltrano.Game;

namespace Veltrano.Bench.Suites;

/// <summary>
/// Ten minutes of the autopilot driving "City With Traffic" (36,000 headless frames of 1/60 s, run as fast
/// as the machine allows), sampling the process's working set and the managed heap every ten seconds of
/// game time. Reports the peak working set and how much the working set grew over the last five minutes:
/// (last sample - sample at 5 min) / sample at 5 min. A steady game holds both flat once it is loaded.
/// The samples themselves allocate nothing (the resident size is read from /proc/self/statm into a buffer
/// made once), so the managed heap's growth is the frames' own; their allocations are counted apart.
/// <c>--window</c> does the same in the game's window at 1280×720 (vsync and sound off, offline, the
/// player's car drawn between steps, as the game runs), where the GL driver's buffers and the textures count
/// too; it needs a display (xvfb-run) and takes as long as the frames take to draw.
/// Goals: headless peak at most 400 MB, in the window 250 MB; growth at most 2 % either way.
/// </summary>
public sealed class MemorySuite : IBenchSuite
{
    private const double PeakGoalMb = 400, WindowPeakGoalMb = 250;
    private const double GrowthGoalPercent = 2;
    private const int Fps = 60;
    private const int SampleEveryFrames = 10 * Fps;

    public string Name => "memory";

    public string Description => "10 minutes of autopilot in City With Traffic: peak working set MB, growth over the last 5 min [--minutes N] [--window] [--alloc-types]";

    public int Run(string[] args)
    {
        int minutes = 10;
        bool inWindow = args.Contains("--window", StringComparer.Ordinal);
        // what the frames' allocations are made of: the first minute's, then the rest's
        using var types = args.Contains("--alloc-types", StringComparer.Ordinal) ? new AllocationTypes() : null;
        int at = Array.IndexOf(args, "--minutes");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out minutes) || minutes < 2 || minutes % 2 != 0))
        {
            Console.Error.WriteLine("memory: --minutes needs an even whole number, at least 2");
            return 2;
        }
        int frames = minutes * 60 * Fps;
        int half = frames / 2;

        using var self = Process.GetCurrentProcess();
        using var resident = new ResidentSize(self);
        var before = Sample.Take(resident, 0, 0);
        using var display = inWindow ? DisplayCheck.Open(out var reason) : null;
        if (inWindow && display == null)
        {
            Console.WriteLine("memory: no display; run --window under xvfb-run");
            return 2;
        }
        using var log = new DebugLog();
        using var host = inWindow ? null : new HeadlessHost(frameSeconds: 1f / Fps);
        using var windowRuntime = inWindow ? new Runtime(new SavedState(null, log), log) : null;
        var runtime = host?.Runtime ?? windowRuntime!;
        GameWindow? window = null;
        if (inWindow)
        {
            var settings = new GameSettings();
            var options = new Veltrano.Desktop.CommandLine { Offline = true, Autopilot = true, Scene = SceneNames.CityWithTraffic };
            DesktopServices.Install(runtime, options, settings);
            VeltranoGame.Install(runtime, settings);
            ControlsOverlay.Ensure(runtime);
            Veltrano.Engine.Physics.Rigidbody.RequestInterpolation(runtime);
            window = new GameWindow(runtime, new WindowSettings(1280, 720) { VSync = false, Audio = false });
        }
        else VeltranoGame.Install(runtime);
        Autopilot.Request(runtime);
        runtime.Scenes.LoadNow(SceneNames.CityWithTraffic);
        using var _window = window;
        float frameSeconds = 1f / Fps;
        var autopilot = runtime.FindWithTag(Tags.Player)?.GetComponent<Autopilot>();
        if (autopilot == null)
        {
            Console.Error.WriteLine($"memory: \"{SceneNames.CityWithTraffic}\" has no player's car with the autopilot");
            return 1;
        }

        var samples = new List<Sample>(frames / SampleEveryFrames + 1) { Sample.Take(resident, 0, 0) };
        // Where the drive went each minute (read between frames, outside the counted allocations), so a
        // drive that stalls or loops shows beside the memory it costs.
        var drive = new List<string>(minutes + 1);
        long frameBytes = 0;
        var clock = Stopwatch.StartNew();
        for (int frame = 1; frame <= frames; frame++)
        {
            if (types != null && frame == 1) types.Armed = true;
            if (types != null && frame == 60 * Fps + 1)
            {
                types.Print("the first minute's frames");
                types.Clear();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (window != null) window.Step(frameSeconds);
            else runtime.Frame(frameSeconds);
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (frame % SampleEveryFrames == 0) samples.Add(Sample.Take(resident, frame, frameBytes));
            if (frame % (60 * Fps) == 0)
            {
                var p = autopilot.Transform.Position;
                drive.Add(Inv($"  {frame / (60 * Fps),4}  {autopilot.DistanceDriven / 1000f,6:F2} km at ({p.X:F0}, {p.Y:F0}, {p.Z:F0}), reversals {autopilot.Reversals}, resets {autopilot.Resets}, tows {autopilot.Tows}, scene \"{runtime.Scenes.ActiveSceneName}\""));
            }
        }
        double wallSeconds = clock.Elapsed.TotalSeconds;
        if (types != null)
        {
            Thread.Sleep(500); // runtime events arrive a moment late
            types.Armed = false;
            types.Print("frames after the first minute");
        }

        Console.WriteLine(Inv($"memory: \"{SceneNames.CityWithTraffic}\" {(inWindow ? "in the window at 1280x720" : "headless")}, {frames} frames ({minutes} min of game time) in {wallSeconds:F1} s; autopilot drove {autopilot.DistanceDriven / 1000f:F2} km"));
        Console.WriteLine(Inv($"before loading: working set {before.WorkingSetMb:F1} MB, managed heap {before.HeapMb:F1} MB"));
        Console.WriteLine("   min  working set MB  managed heap MB  allocated by frames MB  gen0/gen1/gen2");
        foreach (var s in samples.Where(s => s.Frame % (60 * Fps) == 0))
            Console.WriteLine(Inv($"  {s.Frame / (60 * Fps),4}  {s.WorkingSetMb,14:F1}  {s.HeapMb,15:F2}  {s.AllocatedMb,22:F3}  {s.Gen0}/{s.Gen1}/{s.Gen2}"));
        Console.WriteLine("   min  the drive");
        foreach (var line in drive) Console.WriteLine(line);
        Console.WriteLine(Inv($"GC at the end: {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MB committed, {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms paused in all"));
        ResidentBreakdown.Print();

        var mid = samples.First(s => s.Frame == half);
        var last = samples[^1];
        self.Refresh();
        double peak = Math.Max(samples.Max(s => s.WorkingSetMb), self.PeakWorkingSet64 / 1048576.0);
        double growth = (last.WorkingSetMb - mid.WorkingSetMb) / mid.WorkingSetMb * 100.0;
        double heapGrowth = (last.HeapMb - mid.HeapMb) / mid.HeapMb * 100.0;
        double allocatedLastHalf = (last.AllocatedMb - mid.AllocatedMb) * 1048576.0 / (frames - half);
        Console.WriteLine(Inv($"peak working set {peak:F1} MB (the process's own peak included); last {minutes / 2} min: working set {mid.WorkingSetMb:F1} -> {last.WorkingSetMb:F1} MB ({growth:+0.00;-0.00} %), managed heap {mid.HeapMb:F2} -> {last.HeapMb:F2} MB ({heapGrowth:+0.00;-0.00} %), frames allocated {allocatedLastHalf:F2} bytes each"));

        bool ok = true;
        double peakGoal = inWindow ? WindowPeakGoalMb : PeakGoalMb;
        ok &= Check(peak <= peakGoal, Inv($"peak working set at most {peakGoal:F0} MB"));
        ok &= Check(growth <= GrowthGoalPercent, Inv($"working set grows at most {GrowthGoalPercent:F0} % over the last {minutes / 2} minutes"));
        Console.WriteLine(Inv($"memory: {(inWindow ? "window " : "")}peak MB {peak:F1}, growth last {minutes / 2} min % {growth:F2}"));
        return ok ? 0 : 1;
    }

    /// <summary>One reading of the process and of the garbage collector after <see cref="Frame"/> frames.</summary>
    private readonly record struct Sample(int Frame, double WorkingSetMb, double HeapMb, double AllocatedMb, int Gen0, int Gen1, int Gen2)
    {
        public static Sample Take(ResidentSize resident, int frame, long allocatedByFrames) =>
            new(frame, resident.Read() / 1048576.0, GC.GetTotalMemory(forceFullCollection: false) / 1048576.0,
                allocatedByFrames / 1048576.0, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>
    /// The process's resident size. On Linux it reads /proc/self/statm (resident pages, the second figure)
    /// through a handle and a buffer opened once, so a reading allocates nothing; elsewhere it asks
    /// <see cref="Process"/>.
    /// </summary>
    private sealed class ResidentSize : IDisposable
    {
        private readonly Process _self;
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle? _statm;
        private readonly byte[] _buffer = new byte[256];

        public ResidentSize(Process self)
        {
            _self = self;
            if (OperatingSystem.IsLinux() && File.Exists("/proc/self/statm")) _statm = File.OpenHandle("/proc/self/statm");
        }

        public long Read()
        {
            if (_statm == null)
            {
                _self.Refresh();
                return _self.WorkingSet64;
            }
            int n = RandomAccess.Read(_statm, _buffer, 0);
            int i = 0;
            while (i < n && _buffer[i] != (byte)' ') i++; // the first figure is the whole size
            long pages = 0;
            for (i++; i < n && _buffer[i] >= (byte)'0' && _buffer[i] <= (byte)'9'; i++) pages = pages * 10 + (_buffer[i] - (byte)'0');
            return pages * Environment.SystemPageSize;
        }

        public void Dispose() => _statm?.Dispose();
    }
}
