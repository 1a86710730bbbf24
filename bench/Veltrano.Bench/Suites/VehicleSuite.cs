using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Bench.Suites;

/// <summary>
/// The vehicle step on the test track: the player's car (full model: smoke, flames, sound, damage) and
/// 40 traffic cars (simple mode, driven through their external input), all on four ray-cast wheels.
/// Reports the cost of the cars' own driving step per 60 Hz frame (wheel rays, tyres, drivetrain and
/// assists; the physics world's step is not in it), its allocations, and the whole frame for reference.
/// </summary>
public sealed class VehicleSuite : IBenchSuite
{
    private const double FrameGoalMs = 0.3;
    private const int TrafficCars = 40;
    private const int WarmupFrames = 600;
    private const int MeasuredSteps = 6000;
    /// <summary>Fixed steps in one 60 Hz frame at the runtime's 100 Hz physics rate.</summary>
    private const double StepsPerFrame = 100.0 / 60.0;

    public string Name => "vehicles";

    public string Description => "1 player car + 40 traffic cars: driving step ms per 60 Hz frame, allocations";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Lifecycle.RethrowExceptions = true;
        rt.SavedState.SetInt(SaveKeys.SelectedCar, 8);
        rt.Scenes.Register(SceneNames.TestTrack, TestTrackScene.Build);
        host.Start(SceneNames.TestTrack);
        var player = rt.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
        var cars = new List<VehicleController> { player };
        for (int i = 0; i < TrafficCars; i++) cars.Add(AddTrafficCar(rt, i));

        // everyone drives: the player flat out in a circle, traffic in rings
        host.Input.HoldKey(Key.W);
        host.Input.HoldKey(Key.D);
        host.RunFrames(WarmupFrames);

        var dt = rt.Time.FixedDeltaTime;
        var world = rt.Physics!;
        var samples = new double[MeasuredSteps];
        long allocated = 0;
        int allocatingSteps = 0, firstAllocating = -1;
        for (int s = 0; s < MeasuredSteps; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int c = 0; c < cars.Count; c++) cars[c].StepDriving(dt);
            samples[s] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) { allocatingSteps++; if (firstAllocating < 0) firstAllocating = s; }
            allocated += bytes;
            world.Step(dt); // the world applies the forces (untimed)
        }
        Array.Sort(samples);
        double mean = samples.Average();
        double p99 = samples[(int)(samples.Length * 0.99)];
        double perFrame = mean * StepsPerFrame;

        // the whole frame with everything in it, for reference
        long frameStart = Stopwatch.GetTimestamp();
        long frameAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1200;
        host.RunFrames(frames);
        double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds / frames;
        long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - frameAllocBefore;

        int grounded = cars.Count(c => c.WheelsOnGround == 4);
        int moving = cars.Count(c => c.Speed > 10f);
        Console.WriteLine(Inv($"vehicles: {cars.Count} cars, {grounded} on all four wheels, {moving} moving; player at {player.Speed:F0} km/h"));
        Console.WriteLine(Inv($"driving step, all cars: mean {mean * 1000:F1} µs, p99 {p99 * 1000:F1} µs per fixed step; {perFrame:F3} ms per 60 Hz frame"));
        Console.WriteLine(Inv($"per car: {mean * 1000 / cars.Count:F2} µs per step; allocations in {MeasuredSteps} steps: {allocated} bytes ({allocatingSteps} steps allocated, first {firstAllocating})"));
        Console.WriteLine(Inv($"whole frame (physics world, cars, camera, HUD): {frameMs:F3} ms, {frameAlloc} bytes allocated in {frames} frames"));

        bool ok = true;
        ok &= Check(perFrame < FrameGoalMs, Inv($"driving step of 1 + {TrafficCars} cars under {FrameGoalMs} ms per 60 Hz frame"));
        ok &= Check(allocated == 0, "no allocation per step");
        ok &= Check(grounded >= cars.Count - 2 && moving >= cars.Count - 2, "the cars are on their wheels and driving");
        Console.WriteLine(Inv($"vehicles: {perFrame:F3} ms per frame for {cars.Count} cars, {allocated} bytes allocated"));
        return ok ? 0 : 1;
    }

    private static VehicleController AddTrafficCar(Runtime rt, int i)
    {
        var entry = CarCatalog.Get(i % CarCatalog.Cars.Count);
        var root = rt.CreateObject("Traffic " + i.ToString(CultureInfo.InvariantCulture));
        int row = i / 8, col = i % 8;
        root.Transform.Position = new Vector3(-700f + col * 120f, 0.05f, -600f + row * 160f);
        var car = VehicleFactory.AddVehicle(root, entry.Setup, new VehicleBuildOptions { Simple = true });
        car.UseExternalInput = true;
        car.ExternalInput = new VehicleInput(0.55f, steer: 0.35f + 0.02f * (i % 5));
        return car;
    }

    private static bool Check(bool condition, string what)
    {
        Console.WriteLine((condition ? "  ok    " : "  FAIL  ") + what);
        return condition;
    }
}
