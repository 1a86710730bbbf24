using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Tests.E2e;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.driving;
using Camera = Veltrano.Engine.Rendering.Camera;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>
/// A traffic car of the game seen from near and afar: whole close to the eye, from its simpler meshes a
/// few tens of metres away, boxes far off, each change with a margin; the simpler look glows and brakes as
/// the whole one does and looks the same from where it takes over.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class CarDetailTests
{
    /// <summary>A kinematic body carrying the game's traffic car <paramref name="index"/>, at the origin facing +z.</summary>
    private static GameObject TrafficCar(Runtime rt, int index = 0)
    {
        var root = rt.CreateObject("Traffic Car");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        TrafficRoads.CarBody(rt, index).SetParent(root, false);
        return root;
    }

    private static Frustum Looking(Vector3 eye, Vector3 at, float fov = 60f)
    {
        var forward = Vector3.Normalize(at - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return new Frustum(eye, forward, right, up, fov, 16f / 9f, 0.1f, 500f);
    }

    [Fact]
    public void A_car_is_drawn_simpler_past_thirty_metres_boxes_past_seventy_each_change_two_metres_past_its_mark()
    {
        using var host = new HeadlessHost();
        GameObject car = null!;
        host.Runtime.Scenes.Register("Road", rt => car = TrafficCar(rt));
        host.Start("Road");
        var tracker = new SceneTracker(host.Runtime);
        var merger = new BodyMerger(tracker);
        var streams = new DynamicBatcher();

        // behind the car, driving away from it and back: the level changes only past the margin either way
        var steps = new (float Distance, CarDetail Level)[]
        {
            (10f, CarDetail.Whole), (31f, CarDetail.Whole), (33f, CarDetail.Simple), (29f, CarDetail.Simple),
            (31f, CarDetail.Simple), (27f, CarDetail.Whole), (29f, CarDetail.Whole), (40f, CarDetail.Simple),
            (71f, CarDetail.Simple), (73f, CarDetail.Boxes), (69f, CarDetail.Boxes), (67f, CarDetail.Simple),
            (150f, CarDetail.FewestBoxes), (139f, CarDetail.FewestBoxes), (137f, CarDetail.Boxes), (5f, CarDetail.Whole),
        };
        foreach (var (distance, level) in steps)
        {
            host.RunFrames(1);
            tracker.Compact();
            merger.Refresh();
            var group = Assert.Single(merger.Groups);
            var centre = Vector3.Transform(group.Centre, car.Transform.WorldMatrix);
            var eye = centre + new Vector3(0f, 0f, -distance);
            streams.Begin();
            int hidden = 0;
            merger.Draw(streams, eye, Looking(eye, centre), null, gloss: true, ref hidden);
            Assert.True(level == group.Level, $"at {distance} m: drawn {group.Level}, not {level}");
            int expected = level switch
            {
                CarDetail.Whole => group.MergedVertices,
                CarDetail.Simple => group.MiddleVertices,
                CarDetail.Boxes => group.StandInVertices,
                _ => group.FewestBoxesVertices,
            };
            Assert.Equal(expected, streams.VertexCount);
        }
        var g = merger.Groups.Single();
        // the wheels stand still on this car, so they are in both merges; the simpler one is well under half
        Assert.True(g.MiddleVertices < 0.5 * g.MergedVertices, $"{g.MiddleVertices} simpler against {g.MergedVertices} whole");
        Assert.DoesNotContain(g.Parts, p => p.Loose);
        // far off: boxes round the biggest pieces (body, cabin, roof, tyres), the fewest boxes three of them at most
        Assert.InRange(g.StandInVertices, 5 * BodyMerger.StandInBoxVertices, BodyMerger.StandInBoxes * BodyMerger.StandInBoxVertices);
        Assert.InRange(g.FewestBoxesVertices, BodyMerger.StandInBoxVertices, BodyMerger.FarthestBoxes * BodyMerger.StandInBoxVertices);
    }

    [Fact]
    public void Cars_built_alike_share_one_model_whatever_their_paint_and_one_more_merges_without_allocating()
    {
        using var host = new HeadlessHost();
        // three of the traffic's hatches (white, green and blue), parked until they come on the road
        var cars = new List<GameObject>();
        host.Runtime.Scenes.Register("Road", rt =>
        {
            for (int i = 0; i < 3; i++)
            {
                var car = TrafficCar(rt, i * 6);
                car.Transform.Position = new Vector3(i * 4f, 0f, 0f);
                car.SetActive(false);
                cars.Add(car);
            }
        });
        host.Start("Road");
        Assert.Equal(3, cars.Select(c => c.GetComponentsInChildren<MeshRenderer>(includeHidden: true).Select(r => r.Material).First(m => m.Name.StartsWith("Traffic ", StringComparison.Ordinal))).Distinct().Count());
        var tracker = new SceneTracker(host.Runtime);
        var merger = new BodyMerger(tracker);
        var streams = new DynamicBatcher();
        var eye = new Vector3(4f, 3f, -12f);
        var frustum = Looking(eye, new Vector3(4f, 0.6f, 0f));
        long Draw()
        {
            host.RunFrames(1);
            tracker.Compact();
            merger.Refresh();
            streams.Begin();
            int hidden = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            merger.Draw(streams, eye, frustum, null, gloss: true, ref hidden);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        for (int i = 0; i < 3; i++)
        {
            cars[i].SetActive(true);
            long bytes = Draw();
            Assert.Equal(i + 1, merger.DrawnNear);
            Assert.Equal(1, merger.ModelsBuilt);
            Assert.Equal(1, merger.ModelCount);
            // the first car builds the model; the third takes it as the second did, allocating nothing
            if (i == 2) Assert.Equal(0, bytes);
        }
        int vertices = merger.Groups[0].MergedVertices;
        Assert.All(merger.Groups, g => Assert.Equal(vertices, g.MergedVertices));

        // a car that loses a lamp gets a model of its own; the other two keep theirs
        cars[2].FindDescendant("Headlights")!.SetActive(false);
        Draw();
        Assert.Equal(2, merger.ModelCount);
        Assert.Equal(2, merger.ModelsBuilt);
        Assert.True(merger.Groups.Single(g => g.Body.GameObject == cars[2]).MergedVertices < vertices);
        Assert.Equal(2, merger.Groups.Count(g => g.MergedVertices == vertices));

        // cars gone let their models go
        foreach (var car in cars) host.Runtime.Destroy(car);
        Draw();
        Assert.Empty(merger.Groups);
        Assert.Equal(0, merger.ModelCount);
    }

    [Fact]
    public void A_renderer_joining_elsewhere_finds_the_cars_parts_again_without_allocating()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Road", rt =>
        {
            for (int i = 0; i < 4; i++) TrafficCar(rt, i * 3).Transform.Position = new Vector3(i * 4f, 0f, 0f);
        });
        host.Start("Road");
        var tracker = new SceneTracker(host.Runtime);
        var merger = new BodyMerger(tracker);
        var streams = new DynamicBatcher();
        var eye = new Vector3(6f, 3f, -14f);
        var frustum = Looking(eye, new Vector3(6f, 0.6f, 0f));
        long Frame()
        {
            host.RunFrames(1);
            tracker.Compact();
            long before = GC.GetAllocatedBytesForCurrentThread();
            merger.Refresh();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            streams.Begin();
            int hidden = 0;
            merger.Draw(streams, eye, frustum, null, gloss: true, ref hidden);
            return bytes;
        }
        void PutUpSign(float z)
        {
            var sign = host.Runtime.CreateObject("Sign");
            var r = sign.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = Asphalt;
            sign.Transform.Position = new Vector3(-6f, 1f, z);
        }
        // one sign is there from the start (its mesh's data made then)
        PutUpSign(-3f);
        Frame();
        Frame();
        Assert.Equal(4, merger.DrawnNear);
        // a sign put up by the road, then another: the cars' own parts are found again each time
        for (int i = 0; i < 2; i++)
        {
            PutUpSign(3f * i);
            int version = merger.Version;
            long bytes = Frame();
            Assert.True(merger.Version > version, "the merger did not look again");
            Assert.Equal(0, bytes);
            Assert.Equal(4, merger.DrawnNear);
        }
    }

    private static readonly Material Asphalt = new("Asphalt", new Color(0.3f, 0.3f, 0.32f));

    /// <summary>A road, a sun, a traffic car at the origin and a narrow camera 40 m behind it looking at its tail.</summary>
    private static void Street(Runtime rt) => Street(rt, new Vector3(0f, 2.2f, -40f), new Vector3(0f, 0.8f, 0f), 6f);

    private static GameObject Street(Runtime rt, Vector3 eye, Vector3 at, float fov)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = new Color(0.3f, 0.5f, 0.95f), FogEnabled = false,
            Ambient = new Color(0.35f, 0.35f, 0.35f),
        };
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = fov;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at);
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        var road = rt.CreateObject("Road");
        var r = road.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane;
        r.Material = Asphalt;
        r.IsStatic = true;
        road.Transform.LocalScale = new Vector3(200f, 1f, 200f);
        return TrafficCar(rt);
    }

    private static (int X, int Y) ScreenOf(TestWindow w, Vector3 world)
    {
        var cam = w.Runtime.FindObjectOfType<Camera>()!;
        var t = cam.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward), x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        float k = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float aspect = TestWindow.Width / (float)TestWindow.Height;
        return ((int)(TestWindow.Width * 0.5f * (1 + x / z * k / aspect)), (int)(TestWindow.Height * 0.5f * (1 - y / z * k)));
    }

    /// <summary>The middle of the right-hand half of a renderer's mesh (one lamp of a pair) in the world.</summary>
    private static Vector3 CentreOf(MeshRenderer r)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var v in r.Mesh.Vertices)
            if (v.X > 0f) { sum += v; n++; }
        return Vector3.Transform(sum / n, r.DrawMatrix);
    }

    [WindowTheory]
    // the camera beside two hatches of one model, near (drawn whole) and 40 m off through a longer lens (simpler)
    [InlineData(10f, 40f, CarDetail.Whole)]
    [InlineData(40f, 10f, CarDetail.Simple)]
    public void Two_cars_of_one_model_each_show_their_own_paint(float distance, float fov, CarDetail level)
    {
        GameObject white = null!, green = null!;
        using var w = new TestWindow(rt =>
        {
            // on the sunny side
            white = Street(rt, new Vector3(-distance, 1.4f, 0f), new Vector3(0f, 0.6f, 0f), fov);
            white.Transform.Position = new Vector3(0f, 0f, -3f);
            green = TrafficCar(rt, 6);
            green.Transform.Position = new Vector3(0f, 0f, 3f);
        });
        var scene = w.Window.Scene;
        w.Frames(3);
        Assert.Equal(2, scene.Bodies.Groups.Count);
        Assert.All(scene.Bodies.Groups, g => Assert.Equal(level, g.Level));
        Assert.Equal(1, scene.Bodies.ModelCount);
        var f = w.Capture();
        // the door below the window, on the side the camera sees
        (double R, double G, double B) Door(GameObject car)
        {
            var paint = car.GetComponentsInChildren<MeshRenderer>().First(r => r.GameObject.Name == "Paint");
            var hw = paint.Mesh.Vertices.Min(v => v.X);
            var (x, y) = ScreenOf(w, car.Transform.Position + new Vector3(hw, 0.62f, -0.25f));
            return Pixels.Mean(f, x, y, 2);
        }
        var a = Door(white);
        var b = Door(green);
        Assert.True(a.R > 110 && a.G > 110 && a.B > 100 && Math.Abs(a.R - a.G) < 30, $"the white car's door: {Pixels.Describe(a)}");
        Assert.True(b.G > b.R + 25 && b.G > b.B, $"the green car's door: {Pixels.Describe(b)}");
    }

    [WindowTheory]
    // behind and to the left, ahead and to the right, high above: never more than three faces of a box show
    [InlineData(-30f, 20f, -95f)]
    [InlineData(40f, 15f, 90f)]
    [InlineData(10f, 90f, -30f)]
    public void A_far_car_sends_only_the_faces_of_its_boxes_that_face_the_eye(float x, float y, float z)
    {
        using var w = new TestWindow(rt => Street(rt, new Vector3(x, y, z), new Vector3(0f, 0.7f, 0f), 3f));
        var scene = w.Window.Scene;
        // the car's soft ground shadow is streamed too: out of the count
        w.Runtime.FindIncludingHidden("Contact Shadow")!.SetActive(false);
        w.Frames(3);
        var group = Assert.Single(scene.Bodies.Groups);
        Assert.Equal(CarDetail.Boxes, group.Level);
        int sent = scene.Streams.VerticesSent;
        Assert.InRange(sent, 4, group.StandInVertices * 3 / 5);
        // what is sent is the car as seen: its white body and its dark cabin and tyres, not one box in one colour
        var f = w.Capture();
        int white = 0, dark = 0, n = 0;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
                for (int k = 0; k <= 4; k++)
                {
                    var (px, py) = ScreenOf(w, new Vector3(-0.9f + 0.225f * i, 0.35f * k, -2f + 0.5f * j));
                    var c = Pixels.At(f, px, py);
                    n++;
                    // the sunlit white of the body's and the roof's tops
                    if (c.R + c.G + c.B > 500 && Math.Abs(c.R - c.B) < 40) white++;
                    else if (c.R + c.G + c.B < 150) dark++;
                }
        Assert.True(white > n / 20 && dark > n / 20, $"of {n} points on the far car {white} are white, {dark} dark");
    }

    [WindowFact]
    public void The_soft_shadows_under_a_row_of_cars_are_one_draw_and_still_darken_the_road()
    {
        int Calls(int cars, out double shade, out double bare)
        {
            using var w = new TestWindow(rt =>
            {
                Street(rt, new Vector3(9f, 7f, -14f), new Vector3(0f, 0f, 6f), 50f);
                for (int i = 1; i < cars; i++) TrafficCar(rt, i).Transform.Position = new Vector3(0f, 0f, i * 6f);
            });
            w.Frames(3);
            // round the first car, where its soft shadow reaches past the body onto the road
            var spot = ScreenOf(w, Vector3.Zero);
            var with = w.Capture();
            int calls = w.Window.Scene.DrawCalls;
            foreach (var r in w.Runtime.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "Contact Shadow").ToList()) r.GameObject.SetActive(false);
            var without = w.Capture();
            shade = Brightness(Pixels.Mean(with, spot.X, spot.Y, 70));
            bare = Brightness(Pixels.Mean(without, spot.X, spot.Y, 70));
            return calls;
        }
        int one = Calls(1, out double shadeOne, out double bareOne);
        int six = Calls(6, out double shadeSix, out double bareSix);
        Assert.Equal(one, six);
        Assert.True(shadeOne < bareOne - 2 && shadeSix < bareSix - 2,
            FormattableString.Invariant($"round the car: {shadeOne:F1} with its soft shadow, {bareOne:F1} without (six cars: {shadeSix:F1}, {bareSix:F1})"));
    }

    private static double Brightness((double R, double G, double B) c) => c.R + c.G + c.B;

    [WindowFact]
    public void The_simpler_car_brakes_and_glows_like_the_whole_one_and_looks_the_same_where_it_takes_over()
    {
        using var w = new TestWindow(Street);
        var scene = w.Window.Scene;
        w.Frames(3);
        var group = Assert.Single(scene.Bodies.Groups);
        Assert.Equal(CarDetail.Simple, group.Level);

        var tail = w.Runtime.FindIncludingHidden(Fren.TaillightsName)!.GetComponent<MeshRenderer>()!;
        var lamp = ScreenOf(w, CentreOf(tail));
        // the tail above and below the lamps (boot lid or rear window, bumper)
        var above = ScreenOf(w, CentreOf(tail) + new Vector3(0.2f, 0.3f, 0f));
        var below = ScreenOf(w, CentreOf(tail) + new Vector3(0.2f, -0.2f, 0f));

        // as the game's brake lights do: the lamp's own material turns grey, then red
        (double R, double G, double B) Lamp(Color colour)
        {
            tail.OwnMaterial.Color = colour;
            return Pixels.Mean(w.Capture(), lamp.X, lamp.Y, 2);
        }
        var off = Lamp(Fren.Grey);
        var braking = Lamp(Fren.Red);
        Assert.Equal(CarDetail.Simple, group.Level);
        Assert.True(braking.R > off.R + 40 && braking.G < off.G - 40,
            $"the brake light from 40 m: {Pixels.Describe(braking)} braking, {Pixels.Describe(off)} off");

        // the same frame with the car drawn whole: the lamp and the car's middle look alike (no jump when it changes)
        var simpleFrame = w.Capture();
        scene.Bodies.MiddleDistance = float.PositiveInfinity;
        var wholeFrame = w.Capture();
        Assert.Equal(CarDetail.Whole, group.Level);
        foreach (var (x, y) in new[] { lamp, above, below })
        {
            var a = Pixels.Mean(simpleFrame, x, y, 3);
            var b = Pixels.Mean(wholeFrame, x, y, 3);
            double diff = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Assert.True(diff < 45, $"at ({x}, {y}): {Pixels.Describe(a)} simpler, {Pixels.Describe(b)} whole");
        }
    }
}
