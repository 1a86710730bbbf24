using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Vehicles;

namespace Veltrano.Bench.Suites;

/// <summary>
/// The cost of the point streams that every frame of a drift (<see cref="CarDrifting"/>) or a flight
/// (<see cref="FlyingCar"/>) starts: a scene of cars held drifting (or airborne) from the first frame,
/// timed over one second of frames after 1 s and again after 60 s (the median frame of each). The two costs must stay within 10%
/// of each other, however many streams are running. For contrast, the same drift with one real repeating
/// timer per stream, whose cost grows with the drift.
/// </summary>
public sealed class StreamsSuite : IBenchSuite
{
    private const double RatioGoal = 1.10;
    private const int Cars = 200;
    private const int ReferenceCars = 10;
    private const int Rounds = 9;
    private const int Fps = 60;
    private const string FlightScene = "Flight Bench";

    public string Name => "streams";

    public string Description => "drift and flight point streams: per-frame cost after 60 s against after 1 s [--quick]";

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick", StringComparer.Ordinal);
        int rounds = quick ? 3 : Rounds;

        // a first full pass of each, so the JIT has optimised the code before anything is timed
        Measure(Kind.Drift, Cars, laterSecond: 60);
        Measure(Kind.Flight, Cars, laterSecond: 60);

        var drift = RunRounds(Kind.Drift, Cars, rounds);
        var flight = RunRounds(Kind.Flight, Cars, rounds);
        var reference = Measure(Kind.TimerPerStream, ReferenceCars, laterSecond: 60);

        Report("drift", Cars, drift);
        Report("flight", Cars, flight);
        Console.WriteLine(Inv($"one timer per stream ({ReferenceCars} cars, for contrast): {reference.EarlyUs:F1} us per frame after 1 s, ") +
            Inv($"{reference.LateUs:F1} us after 60 s, ratio {reference.Ratio:F1}; {reference.Streams} timers per car at the end"));

        double driftRatio = Median(drift.Select(r => r.Ratio));
        double flightRatio = Median(flight.Select(r => r.Ratio));
        bool ok = true;
        ok &= Check(driftRatio <= RatioGoal, Inv($"drift: the cost after 60 s is within {RatioGoal - 1:P0} of the cost after 1 s"));
        ok &= Check(flightRatio <= RatioGoal, Inv($"flight: the cost after 60 s is within {RatioGoal - 1:P0} of the cost after 1 s"));
        ok &= Check(drift.All(r => r.LateBytes == 0) && flight.All(r => r.LateBytes == 0), "no allocation in the measured frames after 60 s");
        ok &= Check(drift.All(r => r.Streams == 60 * Fps + Fps) && flight.All(r => r.Streams == 60 * Fps + Fps),
            "one stream per frame: 3660 streams running per car at the end");
        Console.WriteLine(Inv($"streams: drift ratio {driftRatio:F3}, flight ratio {flightRatio:F3}"));
        return ok ? 0 : 1;
    }

    private enum Kind { Drift, Flight, TimerPerStream }

    private sealed record Result(double EarlyUs, double LateUs, long LateBytes, long Streams)
    {
        public double Ratio => LateUs / EarlyUs;
    }

    private static List<Result> RunRounds(Kind kind, int cars, int rounds)
    {
        var results = new List<Result>();
        for (int i = 0; i < rounds; i++) results.Add(Measure(kind, cars, laterSecond: 60));
        return results;
    }

    private static void Report(string what, int cars, List<Result> results)
    {
        Console.WriteLine(Inv($"{what} ({cars} cars, median of {results.Count} rounds): {Median(results.Select(r => r.EarlyUs)):F1} us per frame ") +
            Inv($"after 1 s, {Median(results.Select(r => r.LateUs)):F1} us after 60 s; ratios {string.Join(" ", results.Select(r => r.Ratio.ToString("F3", CultureInfo.InvariantCulture)))}"));
    }

    /// <summary>
    /// A fresh scene of <paramref name="cars"/> cars sliding (or flying) from the first frame; the mean frame
    /// time of the frames of the second second, and of the second after <paramref name="laterSecond"/> s.
    /// </summary>
    private static Result Measure(Kind kind, int cars, int laterSecond)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / Fps);
        var rt = host.Runtime;
        string scene = kind == Kind.Flight ? FlightScene : SceneNames.DriftArena;
        rt.Scenes.Register(scene, r => BuildCars(r, kind, cars));
        host.Start(scene);

        host.RunFrames(Fps);
        double early = TimeFrames(rt, Fps, out _);
        host.RunFrames((laterSecond - 2) * Fps);
        double late = TimeFrames(rt, Fps, out long bytes);

        var first = rt.FindWithTag(Tags.Player)!;
        long streams = kind switch
        {
            Kind.Drift => first.GetComponent<CarDrifting>()!.RunningStreams,
            Kind.Flight => first.GetComponentInChildren<FlyingCar>()!.RunningStreams,
            _ => first.GetComponent<TimerPerStream>()!.Timers,
        };
        return new Result(early, late, bytes, streams);
    }

    /// <summary>The median frame time (us) of a run of frames, so a frame the machine interrupts does not skew it.</summary>
    private static double TimeFrames(Runtime rt, int frames, out long bytes)
    {
        var times = new double[frames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rt.Frame(1f / Fps);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return Median(times);
    }

    /// <summary>Cars with no physics and no labels: only the scoring runs, so the frame is the streams' cost.</summary>
    private static void BuildCars(Runtime rt, Kind kind, int cars)
    {
        for (int i = 0; i < cars; i++)
        {
            var car = rt.CreateObject("Bench Car");
            car.Tag = Tags.Player;
            car.AddComponent<HeldCar>();
            switch (kind)
            {
                case Kind.Drift:
                    car.AddComponent<CarDrifting>().time = 1000f;
                    break;
                case Kind.Flight:
                    // the detector touches nothing, so the car counts as airborne from the first frame
                    rt.CreateObject("Detector", car).AddComponent<FlyingCar>();
                    break;
                default:
                    car.AddComponent<TimerPerStream>();
                    break;
            }
        }
    }

    /// <summary>A car held in a slide: no tyres, no driver.</summary>
    private sealed class HeldCar : VehicleController
    {
        protected override void Awake()
        {
            base.Awake();
            IsDrifting = true;
        }

        protected override void Update() { }

        protected override void FixedUpdate() { }
    }

    /// <summary>The plain way: a real repeating call started in every drifting frame.</summary>
    private sealed class TimerPerStream : Component
    {
        public float Points;
        public long Timers;
        private Action? _add;

        protected override void Update()
        {
            InvokeRepeating(_add ??= () => Points += 1.25f, 0.1f, 1f);
            Timers++;
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
    }

    private static bool Check(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok    " : "FAIL  ") + what);
        return ok;
    }
}
