/*
 * Drives each catalogue car through scripted tests and fails the run when any judged figure leaves
 * its range. Run walks the cars, Measure fills one Result per car, and Goal collects the text of
 * every range missed, which decides the printed verdict and the exit code. Measure gives each test
 * its own Track, a fresh headless host with the car standing on it, so no speed or held key
 * carries over into the next figure. The drift scores come from Arena instead, which calls a drive
 * script once before each frame and reads the points after the last drift has ended.
 */
using static Veltrano.Bench.BenchReport;
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;
using Veltrano.Game;

namespace Veltrano.Bench.Suites;

/// <summary>
/// How every car drives, measured the way a road test does, headless with scripted keys and pad on the
/// test track (city assists on): 0–100 km/h, top speed and the time to reach it, 100–0 km/h braking
/// distance, steady lateral grip on a 30 m circle, the turning circle, the drawn body's roll and pitch
/// per g, the time a steering key takes to 90 % of its steer in each steering choice; and in the drift
/// arena the points of a handbrake flick at 60 km/h against a 28 km/h doughnut. Each figure is held
/// against the range real cars of the class reach and printed ok or MISSED.
/// <c>--car N</c> measures one car.
/// </summary>
public sealed class HandlingSuite : IBenchSuite
{
    /// <summary>
    /// Every time and acceleration here is a count of frames multiplied or divided by this. The
    /// hosts are made with their default step, so the figures hold only while that step is also
    /// 1/60 s.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const float CircleRadius = 30f;

    public string Name => "handling";

    public string Description => "every car on the test track: 0-100, top speed, braking, grip, roll, steering, drift points";

    public int Run(string[] args)
    {
        // -1 means every car. The loop stops one short of the end so that args[i + 1] exists; a
        // number that does not parse throws, and of several --car options the last one counts.
        int only = -1;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--car") only = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (args.Contains("--trace-flick"))
        {
            // frame by frame through the flick: what the driver does and how the car answers
            Arena.Trace = true;
            // Without --car, only is still -1, so the clamp picks car 0. The trace returns before
            // any goal is judged, so its exit code says nothing about handling.
            Arena.Points(Math.Max(0, only), Arena.Flick);
            return 0;
        }

        Console.WriteLine("car        class   0-100 s  top km/h (s)   100-0 m  lat g  circle m  roll°/g  pitch°/g  key ms T/W/B   flick/doughnut");
        int ok = 0, cars = 0;
        string worstCar = "", worstFigure = "";
        // Starts below any real count, so the first car with a miss takes the place. The later
        // comparison is strict, which keeps the earlier car when two miss equally many goals.
        int worstMissed = -1;
        foreach (var entry in CarCatalog.Cars)
        {
            if (only >= 0 && entry.Index != only) continue;
            cars++;
            var r = Measure(entry);
            var missed = new List<string>();
            var (lo, hi) = ZeroToHundredRange(entry.Class);
            Goal(missed, r.ZeroToHundred >= lo && r.ZeroToHundred <= hi, Inv($"0-100 {r.ZeroToHundred:F2} s (class {lo}-{hi})"));
            // The time is a lower bound: a car that gets to its top speed in under 25 s is too
            // quick and misses, as does one that never comes within 2 % of its rating.
            Goal(missed, r.TopReached && r.TopSeconds >= 25f, Inv($"top speed {r.TopSpeed:F0} km/h in {r.TopSeconds:F1} s (>= 25 s)"));
            Goal(missed, r.Braking >= 33f && r.Braking <= 42f, Inv($"100-0 {r.Braking:F1} m (33-42)"));
            Goal(missed, r.LateralG >= 0.85f && r.LateralG <= 1.2f, Inv($"lateral {r.LateralG:F2} g (0.85-1.2)"));
            Goal(missed, r.RollPerG >= 1.5f && r.RollPerG <= 3f, Inv($"roll {r.RollPerG:F2}°/g (1.5-3)"));
            Goal(missed, r.PitchPerG >= 1f && r.PitchPerG <= 1.5f && r.PitchAccelPerG >= 1f && r.PitchAccelPerG <= 1.5f,
                Inv($"pitch {r.PitchPerG:F2}°/g braking, {r.PitchAccelPerG:F2}°/g under power (1-1.5)"));
            // Judged on the slowest of the three steering choices. At 16.7 ms a frame, 150 ms
            // allows 9 frames.
            Goal(missed, r.KeyMs.Max() <= 150f, Inv($"key to 90 % {r.KeyMs.Max():F0} ms (<= 150)"));
            Goal(missed, r.Flick > 0f && r.Flick >= r.Doughnut, Inv($"flick {r.Flick:F0} points, doughnut {r.Doughnut:F0} (flick scores, >= doughnut)"));

            Console.WriteLine(Inv($"{entry.DisplayName,-10} {entry.Class,-6} {r.ZeroToHundred,7:F2}  {r.TopSpeed,5:F0} ({r.TopSeconds,4:F1})  {r.Braking,8:F1}  {r.LateralG,5:F2}  {r.TurningCircle,8:F1}  {r.RollPerG,7:F2}  {r.PitchPerG,8:F2}  {r.KeyMs[0],4:F0}/{r.KeyMs[1],3:F0}/{r.KeyMs[2],3:F0}   {r.Flick,6:F0}/{r.Doughnut,-6:F0}"));
            // These figures, like the turning circle above, are for reading only, apart from the
            // pitch under power; no goal is held against them.
            Console.WriteLine(Inv($"           pitch under power {r.PitchAccelPerG:F2}°/g; steer at 120 km/h full input {r.SteerAt120:F1}°; back to centre {r.ReturnMs:F0} ms; reverse top {r.ReverseTop:F0} km/h; 0-100 with nitrous {r.ZeroToHundredNitrous:F2} s"));
            if (missed.Count == 0)
            {
                ok++;
                Console.WriteLine("           ok");
            }
            else
            {
                foreach (var m in missed) Console.WriteLine("           MISSED " + m);
                if (missed.Count > worstMissed)
                {
                    worstMissed = missed.Count;
                    worstCar = entry.DisplayName;
                    // The first miss in the order of the Goal calls, not the largest one.
                    // Reordering those calls changes the headline.
                    worstFigure = missed[0];
                }
            }
        }
        string worst = worstMissed < 0 ? "none" : worstCar + " " + worstFigure;
        Console.WriteLine(Inv($"handling: cars ok {ok}/{cars}, worst {worst}"));
        return ok == cars ? 0 : 1;
    }

    /// <summary>
    /// Seconds, both ends included. Any class other than Hatch and Sports falls to the last arm and
    /// is held to the quickest range.
    /// </summary>
    private static (float, float) ZeroToHundredRange(CarClass c) => c switch
    {
        CarClass.Hatch => (6.5f, 9f),
        CarClass.Sports => (4f, 6f),
        _ => (2.5f, 3.5f),
    };

    private static void Goal(List<string> missed, bool met, string what)
    {
        if (!met) missed.Add(what);
    }

    private sealed class Result
    {
        public float ZeroToHundred, ZeroToHundredNitrous, TopSpeed, TopSeconds, Braking, LateralG, TurningCircle;
        public float RollPerG, PitchPerG, PitchAccelPerG, SteerAt120, ReturnMs, ReverseTop, Flick, Doughnut;
        public bool TopReached;
        /// <summary>
        /// Indexed in the order of the kinds array in Measure, which the T/W/B column of the table
        /// relies on.
        /// </summary>
        public float[] KeyMs = new float[3];
    }

    private static Result Measure(CarEntry entry)
    {
        var r = new Result();
        using (var t = new Track(entry.Index))
        {
            r.ZeroToHundred = t.Launch(boost: false);
        }
        using (var t = new Track(entry.Index))
        {
            r.ZeroToHundredNitrous = t.Launch(boost: true);
        }
        using (var t = new Track(entry.Index))
        {
            // the long diagonal of the apron
            t.Place(new Vector3(-1200f, 0.05f, -1200f), 45f);
            (r.TopSpeed, r.TopSeconds, r.TopReached) = t.TopSpeed(entry.Setup.TopSpeed);
        }
        using (var t = new Track(entry.Index))
        {
            (r.Braking, r.PitchPerG) = t.Stop();
        }
        using (var t = new Track(entry.Index))
        {
            r.PitchAccelPerG = t.PitchUnderPower();
        }
        using (var t = new Track(entry.Index))
        {
            (r.LateralG, r.RollPerG) = t.Circle(CircleRadius);
        }
        using (var t = new Track(entry.Index))
        {
            r.TurningCircle = t.TurningCircle();
        }
        using (var t = new Track(entry.Index))
        {
            r.SteerAt120 = t.SteerAt(120f);
        }
        using (var t = new Track(entry.Index))
        {
            r.ReverseTop = t.ReverseTop();
        }
        // ChooseSteering compares these strings exactly. "Buttons" matches neither of its tests,
        // and so selects buttons by turning both other choices off.
        string[] kinds = { "Tilt", "Steering Wheel", "Buttons" };
        for (int k = 0; k < kinds.Length; k++)
        {
            using var t = new Track(entry.Index);
            t.ChooseSteering(kinds[k]);
            (r.KeyMs[k], float back) = t.KeyToNinety();
            // Keeps the slowest return to centre of the three choices, while KeyMs keeps each
            // choice apart.
            r.ReturnMs = MathF.Max(r.ReturnMs, back);
        }
        r.Flick = Arena.Points(entry.Index, Arena.Flick);
        r.Doughnut = Arena.Points(entry.Index, Arena.Doughnut);
        return r;
    }

    /// <summary>Drawn roll of the body against the world: the car's own roll plus the body's lean on it (degrees, left side down positive).</summary>
    private static float DrawnRoll(VehicleController car) => MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f)) * MathUtil.Rad2Deg + car.BodyRoll;

    /// <summary>Drawn pitch (degrees, nose down positive).</summary>
    private static float DrawnPitch(VehicleController car) => -MathF.Asin(Math.Clamp(car.Transform.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg + car.BodyPitch;

    /// <summary>The test track with one car, the player's keys and pad.</summary>
    private sealed class Track : IDisposable
    {
        public Track(int car)
        {
            Host = new HeadlessHost();
            // The car index goes into the saved state before the scene starts, as it is handed
            // over nowhere else.
            Host.Runtime.SavedState.SetInt(SaveKeys.SelectedCar, car);
            Host.Runtime.Scenes.Register(SceneNames.TestTrack, TestTrackScene.Build);
            Host.Start(SceneNames.TestTrack);
            Car = Host.Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
            // the city's assists
            Car.ABS = Car.TCS = Car.ESP = Car.SteeringHelper = Car.TractionHelper = true;
            // Half a second passes with no input before any test begins, so the figures do not
            // include the car's first moments in the scene.
            Host.RunSeconds(0.5f);
        }

        public HeadlessHost Host { get; }
        public VehicleController Car { get; }
        private InputState Input => Host.Input;

        /// <summary>
        /// Moves the car and clears both velocities, so that motion from the old spot does not
        /// carry into the new one, then runs 0.4 s before handing back. The heading is in degrees
        /// about the vertical axis.
        /// </summary>
        public void Place(Vector3 position, float heading)
        {
            var body = Car.Body!;
            body.Teleport(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            Host.RunSeconds(0.4f);
        }

        public void ChooseSteering(string kind)
        {
            var s = VehicleSettings.For(Host.Runtime);
            s.UseAccelerometerForSteering = kind == "Tilt";
            s.UseSteeringWheelForSteering = kind == "Steering Wheel";
        }

        /// <summary>Seconds from rest to 100 km/h on full throttle.</summary>
        public float Launch(bool boost)
        {
            Input.HoldKey(Key.W);
            if (boost) Input.HoldKey(Key.LeftShift);
            int frames = 0;
            // Stops after 1800 frames, so a car that never reaches 100 km/h returns 30 s, outside
            // every class range. Otherwise the result is exact to one frame: 300 frames give 5.00
            // s.
            while (Car.Speed < 100f && frames < 60 * 30) { Host.RunFrames(1); frames++; }
            return frames * Dt;
        }

        /// <summary>
        /// Full throttle for at most 60 s. The time is taken at 98 % of the rated speed, since the
        /// last few km/h are approached ever more slowly; a car rated 250 km/h counts as there at
        /// 245. If it never gets there, the whole run's time comes back with reached false.
        /// </summary>
        public (float top, float seconds, bool reached) TopSpeed(float rated)
        {
            Input.HoldKey(Key.W);
            int frames = 0, reachedAt = -1;
            float top = 0f;
            while (frames < 60 * 60)
            {
                Host.RunFrames(1);
                frames++;
                top = MathF.Max(top, Car.Speed);
                if (reachedAt < 0 && Car.Speed >= rated * 0.98f) reachedAt = frames;
                // Drives on for about two seconds after the mark, so that top can still rise above
                // the 98 % that stopped the clock.
                if (reachedAt >= 0 && frames > reachedAt + 120) break;
            }
            return (top, (reachedAt < 0 ? frames : reachedAt) * Dt, reachedAt >= 0);
        }

        /// <summary>Metres from 100 km/h to rest on full brake, and the drawn pitch per g of it.</summary>
        public (float metres, float pitchPerG) Stop()
        {
            // Runs slightly past 100 and coasts back down, so that braking starts with the
            // throttle already released and the speed at or just under 100 km/h.
            Input.HoldKey(Key.W);
            while (Car.Speed < 101f) Host.RunFrames(1);
            Input.ReleaseKey(Key.W);
            while (Car.Speed > 100f) Host.RunFrames(1);
            var from = Car.Transform.Position;
            Input.HoldKey(Key.S);
            float pitch = 0f, g = 0f;
            int n = 0, frames = 0;
            // Half a km/h counts as rest, because a simulated car may creep and never read exactly
            // zero. The frame limit ends the stop after 10 s.
            while (Car.Speed > 0.5f && frames < 600)
            {
                float v0 = Car.Speed;
                Host.RunFrames(1);
                frames++;
                // the steady middle of the stop
                if (frames > 30 && Car.Speed > 25f)
                {
                    pitch += DrawnPitch(Car);
                    // Speed lost in one frame, turned from km/h to m/s, then to m/s², then to g. A
                    // loss of 0.6 km/h gives 0.167 m/s, 10 m/s² and about 1.02 g.
                    g += (v0 - Car.Speed) / 3.6f / Dt / 9.81f;
                    n++;
                }
            }
            float metres = Vector3.Distance(from, Car.Transform.Position);
            // Dividing the two sums equals dividing the two means, as both cover the same frames.
            // With no usable frames it returns 0, which misses the pitch goal.
            return (metres, n > 0 && g > 0f ? pitch / g : 0f);
        }

        /// <summary>
        /// Drives 1.5 s from rest and leaves out the first 20 frames, while the body is still
        /// tipping back, and any frame in a gear change, when the drive is interrupted. DrawnPitch
        /// counts nose down as positive, so it is negated to make squat positive.
        /// </summary>
        public float PitchUnderPower()
        {
            Input.HoldKey(Key.W);
            float pitch = 0f, g = 0f;
            for (int i = 0; i < 90; i++)
            {
                float v0 = Car.Speed;
                Host.RunFrames(1);
                if (i < 20 || Car.Drivetrain.IsShifting) continue;
                pitch += -DrawnPitch(Car);
                g += (Car.Speed - v0) / 3.6f / Dt / 9.81f;
            }
            return g > 0f ? pitch / g : 0f;
        }

        /// <summary>
        /// Holds a right-hand circle of a radius with the pad's stick, the speed raised slowly until the car no
        /// longer holds it; the best lateral g held for a second, and the drawn roll per g there.
        /// </summary>
        public (float g, float rollPerG) Circle(float radius)
        {
            Input.GamepadConnected = true;
            var start = Car.Transform.Position;
            // The centre lies one radius to the car's right, so the car begins on the circle and
            // already points along it.
            var centre = start + Car.Transform.Right * radius;
            // In km/h. On a 30 m circle 1 g needs about 17.2 m/s, or 62 km/h, so the run starts
            // far below the limit and climbs to it.
            float targetSpeed = 25f;
            float best = 0f, bestRoll = 0f;
            var window = new Queue<(float g, float roll, bool on)>();
            float steerI = 0f;
            for (int frame = 0; frame < 60 * 90; frame++)
            {
                var pos = Car.Transform.Position;
                var d = pos - centre;
                d.Y = 0f;
                // Horizontal distance from the centre; the floor of 0.01 below guards the division
                // should the car stand on the centre itself.
                float r = d.Length();
                // the point on the circle a little ahead, clockwise seen from above
                var radial = d / MathF.Max(0.01f, r);
                var tangent = new Vector3(-radial.Z, 0f, radial.X);
                // A circle has two tangents at each point; this takes the one the car is facing,
                // so the aim is never behind it.
                if (Vector3.Dot(tangent, Car.Transform.Forward) < 0f) tangent = -tangent;
                // Looks half a second ahead, but at least 6 m: at 72 km/h that is 10 m, and below
                // 43 km/h the 6 m applies. A shorter distance at low speed would make the steering
                // twitch.
                float look = MathF.Max(6f, Car.Speed / 3.6f * 0.5f);
                var aim = centre + Vector3.Normalize(radial * radius + tangent * look) * radius;
                var toAim = aim - pos;
                // Angle to the aim point in radians in the car's own frame, positive to the right,
                // like the stick.
                float angle = MathF.Atan2(Vector3.Dot(toAim, Car.Transform.Right), Vector3.Dot(toAim, Car.Transform.Forward));
                float err = r - radius;
                // Slowly adds right steer while the car runs wide, removing a steady offset that
                // the aim angle alone would leave. One metre wide for a second adds 0.12; the
                // clamp stops it building up without end.
                steerI = Math.Clamp(steerI + err * 0.002f, -0.5f, 0.5f);
                float steer = Math.Clamp(angle * 2.2f + steerI, -1f, 1f);
                Input.SetAxis(PadAxis.LeftX, steer);
                float speedErr = targetSpeed - Car.Speed;
                // At the target speed the trigger rests at 0.35; it is fully pressed from about
                // 4.3 km/h too slow. The left trigger comes in only when the car is more than 2
                // km/h too fast.
                Input.SetAxis(PadAxis.RightTrigger, Math.Clamp(0.35f + speedErr * 0.15f, 0f, 1f));
                Input.SetAxis(PadAxis.LeftTrigger, Math.Clamp(-speedErr * 0.1f - 0.2f, 0f, 1f));
                Host.RunFrames(1);
                // The first 5 s stay at 25 km/h to settle on the circle. The climb is slow so that
                // each one-second window is close to steady cornering.
                if (frame > 300) targetSpeed += 1.2f * Dt; // km/h a second
                float g = MathF.Abs(Car.LateralG);
                bool on = MathF.Abs(err) < 1.5f;
                window.Enqueue((g, DrawnRoll(Car), on));
                if (window.Count > 60) window.Dequeue();
                // One second of frames, each within 1.5 m of the circle. A single frame outside
                // blocks the result until it has left the queue, so a brief peak of g while
                // sliding off does not count.
                if (window.Count == 60 && window.All(w => w.on))
                {
                    float mean = window.Average(w => w.g);
                    if (mean > best)
                    {
                        best = mean;
                        // The mean is above best, which is never negative, so the division is by a
                        // positive number. If no window qualifies, both results stay 0 and miss
                        // their goals.
                        bestRoll = window.Average(w => w.roll) / mean;
                    }
                }
                if (frame > 600 && MathF.Abs(err) > 6f) break; // it can no longer hold the circle
            }
            return (best, bestRoll);
        }

        /// <summary>Diameter of the path at full lock, walking pace.</summary>
        public float TurningCircle()
        {
            Input.HoldKey(Key.D);
            float minX = float.MaxValue, maxX = float.MinValue;
            for (int i = 0; i < 60 * 12; i++)
            {
                Input.GamepadConnected = true;
                // Feeds gas only below 10 km/h, which keeps the speed low enough for the path to
                // follow the steering rather than tyre slip.
                Input.SetAxis(PadAxis.RightTrigger, Car.Speed < 10f ? 0.3f : 0f);
                Host.RunFrames(1);
                if (i > 120)
                {
                    minX = MathF.Min(minX, Car.Transform.Position.X);
                    maxX = MathF.Max(maxX, Car.Transform.Position.X);
                }
            }
            // The X extent of the car's position, sampled after the first two seconds, serves as
            // the diameter of its path; half a track width on each side adds up to one whole
            // width.
            return maxX - minX + Car.Setup.TrackWidth;
        }

        /// <summary>
        /// Returns the steer angle a quarter of a second (15 frames) after the key goes down. The
        /// speed asked must be within the car's reach, as the run-up ends only there.
        /// </summary>
        public float SteerAt(float kmh)
        {
            Input.HoldKey(Key.W);
            while (Car.Speed < kmh) Host.RunFrames(1);
            Input.ReleaseKey(Key.W);
            Input.HoldKey(Key.D);
            Host.RunFrames(15);
            return Car.SteerAngle;
        }

        public float ReverseTop()
        {
            Input.HoldKey(Key.S);
            float top = 0f;
            for (int i = 0; i < 60 * 15; i++)
            {
                Host.RunFrames(1);
                // ForwardSpeed is in m/s and negative when rolling backwards, hence the sign and
                // the 3.6. Starting top at 0 ignores any forward roll.
                top = MathF.Max(top, -Car.ForwardSpeed * 3.6f);
            }
            return top;
        }

        /// <summary>At 100 km/h: ms from pressing a steering key to 90 % of the steer it asks, and from letting go to 10 %.</summary>
        public (float on, float back) KeyToNinety()
        {
            Input.HoldKey(Key.W);
            while (Car.Speed < 100f) Host.RunFrames(1);
            Input.ReleaseKey(Key.W);
            Input.HoldKey(Key.D);
            int frames = 0;
            while (frames < 120)
            {
                Host.RunFrames(1);
                frames++;
                // The limit is asked again each frame, because the car is coasting and its
                // permitted steer depends on speed. If 90 % is never reached, the count ends at
                // 120 frames, 2000 ms, and the goal is missed.
                if (Car.SteerAngle >= 0.9f * Car.MaxSteerAt(Car.ForwardSpeed)) break;
            }
            // The return is measured from the steer really reached, so it stays meaningful even
            // when the press timed out.
            float full = Car.SteerAngle;
            Input.ReleaseKey(Key.D);
            int back = 0;
            while (back < 120 && Car.SteerAngle > 0.1f * full) { Host.RunFrames(1); back++; }
            return (frames * Dt * 1000f, back * Dt * 1000f);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The drift arena with the real scoring; scripted drives.</summary>
    private static class Arena
    {
        private const float Seconds = 8f;
        public static bool Trace;

        /// <summary>
        /// Plays one drive in a fresh game and returns its total points. The script gets the frame
        /// index from 0 and sets keys before that frame runs, so a key change acts in the same
        /// frame. Unlike Track, this leaves the assists as the game sets them.
        /// </summary>
        public static float Points(int car, Action<HeadlessHost, VehicleController, int> drive)
        {
            using var host = new HeadlessHost();
            var saved = host.SavedState;
            saved.SetInt(SaveKeys.SelectedCar, car);
            saved.SetInt(SaveKeys.FirstPlay, 1);
            VeltranoGame.Install(host.Runtime);
            host.Start(SceneNames.DriftArena);
            var root = host.Runtime.FindWithTag(Tags.Player)!;
            var controller = root.GetComponent<VehicleController>()!;
            var drifting = root.GetComponent<CarDrifting>()!;
            host.RunSeconds(0.5f);
            int frames = (int)(Seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                drive(host, controller, i);
                host.RunFrames(1);
                // Every third frame, so 20 lines for each second driven.
                if (Trace && i % 3 == 0)
                    Console.WriteLine(Inv($"{i,4} v {controller.Speed,5:F1} steer {controller.SteerAngle,6:F1} rear {controller.RearSlipAngle,5:F1} gear {controller.Gear} thr {controller.AppliedThrottle:F2} drift {(controller.IsDrifting ? 1 : 0)} points {drifting.currentDriftPoint:F1}/{drifting.totalDriftPoint:F1}"));
            }
            // Covers every key that either script can leave down; a held one would keep the car
            // driving, and perhaps drifting, when the total is read. A new script that uses
            // another key must have it released here too.
            host.Input.ReleaseKey(Key.W);
            host.Input.ReleaseKey(Key.A);
            host.Input.ReleaseKey(Key.D);
            host.Input.ReleaseKey(Key.Space);
            host.RunSeconds(3f); // the last drift ends and is banked
            return drifting.totalDriftPoint;
        }

        /// <summary>
        /// Frame at which the current flick began, or -1 while the car is still gaining speed. It
        /// is static and reset on frame 0, so flicks must run one after another, never interleaved.
        /// </summary>
        private static int _flickStart;

        /// <summary>Up to 60 km/h, then full lock with the handbrake for a moment, gas held into the slide, counter-steer, straighten.</summary>
        public static void Flick(HeadlessHost host, VehicleController car, int frame)
        {
            var input = host.Input;
            if (frame == 0) _flickStart = -1;
            if (_flickStart < 0)
            {
                input.HoldKey(Key.W);
                // A car that never reaches 60 km/h within the 8 s leaves here every time and makes
                // no flick, which the goal of more than 0 points catches.
                if (car.Speed < 60f) return;
                _flickStart = frame;
            }
            // Steps are matched by exact frame, so the script must be called for every frame. If
            // 60 km/h comes at frame 200, the handbrake lifts at 224, the lock swaps sides at 260
            // and the steering is let go at 300. W stays down throughout.
            int t = frame - _flickStart;
            if (t == 0) { input.HoldKey(Key.D); input.HoldKey(Key.Space); }
            if (t == 24) input.ReleaseKey(Key.Space);
            if (t == 60) { input.ReleaseKey(Key.D); input.HoldKey(Key.A); }
            if (t == 100) input.ReleaseKey(Key.A);
        }

        /// <summary>Full lock and the handbrake to start, then the gas worked to keep about 28 km/h round and round.</summary>
        public static void Doughnut(HeadlessHost host, VehicleController car, int frame)
        {
            var input = host.Input;
            input.HoldKey(Key.A);
            // One second in, the handbrake is pulled for 20 frames, a third of a second, to break
            // the rear loose; after that only the gas changes.
            if (frame == 60) input.HoldKey(Key.Space);
            if (frame == 80) input.ReleaseKey(Key.Space);
            if (car.Speed < 28f) input.HoldKey(Key.W);
            else input.ReleaseKey(Key.W);
        }
    }
}
