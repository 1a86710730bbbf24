using System.Numerics;
using Raylib_cs;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using EngineCamera = Veltrano.Engine.Rendering.Camera;
using EngineMaterial = Veltrano.Engine.Rendering.Material;
using EngineMesh = Veltrano.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Draws the 3D scene the runtime holds: the sun's shadow map, sky, static chunks, moving renderers,
/// the cars' contact shadows, see-through surfaces and particles, from the shown camera with the
/// highest depth; then, when the quality level asks for it, the edge-smoothing pass. Under software GL every vertex sent
/// costs time whether it shows or not, so what lies outside the view, turns its back on the eye or
/// stands behind buildings (<see cref="OcclusionHorizon"/>) is not sent at all.
/// The engine's axes are left-handed (x right, y up, z forward), GL's are right-handed: the view
/// mirrors z, so meshes stay in engine coordinates and the culled face is swapped.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private sealed class CachedMesh
    {
        public required GpuMesh Gpu;
        public int Version;
        public long LastUsed;
        /// <summary>Frame of the last look-over at which a renderer of the scene still had this mesh.</summary>
        public long HeldAt;
    }

    private readonly struct SeeThrough
    {
        public SeeThrough(float distance, StaticChunk? chunk, MeshRenderer? renderer, Matrix4x4 world)
        {
            Distance = distance; Chunk = chunk; Renderer = renderer; World = world;
        }
        public readonly float Distance;
        public readonly StaticChunk? Chunk;
        public readonly MeshRenderer? Renderer;
        public readonly Matrix4x4 World;
    }

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>How far into the fog's range (0 at its start, 1 at its end) moving things stop being drawn: the eased fog is 98 % there.</summary>
    public const float FogHiddenAt = 0.92f;
    /// <summary>Whether cars and panes the fog all but hides are left out (on in the game).</summary>
    public bool FogCull { get; set; } = true;

    private readonly Runtime _runtime;
    private readonly SceneTracker _tracker;
    private readonly TextureCache _textures;
    private readonly MeshDrawer _drawer = new();
    private readonly OcclusionHorizon _horizon = new();
    // the per-frame lists start with room to spare, so a busier view than any before does not grow them mid-drive
    private readonly List<int> _shownClusters = new(1024);
    // the renderers outside the static chunks, made again when either list changes
    private readonly List<MeshRenderer> _moving = new(1024);
    private (int Tracker, int Batcher, int Bodies) _movingVersion = (-1, -1, -1);
    private readonly ParticleRenderer _particles = new();
    private readonly ContactShadows _contact = new();
    private SkyRenderer? _sky;
    private bool _skyInPost;
    private PostProcess? _post;
    private readonly Dictionary<EngineMesh, CachedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<SeeThrough> _seeThrough = new(256);
    private readonly Comparison<SeeThrough> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly List<(float Reach, StaticChunk Chunk)> _opaque = new(512);
    private readonly List<EngineMesh> _stale = new(64);
    // the matte chunks first, then the shiny ones (one change of program); near before far in each
    private readonly Comparison<(float Reach, StaticChunk Chunk)> _nearFirst = (a, b) =>
        a.Chunk.Glossy != b.Chunk.Glossy ? (a.Chunk.Glossy ? 1 : -1) : a.Reach.CompareTo(b.Reach);
    private RenderTexture2D _target;
    private bool _hasTarget;
    private long _loadFrame = -1;
    private bool _batchPending;
    private long _frame;
    private readonly StreamDraw _drawStream;

    public SceneRenderer(Runtime runtime, SceneTracker tracker, TextureCache textures)
    {
        _runtime = runtime;
        _tracker = tracker;
        _textures = textures;
        Batcher = new StaticBatcher();
        Bodies = new BodyMerger(tracker);
        _drawStream = DrawStream;
        runtime.SceneLoaded += OnSceneLoaded;
        tracker.RendererRemoved += Batcher.Remove;
        WarmUpRewrites();
        if (!string.IsNullOrEmpty(runtime.ActiveSceneName)) OnSceneLoaded(runtime.ActiveSceneName);
    }

    public StaticBatcher Batcher { get; }
    /// <summary>Rigid bodies' parts, each car merged into one streamed mesh with one bounding sphere.</summary>
    public BodyMerger Bodies { get; }
    public DynamicBatcher Streams { get; } = new();
    /// <summary>Mesh draw calls of the last frame (static chunks, renderers, particle batches).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Static chunks and moving renderers in the view that buildings hid in the last frame.</summary>
    public int HiddenChunks { get; private set; }
    public int HiddenRenderers { get; private set; }

    /// <summary>Render targets the sky has made so far (one per window size).</summary>
    public int SkyPicturesMade => _sky?.PicturesMade ?? 0;
    /// <summary>Whether buildings hide what stands behind them from the drawing (on unless switched off to compare).</summary>
    public bool Occlusion { get; set; } = true;
    /// <summary>Size the 3D scene was drawn at in the last frame (smaller than the window at low quality).</summary>
    public (int Width, int Height) SceneSize { get; private set; }
    public RenderQuality Quality { get; set; } = RenderQuality.For(RenderQuality.DefaultLevel, null);
    /// <summary>How the last frame's edges were smoothed.</summary>
    public Antialiasing AntialiasingDrawn { get; private set; }
    /// <summary>Small moving parts left out of the last frame by the quality's detail distance.</summary>
    public int DetailCulled { get; private set; }
    /// <summary>Cars that got a contact shadow in the last frame.</summary>
    public int ContactShadowsDrawn => _contact.Drawn;
    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;
    /// <summary>Where the last frame's drawing spent this thread's time (ms), pass by pass.</summary>
    public ScenePassTimes PassTimes { get; private set; }
    private long _mark;
    private double Lap()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = (now - _mark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _mark = now;
        return ms;
    }
    private ScenePassTimes _times;

    private void OnSceneLoaded(string name)
    {
        // the new scene's start steps run in the next frame and may still place static objects,
        // so the chunks are built at the first drawing after that frame
        _loadFrame = _runtime.Time.FrameCount;
        _batchPending = true;
        Batcher.Clear();
    }

    /// <summary>
    /// Makes ahead what the first drawn scene would otherwise make on the spot (the sky with its clouds): the
    /// window calls it in frames where no scene is drawn (the launch screen).
    /// </summary>
    public void PrepareAhead() => _sky ??= new SkyRenderer();

    /// <summary>Draws the scene over the whole window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        _times = default;
        Lap();
        _tracker.Compact();
        if (_batchPending && _runtime.Time.FrameCount > _loadFrame)
        {
            _batchPending = false;
            Batcher.Build(StaticCandidates());
        }
        Batcher.Refresh();
        Bodies.Refresh();
        _contact.Refresh(_runtime, _tracker.RenderersVersion);

        var cam = ActiveCamera();
        var sun = Sun();
        _times.Prepare = Lap();
        if (cam != null) DrawShadowMap(cam, sun.Dir);
        else _stillValid = _movingValid = false;
        _times.Shadows = Lap();
        ChooseLightVariant();

        float scale = Quality.SceneScale(windowWidth, windowHeight);
        int w = Math.Max(1, (int)(windowWidth * scale)), h = Math.Max(1, (int)(windowHeight * scale));
        bool reduced = scale < 0.999f;
        var aa = Quality.Antialiasing;
        // a scene drawn smaller at the level's request is smoothed by its scaling up already
        if (aa == Antialiasing.Fxaa && (Quality.RenderScale < 0.999f || cam == null || !(_post ??= new PostProcess()).Valid)) aa = Antialiasing.None;
        AntialiasingDrawn = aa;
        bool offscreen = reduced || aa == Antialiasing.Fxaa;
        if (!reduced)
        {
            w = windowWidth;
            h = windowHeight;
        }
        if (cam != null && (_sky ??= new SkyRenderer()).Valid)
            _sky.Prepare(_runtime.Environment, cam, sun.Dir, sun.Color, Quality.Clouds, (float)(_runtime.Time.UnscaledTime % 10000.0), w, h);
        _skyInPost = SkyInPost(aa, cam != null);
        if (offscreen)
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
        }
        SceneSize = (w, h);

        _times.Sky = Lap();
        DrawView(cam, sun, w, h);

        if (offscreen)
        {
            Raylib.EndTextureMode();
            if (aa == Antialiasing.Fxaa) _post!.Draw(_target.Texture, windowWidth, windowHeight, _skyInPost ? _sky : null);
            else
            {
                var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
                Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
            }
        }
        EvictUnusedMeshes();
        _times.Post = Lap();
        PassTimes = _times;
    }

    private IEnumerable<MeshRenderer> StaticCandidates()
    {
        foreach (var r in _tracker.Renderers) if (r.IsStatic) yield return r;
    }

    private void DrawView(EngineCamera? cam, (Vector3 Dir, Vector3 Color) sun, int w, int h)
    {
        var env = _runtime.Environment;
        Raylib.ClearBackground(_skyInPost ? new RlColor(0, 0, 0, 0) : RlConvert.ToBytes(env.SkyHorizon));
        if (cam == null) return;

        var ct = cam.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        var right = ct.Right;
        if (_skyInPost) SceneBlend.Over();
        else if (_sky is { Valid: true }) _sky.Draw(w, h);
        else DrawSky(env, cam, forward, w, h);

        var view = new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), cam.FieldOfView, CameraProjection.Perspective);
        float fogK = Quality.FogDistanceFactor;
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(near + 0.1f, cam.FarClip);
        // past the end of the fog everything is fog colour, which the sky's horizon nearly is: the
        // view ends there, and so does the drawing
        if (env.FogEnabled && env.FogEnd > 0f) far = Math.Clamp(env.FogEnd * fogK, near + 0.1f, far);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        Rlgl.MultMatrixf(MirrorZ);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // mirrored view: the outside of a surface winds clockwise on screen

        var (lightDir, lightColor) = sun;
        FillPalette();
        // far things fade into the sky's own horizon colour, so the city meets the sky without a seam
        var fog = Veltrano.Engine.Rendering.Color.Lerp(env.FogColor, env.SkyHorizon, 0.85f);
        _drawer.Begin(lightDir, lightColor, RlConvert.ToVector(env.Ambient), eye,
            new Vector4(fog.R, fog.G, fog.B, env.FogEnabled ? 1f : 0f),
            new Vector2(env.FogStart * fogK, env.FogEnd * fogK));
        BindShadows();

        var frustum = new Frustum(eye, forward, right, up, cam.FieldOfView, w / (float)h, near, far);
        // a moving thing wholly past this is 98 % fog colour: a distant car is left out there rather
        // than drawn as a smudge nobody can see (the statics reach on to the end of the fog)
        float fogHides = FogCull && env.FogEnabled && env.FogEnd > env.FogStart
            ? (env.FogStart + FogHiddenAt * (env.FogEnd - env.FogStart)) * fogK
            : float.PositiveInfinity;
        Bodies.FogHidesBeyond = fogHides;
        _seeThrough.Clear();
        HiddenChunks = HiddenRenderers = 0;
        _horizon.Begin(eye);
        if (Occlusion)
        {
            // only a building in the view can stand between the eye and something in the view
            // (index loops: these lists are read through interfaces, whose enumerators are boxed)
            var occluders = Batcher.Occluders;
            for (int i = 0; i < occluders.Count; i++)
            {
                var o = occluders[i];
                if (frustum.Sees(o.Center, o.Radius) && Batcher.Occludes(o)) _horizon.AddOccluder(o.Min, o.Max);
            }
        }

        // near and small first, so the depth test spares the pixels of what they hide; wide ground
        // and road chunks reach far and come last
        _opaque.Clear();
        var chunks = Batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Gpu == null || !frustum.Sees(chunk.BoundsCenter, chunk.BoundsRadius)) continue;
            if (_horizon.Hides(chunk.BoundsMin, chunk.BoundsMax) || !ShowClusters(chunk, eye, frustum))
            {
                HiddenChunks++;
                continue;
            }
            float d = Vector3.Distance(eye, chunk.BoundsCenter);
            if (chunk.Material is { Transparent: true }) _seeThrough.Add(new SeeThrough(d, chunk, null, Matrix4x4.Identity));
            else _opaque.Add((d + chunk.BoundsRadius, chunk));
        }
        _opaque.Sort(_nearFirst);
        foreach (var (_, chunk) in _opaque) DrawChunk(chunk);
        // the rasterizer can start on the city while the moving parts are gathered
        _drawer.Submit();
        _drawer.End();
        _times.Statics = Lap();
        // under the cars, and before them: the cars are drawn over the patches and over their own
        // smoke, so smoke never hides a car (flames and sparks still come in front, at the end)
        var ambient = RlConvert.ToVector(env.Ambient);
        if (Quality.ContactShadows) _contact.Draw(eye, frustum);
        _particles.Begin();
        _particles.Draw(_tracker.Emitters, additive: false, eye, right, up, ambient + lightColor * 0.55f);
        _drawer.Begin(lightDir, lightColor, ambient, eye,
            new Vector4(fog.R, fog.G, fog.B, env.FogEnabled ? 1f : 0f),
            new Vector2(env.FogStart * fogK, env.FogEnd * fogK));
        BindShadows();

        var renderers = MovingRenderers();
        Streams.Begin();
        DetailCulled = 0;
        float detail = Quality.DetailDistance, small = Quality.SmallPartRadius;
        float detailSq = float.IsFinite(detail) ? detail * detail : float.PositiveInfinity;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var data = MeshData.From(r.Mesh);
            if (data.VertexCount == 0) continue;
            var world = r.DrawMatrix;
            var (c, rad) = data.Bounds();
            var centre = Vector3.Transform(c, world);
            float radius = rad * MaxScale(world);
            if (!frustum.Sees(centre, radius)) continue;
            // small parts far away (mirrors, spokes, lamps of distant traffic) cost vertices nobody sees
            if (radius < small && Vector3.DistanceSquared(centre, eye) > detailSq)
            {
                DetailCulled++;
                continue;
            }
            if (_horizon.Hides(centre - new Vector3(radius), centre + new Vector3(radius)))
            {
                HiddenRenderers++;
                continue;
            }
            if (r.Material.Transparent)
            {
                // a pane of distant glass costs a draw of its own
                if (Vector3.DistanceSquared(centre, eye) > (fogHides + radius) * (fogHides + radius)) continue;
                _seeThrough.Add(new SeeThrough(Vector3.Distance(eye, centre), null, r, world));
                continue;
            }
            if (DynamicBatcher.Takes(data)) Streams.Add(r.Material, data, world, Quality.Gloss);
            else if (MeshFor(r.Mesh) is { } gpu) DrawGpu(gpu, r.Material, world);
        }
        int hiddenBodies = 0;
        Bodies.Draw(Streams, eye, frustum, _horizon, Quality.Gloss, ref hiddenBodies);
        HiddenRenderers += hiddenBodies;
        _times.MovingGather = Lap();
        Streams.Flush(_drawStream);
        _times.MovingDraw = Lap();

        if (_seeThrough.Count > 0)
        {
            _seeThrough.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            // a run of small see-through parts one after the other in the far-to-near order (the cars' soft ground
            // shadows) is streamed as one draw, in that same order; anything else ends the run and is drawn on its own
            int run = 0;
            bool runGlossy = false;
            float simplerPast = Bodies.MiddleDistance;
            foreach (var s in _seeThrough)
            {
                if (s.Renderer is { } r && r.Material.Texture == null &&
                    MeshData.From(s.Distance > simplerPast ? r.Mesh.FarLook : r.Mesh) is var data && DynamicBatcher.Takes(data))
                {
                    bool glossy = Shiny(r.Material);
                    if (run > 0 && glossy != runGlossy) run = FlushSeeThrough(run);
                    if (run == 0) Streams.BeginMore();
                    runGlossy = glossy;
                    Streams.Add(r.Material, data, s.World, Quality.Gloss);
                    run++;
                    continue;
                }
                run = FlushSeeThrough(run);
                if (s.Chunk != null) DrawChunk(s.Chunk);
                else if (s.Renderer != null && MeshFor(s.Renderer.Mesh) is { } gpu) DrawGpu(gpu, s.Renderer.Material, s.World);
            }
            FlushSeeThrough(run);
            Rlgl.EnableDepthMask();
        }

        _drawer.End();
        UnbindShadows();
        _particles.Draw(_tracker.Emitters, additive: true, eye, right, up, Vector3.One);
        DrawCalls += _particles.DrawCalls;
        Raylib.EndMode3D();
        SceneBlend.End();
        Rlgl.SetCullFace(1);
        _times.SeeThrough = Lap();
    }

    /// <summary>Draws the see-through parts gathered in a run, if any; the run is then empty.</summary>
    private int FlushSeeThrough(int run)
    {
        if (run > 0) Streams.Flush(_drawStream);
        return 0;
    }

    private List<MeshRenderer> MovingRenderers()
    {
        var version = (_tracker.RenderersVersion, Batcher.Version, Bodies.Version);
        if (version == _movingVersion) return _moving;
        _movingVersion = version;
        _moving.Clear();
        foreach (var r in _tracker.Renderers)
        {
            if (Batcher.Contains(r) || Bodies.Owns(r)) continue;
            _moving.Add(r);
            // what is drawn from its own GPU mesh gets it now, with the renderer's arrival, rather than
            // in the frame it first shows (a hidden patch, a part far away)
            var data = MeshData.From(r.Mesh);
            if (data.VertexCount > 0 && (r.Material.Transparent || !DynamicBatcher.Takes(data))) MeshFor(r.Mesh);
        }
        return _moving;
    }

    private EngineCamera? ActiveCamera()
    {
        EngineCamera? best = null;
        foreach (var c in _tracker.Cameras)
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    private (Vector3 Dir, Vector3 Color) Sun()
    {
        Light? best = null;
        foreach (var l in _tracker.Lights)
            if (l.IsActiveAndEnabled && (best == null || l.Intensity > best.Intensity)) best = l;
        // a scene without a sun still gets a soft one, so shapes read as shapes
        if (best == null) return (Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), new Vector3(0.7f));
        var c = best.Color;
        return (best.Transform.Forward, new Vector3(c.R, c.G, c.B) * best.Intensity);
    }

    /// <summary>A vertical gradient from the sky's top colour down to the horizon, which follows the camera's pitch.</summary>
    private static void DrawSky(SceneEnvironment env, EngineCamera cam, Vector3 forward, int w, int h)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = cam.FieldOfView * MathF.PI / 360f;
        float horizon = h * 0.5f + h * 0.5f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        if (horizon <= 0) return;
        float topAngle = pitch + halfFov;
        var top = Veltrano.Engine.Rendering.Color.Lerp(env.SkyHorizon, env.SkyTop, topAngle / (MathF.PI / 3f));
        int hy = (int)MathF.Min(horizon, h);
        Raylib.DrawRectangleGradientV(0, 0, w, Math.Max(1, hy), RlConvert.ToBytes(top), RlConvert.ToBytes(env.SkyHorizon));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Leaves out of a chunk's index list the clusters that face away, lie outside the view or behind
    /// buildings; false when none is left.
    /// </summary>
    private bool ShowClusters(StaticChunk chunk, Vector3 eye, in Frustum frustum)
    {
        var clusters = chunk.Clusters;
        if (clusters.Count <= 1) return true;
        _shownClusters.Clear();
        for (int i = 0; i < clusters.Count; i++)
        {
            var c = clusters[i];
            if (c.FacesAwayFrom(eye) || !frustum.Sees(c.Center, c.Radius)) continue;
            if (Occlusion && _horizon.Hides(c.Min, c.Max)) continue;
            _shownClusters.Add(i);
        }
        if (_shownClusters.Count == 0) return false;
        chunk.Show(_shownClusters);
        return true;
    }

    /// <summary>The palette of the merged static chunks: every material's colour and surface of this frame.</summary>
    private void FillPalette()
    {
        var palette = _drawer.Palette;
        var materials = Batcher.Palette;
        bool gloss = Quality.Gloss;
        for (int i = 0; i < materials.Count && i < palette.Length; i++)
        {
            var m = materials[i];
            palette[i] = new Vector4(m.Color.R, m.Color.G, m.Color.B, SceneProgram.SurfaceOf(m, gloss));
        }
    }

    private DrawLook LookOf(EngineMaterial m) => new(ColorSource.Uniform, RlConvert.ToVector4(m.Color),
        SceneProgram.SurfaceOf(m, Quality.Gloss), m.Texture != null ? _textures.Get(m.Texture).Id : 0);

    private bool Shiny(EngineMaterial m) => Quality.Gloss && m.Gloss > 0f;

    private void DrawChunk(StaticChunk chunk)
    {
        var gpu = chunk.Gpu!;
        if (chunk.Material is { } m) DrawGpu(gpu, m, Matrix4x4.Identity, chunk.ShownTriangles);
        else
        {
            var look = DrawLook.Palette;
            bool glossy = Quality.Gloss && chunk.Glossy;
            var parts = gpu.Parts;
            for (int i = 0; i < parts.Count; i++) _drawer.Draw(parts[i], glossy, look, Matrix4x4.Identity);
            DrawCalls += parts.Count;
            Triangles += chunk.ShownTriangles;
        }
    }

    private void DrawGpu(GpuMesh gpu, EngineMaterial m, Matrix4x4 world, int? triangles = null)
    {
        var look = LookOf(m);
        bool glossy = Shiny(m);
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(1);
        var parts = gpu.Parts;
        for (int i = 0; i < parts.Count; i++) _drawer.Draw(parts[i], glossy, look, world);
        if (mirrored) Rlgl.SetCullFace(0);
        DrawCalls += parts.Count;
        Triangles += triangles ?? gpu.TriangleCount;
    }

    private void DrawStream(Raylib_cs.Mesh mesh, EngineMaterial? m, bool glossy, int triangles)
    {
        var look = m != null ? LookOf(m) : DrawLook.Vertex;
        _drawer.Draw(mesh, glossy, look, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += triangles;
    }

    private GpuMesh? MeshFor(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var c))
        {
            if (c.Version != mesh.Version)
            {
                // a mesh of the same size (the skid marks' ring) is rewritten in its buffers
                var data = MeshData.From(mesh);
                if (!c.Gpu.TryUpdate(data))
                {
                    c.Gpu.Dispose();
                    c.Gpu = new GpuMesh(data);
                }
                c.Version = mesh.Version;
            }
            c.LastUsed = _frame;
            return c.Gpu.Parts.Count > 0 ? c.Gpu : null;
        }
        var fresh = MeshData.From(mesh);
        c = new CachedMesh { Gpu = new GpuMesh(fresh), Version = mesh.Version, LastUsed = _frame };
        _meshes[mesh] = c;
        return c.Gpu.Parts.Count > 0 ? c.Gpu : null;
    }

    /// <summary>
    /// Runs once, at start, the code a rewritten mesh takes (converted again into its lists, its GPU
    /// buffers written over, then let go): its first run compiles it, which would allocate in the frame
    /// of a drive where the skid marks first fade.
    /// </summary>
    private static readonly int[] WarmUpQuad = { 0, 2, 1, 1, 2, 3 };

    private void WarmUpRewrites()
    {
        var corners = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) };
        var colors = new[] { Veltrano.Engine.Rendering.Color.White, Veltrano.Engine.Rendering.Color.White, Veltrano.Engine.Rendering.Color.White, Veltrano.Engine.Rendering.Color.White };
        var mesh = EngineMesh.Custom("Warm-up", corners, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, (int[])WarmUpQuad.Clone(), colors: colors);
        MeshFor(mesh);
        mesh.Version++;
        MeshFor(mesh);
        _meshes[mesh].Gpu.Dispose();
        _meshes.Remove(mesh);
    }

    private void EvictUnusedMeshes()
    {
        if (_frame % 300 != 0) return;
        // a mesh one of the scene's renderers still has (hidden for now, such as a car's shadow patch) is
        // kept: made again when it shows, it would allocate in that frame; only those of renderers gone go
        var renderers = _tracker.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (_meshes.TryGetValue(renderers[i].Mesh, out var held)) held.HeldAt = _frame;
        var stale = _stale;
        foreach (var (mesh, c) in _meshes)
            if (mesh.Shape == MeshShape.Custom && _frame - c.LastUsed > 600 && c.HeldAt != _frame) stale.Add(mesh);
        foreach (var m in stale)
        {
            _meshes[m].Gpu.Dispose();
            _meshes.Remove(m);
        }
        stale.Clear();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public void Dispose()
    {
        _runtime.SceneLoaded -= OnSceneLoaded;
        _tracker.RendererRemoved -= Batcher.Remove;
        Batcher.Dispose();
        Streams.Dispose();
        foreach (var c in _meshes.Values) c.Gpu.Dispose();
        _meshes.Clear();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _particles.Dispose();
        _contact.Dispose();
        _sky?.Dispose();
        _post?.Dispose();
        _stillMap?.Dispose();
        _movingMap?.Dispose();
        _drawer.Dispose();
    }
}

/// <summary>
/// This thread's time in one frame's drawing, by pass (ms): finding what changed, the shadow maps, the
/// sky, the static chunks, gathering and drawing the moving parts, the see-through parts and
/// particles, the edge pass. Under software GL the vertices are shaded in the draws, on this thread.
/// </summary>
public struct ScenePassTimes
{
    public double Prepare, Shadows, Sky, Statics, MovingGather, MovingDraw, SeeThrough, Post;
}

/// <summary>The camera's view volume in engine coordinates, for sphere tests.</summary>
public readonly struct Frustum
{
    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _tanV, _tanH, _secV, _secH, _near, _far;

    public Frustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        _eye = eye; _forward = forward; _right = right; _up = up;
        _tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        _tanH = _tanV * aspect;
        _secV = MathF.Sqrt(1 + _tanV * _tanV);
        _secH = MathF.Sqrt(1 + _tanH * _tanH);
        _near = near; _far = far;
    }

    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right));
        if (x > z * _tanH + radius * _secH) return false;
        float y = MathF.Abs(Vector3.Dot(d, _up));
        return y <= z * _tanV + radius * _secV;
    }
}
