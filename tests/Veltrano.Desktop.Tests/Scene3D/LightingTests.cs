using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Tests.E2e;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles.Traffic;
using Camera = Veltrano.Engine.Rendering.Camera;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>The sun's shadows, edge smoothing, contact shadows, the far fog and the smoke, read off the window's pixels at each quality level.</summary>
[Collection(AllocationCounting.Name)]
public sealed class LightingTests
{
    private static readonly Material Grass = new("Grass", new Color(0.2f, 0.7f, 0.2f));
    private static readonly Material Stone = new("Stone", new Color(0.7f, 0.7f, 0.65f));

    /// <summary>A green ground, no fog, a sun high to the side; the camera above the ground at z = -14 looking down the field.</summary>
    private static void Stage(Runtime rt, Vector3 sunDirection, Vector3? camera = null, Vector3? lookAt = null)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = new Color(0.3f, 0.5f, 0.95f), FogEnabled = false,
            Ambient = new Color(0.35f, 0.35f, 0.35f),
        };
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = camera ?? new Vector3(0, 12, -14);
        cam.Transform.LookAt(lookAt ?? new Vector3(0, 0, 4));
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(sunDirection);
        Shape(rt, "Ground", Mesh.Plane, Grass, Vector3.Zero, new Vector3(300, 1, 300), true);
    }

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

    /// <summary>Where a world point lands in the window for the scene's camera.</summary>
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

    private static double Brightness(FrameCapture f, TestWindow w, Vector3 world)
    {
        var (x, y) = ScreenOf(w, world);
        var c = Pixels.Mean(f, x, y, 2);
        return c.R + c.G + c.B;
    }

    /// <summary>The quality level the settings set, with the size the game asks for at each (half the screen at low).</summary>
    private static void SetLevel(TestWindow w, int level, bool fullSizeAtLow = false)
    {
        w.Runtime.Screen.SetQualityLevel(level);
        bool half = level == 0 && !fullSizeAtLow;
        w.Runtime.Screen.SetResolution(half ? TestWindow.Width / 2 : TestWindow.Width, half ? TestWindow.Height / 2 : TestWindow.Height, true);
    }

    [WindowTheory]
    // level -> whether the sun's shadows are drawn
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_building_and_a_car_throw_the_sun_s_shadow_on_the_ground_from_medium_quality_up(int level, bool shadows)
    {
        // the sun falls steeply towards +x and +z
        var sun = new Vector3(0.5f, -1f, 0.3f);
        using var w = new TestWindow(rt =>
        {
            Stage(rt, sun, new Vector3(0, 25, -10));
            Shape(rt, "Pillar", Mesh.Box, Stone, new Vector3(-4, 3, 4), new Vector3(2, 6, 2), isStatic: true);
            Shape(rt, "Car", Mesh.Box, Stone, new Vector3(4, 0.75f, 4), new Vector3(2, 1.5f, 4), isStatic: false);
        });
        SetLevel(w, level);
        w.Frames(2);
        var f = w.Capture();
        Assert.Equal(shadows, w.Window.Scene.ShadowsDrawn);
        // without shadows the programs are the variant with no shadow code at all: a pixel pays for no look
        Assert.Equal(shadows ? RenderQuality.For(level, null).ShadowTaps : 0, w.Window.Scene.ShadowLooks);

        // ground points the pillar and the car stand between the sun and, and lit ground beside each
        double pillarShade = Brightness(f, w, new Vector3(-1.5f, 0, 5.2f)), pillarLit = Brightness(f, w, new Vector3(-1.5f, 0, 0.5f));
        double carShade = Brightness(f, w, new Vector3(5.6f, 0, 4.8f)), carLit = Brightness(f, w, new Vector3(7.5f, 0, -1.5f));
        string figures = FormattableString.Invariant($"pillar {pillarShade:F0} / {pillarLit:F0}, car {carShade:F0} / {carLit:F0}");
        if (shadows)
        {
            Assert.True(pillarShade < 0.7 * pillarLit, "no shadow of the building: " + figures);
            Assert.True(carShade < 0.7 * carLit, "no shadow of the car: " + figures);
        }
        else
        {
            Assert.True(pillarShade > 0.9 * pillarLit && carShade > 0.9 * carLit, "shadows at low quality: " + figures);
        }

        // the moving car's shadow follows it in the next frame
        w.Runtime.FindIncludingHidden("Car")!.Transform.Position = new Vector3(4, 0.75f, -6);
        f = w.Capture();
        double left = Brightness(f, w, new Vector3(5.6f, 0, 4.8f));
        Assert.True(left > 0.9 * carLit, FormattableString.Invariant($"the car's shadow stayed behind: {left:F0} against {carLit:F0}"));
        if (shadows)
        {
            double moved = Brightness(f, w, new Vector3(5.6f, 0, -5.2f));
            Assert.True(moved < 0.7 * carLit, FormattableString.Invariant($"no shadow where the car went: {moved:F0} against {carLit:F0}"));
        }
    }

    /// <summary>Pixels along the scan lines that are neither the slab's white nor the black behind it.</summary>
    private static int InBetween(FrameCapture f)
    {
        int n = 0;
        for (int y = 200; y < 520; y += 8)
            for (int x = 200; x < 1080; x++)
            {
                var c = f.Pixel(x, y);
                int l = c.R + c.G + c.B;
                if (l > 120 && l < 600) n++;
            }
        return n;
    }

    [WindowTheory]
    // level -> the edge smoothing drawn (the low level asked for the full size, so only the smoothing differs)
    [InlineData(0, Antialiasing.None)]
    [InlineData(1, Antialiasing.Fxaa)]
    [InlineData(2, Antialiasing.Fxaa)]
    public void Edges_are_smoothed_from_medium_quality_up(int level, Antialiasing expected)
    {
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment { SkyTop = Color.Black, SkyHorizon = Color.Black, FogEnabled = false };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -6);
            // a white slab turned across the view: its long edges step on every row
            var slab = Shape(rt, "Slab", Mesh.Box, new Material("White", Color.White) { Emissive = true }, Vector3.Zero, new Vector3(9, 1.2f, 0.1f), isStatic: false);
            slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.33f);
        });
        SetLevel(w, level, fullSizeAtLow: true);
        w.Frames(1);
        var f = w.Capture();
        Assert.Equal((TestWindow.Width, TestWindow.Height), w.Window.Scene.SceneSize);
        Assert.Equal(expected, w.Window.Scene.AntialiasingDrawn);
        int soft = InBetween(f);
        // 40 scan lines cross two stepped edges each: smoothed, each crossing leaves a few grey pixels
        if (expected == Antialiasing.None) Assert.True(soft < 20, $"{soft} grey edge pixels without smoothing");
        else Assert.True(soft > 80, $"only {soft} grey edge pixels with smoothing");
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_ground_darkens_under_every_car_at_every_level_and_not_under_a_hidden_one(int level)
    {
        GameObject? car = null;
        using var w = new TestWindow(rt =>
        {
            // the sun straight behind the camera: no sun shadow falls where the patch lies
            Stage(rt, new Vector3(0, -0.2f, 1f));
            car = rt.CreateObject("Traffic Car");
            car.Transform.Position = new Vector3(0, 0, 4);
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4.4f);
            car.AddComponent<TrafficCar>();
        });
        SetLevel(w, level);
        w.Frames(2);
        var f = w.Capture();
        double under = Brightness(f, w, new Vector3(0, 0, 4)), open = Brightness(f, w, new Vector3(6, 0, 4));
        Assert.Equal(1, w.Window.Scene.ContactShadowsDrawn);
        Assert.True(under < 0.65 * open, FormattableString.Invariant($"under the car {under:F0}, open ground {open:F0}"));

        car!.SetActive(false);
        f = w.Capture();
        under = Brightness(f, w, new Vector3(0, 0, 4));
        Assert.Equal(0, w.Window.Scene.ContactShadowsDrawn);
        Assert.True(under > 0.9 * open, FormattableString.Invariant($"a hidden car still darkens the ground: {under:F0} against {open:F0}"));
    }

    [WindowFact]
    public void Far_away_the_city_fades_into_the_sky_s_horizon()
    {
        var horizon = new Color(0.85f, 0.55f, 0.3f);
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment
            {
                SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = horizon, FogColor = new Color(0.7f, 0.7f, 0.7f),
                FogEnabled = true, FogStart = 20f, FogEnd = 100f,
            };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FarClip = 1000f;
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.Transform.LookAt(new Vector3(0, 2, 10));
            Shape(rt, "Near", Mesh.Box, Stone, new Vector3(-3, 2, 10), new Vector3(2, 2, 2), isStatic: true);
            Shape(rt, "Far", Mesh.Box, Stone, new Vector3(0, 2, 97), new Vector3(30, 20, 2), isStatic: true);
        });
        w.Frames(2);
        var f = w.Capture();
        var far = Pixels.Mean(f, 640, 300);
        var sky = RlConvert.ToBytes(horizon);
        Assert.True(Math.Abs(far.R - sky.R) < 25 && Math.Abs(far.G - sky.G) < 25 && Math.Abs(far.B - sky.B) < 25,
            $"the far wall {Pixels.Describe(far)} against the sky's horizon rgb({sky.R}, {sky.G}, {sky.B})");
        var near = Pixels.Mean(f, ScreenOf(w, new Vector3(-3, 2, 9)).X, ScreenOf(w, new Vector3(-3, 2, 9)).Y);
        Assert.True(Math.Abs(near.R - near.B) < 25, "the near box keeps its own grey " + Pixels.Describe(near));
    }

    [WindowFact]
    public void Every_shadow_variant_and_the_plain_material_shader_compile_from_the_one_source()
    {
        using var w = new TestWindow(rt => Stage(rt, new Vector3(0.3f, -1f, 0.2f)));
        // each level's variant is compiled when first asked; a GLSL fault would leave raylib's default shader
        for (int level = 0; level < RenderQuality.LevelCount; level++)
        {
            SetLevel(w, level, fullSizeAtLow: true);
            w.Frames(1);
        }
        using var plain = SceneShaders.Plain();
        Assert.True(SceneShaders.Compiled(plain.Shader));
        Assert.NotEqual(0u, plain.Shader.Id);
    }

    [WindowFact]
    public void A_see_through_pane_shows_the_sky_behind_it_whether_the_sky_is_drawn_first_or_laid_in_last()
    {
        // medium and high lay the sky in behind what the scene covered, in the smoothing pass; low
        // (asked at full size) draws it first and the scene over it: both must show the same picture
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment
            {
                SkyTop = new Color(0.05f, 0.1f, 0.6f), SkyHorizon = new Color(0.2f, 0.35f, 0.7f), FogEnabled = false,
                Ambient = new Color(0.35f, 0.35f, 0.35f),
            };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.Transform.LookAt(new Vector3(0, 6, 0));
            Shape(rt, "Wall", Mesh.Box, new Material("Red", new Color(0.9f, 0.1f, 0.1f)) { Emissive = true }, new Vector3(-3, 5, 2), new Vector3(3, 10, 0.5f), isStatic: true);
            Shape(rt, "Pane", Mesh.Box, new Material("Glass", new Color(0.9f, 0.9f, 0.2f, 0.5f)) { Emissive = true }, new Vector3(0, 5, -1), new Vector3(10, 4, 0.1f), isStatic: false);
        });
        (int X, int Y)[] spots = { ScreenOf(w, new Vector3(3, 5, -1)), ScreenOf(w, new Vector3(-3, 5, -1)), ScreenOf(w, new Vector3(3, 9, 2)) };
        var seen = new (double R, double G, double B)[2][];
        for (int k = 0; k < 2; k++)
        {
            SetLevel(w, k == 0 ? 0 : 2, fullSizeAtLow: true);
            w.Frames(2);
            var f = w.Capture();
            seen[k] = spots.Select(p => Pixels.Mean(f, p.X, p.Y, 2)).ToArray();
        }
        string names = "pane over the sky, pane over the wall, the open sky";
        for (int i = 0; i < spots.Length; i++)
        {
            var a = seen[0][i];
            var b = seen[1][i];
            Assert.True(Math.Abs(a.R - b.R) < 14 && Math.Abs(a.G - b.G) < 14 && Math.Abs(a.B - b.B) < 14,
                $"spot {i} of ({names}): sky first {Pixels.Describe(a)}, sky laid in {Pixels.Describe(b)}");
        }
        // and the pane is really see-through on both: the sky's blue and the wall's red come through it
        Assert.True(seen[1][0].B > seen[1][1].B + 40 && seen[1][1].R > seen[1][0].R + 20,
            $"pane over the sky {Pixels.Describe(seen[1][0])}, over the wall {Pixels.Describe(seen[1][1])}");
    }

    [WindowFact]
    public void The_sky_follows_the_camera_up_and_down_the_same_on_both_paths_in_one_picture()
    {
        // the sky is worked out into a picture as tall as the view and only down to the horizon; as the
        // camera pitches the used rows change, the picture does not
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment
            {
                SkyTop = new Color(0.05f, 0.1f, 0.6f), SkyHorizon = new Color(0.75f, 0.8f, 0.85f), FogEnabled = false,
                Ambient = new Color(0.35f, 0.35f, 0.35f),
            };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FieldOfView = 60f;
        });
        var camera = w.Runtime.FindObjectOfType<Camera>()!.Transform;
        float[] pitches = { -12f, -6f, 0f, 8f, 20f, 35f };
        // low draws the sky first, without clouds; high lays it in behind the scene in the smoothing
        // pass, with clouds, which stay off the sky's lowest band (where both are compared)
        var top = new (double R, double G, double B)[pitches.Length];
        var low = new (double R, double G, double B)?[2][];
        int made = -1;
        for (int k = 0; k < 2; k++)
        {
            SetLevel(w, k == 0 ? 0 : 2, fullSizeAtLow: true);
            w.Frames(2);
            low[k] = new (double, double, double)?[pitches.Length];
            for (int i = 0; i < pitches.Length; i++)
            {
                camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitches[i] * MathF.PI / 180f);
                var f = w.Capture();
                if (made < 0) made = w.Window.Scene.SkyPicturesMade;
                if (k == 0) top[i] = Pixels.Mean(f, TestWindow.Width / 2, 4, 3);
                // a few tenths of a degree above the horizon, where it is in view
                var (hx, hy) = ScreenOf(w, camera.Position + new Vector3(0, 0.004f, 1) * 100f);
                if (hy > 8 && hy < TestWindow.Height - 8) low[k][i] = Pixels.Mean(f, hx, hy, 1);
            }
        }
        Assert.True(made > 0, "no sky was drawn");
        Assert.Equal(made, w.Window.Scene.SkyPicturesMade);
        for (int i = 0; i < pitches.Length; i++)
        {
            if (low[0][i] is { } a)
            {
                Assert.True(low[1][i] is { } b && Math.Abs(a.R - b.R) < 10 && Math.Abs(a.G - b.G) < 10 && Math.Abs(a.B - b.B) < 10,
                    $"pitch {pitches[i]}: just above the horizon drawn first {Pixels.Describe(a)}, laid in {low[1][i]}");
                // the gradient runs the right way up: the horizon's pale colour below the top's blue
                Assert.True(a.R > top[i].R + 20, $"pitch {pitches[i]}: just above the horizon {Pixels.Describe(a)}, the top {Pixels.Describe(top[i])}");
            }
            // looking higher, the top of the view is further up the gradient: darker towards the top's blue
            if (i > 0) Assert.True(top[i].R < top[i - 1].R - 2, $"pitch {pitches[i]} top {Pixels.Describe(top[i])} after {Pixels.Describe(top[i - 1])}");
        }
        Assert.True(low[0].Count(h => h != null) >= 4, "the horizon was out of view too often");
    }

    [WindowFact]
    public void Smoke_fades_towards_the_ground_and_the_car_shows_through_it()
    {
        ParticleEmitter? smoke = null;
        var red = new Material("Paint", new Color(0.9f, 0.1f, 0.1f));
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0.2f, -0.6f, 1f), new Vector3(0, 0.8f, -6), new Vector3(0, 0.8f, 0));
            Shape(rt, "Car", Mesh.Box, red, new Vector3(0, 0.7f, 2.5f), new Vector3(2.2f, 1.4f, 1f), isStatic: false);
            var go = rt.CreateObject("Smoke");
            go.Transform.Position = new Vector3(0, 0, 0);
            smoke = go.AddComponent<ParticleEmitter>();
            smoke.GroundBelow = 0f;
            smoke.Rate = 80;
            smoke.Lifetime = 30f;
            smoke.StartSize = smoke.EndSize = 2.5f;
            smoke.StartVelocity = Vector3.Zero;
            smoke.Spread = 0.02f;
            smoke.Gravity = Vector3.Zero;
            smoke.StartColor = smoke.EndColor = Color.White; // the most opaque smoke there is
        });
        w.Frames(1);
        var clear = w.Capture();
        smoke!.Emitting = true;
        w.Frames(40);
        Assert.True(smoke.Count > 30);
        var smoky = w.Capture();

        (double R, double G, double B) At(FrameCapture f, Vector3 p) { var (x, y) = ScreenOf(w, p); return Pixels.Mean(f, x, y, 2); }
        static double Diff((double R, double G, double B) a, (double R, double G, double B) b) =>
            Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

        // the puffs sit half in the ground: where they meet it they have faded out, higher up they show
        var low = new Vector3(-0.9f, 0.03f, 0f);
        var high = new Vector3(-0.9f, 0.6f, 0f);
        double atGround = Diff(At(clear, low), At(smoky, low)), above = Diff(At(clear, high), At(smoky, high));
        Assert.True(above > 60, FormattableString.Invariant($"the smoke barely shows: {above:F0}"));
        Assert.True(atGround < above * 0.35, FormattableString.Invariant($"a hard line where the smoke meets the ground: {atGround:F0} at the ground, {above:F0} above"));

        // the car behind the thickest smoke still reads as the red car
        var car = At(smoky, new Vector3(0, 0.9f, 2f));
        Assert.True(car.R > car.G + 40 && car.R > car.B + 40, "the car behind the smoke " + Pixels.Describe(car));
    }

    [WindowFact]
    public void A_spark_is_drawn_as_a_streak_along_its_flight()
    {
        ParticleEmitter? sparks = null;
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment { SkyTop = Color.Black, SkyHorizon = Color.Black, FogEnabled = false };
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.Transform.Position = new Vector3(0, 0, -4);
            sparks = rt.CreateObject("Sparks").AddComponent<ParticleEmitter>();
            sparks.Additive = true;
            sparks.Stretch = 0.1f;
            sparks.Lifetime = 10f;
            sparks.StartSize = sparks.EndSize = 0.08f;
            sparks.Gravity = Vector3.Zero;
            sparks.StartColor = sparks.EndColor = new Color(1f, 0.8f, 0.3f, 1f);
        });
        w.Frames(1);
        Assert.Equal(1, sparks!.Burst(1, new Vector3(-0.5f, 0, 0), new Vector3(10f, 0, 0), 0f));
        var f = w.Capture();
        var head = sparks.Particles[0].Position;
        // a metre of streak behind the spark, along its flight; nothing the same distance across it
        var behind = Pixels.Mean(f, ScreenOf(w, head - new Vector3(0.5f, 0, 0)).X, ScreenOf(w, head - new Vector3(0.5f, 0, 0)).Y, 1);
        var across = Pixels.Mean(f, ScreenOf(w, head + new Vector3(0, 0.5f, 0)).X, ScreenOf(w, head + new Vector3(0, 0.5f, 0)).Y, 1);
        Assert.True(behind.R > 120, "the streak behind the spark " + Pixels.Describe(behind));
        Assert.True(across.R < 20, "across the flight " + Pixels.Describe(across));
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Drawing_a_steady_scene_with_shadows_smoke_sparks_and_cars_allocates_nothing(int level)
    {
        ParticleEmitter? smoke = null, sparks = null;
        var movers = new List<Transform>();
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0.5f, -1f, 0.3f));
            for (int i = 0; i < 12; i++)
                Shape(rt, "Building", Mesh.Box, Stone, new Vector3(-20 + i * 4, 4, 14), new Vector3(3, 8, 3), isStatic: true);
            for (int i = 0; i < 4; i++)
            {
                var car = rt.CreateObject("Traffic Car");
                car.Transform.Position = new Vector3(-6 + i * 4, 0, 3);
                car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
                car.AddComponent<TrafficCar>();
                var body = rt.CreateObject("Body", car).AddComponent<MeshRenderer>();
                body.Material = Stone;
                body.Size = new Vector3(1.8f, 1.2f, 4f);
                body.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
                movers.Add(car.Transform);
            }
            smoke = rt.CreateObject("Smoke").AddComponent<ParticleEmitter>();
            smoke.Emitting = true;
            sparks = rt.CreateObject("Sparks").AddComponent<ParticleEmitter>();
            sparks.Additive = true;
            sparks.Stretch = 0.04f;
        });
        var scene = w.Window.Scene;
        // what the window hands the renderer at this level each frame (the loop below draws the scene alone)
        scene.Quality = RenderQuality.For(level, null);
        long allocated = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var t in movers) t.Position += new Vector3(0, 0, 0.05f);
            if (frame % 20 == 0) sparks!.Burst(24, new Vector3(0, 0.5f, 2), new Vector3(0, 3, -2), 3f);
            w.Runtime.Frame(1f / 60f);
            Raylib_cs.Raylib.BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Draw(TestWindow.Width, TestWindow.Height);
            if (frame >= 60) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib_cs.Raylib.EndDrawing();
        }
        Assert.True(smoke!.Count > 10 && scene.ParticlesDrawn > 10, $"{smoke.Count} smoke puffs, {scene.ParticlesDrawn} drawn");
        Assert.Equal(level > 0, scene.ShadowsDrawn);
        Assert.True(scene.ContactShadowsDrawn > 0);
        Assert.Equal(0, allocated);
    }

    [WindowTheory]
    // level -> small far parts drawn
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Low_quality_leaves_out_small_parts_far_away(int level, bool drawn)
    {
        using var w = new TestWindow(rt =>
        {
            Stage(rt, new Vector3(0.3f, -1f, 0.2f), new Vector3(0, 3, 0), new Vector3(0, 3, 60));
            Shape(rt, "Mirror", Mesh.Box, new Material("Mirror", new Color(0.9f, 0.1f, 0.1f)), new Vector3(0, 3, 60), new Vector3(0.4f, 0.3f, 0.2f), isStatic: false);
            Shape(rt, "Truck", Mesh.Box, Stone, new Vector3(8, 2, 60), new Vector3(3, 3, 8), isStatic: false);
            Shape(rt, "Near mirror", Mesh.Box, Stone, new Vector3(0, 2.6f, 6), new Vector3(0.4f, 0.3f, 0.2f), isStatic: false);
        });
        SetLevel(w, level);
        w.Frames(2);
        Assert.Equal(drawn ? 0 : 1, w.Window.Scene.DetailCulled);
        Assert.Equal(drawn ? 3 : 2, w.Window.Scene.Streams.ItemCount);
    }

    [WindowTheory]
    // level, sun across the street (x, z of where the light goes)
    [InlineData(1, 0.6f, 0.5f)]
    [InlineData(2, 0.6f, 0.5f)]
    [InlineData(2, -0.3f, 0.7f)]
    public void A_roof_edge_along_the_street_throws_a_straight_shadow_edge_whatever_the_sun_s_bearing(int level, float sunX, float sunZ)
    {
        // a long block with its roof edge along x at z = 2, 10 m up; its shadow ends on the ground along z = 2 + 10 sunZ
        var sun = new Vector3(sunX, -1f, sunZ);
        float edgeZ = 2f + 10f * sunZ;
        using var w = new TestWindow(rt =>
        {
            Stage(rt, sun, new Vector3(0, 7, edgeZ - 4), new Vector3(0, 0, edgeZ));
            Shape(rt, "Block", Mesh.Box, Stone, new Vector3(0, 5, 0), new Vector3(40, 10, 4), isStatic: true);
        });
        SetLevel(w, level);
        w.Frames(2);
        var f = w.Capture();
        var (_, rowOfEdge) = ScreenOf(w, new Vector3(0, 0, edgeZ));
        // per column across the middle of the view: the row where the ground crosses halfway from shadow to lit
        var rows = new List<double>();
        for (int x = TestWindow.Width / 2 - 300; x <= TestWindow.Width / 2 + 300; x += 3)
        {
            double Luma(int y) { var c = f.Pixel(x, y); return c.R + c.G + c.B; }
            int top = rowOfEdge - 60, bottom = rowOfEdge + 60;
            double lit = Luma(top), dark = Luma(bottom), half = (lit + dark) / 2;
            Assert.True(dark < 0.75 * lit, FormattableString.Invariant($"no shadow edge at column {x}: {dark:F0} under {lit:F0} above"));
            for (int y = top; y < bottom; y++)
            {
                double a = Luma(y), b = Luma(y + 1);
                if (a >= half && b < half) { rows.Add(y + (a - half) / (a - b)); break; }
            }
        }
        Assert.True(rows.Count > 150, $"the edge was found in {rows.Count} columns");
        // a map whose texel rows ran askew of the roof would draw the edge as a staircase, a texel
        // (here 4 to 8 pixels) high at each step
        double spread = rows.Max() - rows.Min();
        Assert.True(spread < 1.5, FormattableString.Invariant($"the shadow's edge wanders over {spread:F1} rows"));
    }

    [WindowTheory]
    // how far the eye moves along the street (m), within the still map's square
    [InlineData(-7.5f)]
    [InlineData(-3f)]
    [InlineData(3f)]
    [InlineData(7.5f)]
    public void The_still_map_kept_while_the_eye_moves_on_a_little_still_shades_the_city_as_when_it_was_drawn(float move)
    {
        // a long block whose roof the sun lights; the ground at its foot on the far side is in its shadow
        // (a map whose depths were measured from the eye's unsnapped place darkened the roof in one direction)
        var sun = new Vector3(0.6f, -1f, 0.5f);
        using var w = new TestWindow(rt =>
        {
            // the eye far enough off that the block lies outside the near map (drawn every frame) but in the still one
            Stage(rt, sun, new Vector3(0, 30, 60), new Vector3(0, 0, 2));
            Shape(rt, "Block", Mesh.Box, Stone, new Vector3(0, 3, 0), new Vector3(40, 6, 4), isStatic: true);
        });
        SetLevel(w, 2);
        w.Frames(2);
        int passes = w.Window.Scene.StillShadowPasses;
        (double Roof, double Foot, double Open) Read()
        {
            var f = w.Capture();
            return (Brightness(f, w, new Vector3(0, 6, 0)), Brightness(f, w, new Vector3(0, 0, 2.6f)), Brightness(f, w, new Vector3(0, 0, 12f)));
        }
        var drawn = Read();
        var cam = w.Runtime.FindObjectOfType<Camera>()!.Transform;
        cam.Position += new Vector3(move, 0, 0);
        var kept = Read();
        Assert.Equal(passes, w.Window.Scene.StillShadowPasses); // the map was not drawn again
        string figures = FormattableString.Invariant($"roof {drawn.Roof:F0} -> {kept.Roof:F0}, foot {drawn.Foot:F0} -> {kept.Foot:F0}, open ground {kept.Open:F0}");
        Assert.True(kept.Roof > 0.9 * drawn.Roof, "the lit roof went dark: " + figures);
        Assert.True(kept.Foot < 0.7 * kept.Open, "the shadow left the block's foot: " + figures);
    }
}
