/*
 * Draws small scenes in a real window and judges them by averaged pixels and by the renderer's own
 * counters. Each test hands TestWindow a callback that fills the Runtime, mostly through Stage for
 * sky, camera, sun and ground and Shape for the objects. It then runs frames, changes something
 * and captures again. Static shapes are expected in the Batcher's merged chunks and small moving
 * ones in the Streams, so draw call counts depend on the isStatic flag. ScreenOf turns a world
 * point into the pixel to read, using the camera as it stands at the time of the call.
 */
using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Camera = Veltrano.Engine.Rendering.Camera;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>The 3D scene drawn in a real window, checked on the pixels read back.</summary>
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Shared by several tests, so its colour has to stay as it is. Tests that repaint something
    /// make a material of their own.
    /// </summary>
    private static readonly Material Red = new("Red", new Color(0.9f, 0.1f, 0.1f));

    /// <summary>Blue sky, green ground, no fog, a sun from behind the camera, a camera at z = -10 looking at the origin.</summary>
    private static void Stage(Runtime rt, Vector3? camera = null, Vector3? lookAt = null)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = new Color(0.3f, 0.5f, 0.95f), FogEnabled = false,
            Ambient = new Color(0.4f, 0.4f, 0.4f),
        };
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = camera ?? new Vector3(0, 2, -10);
        cam.Transform.LookAt(lookAt ?? new Vector3(0, 1, 0));
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        // Seen from the origin, this target makes the light travel down and towards +Z. Faces
        // turned to a camera at negative z are lit, while those facing +Z get no direct sun.
        sun.Transform.LookAt(new Vector3(0.2f, -0.5f, 1f));
        // The ground is a static renderer too, so it adds one to the Batcher's member count and
        // takes part in the draw call counts below. Scaled by 200, the unit plane reaches from
        // -100 to 100 on x and z.
        Shape(rt, "Ground", Mesh.Plane, new Material("Grass", new Color(0.2f, 0.7f, 0.2f)), new Vector3(0, 0, 0), new Vector3(200, 1, 200), true);
    }

    /// <summary>
    /// Returns the renderer so that a test can later move, hide or destroy its object. The isStatic
    /// flag picks the drawing path: true merges the shape into a chunk, false leaves it to be
    /// placed anew each frame.
    /// </summary>
    private static MeshRenderer Shape(Runtime rt, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, bool isStatic)
    {
        var go = rt.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.IsStatic = isStatic;
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        return r;
    }

    /// <summary>
    /// These tests compare channels by ratio, so shading that darkens a colour evenly doesn't
    /// change the answer. The floor of 60 on the 0 to 255 scale keeps nearly black pixels from
    /// counting as red or blue.
    /// </summary>
    private static bool Reddish((double R, double G, double B) c) => c.R > 2 * c.G && c.R > 2 * c.B && c.R > 60;
    private static bool Bluish((double R, double G, double B) c) => c.B > 1.5 * c.R && c.B > 1.5 * c.G && c.B > 60;
    private static bool Greenish((double R, double G, double B) c) => c.G > 1.5 * c.R && c.G > 1.3 * c.B;

    [WindowFact]
    public void A_scene_draws_sky_ground_and_a_box_and_new_paint_shows_in_the_next_frame()
    {
        var paint = new Material("Paint", new Color(0.9f, 0.1f, 0.1f));
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            Shape(rt, "Box", Mesh.Box, paint, new Vector3(0, 1, 0), new Vector3(2, 2, 2), isStatic: true);
        });
        w.Frames(2);
        var f = w.Capture();
        Assert.Equal((TestWindow.Width, TestWindow.Height), (f.Width, f.Height));
        // The camera at height 2 looks down to height 1 over ten metres, so the middle ray meets
        // the box's front face at z = -1 about 1.1 m up. Row 20 lies in the sky and row 700 on the
        // ground near the camera.
        var box = Pixels.Mean(f, 640, 360);
        var sky = Pixels.Mean(f, 640, 20);
        var ground = Pixels.Mean(f, 640, 700);
        Assert.True(Reddish(box), "box centre " + Pixels.Describe(box));
        Assert.True(sky.B > sky.R + 60 && sky.B > sky.G, "sky " + Pixels.Describe(sky));
        Assert.True(Greenish(ground), "ground " + Pixels.Describe(ground));
        // The two members are the ground from Stage and the box.
        Assert.Equal(2, w.Window.Scene.Batcher.MemberCount);

        // the garage repaints a shared material: the batched box shows it without being rebuilt
        paint.Color = new Color(0.1f, 0.2f, 0.9f);
        var after = Pixels.Mean(w.Capture(), 640, 360);
        Assert.True(Bluish(after), "repainted box " + Pixels.Describe(after));
        Assert.Equal(0, w.Window.Scene.Batcher.Rebuilds);
    }

    [WindowFact]
    public void The_engine_s_right_is_the_screen_s_right_and_up_is_up()
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            Shape(rt, "Right", Mesh.Box, Red, new Vector3(4, 1, 0), Vector3.One * 2, isStatic: false);
            // Magenta has as much blue as red, so it fails Reddish. That matters because
            // FindColumn scans from the left and would otherwise stop at this box when looking for
            // the red one.
            Shape(rt, "Left", Mesh.Box, new Material("Magenta", new Color(0.9f, 0.1f, 0.9f)) { Emissive = true }, new Vector3(-4, 1, 0), Vector3.One * 2, isStatic: false);
            Shape(rt, "High", Mesh.Sphere, new Material("Yellow", new Color(0.95f, 0.9f, 0.1f)), new Vector3(0, 4, 0), Vector3.One * 1.5f, isStatic: false);
        });
        var f = w.Capture();
        int rightX = FindColumn(f, Reddish), leftX = FindColumn(f, c => c.Item1 > 150 && c.Item3 > 150 && c.Item2 < 80);
        Assert.True(rightX > 700, $"the box at +x shows at column {rightX}");
        Assert.True(leftX is > 0 and < 580, $"the box at -x shows at column {leftX}");
        // The sphere's middle is 3 m above the eye at a depth of 10 m. With a 60 degree view that
        // is 3 / 10 * 1.732 * 360, about 187 rows above the middle, so row 170 falls well inside
        // it.
        var high = Pixels.Mean(f, 640, 360 - 190);
        Assert.True(high.R > 150 && high.G > 150 && high.B < 100, "the sphere above the middle " + Pixels.Describe(high));
    }

    /// <summary>
    /// Gives the leftmost matching column on row 360, in steps of four, or -1 if none matches. The
    /// callers' range checks also reject -1, so a missing object fails the test and isn't taken for
    /// one at the left edge.
    /// </summary>
    private static int FindColumn(Veltrano.Desktop.Window.FrameCapture f, Func<(double, double, double), bool> match)
    {
        for (int x = 0; x < f.Width; x += 4)
            if (match(Pixels.Mean(f, x, 360, 1))) return x;
        return -1;
    }

    [WindowFact]
    public void A_city_of_static_boxes_costs_a_draw_call_per_map_square_and_a_hidden_or_moved_one_is_drawn_right()
    {
        // The buildings alternate between the first two materials through i % 2. Red is kept for
        // the marker, so a red pixel can only come from there.
        var walls = new[] { new Material("A", new Color(0.8f, 0.8f, 0.7f)), new Material("B", new Color(0.6f, 0.6f, 0.7f)), Red };
        MeshRenderer? front = null;
        var squares = new HashSet<(int, int)>();
        // Records the map square holding a shape's middle, giving the upper limit for chunks and
        // draw calls. Floor is used because a plain cast rounds toward zero and would put -0.5 and
        // 0.5 squares together. With squares of 32 m, the whole city, the marker and the ground
        // fill 16 of them.
        void Square(Vector3 p) => squares.Add(((int)MathF.Floor(p.X / StaticBatcher.CellSize), (int)MathF.Floor(p.Z / StaticBatcher.CellSize)));
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(60, 40, -40), new Vector3(60, 0, 60));
            for (int i = 0; i < 300; i++)
            {
                // Twenty boxes stand in each row, and the integer division i / 20 gives the row.
                // Box 25 is column 5 of row 1, so it stands at x = 34, z = 17.
                var pos = new Vector3(4 + (i % 20) * 6, 1.5f, 10 + (i / 20) * 7);
                Shape(rt, "Building", Mesh.Box, walls[i % 2], pos, new Vector3(3, 3, 3), isStatic: true);
                Square(pos);
            }
            front = Shape(rt, "Marker", Mesh.Box, Red, new Vector3(60, 2, 0), new Vector3(6, 4, 6), isStatic: true);
            Square(new Vector3(60, 2, 0));
            Square(Vector3.Zero); // the ground's middle
        });
        w.Frames(2);
        var scene = w.Window.Scene;
        // 300 buildings, the marker and the ground.
        Assert.Equal(302, scene.Batcher.MemberCount);
        // three matte materials and the ground: one chunk per map square, however many boxes stand in it
        Assert.True(scene.Batcher.Chunks.Count <= squares.Count, $"{scene.Batcher.Chunks.Count} chunks in {squares.Count} squares");
        Assert.True(scene.DrawCalls <= squares.Count, $"{scene.DrawCalls} draw calls for 302 static renderers");

        // The marker is 6 m deep around z = 0, so its front face is at z = -3. Aiming at that face
        // and not at the object's middle gives a pixel that really shows it.
        var marker = ScreenOf(w, new Vector3(60, 2, -3));
        Assert.True(Reddish(Pixels.Mean(w.Capture(), marker.X, marker.Y)), "marker before hiding");

        front!.GameObject.SetActive(false);
        var hidden = Pixels.Mean(w.Capture(), marker.X, marker.Y);
        Assert.False(Reddish(hidden), "hidden marker still drawn: " + Pixels.Describe(hidden));
        // Hiding one member may rebuild just the one chunk it belonged to, not the whole city.
        Assert.Equal(1, scene.Batcher.Rebuilds);

        // shown again, then moved: it leaves its chunk and is drawn where it now is
        front.GameObject.SetActive(true);
        // The renderer is still flagged static here, so this checks that a changed transform alone
        // takes it out of the merged geometry. The old place is read as well, since a stale chunk
        // would show the marker twice.
        front.Transform.Position = new Vector3(30, 2, 0);
        var f = w.Capture();
        Assert.False(scene.Batcher.Contains(front));
        var moved = ScreenOf(w, new Vector3(30, 2, -3));
        Assert.True(Reddish(Pixels.Mean(f, moved.X, moved.Y)), "moved marker " + Pixels.Describe(Pixels.Mean(f, moved.X, moved.Y)));
        Assert.False(Reddish(Pixels.Mean(f, marker.X, marker.Y)), "moved marker still at its old place");
    }

    /// <summary>Where a world point lands in the window for the test's camera (engine axes: x right).</summary>
    private static (int X, int Y) ScreenOf(TestWindow w, Vector3 world)
    {
        // Splits the offset from the eye into depth, right and up parts, then divides by depth as
        // a perspective camera does. k is the cotangent of half the vertical field of view, 1.732
        // for 60 degrees. From an eye at (0, 1, -10), the point (3, 1, -1) has depth 9 and x = 3,
        // which lands at column 847 of a 1280 by 720 window, on the middle row. The point must be
        // in front of the camera: a depth of zero divides by zero, and a negative one gives a
        // mirrored place.
        var cam = w.Runtime.FindObjectOfType<Camera>()!;
        var t = cam.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward), x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        float k = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float aspect = TestWindow.Width / (float)TestWindow.Height;
        float sx = TestWindow.Width * 0.5f * (1 + x / z * k / aspect);
        float sy = TestWindow.Height * 0.5f * (1 - y / z * k);
        return ((int)sx, (int)sy);
    }

    [WindowFact]
    public void Moving_cars_are_drawn_where_they_are_each_frame_in_few_draw_calls()
    {
        var cars = new List<MeshRenderer>();
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            // forty moving boxes of one material in a row high up; the first one is moved about
            for (int i = 0; i < 40; i++)
                cars.Add(Shape(rt, "Car", Mesh.Box, Red, new Vector3(-20 + i, 12, 30), new Vector3(0.5f, 0.5f, 0.5f), isStatic: false));
        });
        // The row of cars is 11 m above the eye at a depth of 40 m, about 170 rows above the
        // middle. Only this first car, brought down to eye height, crosses the row that FindColumn
        // reads.
        cars[0].Transform.Position = new Vector3(-3, 1, 0);
        var f1 = w.Capture();
        int first = FindColumn(f1, Reddish);
        cars[0].Transform.Position = new Vector3(3, 1, 0);
        var f2 = w.Capture();
        int second = FindColumn(f2, Reddish);
        // The car's left edge should be near column 430 at first and beyond 800 afterwards. Seeing
        // it on both sides of the middle shows that its position is taken anew for each frame.
        Assert.True(first is > 0 and < 640 && second > 640, $"car drawn at column {first}, then {second}");
        // forty moving boxes of one material: one streamed draw, not forty
        Assert.Equal(40, w.Window.Scene.Streams.ItemCount);
        // One call for the ground's chunk and one for all the cars.
        Assert.True(w.Window.Scene.DrawCalls <= 2, $"{w.Window.Scene.DrawCalls} draw calls");
    }

    [WindowFact]
    public void Moving_parts_share_a_stream_per_look_and_new_paint_on_one_shows_in_the_next_frame()
    {
        var paint = new Material("Paint", new Color(0.9f, 0.1f, 0.1f));
        var trim = new Material("Trim", new Color(0.1f, 0.8f, 0.1f));
        // Gloss is what sets this material apart from the other two. Paint and trim differ only in
        // colour and can share a stream.
        var chrome = new Material("Chrome", new Color(0.9f, 0.9f, 0.1f)) { Gloss = 1f };
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            Shape(rt, "Body", Mesh.Box, paint, new Vector3(-3, 1, 0), Vector3.One * 2, isStatic: false);
            Shape(rt, "Mirror", Mesh.Box, trim, new Vector3(0, 1, 0), Vector3.One * 2, isStatic: false);
            Shape(rt, "Bumper", Mesh.Box, chrome, new Vector3(3, 1, 0), Vector3.One * 2, isStatic: false);
        });
        // The boxes are 2 m deep around z = 0, so z = -1 is the middle of each front face. The
        // camera stays still, so these pixels hold for all the frames below.
        var l = ScreenOf(w, new Vector3(-3, 1, -1));
        var m = ScreenOf(w, new Vector3(0, 1, -1));
        var r = ScreenOf(w, new Vector3(3, 1, -1));
        static bool Yellowish((double R, double G, double B) c) => c.R > 120 && c.G > 120 && c.B < 0.6 * c.R;
        // the second and later frames reuse the streams' buffers: each must keep its own triangles
        for (int frame = 0; frame < 3; frame++)
        {
            var f = w.Capture();
            Assert.True(Reddish(Pixels.Mean(f, l.X, l.Y)), $"frame {frame}: red part " + Pixels.Describe(Pixels.Mean(f, l.X, l.Y)));
            Assert.True(Greenish(Pixels.Mean(f, m.X, m.Y)), $"frame {frame}: green part " + Pixels.Describe(Pixels.Mean(f, m.X, m.Y)));
            Assert.True(Yellowish(Pixels.Mean(f, r.X, r.Y)), $"frame {frame}: shiny part " + Pixels.Describe(Pixels.Mean(f, r.X, r.Y)));
            // the ground's chunk, one stream for the two matte parts and one for the shiny one
            Assert.Equal(3, w.Window.Scene.Streams.ItemCount);
            Assert.Equal(3, w.Window.Scene.DrawCalls);
        }

        // Paint and trim are drawn from the same stream, so the change has to reach only the
        // triangles of one of them. The green check at the end would catch a colour applied to the
        // whole stream.
        paint.Color = new Color(0.1f, 0.2f, 0.9f);
        var after = w.Capture();
        Assert.True(Bluish(Pixels.Mean(after, l.X, l.Y)), "repainted part " + Pixels.Describe(Pixels.Mean(after, l.X, l.Y)));
        Assert.True(Greenish(Pixels.Mean(after, m.X, m.Y)), "the other part kept its colour " + Pixels.Describe(Pixels.Mean(after, m.X, m.Y)));
    }

    [WindowFact]
    public void A_part_of_a_chunk_hidden_behind_a_building_is_left_out_and_comes_back_when_the_eye_can_see_it()
    {
        var red = new Material("Red Box", new Color(0.9f, 0.1f, 0.1f));
        var grey = new Material("Grey Wall", new Color(0.5f, 0.5f, 0.5f));
        using var w = new TestWindow(rt =>
        {
            // The eye stands at x = 16 and looks along +Z. The lines of sight to the box behind
            // the wall cross the wall's front at about x = 19.6 to 20.9, well within its span of
            // 18 to 30, and below its 8 m top. The open box lies to the left, where no wall is in
            // the way.
            Stage(rt, new Vector3(16, 1.5f, -20), new Vector3(16, 1.5f, 20));
            // one 32 m square: a wall in one of its 16 m quarters, a box behind it in another, one in the open in a third
            Shape(rt, "Wall", Mesh.Box, grey, new Vector3(24, 4, 2), new Vector3(12, 8, 2), isStatic: true);
            Shape(rt, "Behind", Mesh.Box, red, new Vector3(24, 1, 20), new Vector3(2, 2, 2), isStatic: true);
            Shape(rt, "Open", Mesh.Box, red, new Vector3(8, 1, 20), new Vector3(2, 2, 2), isStatic: true);
        });
        w.Frames(2);
        var scene = w.Window.Scene;
        var chunk = scene.Batcher.Chunks.Single(c => c.Members.Any(m => m.Renderer.GameObject.Name == "Behind"));
        // Both red boxes must be in the same chunk, or the test would show only that whole chunks
        // can be left out, not parts of one.
        Assert.Contains(chunk.Members, m => m.Renderer.GameObject.Name == "Open");
        var f = w.Capture();
        var open = ScreenOf(w, new Vector3(8, 1, 19));
        Assert.True(Reddish(Pixels.Mean(f, open.X, open.Y)), "the box in the open " + Pixels.Describe(Pixels.Mean(f, open.X, open.Y)));
        // The picture alone can't tell a skipped box from one drawn and then covered by the wall,
        // so the count of triangles sent is checked.
        Assert.True(chunk.ShownTriangles < chunk.TriangleCount, $"{chunk.ShownTriangles} of {chunk.TriangleCount} triangles sent");

        // from behind the box: it is in front of the eye now and must be drawn again
        var cam = w.Runtime.FindObjectOfType<Camera>()!;
        cam.Transform.Position = new Vector3(24, 1.5f, 40);
        cam.Transform.LookAt(new Vector3(24, 1, 0));
        f = w.Capture();
        // Worked out after the camera has moved, because ScreenOf reads its current transform.
        // From this side the visible face is the one at z = 21.
        var behind = ScreenOf(w, new Vector3(24, 1, 21));
        Assert.True(Reddish(Pixels.Mean(f, behind.X, behind.Y)), "the box seen from behind the wall " + Pixels.Describe(Pixels.Mean(f, behind.X, behind.Y)));
    }

    [WindowFact]
    public void A_part_made_after_the_scene_loaded_is_drawn_and_one_destroyed_is_gone_the_next_frame()
    {
        using var w = new TestWindow(rt => Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0)));
        // These frames let the scene settle before the part is added, so it can't be picked up as
        // part of the first load.
        w.Frames(2);
        var late = Shape(w.Runtime, "Late", Mesh.Box, Red, new Vector3(0, 1, 0), Vector3.One * 2, isStatic: false);
        Assert.True(Reddish(Pixels.Mean(w.Capture(), 640, 360)), "the part made late");
        // The whole object is destroyed, not just hidden. The same pixel was red one capture
        // earlier, so any red left would come from a renderer still being drawn.
        w.Runtime.Destroy(late.GameObject);
        var after = Pixels.Mean(w.Capture(), 640, 360);
        Assert.False(Reddish(after), "the destroyed part " + Pixels.Describe(after));
    }

    [WindowFact]
    public void Textured_parts_show_their_picture_moving_or_still()
    {
        // 4 by 4 pixels of four bytes each: red, green, blue and an opaque alpha. Both materials
        // are white, so a red box can only get its colour from the picture.
        var red = new byte[4 * 4 * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 230; red[i + 1] = 20; red[i + 2] = 20; red[i + 3] = 255; }
        var poster = new Material("Poster", Color.White) { Texture = new Veltrano.Engine.Services.Texture2D(4, 4, red) };
        var sticker = new Material("Sticker", Color.White) { Texture = new Veltrano.Engine.Services.Texture2D(4, 4, red) };
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            Shape(rt, "Still", Mesh.Box, poster, new Vector3(-2, 1, 0), Vector3.One * 2, isStatic: true);
            Shape(rt, "Moving", Mesh.Box, sticker, new Vector3(2, 1, 0), Vector3.One * 2, isStatic: false);
        });
        var l = ScreenOf(w, new Vector3(-2, 1, -1));
        var r = ScreenOf(w, new Vector3(2, 1, -1));
        // The second pass checks that the pictures are still bound correctly once they no longer
        // need uploading.
        for (int frame = 0; frame < 2; frame++)
        {
            // the first frame uploads the pictures between draws
            var f = w.Capture();
            Assert.True(Reddish(Pixels.Mean(f, l.X, l.Y)), $"frame {frame}: still box " + Pixels.Describe(Pixels.Mean(f, l.X, l.Y)));
            Assert.True(Reddish(Pixels.Mean(f, r.X, r.Y)), $"frame {frame}: moving box " + Pixels.Describe(Pixels.Mean(f, r.X, r.Y)));
        }
    }

    /// <summary>A flat square of (n + 1)² vertices in the XY plane facing -Z, one metre across.</summary>
    private static Mesh Panel(int n)
    {
        // Vertices are stored row by row, n + 1 to a row, so the one above index a is a + n + 1.
        // For n = 1 the indices are 0, 2, 1 and 1, 2, 3, and both triangles wind towards -Z like
        // the normals. n must be at least 1, since 0 would divide zero by zero.
        var verts = new List<Vector3>();
        var ix = new List<int>();
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++) verts.Add(new Vector3(x / (float)n - 0.5f, y / (float)n - 0.5f, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x;
                ix.AddRange(new[] { a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2 });
            }
        return Mesh.Custom("Panel", verts.ToArray(), Enumerable.Repeat(-Vector3.UnitZ, verts.Count).ToArray(), ix.ToArray());
    }

    [WindowFact]
    public void The_sun_lights_a_big_turned_mesh_drawn_on_its_own_as_it_lights_the_same_mesh_merged()
    {
        var grey = new Material("Grey", new Color(0.7f, 0.7f, 0.7f));
        var panel = Panel(70); // over the size the streams take: drawn with its own matrix
        // With n = 70 the panel has 5041 vertices. If the streams accepted it, the test would
        // still run but would no longer compare against a mesh drawn with its own matrix.
        Assert.False(DynamicBatcher.Takes(Veltrano.Desktop.Scene3D.MeshData.From(panel)));
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            foreach (var (x, still) in new[] { (-2.2f, true), (2.2f, false) })
            {
                var r = Shape(rt, still ? "Still" : "Moving", panel, grey, new Vector3(x, 1, 0), new Vector3(3, 3, 3), still);
                // Both panels get the same turn, so the sun must light them alike. Normals left
                // unturned on one of the two paths would give a different brightness.
                r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            }
        });
        w.Frames(1);
        var f = w.Capture();
        // Each panel turns about its own middle, so that point stays on its surface and can be
        // used for the reading.
        var still = Pixels.Mean(f, ScreenOf(w, new Vector3(-2.2f, 1, 0)).X, ScreenOf(w, new Vector3(-2.2f, 1, 0)).Y);
        var moving = Pixels.Mean(f, ScreenOf(w, new Vector3(2.2f, 1, 0)).X, ScreenOf(w, new Vector3(2.2f, 1, 0)).Y);
        // The material is grey, so one channel is enough. The lower limit of 60 keeps two equally
        // black panels from passing.
        Assert.True(Math.Abs(still.R - moving.R) < 6 && still.R > 60, $"merged {Pixels.Describe(still)}, on its own {Pixels.Describe(moving)}");
        // Confirms that the two panels really took different paths; otherwise equal brightness
        // would prove nothing.
        Assert.True(w.Window.Scene.Batcher.Contains(w.Window.Tracker.Renderers.Single(r => r.GameObject.Name == "Still")));
        Assert.False(w.Window.Scene.Batcher.Contains(w.Window.Tracker.Renderers.Single(r => r.GameObject.Name == "Moving")));
    }

    [WindowFact]
    public void See_through_glass_blends_with_what_is_behind_it()
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0, 1, -10), new Vector3(0, 1, 0));
            Shape(rt, "Wall", Mesh.Box, Red, new Vector3(0, 1, 5), new Vector3(8, 8, 1), isStatic: true);
            var glass = Shape(rt, "Glass", Mesh.Box, new Material("Glass", new Color(0.1f, 0.2f, 1f, 0.5f)), new Vector3(0, 1, 0), new Vector3(3, 3, 0.2f), isStatic: false);
            // Being emissive, the glass should keep its blue whatever the light does, which leaves
            // the mixing as the thing tested.
            glass.Material.Emissive = true;
        });
        var c = Pixels.Mean(w.Capture(), 640, 360);
        // Each channel vouches for one surface. Opaque glass would give red of only about 25, and
        // the wall alone has little blue. An even mix of the unshaded colours would be roughly 127
        // red and 140 blue.
        Assert.True(c.R > 60 && c.B > 60, "glass over the red wall " + Pixels.Describe(c));
    }

    [WindowFact]
    public void Particles_are_drawn_and_glowing_ones_add_light()
    {
        ParticleEmitter? flame = null;
        using var w = new TestWindow(rt =>
        {
            // Stage isn't used here: with a black sky, no ground and no sun, the particles are the
            // only source of colour.
            rt.Environment = new SceneEnvironment { SkyTop = Color.Black, SkyHorizon = Color.Black, FogEnabled = false };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -4);
            var go = rt.CreateObject("Flame");
            flame = go.AddComponent<ParticleEmitter>();
            flame.Emitting = true;
            flame.Additive = true;
            flame.Rate = 60;
            flame.Lifetime = 5f;
            flame.StartSize = flame.EndSize = 1.5f;
            // With no speed, no gravity and little spread, the particles stay piled up at the
            // origin, in the middle of the view. The five second lifetime keeps them alive
            // throughout the test.
            flame.StartVelocity = Vector3.Zero;
            flame.Spread = 0.05f;
            flame.Gravity = Vector3.Zero;
            // At an alpha of 0.05 one particle can add only about 13 of 255 to the red. The limit
            // of 150 below therefore needs around twelve of them adding up on the same pixel.
            flame.StartColor = flame.EndColor = new Color(1f, 0.5f, 0.1f, 0.05f);
        });
        w.Frames(20);
        Assert.True(flame!.Count > 10);
        var f = w.Capture();
        var centre = Pixels.Mean(f, 640, 360);
        var corner = Pixels.Mean(f, 40, 40);
        Assert.True(centre.R > 150 && centre.R > centre.B + 80, "flames " + Pixels.Describe(centre));
        Assert.True(corner.R < 20, "background " + Pixels.Describe(corner));
    }

    [WindowFact]
    public void Low_quality_draws_the_scene_at_half_size_into_the_unchanged_window()
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            Shape(rt, "Box", Mesh.Box, Red, new Vector3(0, 1, 0), new Vector3(2, 2, 2), isStatic: true);
        });
        w.Frames(1);
        // The starting point: without it, the half size below could not be put down to the
        // settings change.
        Assert.Equal((TestWindow.Width, TestWindow.Height), w.Window.Scene.SceneSize);

        // what the settings do for the low level: half the captured screen size, "full screen"
        w.Runtime.Screen.SetQualityLevel(0);
        // The request for full screen must change only the size the 3D scene is drawn at. The
        // checks below hold the window, the captured frame and the screen size the game reads to
        // their old values.
        w.Runtime.Screen.SetResolution(TestWindow.Width / 2, TestWindow.Height / 2, true);
        var f = w.Capture();
        Assert.Equal((TestWindow.Width / 2, TestWindow.Height / 2), w.Window.Scene.SceneSize);
        Assert.Equal((TestWindow.Width, TestWindow.Height), (f.Width, f.Height));
        Assert.False(Raylib.IsWindowFullscreen());
        Assert.Equal((TestWindow.Width, TestWindow.Height), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));
        Assert.True(Reddish(Pixels.Mean(f, 640, 360)), "box at half size " + Pixels.Describe(Pixels.Mean(f, 640, 360)));
        Assert.True(Greenish(Pixels.Mean(f, 640, 700)), "ground at half size");

        // back to high: full size again
        w.Runtime.Screen.SetQualityLevel(2);
        // Raising the level isn't enough on its own, because a size asked for earlier wins over
        // the level's own. The full size has to be asked for again.
        w.Runtime.Screen.SetResolution(TestWindow.Width, TestWindow.Height, true);
        w.Frames(1);
        Assert.Equal((TestWindow.Width, TestWindow.Height), w.Window.Scene.SceneSize);
    }

    [WindowFact]
    public void The_screen_size_the_game_reads_follows_the_window()
    {
        using var w = new TestWindow(rt => Stage(rt));
        w.Frames(1);
        Assert.Equal((TestWindow.Width, TestWindow.Height), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));
        Raylib.SetWindowSize(1000, 600);
        // The window system may apply a new size some frames later, so the test keeps drawing
        // until the width arrives and gives up after 120 frames.
        Assert.True(w.FramesUntil(() => w.Runtime.Screen.Width == 1000, 120), $"screen width {w.Runtime.Screen.Width}");
        Assert.Equal(600, w.Runtime.Screen.Height);
        // The interface scales by the tighter of the two ratios to 1920 by 1080. Here that is the
        // width, 0.5208 against 0.5556 for the height.
        Assert.Equal(MathF.Min(1000 / 1920f, 600 / 1080f), w.Runtime.Ui.ScaleFactor, 4);
    }
}
