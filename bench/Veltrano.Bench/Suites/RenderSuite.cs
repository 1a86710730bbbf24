using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using EngineColor = Veltrano.Engine.Rendering.Color;
using EngineMaterial = Veltrano.Engine.Rendering.Material;
using EngineMesh = Veltrano.Engine.Rendering.Mesh;
using MeshRenderer = Veltrano.Engine.Rendering.MeshRenderer;

namespace Veltrano.Bench.Suites;

/// <summary>
/// The window's drawing cost: 1,000 static boxes and 40 moving cars at 1280×720. The game's renderer
/// (runtime frame, static batching, moving renderers, UI pass) runs against a bare raylib loop that
/// draws the same triangles with the same shader and moves the same cars, in the same window,
/// alternating rounds. Goal: our frame time at most 1.25 × the bare one, and at least 60 fps.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    private const int Width = 1280, Height = 720;
    private const int Boxes = 1000, Cars = 40;
    private const int Warmup = 40, FramesPerRound = 300, Rounds = 3;
    private const double RatioGoal = 1.25, FpsGoal = 60;

    public string Name => "render";

    public string Description => "1,000 static boxes + 40 moving cars at 1280x720: our renderer vs a bare raylib loop [--screenshot DIR]";

    public int Run(string[] args)
    {
        if (!DisplayCheck.CanOpenDisplay(out var reason))
        {
            Console.WriteLine($"render: no display ({reason}); run under xvfb-run");
            return 2;
        }
        using var log = new DebugLog();
        using var runtime = new Runtime(new SavedState(null, log), log);
        runtime.Scenes.Register("Bench City", BuildCity);
        using var window = new GameWindow(runtime, new WindowSettings(Width, Height) { VSync = false, Audio = false });
        runtime.Scenes.LoadNow("Bench City");
        using var bare = new BareLoop(runtime);

        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            double o = Measure(() => window.Step(1f / 60f));
            double b = Measure(() => bare.Frame());
            ours.Add(o);
            theirs.Add(b);
            Console.WriteLine(Inv($"round {round + 1}: ours {o:F2} ms ({1000 / o:F0} fps, {window.Scene.DrawCalls} draw calls, {window.Scene.Batcher.Chunks.Count} static chunks), bare {b:F2} ms ({1000 / b:F0} fps, {bare.DrawCalls} draw calls)"));
        }
        int shot = Array.IndexOf(args, "--screenshot");
        if (shot >= 0 && shot + 1 < args.Length)
        {
            // one picture of each loop, to see that both draw the same city
            Directory.CreateDirectory(args[shot + 1]);
            window.Step(1f / 60f, () => true);
            window.LastCapture!.SavePng(Path.GetFullPath(Path.Combine(args[shot + 1], "render-ours.png")));
            bare.Frame(capture: true);
            bare.LastCapture!.SavePng(Path.GetFullPath(Path.Combine(args[shot + 1], "render-bare.png")));
            Console.WriteLine($"pictures: {Path.Combine(args[shot + 1], "render-ours.png")}, render-bare.png");
        }
        double ourMs = Median(ours), bareMs = Median(theirs);
        double ratio = ourMs / bareMs, fps = 1000.0 / ourMs;
        Console.WriteLine(Inv($"median frame: ours {ourMs:F2} ms, bare {bareMs:F2} ms; goals: ratio <= {RatioGoal}, fps >= {FpsGoal}"));
        Console.WriteLine(Inv($"render: ratio {ratio:F2}, fps {fps:F0}"));
        return ratio <= RatioGoal && fps >= FpsGoal ? 0 : 1;
    }

    private static double Measure(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- the scene, shared by both loops --------------------------------------------------------------

    public static readonly EngineMaterial[] Walls =
    {
        new("Wall A", new EngineColor(0.85f, 0.8f, 0.7f)), new("Wall B", new EngineColor(0.6f, 0.65f, 0.75f)),
        new("Wall C", new EngineColor(0.75f, 0.55f, 0.45f)), new("Wall D", new EngineColor(0.5f, 0.55f, 0.5f)),
    };
    public static readonly EngineMaterial Ground = new("Ground", new EngineColor(0.3f, 0.45f, 0.3f));
    public static readonly EngineMaterial Tyre = new("Tyre", new EngineColor(0.08f, 0.08f, 0.08f));
    public static readonly EngineMaterial[] Paints =
    {
        new("Paint 0", new EngineColor(0.85f, 0.1f, 0.1f)) { Gloss = 0.8f }, new("Paint 1", new EngineColor(0.1f, 0.3f, 0.85f)) { Gloss = 0.8f },
        new("Paint 2", new EngineColor(0.9f, 0.8f, 0.1f)) { Gloss = 0.8f }, new("Paint 3", new EngineColor(0.9f, 0.9f, 0.9f)) { Gloss = 0.8f },
    };

    /// <summary>The city: a 40 × 25 grid of boxes of varied height, seen from above one end.</summary>
    public static IEnumerable<(Vector3 Position, Vector3 Size, int Material)> CityBoxes()
    {
        var rng = new Random(1);
        for (int i = 0; i < Boxes; i++)
        {
            int gx = i % 40, gz = i / 40;
            float h = 3f + (float)rng.NextDouble() * 12f;
            yield return (new Vector3(-120 + gx * 6f, h * 0.5f, gz * 6f), new Vector3(4f, h, 4f), (gx + gz) % Walls.Length);
        }
    }

    /// <summary>Body, cabin and four wheels of one car, as (mesh, material, local offset, size).</summary>
    public static (EngineMesh Mesh, int Part, Vector3 Offset, Vector3 Size)[] CarParts { get; } =
    {
        (EngineMesh.Box, 0, new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 4.2f)),
        (EngineMesh.Box, 0, new Vector3(0, 1.1f, -0.3f), new Vector3(1.5f, 0.55f, 2f)),
        (EngineMesh.Cylinder, 1, new Vector3(-0.95f, 0.35f, 1.35f), new Vector3(0.3f, 0.7f, 0.7f)),
        (EngineMesh.Cylinder, 1, new Vector3(0.95f, 0.35f, 1.35f), new Vector3(0.3f, 0.7f, 0.7f)),
        (EngineMesh.Cylinder, 1, new Vector3(-0.95f, 0.35f, -1.35f), new Vector3(0.3f, 0.7f, 0.7f)),
        (EngineMesh.Cylinder, 1, new Vector3(0.95f, 0.35f, -1.35f), new Vector3(0.3f, 0.7f, 0.7f)),
    };

    /// <summary>The wheels lie on their side: their cylinder's axis turned onto X.</summary>
    public static readonly Quaternion WheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>Where car <paramref name="i"/> is at time <paramref name="t"/>: round its own circle on the open ground before the city.</summary>
    public static (Vector3 Position, Quaternion Rotation) CarPose(int i, double t)
    {
        float radius = 4f + (i % 5) * 1.5f;
        float speed = 0.5f + (i % 5) * 0.1f;
        float a = (float)(t * speed) + i * 0.7f;
        var centre = new Vector3(-70 + (i % 8) * 20, 0, -12 - (i / 8) * 3);
        var pos = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        float yaw = MathF.Atan2(-MathF.Sin(a), MathF.Cos(a)) + MathF.PI / 2;
        return (pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    public static (Vector3 Eye, Vector3 Target) CameraPose => (new Vector3(0, 70, -60), new Vector3(0, 0, 50));

    private static void BuildCity(Runtime rt)
    {
        var cam = rt.CreateObject("Camera");
        var c = cam.AddComponent<Veltrano.Engine.Rendering.Camera>();
        c.FarClip = 600f;
        cam.Transform.Position = CameraPose.Eye;
        cam.Transform.LookAt(CameraPose.Target);
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Veltrano.Engine.Rendering.Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));

        var ground = rt.CreateObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = EngineMesh.Plane;
        gr.Material = Ground;
        gr.IsStatic = true;
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        ground.Transform.LocalPosition = new Vector3(0, 0, 70);

        foreach (var (pos, size, m) in CityBoxes())
        {
            var go = rt.CreateObject("Building");
            var r = go.AddComponent<MeshRenderer>();
            r.Material = Walls[m];
            r.IsStatic = true;
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = size;
        }
        for (int i = 0; i < Cars; i++)
        {
            var car = rt.CreateObject("Car");
            car.AddComponent<BenchCarDriver>().Index = i;
            foreach (var (mesh, part, offset, size) in CarParts)
            {
                var p = rt.CreateObject("Part", car);
                var r = p.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = part == 0 ? Paints[i % Paints.Length] : Tyre;
                p.Transform.LocalPosition = offset;
                if (mesh.Shape == Veltrano.Engine.Rendering.MeshShape.Cylinder)
                {
                    p.Transform.LocalRotation = WheelTurn;
                    p.Transform.LocalScale = new Vector3(size.Y, size.X, size.Z);
                }
                else p.Transform.LocalScale = size;
            }
        }
    }

    /// <summary>Moves a car along its circle by the runtime's clock.</summary>
    public sealed class BenchCarDriver : Component
    {
        public int Index { get; set; }

        protected override void Update()
        {
            var (pos, rot) = CarPose(Index, Time.Time);
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
    }

    // ---- the bare loop ------------------------------------------------------------------------------------

    /// <summary>
    /// What a hand-written raylib program would do with the same content: boxes merged by colour into
    /// a few meshes once, one DrawMesh per car part with a matrix made on the spot, the same shader.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly LitShader _shader = new();
        private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        private readonly List<(Raylib_cs.Mesh Mesh, EngineColor Color)> _city = new();
        private readonly Raylib_cs.Mesh _box, _cylinder;
        private double _time;

        public BareLoop(Runtime runtime)
        {
            _runtime = runtime;
            _material.Shader = _shader.Shader;
            var groups = new MeshData[Walls.Length];
            for (int i = 0; i < groups.Length; i++) groups[i] = new MeshData();
            foreach (var (pos, size, m) in CityBoxes())
                StaticChunk.Append(groups[m], Primitives.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos));
            for (int i = 0; i < groups.Length; i++)
                foreach (var part in GpuMesh.Split(groups[i], 48000)) _city.Add((Upload(part), Walls[i].Color));
            var ground = new MeshData();
            StaticChunk.Append(ground, Primitives.Plane, Matrix4x4.CreateScale(400, 1, 400) * Matrix4x4.CreateTranslation(0, 0, 70));
            _city.Add((Upload(ground), Ground.Color));
            _box = Upload(Primitives.Box);
            _cylinder = Upload(Primitives.Cylinder);
        }

        public int DrawCalls { get; private set; }
        public FrameCapture? LastCapture { get; private set; }

        private static Raylib_cs.Mesh Upload(MeshData d)
        {
            var mesh = new Raylib_cs.Mesh(d.VertexCount, d.TriangleCount);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>();
            for (int i = 0; i < d.VertexCount; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; uv[i] = d.Uvs[i]; }
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < d.Indices.Count; i++) ix[i] = (ushort)d.Indices[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame(bool capture = false)
        {
            _time += 1.0 / 60.0;
            DrawCalls = 0;
            var env = _runtime.Environment;
            var (eye, target) = CameraPose;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlConvert.ToBytes(env.SkyHorizon));
            var view = new Camera3D(Mirror(eye), Mirror(target), Vector3.UnitY, 60f, CameraProjection.Perspective);
            Rlgl.SetClipPlanes(0.1, 600);
            Raylib.BeginMode3D(view);
            Rlgl.MultMatrixf(Matrix4x4.CreateScale(1, 1, -1));
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            var fog = env.FogColor;
            _shader.SetFrame(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.One, RlConvert.ToVector(env.Ambient), eye,
                new Vector4(fog.R, fog.G, fog.B, 1f), new Vector2(env.FogStart, env.FogEnd));
            _shader.SetSurface(0f, 0f);
            foreach (var (mesh, color) in _city) Draw(mesh, color, Matrix4x4.Identity);
            for (int i = 0; i < Cars; i++)
            {
                var (pos, rot) = CarPose(i, _time);
                var carWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                foreach (var (mesh, part, offset, size) in CarParts)
                {
                    bool wheel = mesh.Shape == Veltrano.Engine.Rendering.MeshShape.Cylinder;
                    var local = wheel
                        ? Matrix4x4.CreateScale(size.Y, size.X, size.Z) * Matrix4x4.CreateFromQuaternion(WheelTurn) * Matrix4x4.CreateTranslation(offset)
                        : Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset);
                    Draw(wheel ? _cylinder : _box, part == 0 ? Paints[i % Paints.Length].Color : Tyre.Color, local * carWorld);
                }
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            if (capture) LastCapture = FrameCapture.FromScreen();
            Raylib.EndDrawing();
        }

        private void Draw(Raylib_cs.Mesh mesh, EngineColor color, Matrix4x4 world)
        {
            RlConvert.SetAlbedoColor(_material, RlConvert.ToBytes(color));
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }

        private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        public void Dispose()
        {
            foreach (var (m, _) in _city) Raylib.UnloadMesh(m);
            Raylib.UnloadMesh(_box);
            Raylib.UnloadMesh(_cylinder);
            RlConvert.FreeMaps(_material);
            _shader.Dispose();
        }
    }
}
