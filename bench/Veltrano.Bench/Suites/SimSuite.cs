using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;
using Veltrano.Game;

namespace Veltrano.Bench.Suites;

/// <summary>
/// Whole headless frames of "City With Traffic" with the autopilot driving the player's car: frame time
/// (mean, p99), allocations per frame, the traffic around the player, a ten-minute drive that must keep
/// moving, and what traffic adds to a frame (the same drive in "City", where the spawner is hidden).
/// Every frame after the warm-up, timed or in the drive, must allocate nothing on the game's thread;
/// the frames that do are listed with what the JIT compiled during them.
/// </summary>
public sealed class SimSuite : IBenchSuite
{
    private const double MeanGoalUs = 1000;
    private const double P99GoalUs = 3000;
    private const int MinimumTraffic = 30;
    /// <summary>Frames before measuring: the first seconds run code the JIT has not optimised yet (reported on their own).</summary>
    private const int WarmupFrames = 1800;
    private const int MeasuredFrames = 3600;
    private const int SoakMinutes = 10;
    /// <summary>Metres the autopilot must cover in every minute of the soak (a stuck car covers none).</summary>
    private const float MetresPerMinute = 150f;

    public string Name => "sim";

    public string Description => "City With Traffic, 30+ traffic cars and the autopilot: frame us, allocations, 10-minute drive [--quick] [--map2]";

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick", StringComparer.Ordinal);
        bool secondMap = args.Contains("--map2", StringComparer.Ordinal);
        string scene = secondMap ? SceneNames.City2WithTraffic : SceneNames.CityWithTraffic;
        string plainScene = secondMap ? SceneNames.City2 : SceneNames.City;
        using var host = Load(scene);
        var rt = host.Runtime;
        var player = rt.FindWithTag("Player");
        var spawner = player?.GetComponentInChildren<TrafficSpawner>();
        var autopilot = player?.GetComponent<Autopilot>();
        if (spawner == null || autopilot == null || player!.GetComponent<VehicleController>() == null)
        {
            Console.Error.WriteLine($"sim: \"{scene}\" has no player's car with traffic and the autopilot");
            return 1;
        }

        Console.WriteLine($"sim: \"{scene}\"");
        long coldStart = Stopwatch.GetTimestamp();
        host.RunFrames(600);
        double coldMean = Stopwatch.GetElapsedTime(coldStart).TotalMicroseconds / 600;
        host.RunFrames(WarmupFrames - 600);
        int traffic = spawner.OnRoadCount;
        var times = new double[MeasuredFrames];
        var steady = new AllocationWatch(WarmupFrames);
        int gen0Before = GC.CollectionCount(0);
        double speedSum = 0;
        int carSamples = 0, standing = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            steady.Begin();
            long start = Stopwatch.GetTimestamp();
            rt.Frame(host.FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            steady.End();
            traffic = Math.Min(traffic, spawner.OnRoadCount);
            if (i % 60 == 0)
                foreach (var car in spawner.Cars)
                {
                    if (!car.OnRoad) continue;
                    speedSum += car.Speed;
                    carSamples++;
                    if (car.Speed < 0.2f) standing++;
                }
        }
        int collections = GC.CollectionCount(0) - gen0Before;
        double mean = times.Average();
        Array.Sort(times);
        double p99 = times[(int)(times.Length * 0.99)];
        double max = times[^1];
        double allocPerFrame = steady.Bytes / (double)MeasuredFrames;
        var world = rt.Physics as PhysicsWorld;

        Console.WriteLine(Inv($"first 10 s after loading (code not yet optimised by the JIT): mean {coldMean:F0} us"));
        Console.WriteLine(Inv($"frames: mean {mean:F0} us, p99 {p99:F0} us, max {max:F0} us over {MeasuredFrames} frames; {steady.Bytes} bytes allocated in {steady.AllocatingFrames} frames, {collections} gen-0 collections"));
        steady.Report($"allocations in the {MeasuredFrames} timed frames");
        Console.WriteLine(Inv($"traffic: at least {traffic} of {spawner.PoolSize} cars on the road throughout, mean speed {speedSum / Math.Max(1, carSamples) * 3.6:F0} km/h, {100.0 * standing / Math.Max(1, carSamples):F0}% standing at any time; {spawner.Cars.Sum(c => c.Respawns)} placements so far; {world?.BodyCount ?? 0} bodies, {world?.StaticColliderCount ?? 0} static colliders"));

        // the soak: minute by minute, the autopilot must keep covering ground
        int minutes = quick ? 2 : SoakMinutes;
        float worstMinute = float.MaxValue;
        float total = autopilot.DistanceDriven;
        float lastDistance = autopilot.DistanceDriven;
        int minutesDone = (WarmupFrames + MeasuredFrames) / 3600;
        if (minutesDone > 0) worstMinute = autopilot.DistanceDriven / ((WarmupFrames + MeasuredFrames) / 3600f);
        var soakWatch = Stopwatch.StartNew();
        var soak = new AllocationWatch(WarmupFrames + MeasuredFrames);
        for (int m = minutesDone; m < minutes; m++)
        {
            for (int f = 0; f < 3600; f++)
            {
                soak.Begin();
                rt.Frame(host.FrameSeconds);
                soak.End();
            }
            float covered = autopilot.DistanceDriven - lastDistance;
            lastDistance = autopilot.DistanceDriven;
            worstMinute = MathF.Min(worstMinute, covered);
        }
        total = autopilot.DistanceDriven;
        Console.WriteLine(Inv($"autopilot: {total / 1000f:F2} km in {minutes} min, worst minute {worstMinute:F0} m; backed off {autopilot.Reversals}, put upright {autopilot.Resets}, towed {autopilot.Tows}; soak ran in {soakWatch.Elapsed.TotalSeconds:F1} s"));
        soak.Report($"allocations in the rest of the {minutes}-minute drive ({soak.Frames} frames)");

        double plain = WithoutTraffic(plainScene);
        Console.WriteLine(Inv($"the same drive in \"{plainScene}\" (no traffic): mean {plain:F0} us; traffic adds {mean - plain:F0} us a frame"));

        bool ok = true;
        ok &= Check(mean <= MeanGoalUs, Inv($"mean frame at most {MeanGoalUs:F0} us"));
        ok &= Check(p99 <= P99GoalUs, Inv($"p99 frame at most {P99GoalUs:F0} us"));
        ok &= Check(traffic >= MinimumTraffic, $"at least {MinimumTraffic} traffic cars around the player");
        // every frame after the warm-up counts, those in which the JIT compiled code too: the runtime
        // compiles on its own threads and allocates nothing on the game's, so what a frame allocates on
        // the game's thread is code running, the game's or a library's (listed above with the JIT's work)
        ok &= Check(steady.AllocatingFrames == 0 && soak.AllocatingFrames == 0,
            Inv($"no allocation in a steady frame (the {MeasuredFrames} timed frames and the rest of the drive, after {WarmupFrames / 60} s)"));
        ok &= Check(worstMinute >= MetresPerMinute, Inv($"the autopilot covers {MetresPerMinute:F0} m or more in every minute of a {minutes}-minute drive"));
        Console.WriteLine(Inv($"sim: mean us {mean:F0}, p99 us {p99:F0}, alloc bytes/frame {allocPerFrame:F1}"));
        return ok ? 0 : 1;
    }

    /// <summary>Loads a scene of the game with the autopilot asked for, as <c>--autopilot</c> does.</summary>
    private static HeadlessHost Load(string scene)
    {
        var host = new HeadlessHost();
        Autopilot.Request(host.Runtime);
        VeltranoGame.Install(host.Runtime);
        host.Runtime.Scenes.LoadNow(scene);
        return host;
    }

    /// <summary>Mean frame time (us) of the same drive without traffic.</summary>
    private static double WithoutTraffic(string scene)
    {
        using var host = Load(scene);
        host.RunFrames(WarmupFrames);
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(MeasuredFrames);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / MeasuredFrames;
    }
}
