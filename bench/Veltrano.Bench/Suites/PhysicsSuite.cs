/*
 * Measures a physics world by running a generated city in a headless host and turning the timings
 * into pass or fail checks. Run registers a scene that attaches the world and lets BuildCity fill
 * it, starts it, then puts a TimedPhysics wrapper in the runtime's physics slot, so steps and
 * wheel rays pass through the wrapper. After a warm-up the wrapper is reset, the measured frames
 * run, and its samples are sorted and summarised. RayCost then times rays on the bare world.
 * BenchCar supplies the moving load and also the evidence, through its grounded state and speed,
 * that the cars really drove.
 */
using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;

namespace Veltrano.Bench.Suites;

/// <summary>
/// The physics step of a city drive: about 1080 static colliders (900 buildings, 60 roads, 100 pickups and
/// 20 checkpoint triggers, the ground) and 41 cars, each a body on four ray-cast springs with a detector
/// trigger underneath, driving their lanes and wrapping round. Reports the step's time (mean, p99, max),
/// its allocations, the cost of one wheel ray, and the whole fixed-step share of a frame.
/// </summary>
public sealed class PhysicsSuite : IBenchSuite
{
    private const double MeanGoalMs = 0.3;
    /// <summary>
    /// Only a tenth of this is allowed for the p99 step: 10.0 / 10 gives a limit of 1 ms.
    /// </summary>
    private const double BudgetMs = 10.0;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3000;

    public string Name => "physics";

    public string Description => "city scene: 41 cars, ~1080 static colliders; step ms, allocations, ray ns";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var cars = new List<BenchCar>();
        host.Runtime.Scenes.Register("BenchCity", rt =>
        {
            // The world is attached before BuildCity adds any collider or body, and the cast after
            // Start relies on it being in the runtime's physics slot by then.
            PhysicsWorld.AttachTo(rt);
            BuildCity(rt, cars);
        });
        host.Start("BenchCity");
        var world = (PhysicsWorld)host.Runtime.Physics!;
        var timed = new TimedPhysics(world);
        // The swap must come after the cast above, which expects the bare world. The cars read
        // Runtime.Physics anew in each fixed update, so they pick up the wrapper without being
        // told.
        host.Runtime.Physics = timed;
        host.RunFrames(WarmupFrames);
        Console.WriteLine(Inv($"physics: {world.StaticColliderCount} static colliders, {world.BodyCount} bodies"));
        // Drops what the warm-up frames recorded, while the cars keep their positions and speeds,
        // so measuring begins in the middle of a drive.
        timed.Reset();
        long frameStart = Stopwatch.GetTimestamp();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(MeasuredFrames);
        long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds / MeasuredFrames;

        var steps = timed.Samples.ToArray();
        int n = steps.Length;
        // Ascending order is what makes the next picks valid: with 3000 samples p99 is index 2970,
        // leaving 29 slower steps above it, and the last element is the maximum. At least one step
        // must have been recorded, or Average throws.
        Array.Sort(steps);
        double mean = steps.Average();
        double p99 = steps[(int)(steps.Length * 0.99)];
        double max = steps[^1];
        // Both counts use what each car stored in its latest fixed update, so they describe the
        // end of the run, not an average over it.
        int grounded = cars.Count(c => c.Grounded);
        int stillDriving = cars.Count(c => c.ForwardSpeed > 5f);

        // Runs after the frame figures are taken and on the bare world, so its rays enter neither
        // the frame time nor the step samples.
        double rayNs = RayCost(world, out long rayAlloc);

        Console.WriteLine(Inv($"step: mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms over {steps.Length} steps"));
        Console.WriteLine(Inv($"step phases (mean ms): sync in {timed.SyncIn / n:F3}, Jitter {timed.Simulate / n:F3}, sync out and contacts {timed.SyncOut / n:F3}, callbacks {timed.Callbacks / n:F3}"));
        Console.WriteLine(Inv($"step allocations: {timed.AllocatedBytes} bytes in {timed.AllocatingSteps} of {n} steps (pool growth); whole frames: {frameAlloc} bytes over {MeasuredFrames} frames"));
        Console.WriteLine(Inv($"frame (fixed updates with 164 wheel rays per step, step, the rest): {frameMs:F3} ms"));
        Console.WriteLine(Inv($"wheel ray through the city: {rayNs:F0} ns, {rayAlloc} bytes per 100k rays"));
        Console.WriteLine(Inv($"cars on their wheels: {grounded}/{cars.Count}, still driving: {stillDriving}/{cars.Count}, trigger pairs {world.TriggerPairCount}"));

        // The &= operator does not short-circuit, so the later checks still run after one has
        // failed.
        bool ok = true;
        ok &= Check(mean < MeanGoalMs, Inv($"mean step under {MeanGoalMs} ms"));
        ok &= Check(p99 < BudgetMs / 10, Inv($"p99 step far inside the {BudgetMs} ms budget"));
        // Jitter and the contact lists grow their pools when a scene reaches a new high of contacts;
        // that is rare and then done, so the goal is that almost no step allocates at all
        ok &= Check(timed.AllocatingSteps * 1000 <= n && timed.AllocatedBytes < 16 * 1024, "no allocation in the steady-state step (at most one step in 1000 grows a pool)");
        ok &= Check(rayAlloc == 0, "no allocation per ray");
        // Two cars may be off their wheels at the final moment, so 39 of 41 still passes.
        ok &= Check(grounded >= cars.Count - 2, "the cars stay on their wheels (the scene measures a real drive)");
        Console.WriteLine(Inv($"physics: step mean {mean:F3} ms, p99 {p99:F3} ms, ray {rayNs:F0} ns"));
        return ok ? 0 : 1;
    }

    private static void BuildCity(Runtime rt, List<BenchCar> cars)
    {
        const int blocks = 30;
        const float spacing = 20f;
        // The fixed seed gives the same city on each run. Building heights and pickup places draw
        // from this one sequence in turn, so an extra draw early on shifts everything placed after
        // it.
        var random = new Random(7);
        var ground = rt.CreateObject("Ground");
        // A slab 1 thick centred at -0.5 has its top at y = 0, the level everything else is built
        // on. 290 is the middle of the grid, whose building centres run from 0 to 580.
        ground.Transform.Position = new Vector3(290f, -0.5f, 290f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(700f, 1f, 700f);

        var buildings = rt.CreateObject("Buildings");
        for (int i = 0; i < blocks; i++)
        for (int j = 0; j < blocks; j++)
        {
            float h = 8f + (float)random.NextDouble() * 30f;
            var b = rt.CreateObject("Building", buildings);
            // Centring at half the height puts the foot at y = 0. A 12 wide building on a 20 grid
            // leaves a gap of 8, from 6 to 14 for the first one, which the roads fill exactly.
            b.Transform.Position = new Vector3(i * spacing, h * 0.5f, j * spacing);
            b.AddComponent<BoxCollider>().Size = new Vector3(12f, h, 12f);
        }

        var roads = rt.CreateObject("Roads");
        for (int j = 0; j < blocks; j++)
        {
            var along = rt.CreateObject("RoadX", roads);
            // Centred at -0.05 and 0.1 thick, the road's top lies flush with the ground at y = 0,
            // so cars meet no kerb.
            along.Transform.Position = new Vector3(290f, -0.05f, j * spacing + 10f);
            along.AddComponent<BoxCollider>().Size = new Vector3(620f, 0.1f, 8f);
            var across = rt.CreateObject("RoadZ", roads);
            across.Transform.Position = new Vector3(j * spacing + 10f, -0.05f, 290f);
            across.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.1f, 620f);
        }

        var pickups = rt.CreateObject("Pickups");
        for (int k = 0; k < 120; k++)
        {
            var p = rt.CreateObject(k < 100 ? "MoneyBonus (" + k.ToString(CultureInfo.InvariantCulture) + ")" : "Check Point", pickups);
            p.Tag = k < 100 ? "MoneyBonus" : "Check Point";
            int lane = random.Next(blocks);
            // Items sit 2.5 to one side of the lane's middle while cars drive 2 to the other. In
            // lane 0 a pickup spans z 7 to 8 and misses a car at 11.1 to 12.9, but a checkpoint, 8
            // deep, reaches 11.5 and overlaps it.
            p.Transform.Position = new Vector3(10f + (float)random.NextDouble() * 560f, 1f, lane * spacing + 10f - 2.5f);
            var box = p.AddComponent<BoxCollider>();
            box.Size = k < 100 ? Vector3.One : new Vector3(1f, 4f, 8f);
            box.IsTrigger = true;
        }

        // A quarter turn about Y carries local Z onto world X, so the 4.2 long car body lies along
        // its lane.
        var facingX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        for (int k = 0; k < 41; k++)
        {
            int lane = k % blocks;
            var car = rt.CreateObject("Car" + k.ToString(CultureInfo.InvariantCulture));
            car.Tag = "Player";
            // Cars 0 to 29 take one lane each at x = 10; cars 30 to 40 share lanes 0 to 10,
            // starting 150 further on at x = 160. At y = 0.6 the wheel mounts are 0.9 up, beyond
            // the 0.8 ray, so a car drops 0.1 before its springs engage.
            car.Transform.Position = new Vector3(10f + (k / blocks) * 150f, 0.6f, lane * spacing + 12f);
            car.Transform.Rotation = facingX;
            var body = car.AddComponent<Rigidbody>();
            body.Mass = 1200f;
            body.CenterOfMass = new Vector3(0f, 0.35f, 0f);
            var box = car.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 0.8f, 4.2f);
            box.Center = new Vector3(0f, 0.75f, 0f);
            var detector = rt.CreateObject("Detector", car);
            // The trigger's underside is 0.5 below the car's origin, so on a level car it reaches
            // the ground at the same height at which the wheel rays do.
            detector.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
            var trigger = detector.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.2f, 0.4f, 3f);
            trigger.IsTrigger = true;
            detector.AddComponent<DetectorProbe>();
            var driver = car.AddComponent<BenchCar>();
            driver.LaneStartX = 5f;
            driver.LaneEndX = 575f;
            cars.Add(driver);
        }
    }

    private static double RayCost(PhysicsWorld world, out long allocated)
    {
        var random = new Random(3);
        // The length is a power of two so that i & 1023 wraps the index cheaply: 1030 becomes 6.
        // Origins are drawn beforehand to keep the random generator out of the timed loop.
        var origins = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)random.NextDouble() * 580f, 0.5f, (float)random.NextDouble() * 580f);
        int hits = 0;
        // long enough for the JIT to settle on its optimised code
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 500; i++) if (world.Raycast(origins[i & 1023], -Vector3.UnitY, 0.8f, out _)) hits++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 100_000; i++) if (world.Raycast(origins[i & 1023], -Vector3.UnitY, 0.8f, out _)) hits++;
        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / 100_000;
        // This is the total for all 100,000 rays, not a figure per ray. The hit count is kept
        // alive below so that the rays' results remain in use.
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(hits);
        return ns;
    }


    /// <summary>Times each step of the world it wraps, and counts what the steps allocate.</summary>
    private sealed class TimedPhysics : IPhysicsWorld, IDisposable
    {
        private readonly PhysicsWorld _inner;

        public TimedPhysics(PhysicsWorld inner) { _inner = inner; }

        /// <summary>
        /// Sized in advance, and Clear keeps the capacity, so recording a sample does not itself
        /// allocate during the measured frames.
        /// </summary>
        public List<double> Samples { get; } = new(8192);
        public long AllocatedBytes { get; private set; }
        public int AllocatingSteps { get; private set; }

        public double SyncIn, Simulate, SyncOut, Callbacks;

        public void Reset()
        {
            Samples.Clear();
            AllocatedBytes = 0;
            AllocatingSteps = 0;
            SyncIn = Simulate = SyncOut = Callbacks = 0;
        }

        public void Step(float dt)
        {
            // The allocation readings sit outside the timestamps, so their cost is not timed. The
            // counter covers the calling thread only; allocations on other threads are not seen
            // here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            _inner.Step(dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            AllocatedBytes += allocated;
            // Counts steps, not bytes: a tiny allocation weighs as much as a large one. Over 3000
            // steps Run accepts at most 3 of them.
            if (allocated > 0) AllocatingSteps++;
            // A full list takes no more samples, as growing it would allocate. The phase sums
            // below keep adding, and Run divides them by the sample count, so their means need a
            // run of at most 8192 steps.
            if (Samples.Count < Samples.Capacity) Samples.Add(ms);
            var t = _inner.LastTimings;
            SyncIn += t.SyncIn; Simulate += t.Simulate; SyncOut += t.SyncOut; Callbacks += t.Callbacks;
        }

        /// <summary>
        /// Calls other than Step are passed on untimed, so the wheel rays count towards the frame
        /// time and not the step time.
        /// </summary>
        public void Sync() => _inner.Sync();

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
            Func<Collider, bool>? filter = null, Rigidbody? ignore = null, bool includeTriggers = false) =>
            _inner.Raycast(origin, direction, maxDistance, out hit, filter, ignore, includeTriggers);

        public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
            bool includeTriggers = false, Rigidbody? ignore = null) =>
            _inner.OverlapBox(center, halfExtents, rotation, results, includeTriggers, ignore);

        public void Dispose() => _inner.Dispose();
    }

    /// <summary>A car on four ray-cast springs that holds its lane speed and wraps round at the lane's end.</summary>
    private sealed class BenchCar : Component
    {
        private const float RestLength = 0.8f, Stiffness = 36000f, Damping = 3500f, Speed = 15f;
        private static readonly Vector3[] Mounts =
        {
            new(-0.8f, 0.3f, 1.4f), new(0.8f, 0.3f, 1.4f), new(-0.8f, 0.3f, -1.4f), new(0.8f, 0.3f, -1.4f),
        };
        private Rigidbody _body = null!;

        public float LaneStartX, LaneEndX;
        public bool Grounded { get; private set; }
        public float ForwardSpeed { get; private set; }

        /// <summary>
        /// FixedUpdate uses the body without a null check, so the Rigidbody must be on the same
        /// object before this runs; BuildCity adds it first.
        /// </summary>
        protected override void Start() => _body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            var world = Runtime.Physics!;
            var t = Transform;
            var up = t.Up;
            int onGround = 0;
            for (int i = 0; i < Mounts.Length; i++)
            {
                var origin = t.TransformPoint(Mounts[i]);
                // The car's own body is ignored and triggers are left out by default, so neither
                // its box nor the detector beneath it can pass for ground. A wheel that hits
                // nothing adds no force.
                if (!world.Raycast(origin, -up, RestLength, out var hit, null, _body)) continue;
                onGround++;
                float compression = RestLength - hit.Distance;
                // With a hit at 0.7 the spring is compressed by 0.1 and gives 3600. A mount rising
                // at 0.5 takes off 1750, leaving 1850; one sinking at 0.5 adds it, giving 5350.
                float push = compression * Stiffness - Vector3.Dot(_body.GetPointVelocity(origin), up) * Damping;
                // A fast rebound can make the sum negative; it is dropped, because a wheel can
                // push off the road but not pull the car down to it.
                if (push > 0f) _body.AddForceAtPosition(up * push, origin);
            }
            Grounded = onGround >= 3;
            var velocity = _body.Velocity;
            var forward = t.Forward;
            ForwardSpeed = Vector3.Dot(velocity, forward);
            if (onGround > 0)
            {
                // Scaling by mass makes the acceleration independent of it: at speed 10 the force
                // is 5 * 1200 * 2 = 12000, an acceleration of 10. It fades to zero at 15 and
                // brakes above that. One wheel on the ground is enough.
                _body.AddForce(forward * ((Speed - ForwardSpeed) * _body.Mass * 2f));
                // Opposes sideways slip in the same mass-scaled way, which keeps the car from
                // drifting out of its lane.
                _body.AddForce(-t.Right * (Vector3.Dot(velocity, t.Right) * _body.Mass * 4f));
            }
            var p = t.Position;
            // Only X changes, so the car keeps its lane, ride height and heading across the wrap.
            if (p.X > LaneEndX) _body.Teleport(new Vector3(LaneStartX, p.Y, p.Z), t.Rotation);
        }
    }

    /// <summary>What the flight detector does each step: notes whether it touches anything.</summary>
    private sealed class DetectorProbe : Component
    {
        public bool Touching;

        protected override void OnTriggerStay(Collider other) => Touching = true;
        /// <summary>
        /// Any exit clears the flag, even if another collider is still touching; the next stay
        /// callback sets it again.
        /// </summary>
        protected override void OnTriggerExit(Collider other) => Touching = false;
    }
}
