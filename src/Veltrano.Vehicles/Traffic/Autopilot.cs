using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// Drives the car it sits on (its <see cref="VehicleController"/>) along the roads with the traffic's
/// lane-following driver: it steers for a point ahead on the route, holds the speed the driver plans
/// and takes its turn at intersections. Getting stuck is part of a long drive, so it recovers on its
/// own: it backs off and tries again, puts the car back on its wheels when it lies on its side or roof,
/// and after repeated failures tows the car to the nearest lane. For demos, soak tests and benchmarks
/// (<c>--autopilot</c>).
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>The desktop program's request for the autopilot, kept in the runtime's services.</summary>
    private sealed record AutopilotRequest(bool On);

    /// <summary>Seconds of pushing without moving before it backs off.</summary>
    public const float StuckSeconds = 2.5f;
    /// <summary>Seconds it backs off for.</summary>
    public const float ReverseSeconds = 1.8f;
    /// <summary>Seconds of waiting (for a car ahead or a turn) before it counts as stuck, too: someone has to give way.</summary>
    public const float WaitSeconds = 20f;
    /// <summary>Seconds of waiting before it gives way to a queue that is waiting for it.</summary>
    public const float GiveWaySeconds = 4f;
    /// <summary>Further than this from its lane (m) it picks the nearest lane again.</summary>
    public const float OffRoadDistance = 12f;
    private const int TriesBeforeTow = 3;
    /// <summary>Tries made within this distance (m) of the first one count as the same spot.</summary>
    private const float TrySpotRadius = 10f;
    /// <summary>So does a try made within this distance (m) of the one before it.</summary>
    private const float StepRadius = 5f;
    /// <summary>How far past the spot it got stuck at a tow puts the car (m).</summary>
    private const float TowHop = 20f;

    private enum Mode { Driving, Reversing }

    private VehicleController? _vehicle;
    private RoadGraph? _roads;
    private LaneDriver? _driver;
    private Mode _mode;
    private float _modeTime, _stuckFor, _waitingFor, _upsideDownFor, _lastSteer, _relocateIn;
    private int _tries;
    private Vector3 _firstTryAt, _lastTryAt;

    /// <summary>True when the game was started with the autopilot (<see cref="Request"/>).</summary>
    public static bool IsRequested(Runtime runtime) =>
        runtime.Services.Get<AutopilotRequest>() is { On: true };

    /// <summary>Asks for the autopilot in every driving scene of this runtime (the desktop's <c>--autopilot</c>).</summary>
    public static void Request(Runtime runtime, bool on = true) => runtime.Services.Set(new AutopilotRequest(on));

    /// <summary>The roads to drive; when null, those of the scene's <see cref="RoadGraphHost"/>.</summary>
    public RoadGraph? Roads { get; set; }
    public int Seed { get; set; } = 11;

    /// <summary>The driver steering the car (null until it has a car and roads).</summary>
    public LaneDriver? Driver => _driver;
    public VehicleController? Vehicle => _vehicle;
    /// <summary>Metres driven under the autopilot (forwards and backwards).</summary>
    public float DistanceDriven { get; private set; }
    /// <summary>How often it backed off, put the car upright and towed it.</summary>
    public int Reversals { get; private set; }
    public int Resets { get; private set; }
    public int Tows { get; private set; }
    public bool IsReversing => _mode == Mode.Reversing;

    protected override void OnEnable()
    {
        _vehicle = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>() ?? GameObject.GetComponentInChildren<VehicleController>();
        _roads = Roads ?? RoadGraphHost.Find(Runtime);
        if (_vehicle == null || _roads == null) return;
        if (!_roads.IsFrozen) _roads.Freeze();
        var size = _vehicle.Setup.BodySize;
        if (_driver == null || _driver.Graph != _roads)
        {
            var agent = new RoadAgent(this, size.Z * 0.5f, size.X * 0.5f) { Body = _vehicle.GameObject, IsPlayer = true };
            // it drives the player's car: the player is itself
            _driver = new LaneDriver(_roads, agent, Seed) { CruiseFactor = 0.85f, BrakeForPlayer = false };
        }
        _vehicle.UseExternalInput = true;
        _vehicle.ExternalInput = VehicleInput.None;
        FindLane();
        _mode = Mode.Driving;
        _stuckFor = _waitingFor = _upsideDownFor = 0f;
        _tries = 0;
    }

    protected override void OnDisable()
    {
        _driver?.Release();
        if (_vehicle == null) return;
        _vehicle.ExternalInput = VehicleInput.None;
        _vehicle.UseExternalInput = false;
    }

    protected override void FixedUpdate()
    {
        if (_vehicle == null || _driver == null || !_driver.IsPlaced) return;
        float dt = Time.FixedDeltaTime;
        double now = Time.Time;
        var t = _vehicle.Transform;
        var position = t.Position;
        float speed = _vehicle.ForwardSpeed;
        DistanceDriven += MathF.Abs(speed) * dt;
        _driver.Agent.SetPose(position, t.Forward, speed);

        _relocateIn -= dt;
        if (_driver.Track(position, now) > OffRoadDistance && _relocateIn <= 0f)
        {
            _relocateIn = 1f; // searching every lane is not for every step
            FindLane();
        }

        if (t.Up.Y < 0.35f) _upsideDownFor += dt; else _upsideDownFor = 0f;
        if (_upsideDownFor > 1.5f)
        {
            _upsideDownFor = 0f;
            Resets++;
            _vehicle.ResetCar();
            return;
        }

        if (_mode == Mode.Reversing)
        {
            _modeTime -= dt;
            _vehicle.ExternalInput = new VehicleInput(-0.8f, -_lastSteer);
            if (_modeTime <= 0f)
            {
                _mode = Mode.Driving;
                _stuckFor = 0f;
                _waitingFor = 0f;
                FindLane(); // a fresh route from where it ended up
            }
            return;
        }

        float target = _driver.PlanSpeed(MathF.Max(0f, speed), now);
        var input = Steer(t, speed);
        Pedal(ref input, target, speed);
        _lastSteer = input.Steer;
        _vehicle.ExternalInput = input;
        WatchForStuck(dt, position, speed, target, input.Throttle);
    }

    /// <summary>Pure pursuit: the steering angle that puts the car on an arc through a point ahead on the route.</summary>
    private VehicleInput Steer(Transform t, float speed)
    {
        var setup = _vehicle!.Setup;
        float lookAhead = Math.Clamp(5f + 0.5f * MathF.Abs(speed), 6f, 24f);
        var aim = _driver!.PointAhead(lookAhead);
        var local = t.InverseTransformDirection(aim - t.Position);
        float alpha = MathF.Atan2(local.X, local.Z);
        float distance = MathF.Max(1f, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        float angle = MathF.Atan(2f * setup.Wheelbase * MathF.Sin(alpha) / distance);
        float steer = Math.Clamp(angle * (180f / MathF.PI) / MathF.Max(5f, setup.MaxSteerAngle), -1f, 1f);
        return new VehicleInput(0f, steer);
    }

    /// <summary>Throttle and brake for the planned speed (m/s).</summary>
    private static void Pedal(ref VehicleInput input, float target, float speed)
    {
        float error = target - speed;
        if (target < 0.3f && speed < 1f)
        {
            input.Throttle = 0f;
            input.Brake = 1f; // hold it at the line
        }
        else if (error > 0f)
        {
            input.Throttle = Math.Clamp(0.2f + 0.3f * error, 0f, 1f);
            input.Brake = 0f;
        }
        else if (error < -0.7f)
        {
            input.Throttle = 0f;
            input.Brake = Math.Clamp(-error * 0.25f, 0f, 1f);
        }
        else
        {
            input.Throttle = 0.1f; // coast, just holding the speed
            input.Brake = 0f;
        }
    }

    private void WatchForStuck(float dt, Vector3 position, float speed, float target, float throttle)
    {
        bool still = MathF.Abs(speed) < 0.5f;
        if (still && throttle > 0.15f) _stuckFor += dt;
        else if (!still) _stuckFor = MathF.Max(0f, _stuckFor - dt * 2f);
        _waitingFor = still && target < 0.3f ? _waitingFor + dt : 0f;
        // the car ahead waits for us (we stand in its way at a crossing): back off and let it go
        bool deadlocked = _waitingFor > GiveWaySeconds && _driver!.Blocker?.Driver?.IsBlockedBy(_vehicle!.GameObject) == true;
        if (_stuckFor < StuckSeconds && _waitingFor < WaitSeconds && !deadlocked) return;

        // stuck where it was stuck before: after a few tries, tow it to the road. A try counts as the
        // same spot when it ends near the first of the tries (a car that backs off and comes to rest now
        // here, now a few metres off) or near the last one (a car edging along something it cannot pass,
        // a few metres further each time)
        bool sameSpot = _tries > 0
            && (Vector3.DistanceSquared(position, _firstTryAt) < TrySpotRadius * TrySpotRadius
                || Vector3.DistanceSquared(position, _lastTryAt) < StepRadius * StepRadius);
        if (sameSpot) _tries++;
        else
        {
            _tries = 1;
            _firstTryAt = position;
        }
        _lastTryAt = position;
        if (_tries > TriesBeforeTow)
        {
            Tow();
            return;
        }
        Reversals++;
        _mode = Mode.Reversing;
        _modeTime = ReverseSeconds;
        _stuckFor = 0f;
        _waitingFor = 0f;
        _driver!.Release();
    }

    /// <summary>
    /// Puts the car, at rest, on its route a little past the nearest lane point, facing along the lane:
    /// over whatever it kept running into.
    /// </summary>
    private void Tow()
    {
        var t = _vehicle!.Transform;
        var spot = _roads!.Nearest(t.Position, t.Forward);
        if (spot == null) return;
        double now = Time.Time;
        _driver!.Place(spot.Value.Lane, spot.Value.S, now);
        _driver.Skip(TowHop, now);
        var heading = _driver.Heading(1.3f);
        var rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        var place = _driver.PointAhead(0f) + new Vector3(0f, 0.4f, 0f);
        var body = _vehicle.Body;
        if (body != null)
        {
            body.Teleport(place, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            t.Position = place;
            t.Rotation = rotation;
        }
        _vehicle.ExternalInput = VehicleInput.None;
        Tows++;
        _tries = 0;
        _mode = Mode.Driving;
        _stuckFor = _waitingFor = 0f;
    }

    private void FindLane()
    {
        var t = _vehicle!.Transform;
        var spot = _roads!.Nearest(t.Position, t.Forward);
        if (spot != null) _driver!.Place(spot.Value.Lane, spot.Value.S, Time.Time);
    }
}
