using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// Keeps the player's car inside a city map. The boundary wall a player sees is low; behind it stand tall
/// invisible walls, thick enough that no car the game can produce (the J lift at top speed, a ramp, a
/// crash) flies over or passes through them. A car that still ends up beyond the edge (lifted higher than
/// the walls, say) is put back onto the nearest lane, at rest and facing along it, and the distance of
/// that move earns no KM.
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

    /// <summary>The map whose edge this keeps.</summary>
    public CityMapData? map;
    /// <summary>The lanes a car that left the map is put back on.</summary>
    public RoadNetwork? roads;

    private GameObject? _car;
    private Rigidbody? _body;

    /// <summary>Times a car was brought back in this scene.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Builds the invisible walls round the map and the component that watches the car.</summary>
    public static MapContainment Install(Runtime rt, CityMapData map, RoadNetwork roads)
    {
        ArgumentNullException.ThrowIfNull(map);
        var go = rt.CreateObject(ObjectName);
        float hw = map.Width * 0.5f, hd = map.Depth * 0.5f, t = WallThickness;
        // the inner faces stand on the map's edge, where the visible wall's inner face is
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var wall = rt.CreateObject(name, go);
            wall.Transform.Position = centre;
            var box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        }
        Wall("Invisible North Wall", new Vector3(0f, 0f, hd + t * 0.5f), new Vector3(map.Width + t * 2f, WallHeight, t));
        Wall("Invisible South Wall", new Vector3(0f, 0f, -hd - t * 0.5f), new Vector3(map.Width + t * 2f, WallHeight, t));
        Wall("Invisible East Wall", new Vector3(hw + t * 0.5f, 0f, 0f), new Vector3(t, WallHeight, map.Depth));
        Wall("Invisible West Wall", new Vector3(-hw - t * 0.5f, 0f, 0f), new Vector3(t, WallHeight, map.Depth));

        var containment = go.AddComponent<MapContainment>();
        containment.map = map;
        containment.roads = roads;
        return containment;
    }

    /// <summary>
    /// How far past the map's edge a car's centre may be before it counts as outside (m): a car thrown
    /// nose first against the wall presses into it for a moment, and the visible wall is 1 m thick.
    /// </summary>
    public const float EdgeTolerance = 1.5f;

    /// <summary>True when a position lies beyond the map's edge and its boundary wall.</summary>
    public bool IsOutside(Vector3 position) =>
        map != null && (MathF.Abs(position.X) > map.Width * 0.5f + EdgeTolerance
            || MathF.Abs(position.Z) > map.Depth * 0.5f + EdgeTolerance);

    protected override void Start() => FindCar();

    private void FindCar()
    {
        _car = Runtime.FindWithTag(Tags.Player);
        _body = _car?.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (_car == null || _car.IsDestroyed) FindCar();
        if (_car == null || map == null) return;
        // a kinematic car is placed by code, not thrown by the physics: it goes where it is put
        if (_body is { IsKinematic: true }) return;
        if (IsOutside(_car.Transform.Position)) BringBack(_car);
    }

    /// <summary>Puts the car at rest on the lane nearest to where it is, facing along the lane.</summary>
    public void BringBack(GameObject car)
    {
        var from = car.Transform.Position;
        var lane = roads?.NearestLane(from, Vector3.Zero);
        Vector3 onRoad;
        Vector3 along;
        if (lane != null)
        {
            (onRoad, along) = NearestPointOn(lane, from);
        }
        else
        {
            // no roads: the nearest point inside the edge
            onRoad = new Vector3(Math.Clamp(from.X, -map!.Width * 0.5f + 4f, map.Width * 0.5f - 4f), 0f,
                Math.Clamp(from.Z, -map.Depth * 0.5f + 4f, map.Depth * 0.5f - 4f));
            along = Vector3.UnitZ;
        }
        var to = onRoad + new Vector3(0f, PutDownHeight, 0f);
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
        Log.Log("The car left the map at " + Print(from) + "; put back on the road at " + Print(to));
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
