using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.driving;

/// <summary>
/// Keeps the player's car inside a city map or the drift arena. The boundary wall a player sees is low;
/// on its line stand tall invisible walls, thick enough that no car the game can produce (the J lift at
/// top speed, a ramp, a crash) flies over or passes through them. A car that still ends up beyond the edge
/// (lifted higher than the walls, say) is put back at rest, in a city on the nearest lane and facing along
/// it, in the arena on its recovery pad; the distance of that move earns no KM.
/// <para>
/// The walls and the check work on the rectangle of the ground alone, whatever the visible walls look
/// like.
/// </para>
/// </summary>
public sealed class MapContainment : Component
{
    public const string ObjectName = "MapContainment";
    /// <summary>Height of the invisible walls above the ground (m): far above anything the J key reaches in a flight.</summary>
    public const float WallHeight = 120f;
    /// <summary>Thickness of the invisible walls (m): several physics steps of a car at top speed.</summary>
    public const float WallThickness = 8f;
    /// <summary>How high above the lane a car that was brought back is put down (m).</summary>
    public const float PutDownHeight = 0.6f;

    /// <summary>The city map whose edge this keeps (none in the arena).</summary>
    public CityMapData? map;
    /// <summary>The lanes a car that left the map is put back on.</summary>
    public RoadNetwork? roads;
    /// <summary>Half the width (X) and half the depth (Z) of the ground kept, centred on the origin (m).</summary>
    public float halfWidth, halfDepth;
    /// <summary>Where a car that left is put down when there are no lanes (the arena's recovery pad).</summary>
    public Vector3? recoveryPoint;
    /// <summary>
    /// Below this height the scene's own fall recovery takes the car (the arena puts a fallen car back on
    /// its pad keeping its motion), so the edge check leaves it alone.
    /// </summary>
    public float? fallRecoveryBelow;

    private GameObject? _car;
    private Rigidbody? _body;

    /// <summary>Times a car was brought back in this scene.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Builds the invisible walls round a city map and the component that watches the car.</summary>
    public static MapContainment Install(Runtime rt, CityMapData map, RoadNetwork roads)
    {
        ArgumentNullException.ThrowIfNull(map);
        var containment = Build(rt, map.Width * 0.5f, map.Depth * 0.5f);
        containment.map = map;
        containment.roads = roads;
        return containment;
    }

    /// <summary>
    /// Builds the invisible walls round the drift arena's square floor (<paramref name="halfSize"/> from
    /// the centre to each edge) and the component that puts a car that left it back on
    /// <paramref name="recovery"/>; a car below <paramref name="fallRecoveryBelow"/> is the arena's own.
    /// </summary>
    public static MapContainment InstallArena(Runtime rt, float halfSize, Vector3 recovery, float fallRecoveryBelow)
    {
        var containment = Build(rt, halfSize, halfSize);
        containment.recoveryPoint = recovery;
        containment.fallRecoveryBelow = fallRecoveryBelow;
        return containment;
    }

    private static MapContainment Build(Runtime rt, float hw, float hd)
    {
        var go = rt.CreateObject(ObjectName);
        float t = WallThickness;
        // the inner faces stand on the edge, where the visible wall's inner face is
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var wall = rt.CreateObject(name, go);
            wall.Transform.Position = centre;
            var box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        }
        Wall("Invisible North Wall", new Vector3(0f, 0f, hd + t * 0.5f), new Vector3(hw * 2f + t * 2f, WallHeight, t));
        Wall("Invisible South Wall", new Vector3(0f, 0f, -hd - t * 0.5f), new Vector3(hw * 2f + t * 2f, WallHeight, t));
        Wall("Invisible East Wall", new Vector3(hw + t * 0.5f, 0f, 0f), new Vector3(t, WallHeight, hd * 2f));
        Wall("Invisible West Wall", new Vector3(-hw - t * 0.5f, 0f, 0f), new Vector3(t, WallHeight, hd * 2f));

        var containment = go.AddComponent<MapContainment>();
        containment.halfWidth = hw;
        containment.halfDepth = hd;
        return containment;
    }

    /// <summary>
    /// How far past the map's edge a car's centre may be before it counts as outside (m): a car thrown
    /// nose first against the wall presses into it for a moment, and the visible wall is 1 m thick.
    /// </summary>
    public const float EdgeTolerance = 1.5f;

    /// <summary>True when a position lies beyond the edge and its boundary wall.</summary>
    public bool IsOutside(Vector3 position) =>
        halfWidth > 0f && (MathF.Abs(position.X) > halfWidth + EdgeTolerance || MathF.Abs(position.Z) > halfDepth + EdgeTolerance);

    protected override void Start() => FindCar();

    private void FindCar()
    {
        _car = Runtime.FindWithTag(Tags.Player);
        _body = _car?.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (_car == null || _car.IsDestroyed) FindCar();
        if (_car == null) return;
        // a kinematic car is placed by code, not thrown by the physics: it goes where it is put
        if (_body is { IsKinematic: true }) return;
        var at = _car.Transform.Position;
        if (fallRecoveryBelow is float fallLine && at.Y < fallLine) return;
        if (IsOutside(at)) BringBack(_car);
    }

    /// <summary>
    /// Puts the car at rest on the lane nearest to where it is, facing along the lane, or on the recovery
    /// point facing the way the start faces.
    /// </summary>
    public void BringBack(GameObject car)
    {
        var from = car.Transform.Position;
        var lane = roads?.NearestLane(from, Vector3.Zero);
        Vector3 onRoad;
        Vector3 along;
        Vector3 to;
        if (lane != null)
        {
            (onRoad, along) = NearestPointOn(lane, from);
            to = onRoad + new Vector3(0f, PutDownHeight, 0f);
        }
        else if (recoveryPoint is Vector3 pad)
        {
            // the pad is kept clear and the car stands on it at this height
            to = pad;
            along = Vector3.UnitZ;
        }
        else
        {
            // no roads: the nearest point inside the edge
            onRoad = new Vector3(Math.Clamp(from.X, -halfWidth + 4f, halfWidth - 4f), 0f,
                Math.Clamp(from.Z, -halfDepth + 4f, halfDepth - 4f));
            along = Vector3.UnitZ;
            to = onRoad + new Vector3(0f, PutDownHeight, 0f);
        }
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));

        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Teleport(to, heading);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            car.Transform.Position = to;
            car.Transform.Rotation = heading;
        }

        var moved = to - from;
        car.GetComponent<DistanceCalculator>()?.Moved(moved);
        foreach (var camera in Runtime.FindObjectsOfType<FollowCamera>())
            if (!camera.IsHoodView && (camera.Target == null || camera.Target == car.Transform)) camera.MoveBy(moved);

        Recoveries++;
        Log.Log(lane != null || recoveryPoint == null
            ? "The car left the map at " + Print(from) + "; put back on the road at " + Print(to)
            : "The car left the arena at " + Print(from) + "; put back on the recovery pad at " + Print(to));
    }

    private static (Vector3 Point, Vector3 Direction) NearestPointOn(RoadLane lane, Vector3 p)
    {
        var points = lane.Points;
        Vector3 best = points[0], bestDir = lane.Direction;
        float bestD = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i], b = points[i + 1], ab = b - a;
            float len2 = ab.LengthSquared();
            float k = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * k;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
            if (d >= bestD) continue;
            bestD = d;
            best = q;
            if (len2 > 1e-6f) bestDir = Vector3.Normalize(new Vector3(ab.X, 0f, ab.Z));
        }
        return (best, bestDir);
    }

    private static string Print(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", v.X, v.Y, v.Z);
}
