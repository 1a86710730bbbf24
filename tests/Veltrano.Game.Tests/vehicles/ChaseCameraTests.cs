using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>
/// The chase camera beside buildings: the two cities driven headless, the car put against walls and driven
/// away from them, the camera's position checked every frame against every building box of the map.
/// </summary>
public sealed class ChaseCameraTests
{
    /// <summary>Room the camera must keep from a wall (m): its near plane sits 0.1 in front of it.</summary>
    private const float NearPlane = 0.1f;

    private sealed class City : IDisposable
    {
        public City(string scene)
        {
            Host = new HeadlessHost();
            VeltranoGame.Install(Host.Runtime);
            Host.Start(scene);
            Host.RunFrames(1);
            Car = Host.Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
            Camera = Host.Runtime.FindObjectOfType<FollowCamera>()!;
            foreach (var box in Host.Runtime.FindObjectsOfType<BoxCollider>())
            {
                if (box.IsTrigger || box.AttachedRigidbody != null) continue;
                var size = box.Size * box.Transform.LossyScale;
                var centre = box.Transform.TransformPoint(box.Center);
                // buildings and walls: tall enough to stand in the camera's way, wide enough not to be a post
                if (centre.Y + size.Y * 0.5f < 3f || centre.Y - size.Y * 0.5f > 1f) continue;
                if (MathF.Max(size.X, size.Z) < FollowCamera.ThinObstacle) continue;
                Buildings.Add(box);
            }
        }

        public HeadlessHost Host { get; }
        public VehicleController Car { get; }
        public FollowCamera Camera { get; }
        public List<BoxCollider> Buildings { get; } = new();
        public Vector3 CameraPosition => Camera.Transform.Position;

        /// <summary>The building box the point is inside of (kept <paramref name="margin"/> away from), or null.</summary>
        public BoxCollider? Inside(Vector3 point, float margin)
        {
            foreach (var box in Buildings)
            {
                var t = box.Transform;
                var local = Vector3.Transform(point - t.TransformPoint(box.Center), Quaternion.Inverse(t.Rotation));
                var half = box.Size * t.LossyScale * 0.5f + new Vector3(margin);
                if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z) return box;
            }
            return null;
        }

        /// <summary>The car at rest at a point, facing a heading (degrees, 0 along +Z).</summary>
        public void Place(Vector3 position, float headingDegrees)
        {
            var body = Car.Body!;
            body.Teleport(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Runs frames with the keys held and checks after each that the camera stands outside every building box
    /// and outside the car's own body and came in smoothly; returns the lowest clearance the camera had (1: never
    /// pulled in). The first <c>afterPlacing</c> frames may pull in at once: the car was just put down there.
    /// </summary>
    /// <summary>Frames after the car is put down in which the camera may still jump.</summary>
    private const int Placed = 10;

    /// <summary>Largest share of its distance the camera may come in by in one frame while driving.</summary>
    private const float SmoothPullIn = 0.08f;

    private static float Drive(City city, float seconds, string what, params Key[] keys) => Drive(city, seconds, what, 0, keys);

    private static float Drive(City city, float seconds, string what, int afterPlacing, params Key[] keys)
    {
        float last = city.Camera.Clearance;
        foreach (var k in keys) city.Host.Input.HoldKey(k);
        float lowest = 1f;
        int frames = (int)(seconds * 60f);
        var size = city.Car.Setup.BodySize;
        for (int i = 0; i < frames; i++)
        {
            city.Host.RunFrames(1);
            var cam = city.CameraPosition;
            var inside = city.Inside(cam, NearPlane);
            Assert.True(inside == null, $"{what}, frame {i}: the camera at {cam} is inside {inside?.Name} (car at {city.Car.Transform.Position})");
            var local = city.Car.Transform.InverseTransformPoint(cam);
            bool inCar = MathF.Abs(local.X) < size.X * 0.5f + NearPlane && local.Y < size.Y + NearPlane && local.Y > -NearPlane
                && MathF.Abs(local.Z) < size.Z * 0.5f + NearPlane;
            Assert.False(inCar, $"{what}, frame {i}: the camera is inside the car (car-local {local})");
            float c = city.Camera.Clearance;
            // a pull-in is smooth: no big step in a frame (but for the frames right after the car was put down)
            if (i >= afterPlacing)
                Assert.True(last - c <= SmoothPullIn, $"{what}, frame {i}: the camera jumped in from {last:F2} to {c:F2} of its distance");
            last = c;
            lowest = MathF.Min(lowest, c);
        }
        foreach (var k in keys) city.Host.Input.ReleaseKey(k);
        return lowest;
    }

    /// <summary>
    /// Spots beside building walls where the car fits on open ground: the wall's outward normal and a point
    /// <paramref name="gap"/> metres out from its middle.
    /// </summary>
    private static IEnumerable<(BoxCollider wall, Vector3 spot, Vector3 normal)> Walls(City city, float gap)
    {
        var world = (PhysicsWorld)city.Host.Runtime.Physics!;
        var overlaps = new List<Collider>();
        var half = city.Car.Setup.BodySize * 0.5f + new Vector3(0.3f);
        foreach (var box in city.Buildings)
        {
            var t = box.Transform;
            var centre = t.TransformPoint(box.Center);
            var size = box.Size * t.LossyScale;
            // the map's edge walls and the ground are not building faces to park at
            if (size.X > 60f || size.Z > 60f) continue;
            foreach (var (axis, extent) in new[] { (Vector3.UnitX, size.X), (-Vector3.UnitX, size.X), (Vector3.UnitZ, size.Z), (-Vector3.UnitZ, size.Z) })
            {
                var normal = Vector3.Transform(axis, t.Rotation);
                var spot = centre + normal * (extent * 0.5f + gap);
                spot.Y = 0.6f;
                if (world.OverlapBox(spot + Vector3.UnitY * half.Y, half, Quaternion.Identity, overlaps) > 0) continue;
                // something to stand on
                if (!world.Raycast(spot + Vector3.UnitY * 2f, -Vector3.UnitY, 5f, out _)) continue;
                yield return (box, spot, normal);
            }
        }
    }

    private static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(SceneNames.City)]
    [InlineData(SceneNames.City2)]
    public void Beside_buildings_the_chase_camera_stays_out_of_every_wall_and_out_of_the_car(string scene)
    {
        using var city = new City(scene);
        Assert.True(city.Buildings.Count > 20, $"{scene} has {city.Buildings.Count} building boxes");
        var spots = Walls(city, gap: 2.2f).Take(8).ToList();
        Assert.True(spots.Count >= 6, $"{scene}: only {spots.Count} walls with room beside them");

        int pulledIn = 0;
        foreach (var (wall, spot, normal) in spots)
        {
            // backed up to the wall, facing away from it: the chase distance lies inside the building
            city.Place(spot, HeadingOf(normal));
            float backed = Drive(city, 1.0f, $"{wall.Name}: backed up to it", Placed);
            if (backed < 0.8f) pulledIn++;
            // reverse into the wall, then drive off at full throttle: the camera eases back out behind the car
            Drive(city, 0.8f, $"{wall.Name}: reversing into it", Key.S);
            Drive(city, 1.5f, $"{wall.Name}: driving away", Key.W);

            // alongside the wall, turning away from it: the camera swings round through the wall's side
            var along = Vector3.Cross(Vector3.UnitY, normal);
            city.Place(spot, HeadingOf(along));
            var away = Vector3.Dot(Vector3.Cross(Vector3.UnitY, along), normal) > 0f ? Key.D : Key.A;
            Drive(city, 0.5f, $"{wall.Name}: alongside", Placed, Key.W);
            Drive(city, 1.5f, $"{wall.Name}: turning away", Key.W, away);
            city.Place(spot, HeadingOf(-along));
            Drive(city, 1.2f, $"{wall.Name}: the other way round, hard turn", Placed, Key.W, away == Key.D ? Key.A : Key.D);
        }
        // the walls were really in the way: the drive was not all on open ground
        Assert.True(pulledIn >= spots.Count / 2, $"{scene}: the camera was pulled in at only {pulledIn} of {spots.Count} walls");
    }

    [Fact]
    public void Pulled_in_by_a_wall_the_camera_eases_back_out_once_the_car_leaves_it()
    {
        using var city = new City(SceneNames.City);
        var (wall, spot, normal) = Walls(city, gap: 2.2f).First();
        city.Place(spot, HeadingOf(normal));
        Drive(city, 1f, "backed up", Placed);
        float start = city.Camera.Clearance;
        Assert.True(start < 0.6f, $"backed up to {wall.Name} the camera keeps {start:F2} of its distance");

        // drive straight out: the clearance comes back without a jump, and all the way
        city.Host.Input.HoldKey(Key.W);
        float last = start, biggestStep = 0f;
        bool back = city.Host.RunUntil(() =>
        {
            float now = city.Camera.Clearance;
            biggestStep = MathF.Max(biggestStep, now - last);
            last = now;
            return now > 0.999f;
        }, 240);
        Assert.True(back, $"the camera stayed at {last:F2} of its distance");
        Assert.True(biggestStep < 0.12f, $"the camera jumped out by {biggestStep:F2} of its distance in one frame");
    }

    [Fact]
    public void On_open_ground_the_chase_view_is_never_pulled_in()
    {
        using var track = new TrackSession();
        float lowest = 1f;
        track.Hold(Key.W);
        for (int i = 0; i < 240; i++)
        {
            track.Seconds(1f / 60f);
            if (i == 120) track.Hold(Key.D);
            lowest = MathF.Min(lowest, track.Camera.Clearance);
        }
        Assert.Equal(1f, lowest);
    }
}
