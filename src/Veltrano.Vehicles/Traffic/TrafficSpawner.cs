using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// City traffic around the player's car, which carries this component (on the car or a descendant).
/// Showing its object switches traffic on: a fixed pool of cars is made the first time, put on the
/// lanes 60–180 m from the player (out of the camera's view where it can), driven along the lanes by
/// <see cref="LaneDriver"/>s and moved back near the player once they are more than 250 m away.
/// Hiding its object takes every car off the road. While driving nothing is allocated: cars are
/// moved, never made or destroyed.
/// </summary>
public sealed class TrafficSpawner : Component
{
    /// <summary>
    /// Cars in the pool, made when the spawner is shown. Raised while the spawner is hidden, the pool grows
    /// to it the next time it is shown; lowered, the cars past it are parked and stay off the road (the
    /// pool keeps them made).
    /// </summary>
    public int PoolSize { get; set; } = 32;
    public float MinSpawnDistance { get; set; } = 60f;
    public float MaxSpawnDistance { get; set; } = 180f;
    public float RecycleDistance { get; set; } = 250f;
    /// <summary>Half the angle of the view cone spawns keep out of (degrees).</summary>
    public float ViewHalfAngle { get; set; } = 55f;
    /// <summary>Room left free around a car put down (m).</summary>
    public float SpawnClearance { get; set; } = 14f;
    /// <summary>A car standing still this long (s), out of the player's sight, is moved elsewhere: nobody would untangle that jam.</summary>
    public float JamSeconds { get; set; } = 30f;
    public int Seed { get; set; } = 7;
    /// <summary>The roads to drive; when null, those of the scene's <see cref="RoadGraphHost"/>.</summary>
    public RoadGraph? Roads { get; set; }
    /// <summary>
    /// Makes the look of pool car <c>index</c>; the result is put under the car with +Z forward and y = 0 on
    /// the road. Null: the scene's (<see cref="RoadGraphHost.TrafficBodies"/>), else plain box cars in assorted colours.
    /// </summary>
    public Func<Runtime, int, GameObject>? BodyFactory { get; set; }
    /// <summary>Width, height and length of a traffic car's collider (m).</summary>
    public Vector3 CarSize { get; set; } = new(1.9f, 1.45f, 4.4f);

    public const float Acceleration = 2.6f;
    public const float Braking = 7f;

    private const int SpawnTries = 40;
    private const int SpawnsPerFrame = 4;

    private readonly List<TrafficCar> _cars = new();
    private RoadGraph? _roads;
    private Func<Runtime, int, GameObject>? _bodies;
    private GameObject? _poolRoot;
    private GameObject? _player;
    private RoadAgent? _playerAgent;
    private Vector3 _playerLastPosition;
    private bool _playerSeen;
    private Random _random = new(7);
    private Camera? _camera;
    private float _cameraSearchIn;
    private bool _running;

    /// <summary>The pool (cars on the road and parked ones).</summary>
    public IReadOnlyList<TrafficCar> Cars => _cars;
    /// <summary>The car this spawner rides on.</summary>
    public GameObject? Player => _player;
    /// <summary>The roads in use while switched on.</summary>
    public RoadGraph? ActiveRoads => _running ? _roads : null;

    /// <summary>Cars driving now.</summary>
    public int OnRoadCount
    {
        get
        {
            int n = 0;
            foreach (var c in _cars) if (c.OnRoad) n++;
            return n;
        }
    }

    // ---- switching on and off ----------------------------------------------------------------------

    protected override void OnEnable()
    {
        var host = Runtime.FindObjectOfType<RoadGraphHost>();
        _roads = Roads ?? host?.Graph;
        if (_roads == null) return;
        _bodies = BodyFactory ?? host?.TrafficBodies;
        if (!_roads.IsFrozen) _roads.Freeze();
        _player = FindPlayer();
        if (_cars.Count < PoolSize) MakePool();
        _roads.Agents.Reserve(_roads.Agents.Count + _cars.Count + 4);

        _playerAgent ??= new RoadAgent(this, 2.25f, 0.95f) { IsPlayer = true };
        _playerAgent.Body = _player;
        _playerSeen = false;
        UpdatePlayerAgent(0f);
        _roads.Agents.Add(_playerAgent);

        _running = true;
        _cameraSearchIn = 0f;
        FindCamera();
        for (int i = 0; i < _cars.Count && i < PoolSize; i++) TryPutOnRoad(_cars[i]);
    }

    protected override void OnDisable()
    {
        if (!_running) return;
        _running = false;
        foreach (var car in _cars) Park(car);
        if (_playerAgent != null) _roads?.Agents.Remove(_playerAgent);
    }

    protected override void OnDestroy()
    {
        if (_poolRoot != null && !_poolRoot.IsDestroyed) Runtime.Destroy(_poolRoot);
    }

    private GameObject FindPlayer()
    {
        for (var o = GameObject; o != null; o = o.Parent)
            if (o.CompareTag("Player")) return o;
        return GameObject.Root;
    }

    private void MakePool()
    {
        if (_poolRoot == null)
        {
            _random = new Random(Seed);
            _poolRoot = Runtime.CreateObject("Traffic");
        }
        for (int i = _cars.Count; i < PoolSize; i++) _cars.Add(MakeCar(i));
    }

    private TrafficCar MakeCar(int index)
    {
        var root = Runtime.CreateObject("Traffic Car " + index.ToString(CultureInfo.InvariantCulture), _poolRoot);
        root.SetActive(false); // shown when it is first put on the road
        var body = _bodies?.Invoke(Runtime, index) ?? TrafficCarBody.Build(Runtime, index);
        body.SetParent(root, false);

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1300f;
        AddCollider(root);

        var car = root.AddComponent<TrafficCar>();
        var agent = new RoadAgent(car, CarSize.Z * 0.5f, CarSize.X * 0.5f) { Body = root };
        car.Driver = new LaneDriver(_roads!, agent, Seed * 7919 + index) { CruiseFactor = 0.72f + 0.2f * (float)_random.NextDouble() };
        car.PoolIndex = index;
        car.Body = rb;
        return car;
    }

    /// <summary>The box the player's car hits, standing on the road (clear of it, so it never rubs the ground).</summary>
    private void AddCollider(GameObject root)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = CarSize;
        box.Center = new Vector3(0f, CarSize.Y * 0.5f + 0.08f, 0f);
    }

    // ---- each step ----------------------------------------------------------------------------------

    /// <summary>
    /// Cars farther than this from the player (m) plan their speed every other step, half of them on each
    /// (between plans they keep the last target and the gap it found, less the way they have come since);
    /// nearer ones plan every step. Planning is most of a traffic car's step.
    /// </summary>
    public float PlanEveryStepDistance { get; set; } = 90f;

    private long _step;

    protected override void FixedUpdate()
    {
        if (!_running) return;
        float dt = Time.FixedDeltaTime;
        double now = Time.Time;
        UpdatePlayerAgent(dt);
        _step++;
        var player = _playerAgent?.Position ?? Vector3.Zero;
        float near2 = PlanEveryStepDistance * PlanEveryStepDistance;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.OnRoad) continue;
            bool plan = !car.HasPlan || ((i + _step) & 1) == 0 || FlatDistanceSquared(car.Agent.Position, player) <= near2;
            Drive(car, dt, now, plan);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    private static void Drive(TrafficCar car, float dt, double now, bool plan = true)
    {
        var driver = car.Driver;
        float target;
        if (plan)
        {
            target = car.PlannedSpeed = driver.PlanSpeed(car.Speed, now);
            car.GapLeft = driver.Blocker != null ? driver.BlockerGap : float.PositiveInfinity;
            car.HasPlan = true;
        }
        else
        {
            // the last plan's target, and its gap closed by the way come since (as if the car ahead stood still)
            target = car.PlannedSpeed;
            car.GapLeft -= car.Speed * dt;
        }
        if (car.ShakenFor > 0f)
        {
            car.ShakenFor -= dt;
            target = 0f;
        }
        if (car.GapLeft < 0.6f) car.Speed = 0f; // nose to tail: stop dead, never shove
        else car.Speed = MathUtil.MoveTowards(car.Speed, target, (target > car.Speed ? Acceleration : Braking) * dt);

        float want = car.Speed * dt;
        if (want > 0f)
        {
            float moved = driver.MoveAlong(want, now);
            if (moved < want - 1e-5f) car.Speed = moved / dt; // held at the line
        }
        car.StillFor = car.Speed < 0.2f ? car.StillFor + dt : 0f;
        PlaceOnLane(car);
    }

    private static void PlaceOnLane(TrafficCar car)
    {
        var driver = car.Driver;
        var position = driver.PointAhead(0f);
        var heading = driver.Heading(1.35f);
        var t = car.Transform;
        t.Position = position;
        t.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        car.Agent.SetPose(position, heading, car.Speed);
    }

    private void UpdatePlayerAgent(float dt)
    {
        if (_player == null || _playerAgent == null) return;
        var t = _player.Transform;
        var position = t.Position;
        var forward = t.Forward;
        float speed = 0f;
        if (_playerSeen && dt > 0f) speed = Vector3.Dot(position - _playerLastPosition, forward) / dt;
        _playerLastPosition = position;
        _playerSeen = true;
        _playerAgent.SetPose(position, forward, speed);
    }

    /// <summary>Moves far cars back near the player and puts parked ones on the road, a few per frame.</summary>
    protected override void Update()
    {
        if (!_running || _player == null || Time.DeltaTime <= 0f) return;
        FindCamera();
        var p = _player.Transform.Position;
        float recycle2 = RecycleDistance * RecycleDistance;
        float near2 = MinSpawnDistance * MinSpawnDistance;
        int budget = SpawnsPerFrame;
        for (int i = 0; i < _cars.Count && budget > 0; i++)
        {
            var car = _cars[i];
            if (i >= PoolSize)
            {
                Park(car);
                continue;
            }
            if (!car.OnRoad)
            {
                budget--;
                TryPutOnRoad(car);
                continue;
            }
            float d2 = FlatDistanceSquared(car.Agent.Position, p);
            bool far = d2 > recycle2;
            bool jammed = car.StillFor > JamSeconds && (d2 > near2 || !InView(car.Agent.Position));
            if (!far && !jammed) continue;
            budget--;
            if (!TryPutOnRoad(car)) Park(car);
        }
    }

    // ---- putting cars down ---------------------------------------------------------------------------

    /// <summary>Puts a car on a free lane place around the player (out of view when possible); false when none was found.</summary>
    private bool TryPutOnRoad(TrafficCar car)
    {
        if (_roads == null || _player == null || !TryFindSlot(car, out var slot)) return false;
        PutOnRoad(car, slot.Lane, slot.S, slot.Lane.SpeedLimit * car.Driver.CruiseFactor * 0.7f);
        return true;
    }

    /// <summary>
    /// Puts one of the pool's cars at a given place on the roads (a scripted jam, a test). Only while the
    /// spawner is switched on; the car then drives on as any other, and is moved on when far away.
    /// </summary>
    public void PutOnRoad(TrafficCar car, Lane lane, float s, float speed = 0f)
    {
        if (!_running || _roads == null) throw new InvalidOperationException("traffic is switched off");
        if (!_cars.Contains(car)) throw new ArgumentException("not a car of this spawner", nameof(car));
        var driver = car.Driver;
        driver.Place(lane, s, Time.Time);
        car.Speed = MathF.Max(0f, speed);
        car.ShakenFor = 0f;
        car.StillFor = 0f;
        car.HasPlan = false;
        car.Respawns++;
        PlaceOnLane(car);
        if (car.OnRoad) return;
        car.OnRoad = true;
        _roads.Agents.Add(car.Agent);
        car.GameObject.SetActive(true);
    }

    private void Park(TrafficCar car)
    {
        if (!car.OnRoad) return;
        car.OnRoad = false;
        car.Speed = 0f;
        car.Driver.Release();
        _roads?.Agents.Remove(car.Agent);
        car.GameObject.SetActive(false);
    }

    private bool TryFindSlot(TrafficCar car, out SpawnSlot slot)
    {
        slot = default;
        var slots = _roads!.SpawnSlots;
        if (slots.Length == 0) return false;
        var p = _player!.Transform.Position;
        float min2 = MinSpawnDistance * MinSpawnDistance, max2 = MaxSpawnDistance * MaxSpawnDistance;
        bool haveFallback = false;
        SpawnSlot fallback = default;
        for (int i = 0; i < SpawnTries; i++)
        {
            var s = slots[_random.Next(slots.Length)];
            float d2 = FlatDistanceSquared(s.Position, p);
            if (d2 < min2 || d2 > max2 || !IsClear(s.Position, car.Agent)) continue;
            if (!InView(s.Position))
            {
                slot = s;
                return true;
            }
            if (!haveFallback)
            {
                fallback = s;
                haveFallback = true;
            }
        }
        slot = fallback;
        return haveFallback;
    }

    private bool IsClear(Vector3 position, RoadAgent self)
    {
        var agents = _roads!.Agents;
        float r2 = SpawnClearance * SpawnClearance;
        foreach (var a in agents.Near(position, SpawnClearance))
        {
            if (!ReferenceEquals(a, self) && FlatDistanceSquared(a.Position, position) < r2) return false;
        }
        return true;
    }

    // ---- what the player sees ------------------------------------------------------------------------

    private void FindCamera()
    {
        if (_camera != null && _camera.IsActiveAndEnabled) return;
        _cameraSearchIn -= Time.UnscaledDeltaTime;
        if (_cameraSearchIn > 0f) return;
        _cameraSearchIn = 2f; // a scene-wide search is not for every frame
        _camera = Runtime.FindObjectOfType<Camera>();
    }

    /// <summary>True when a point lies inside the camera's view cone (or ahead of the car when there is no camera).</summary>
    public bool InView(Vector3 point)
    {
        Vector3 eye, forward;
        if (_camera != null && _camera.IsActiveAndEnabled)
        {
            eye = _camera.Transform.Position;
            forward = _camera.Transform.Forward;
        }
        else if (_player != null)
        {
            eye = _player.Transform.Position;
            forward = _player.Transform.Forward;
        }
        else return false;
        var to = point - eye;
        to.Y = 0f;
        forward.Y = 0f;
        float len = to.Length(), flen = forward.Length();
        if (len < 1e-3f || flen < 1e-3f) return true;
        return Vector3.Dot(to, forward) / (len * flen) > MathF.Cos(ViewHalfAngle * (MathF.PI / 180f));
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
