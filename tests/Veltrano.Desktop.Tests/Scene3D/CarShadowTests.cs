using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Tests.E2e;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Camera = Veltrano.Engine.Rendering.Camera;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>
/// A merged car's shadow (its parts placed by the body's matrix, far cars by a few boxes), and a
/// mesh rewritten a few times a second (the skid marks) kept in the same buffers.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class CarShadowTests
{
    private static readonly Material Grass = new("Grass", new Color(0.2f, 0.7f, 0.2f));
    private static readonly Material Stone = new("Stone", new Color(0.7f, 0.7f, 0.65f));
    // the sun falls steeply towards the camera, so a car's shadow lies on the ground in front of it
    private static readonly Vector3 SunDirection = new(0.1f, -1f, -0.6f);

    private static void Stage(Runtime rt)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = new Color(0.3f, 0.5f, 0.95f), FogEnabled = false,
            Ambient = new Color(0.35f, 0.35f, 0.35f),
        };
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 12, -14);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(SunDirection);
        var ground = rt.CreateObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane;
        r.Material = Grass;
        r.IsStatic = true;
        ground.Transform.LocalScale = new Vector3(300, 1, 300);
    }

    /// <summary>A body on a kinematic rigid body at (4, 0, 4): a hull, a cabin and four fenders, six parts that merge.</summary>
    private static void Car(Runtime rt)
    {
        var root = rt.CreateObject("Car");
        root.Transform.Position = new Vector3(4, 0, 4);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        Part(rt, root, "Hull", new Vector3(0, 0.6f, 0), new Vector3(2f, 0.8f, 4f));
        Part(rt, root, "Cabin", new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.6f, 2f));
        for (int i = 0; i < 4; i++)
            Part(rt, root, "Fender", new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.5f, i < 2 ? 1.3f : -1.3f), new Vector3(0.4f, 0.4f, 0.9f));
    }

    private static void Part(Runtime rt, GameObject parent, string name, Vector3 at, Vector3 scale)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Material = Stone;
    }

    private static (int X, int Y) ScreenOf(TestWindow w, Vector3 world)
    {
        var t = w.Runtime.FindObjectOfType<Camera>()!.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward), x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        float k = 1f / MathF.Tan(60f * MathF.PI / 360f);
        float aspect = TestWindow.Width / (float)TestWindow.Height;
        return ((int)(TestWindow.Width * 0.5f * (1 + x / z * k / aspect)), (int)(TestWindow.Height * 0.5f * (1 - y / z * k)));
    }

    private static double Brightness(FrameCapture f, TestWindow w, Vector3 world)
    {
        var (x, y) = ScreenOf(w, world);
        var c = Pixels.Mean(f, x, y, 2);
        return c.R + c.G + c.B;
    }

    [WindowTheory]
    // how far from the eye a car still casts with all its parts -> parts in the moving map
    [InlineData(100f, 6)]
    [InlineData(1f, BodyMerger.ShadowBoxCount)]
    public void A_merged_car_throws_its_shadow_where_it_now_stands_near_with_every_part_and_far_with_a_few_boxes(float detail, int casters)
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            Car(rt);
        });
        w.Runtime.Screen.SetQualityLevel(RenderQuality.DefaultLevel);
        var scene = w.Window.Scene;
        scene.CarShadowDetailDistance = detail;
        w.Frames(3);
        var car = w.Runtime.FindIncludingHidden("Car")!;
        Assert.True(scene.Bodies.Owns(w.Runtime.FindIncludingHidden("Hull")!.GetComponent<MeshRenderer>()!), "the car's parts are merged");
        var f = w.Capture();
        Assert.True(scene.ShadowsDrawn);
        Assert.Equal(casters, scene.ShadowCasters);

        // in front of the car (towards the camera, where the sun throws the shadow), and open ground beside it
        var shade = new Vector3(4f, 0f, 1.5f);
        double lit = Brightness(f, w, new Vector3(4f, 0f, -4f)), under = Brightness(f, w, shade);
        Assert.True(under < 0.7 * lit, FormattableString.Invariant($"no shadow in front of the car: {under:F0} against {lit:F0}"));

        // the car drives over: its shadow goes with it in the next frame (the parts are placed by the body's matrix)
        car.Transform.Position = new Vector3(-4f, 0f, 4f);
        f = w.Capture();
        double left = Brightness(f, w, shade), moved = Brightness(f, w, new Vector3(-4f, 0f, 1.5f));
        Assert.True(left > 0.9 * lit, FormattableString.Invariant($"the shadow stayed behind: {left:F0} against {lit:F0}"));
        Assert.True(moved < 0.7 * lit, FormattableString.Invariant($"no shadow where the car went: {moved:F0} against {lit:F0}"));
        Assert.Equal(casters, scene.ShadowCasters);
    }

    /// <summary>
    /// A body whose top slopes from 1.6 m at the back (+z) down to 0.2 m at the front, like a hatch's rear
    /// glass turned to the camera: its box would stand over the whole slope.
    /// </summary>
    private static Mesh Ramp()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Face(params Vector3[] corners)
        {
            var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            int b = v.Count;
            foreach (var c in corners) { v.Add(c); n.Add(normal); }
            for (int k = 1; k + 1 < corners.Length; k++) { idx.Add(b); idx.Add(b + k); idx.Add(b + k + 1); }
        }
        Vector3 fl = new(-1, 0, -2), fr = new(1, 0, -2), bl = new(-1, 0, 2), br = new(1, 0, 2);
        Vector3 ftl = new(-1, 0.2f, -2), ftr = new(1, 0.2f, -2), btl = new(-1, 1.6f, 2), btr = new(1, 1.6f, 2);
        Face(ftl, btl, btr, ftr);  // the slope, facing up and towards the camera
        Face(fl, ftl, ftr, fr);    // front
        Face(br, btr, btl, bl);    // back
        Face(bl, btl, ftl, fl);    // left side
        Face(fr, ftr, btr, br);    // right side
        Face(fl, fr, br, bl);      // bottom
        return Mesh.Custom("Ramp", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sloped_body_near_the_eye_is_lit_evenly_by_its_own_shadow_shape_not_striped_by_its_box(bool merged)
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            var root = rt.CreateObject("Car");
            root.Transform.Position = new Vector3(0, 0, 2);
            if (merged) root.AddComponent<Rigidbody>().IsKinematic = true;
            var body = rt.CreateObject("Body", root);
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = Ramp();
            r.Material = Stone;
        });
        var scene = w.Window.Scene;
        // the camera stands 21 m off, a chase camera a few metres: near enough for the body's own shape
        scene.CarShadowDetailDistance = 100f;
        // points on the slope (local y from 0.2 at z = -2 to 1.6 at z = 2), inside its edges
        var spots = new List<Vector3>();
        foreach (float x in new[] { -0.6f, 0f, 0.6f })
            foreach (float z in new[] { -1.4f, -0.5f, 0.4f, 1.3f })
                spots.Add(new Vector3(x, 0.2f + (z + 2f) / 4f * 1.4f, z + 2f));
        double[] Seen(int level)
        {
            w.Runtime.Screen.SetQualityLevel(level);
            w.Runtime.Screen.SetResolution(TestWindow.Width, TestWindow.Height, true);
            w.Frames(3);
            var f = w.Capture();
            return spots.Select(p => Brightness(f, w, p)).ToArray();
        }
        var unshadowed = Seen(0);
        var shadowed = Seen(RenderQuality.DefaultLevel);
        Assert.True(scene.ShadowsDrawn);
        if (merged) Assert.True(scene.Bodies.Owns(w.Runtime.FindIncludingHidden("Body")!.GetComponent<MeshRenderer>()!), "the body is merged");
        for (int i = 0; i < spots.Count; i++)
            Assert.True(shadowed[i] > 0.85 * unshadowed[i], FormattableString.Invariant(
                $"the slope at {spots[i]} is shadowed by its own caster: {shadowed[i]:F0} against {unshadowed[i]:F0} without shadows"));
    }

    /// <summary>A ring of quads as the skid marks keep it: a fixed number of vertices rewritten in place.</summary>
    private static Mesh Strip(Vector3[] vertices, Color[] colors)
    {
        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        var indices = new int[vertices.Length / 4 * 6];
        for (int q = 0; q < vertices.Length / 4; q++)
        {
            int v = q * 4, k = q * 6;
            indices[k] = v; indices[k + 1] = v + 2; indices[k + 2] = v + 1;
            indices[k + 3] = v + 1; indices[k + 4] = v + 2; indices[k + 5] = v + 3;
        }
        return Mesh.Custom("Strip", vertices, normals, indices, colors: colors);
    }

    private static void PlaceQuad(Vector3[] vertices, int quad, Vector3 centre, float half)
    {
        int v = quad * 4;
        vertices[v] = centre + new Vector3(-half, 0, -half);
        vertices[v + 1] = centre + new Vector3(half, 0, -half);
        vertices[v + 2] = centre + new Vector3(-half, 0, half);
        vertices[v + 3] = centre + new Vector3(half, 0, half);
    }

    [Fact]
    public void A_rewritten_mesh_is_converted_into_the_same_lists_without_allocating_and_its_bounds_follow()
    {
        var vertices = new Vector3[8];
        var colors = Enumerable.Repeat(Color.White, 8).ToArray();
        PlaceQuad(vertices, 0, new Vector3(0, 0, 0), 1f);
        PlaceQuad(vertices, 1, new Vector3(2, 0, 0), 1f);
        var mesh = Strip(vertices, colors);
        var first = MeshData.From(mesh);
        Assert.Equal(new Vector3(1, 0, 0), first.Bounds().Center);
        int revision = first.Revision;

        // both quads move far off and darken; the mesh's version says so
        PlaceQuad(vertices, 0, new Vector3(50, 0, 0), 1f);
        PlaceQuad(vertices, 1, new Vector3(52, 0, 0), 1f);
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(0.1f, 0.1f, 0.1f);
        mesh.Version++;
        MeshData.From(mesh); // the first rewrite may size the lists
        mesh.Version++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = MeshData.From(mesh);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0, allocated);
        Assert.True(again.Revision > revision);
        Assert.Equal(new Vector3(51, 0, 0), again.Bounds().Center);
        Assert.Equal(new Vector3(49, 0, -1), again.Positions[0]);
        Assert.Equal(0.1f, again.Colors![3].R);
        Assert.Equal(12, again.Indices.Count);
    }

    [WindowFact]
    public void A_see_through_mesh_rewritten_in_place_is_drawn_where_its_vertices_now_are()
    {
        var vertices = new Vector3[4];
        var colors = Enumerable.Repeat(Color.White, 4).ToArray();
        PlaceQuad(vertices, 0, new Vector3(-6, 0.05f, 4), 2f);
        var mesh = Strip(vertices, colors);
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            var go = rt.CreateObject("Marks");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material("Marks", new Color(0.9f, 0.05f, 0.05f, 0.8f));
        });
        w.Frames(2);
        bool Red((double R, double G, double B) c) => c.R > 2 * c.G && c.R > 2 * c.B;
        var f = w.Capture();
        Assert.True(Red(Pixels.Mean(f, ScreenOf(w, new Vector3(-6, 0, 4)).X, ScreenOf(w, new Vector3(-6, 0, 4)).Y)), "the marks are not drawn");

        // rewritten over several versions, as the skid marks fade: the same buffers, the new place
        for (int step = 1; step <= 3; step++)
        {
            PlaceQuad(vertices, 0, new Vector3(-6 + 4 * step, 0.05f, 4), 2f);
            mesh.Version++;
            f = w.Capture();
            var now = ScreenOf(w, new Vector3(-6 + 4 * step, 0, 4));
            var before = ScreenOf(w, new Vector3(-6 + 4 * (step - 1), 0, 4));
            Assert.True(Red(Pixels.Mean(f, now.X, now.Y)), $"step {step}: not drawn at its new place");
            Assert.False(Red(Pixels.Mean(f, before.X, before.Y)), $"step {step}: still drawn at its old place");
        }
    }
}

