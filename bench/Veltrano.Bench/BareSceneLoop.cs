using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using EngineCamera = Veltrano.Engine.Rendering.Camera;
using EngineLight = Veltrano.Engine.Rendering.Light;
using EngineMesh = Veltrano.Engine.Rendering.Mesh;
using MeshRenderer = Veltrano.Engine.Rendering.MeshRenderer;
using RlMesh = Raylib_cs.Mesh;

namespace Veltrano.Bench;

/// <summary>
/// What a plain Raylib-cs program would do to draw the scene the runtime holds: every shown
/// <see cref="MeshRenderer"/>, static or moving, one <c>DrawMesh</c> per renderer (per 65,535-vertex
/// part) with its world matrix of this moment, read off the renderer each frame. Each engine mesh is
/// uploaded once, keyed by reference (again only when the mesh itself changes). The camera is the
/// game's camera: the shown one with the highest depth and its field of view.
/// <para>
/// <see cref="BareMode.SamePicture"/> (the default) draws the picture ours draws, the straightforward
/// way and from the game's own shader code: each frame both sun shadow maps are drawn again from every
/// caster in their squares, one DrawMesh of its own mesh each (nothing kept between frames, nothing
/// merged); then the game's sky, the statics, the cars' contact patches and smoke, the moving renderers,
/// the see-through ones far to near and the glowing particles, each renderer one DrawMesh with the
/// game's scene programs (sun, shadow look-up, fog, gloss, tone curve) as a raylib material, and the
/// game's edge-smoothing pass when the quality level asks for it. The view ends where the fog has
/// hidden everything, and a renderer whose bounding sphere lies outside the view is not drawn, as in
/// any careful program and in ours. So what the two loops differ in is how they draw: merged meshes,
/// chunks, the kept still shadow map, the hulls, the occlusion.
/// </para>
/// <para>
/// <see cref="BareMode.SunAndFog"/> is the simpler picture the bare loop drew before the shadows, sky
/// and post pass came: raylib's default material carrying <see cref="SceneShaders.Plain"/> (sun, ambient, fog,
/// colour, gloss), culled and ended at the fog the same way. <see cref="BareMode.BruteForce"/> draws
/// that picture with everything to the camera's far plane, culled only by back faces and GL clipping.
/// </para>
/// </summary>
public enum BareMode { SamePicture, SunAndFog, BruteForce }

/// <inheritdoc cref="BareMode"/>
public sealed partial class BareSceneLoop : IDisposable
{
    private sealed class Uploaded
    {
        public required RlMesh[] Parts;
        public required int Version;
        public required int Triangles;
        public required Vector3 Centre;
        public required float Radius;
        public required Vector3 Min, Max;
    }

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Runtime _runtime;
    private readonly SceneTracker _scene;
    private readonly Func<RenderQuality> _quality;
    private readonly PlainSceneShader _shader = SceneShaders.Plain();
    private readonly Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
    private readonly Dictionary<EngineMesh, Uploaded> _meshes = new(ReferenceEqualityComparer.Instance);

    /// <param name="scene">The window's lists of the scene's renderers, cameras and lights (read, never changed).</param>
    /// <param name="quality">The game's current quality, for the same fog distance and gloss.</param>
    public BareSceneLoop(Runtime runtime, SceneTracker scene, Func<RenderQuality> quality)
    {
        _runtime = runtime;
        _scene = scene;
        _quality = quality;
        _material.Shader = _shader.Shader;
    }

    /// <summary>DrawMesh calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Which picture, and whether culled by the view and ended at the fog.</summary>
    public BareMode Mode { get; set; } = BareMode.SamePicture;
    private bool Fair => Mode != BareMode.BruteForce;
    public int Triangles { get; private set; }
    /// <summary>Engine meshes uploaded so far (re-uploads of changed meshes included).</summary>
    public int Uploads { get; private set; }
    public FrameCapture? LastCapture { get; private set; }

    public void Frame(bool capture = false)
    {
        DrawCalls = 0;
        Triangles = 0;
        ShadowDrawCalls = 0;
        var env = _runtime.Environment;
        var cam = ActiveCamera();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlConvert.ToBytes(env.SkyHorizon));
        if (cam != null && Mode == BareMode.SamePicture) DrawSamePicture(cam, env);
        else if (cam != null) DrawScene(cam, env);
        if (capture) LastCapture = FrameCapture.FromScreen();
        Raylib.EndDrawing();
    }

    private void DrawScene(EngineCamera cam, Veltrano.Engine.Rendering.SceneEnvironment env)
    {
        var quality = _quality();
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        // the engine is left-handed and GL right-handed: mirror z in the view, keep meshes as they are,
        // and cull the other face
        var view = new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), cam.FieldOfView, CameraProjection.Perspective);
        float near = Math.Max(0.01f, cam.NearClip);
        float far = Math.Max(near + 0.1f, cam.FarClip);
        float fogK = quality.FogDistanceFactor;
        if (Fair && env.FogEnabled && env.FogEnd > 0f) far = Math.Clamp(env.FogEnd * fogK, near + 0.1f, far);
        Rlgl.SetClipPlanes(near, far);
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var frustum = new Frustum(eye, forward, t.Right, up, cam.FieldOfView, aspect, near, far);
        Raylib.BeginMode3D(view);
        Rlgl.MultMatrixf(MirrorZ);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        var (lightDir, lightColor) = Sun();
        _shader.SetFrame(lightDir, lightColor, RlConvert.ToVector(env.Ambient), eye,
            new Vector4(env.FogColor.R, env.FogColor.G, env.FogColor.B, env.FogEnabled ? 1f : 0f),
            new Vector2(env.FogStart * fogK, env.FogEnd * fogK));

        var renderers = _scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !_scene.IsLive(r)) continue;
            var mesh = MeshFor(r.Mesh);
            if (mesh.Parts.Length == 0) continue;
            var world = r.DrawMatrix;
            if (Fair)
            {
                var centre = Vector3.Transform(mesh.Centre, world);
                float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                    MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
                        world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
                if (!frustum.Sees(centre, mesh.Radius * scale)) continue;
            }
            var m = r.Material;
            RlConvert.SetAlbedoColor(_material, RlConvert.ToBytes(m.Color));
            _shader.SetSurface(m.Emissive ? 1f : 0f, quality.Gloss ? Math.Clamp(m.Gloss, 0f, 1f) : 0f);
            bool mirrored = world.GetDeterminant() < 0f;
            if (mirrored) Rlgl.SetCullFace(1);
            var transform = Matrix4x4.Transpose(world);
            foreach (var part in mesh.Parts) Raylib.DrawMesh(part, _material, transform);
            if (mirrored) Rlgl.SetCullFace(0);
            DrawCalls += mesh.Parts.Length;
            Triangles += mesh.Triangles;
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private EngineCamera? ActiveCamera()
    {
        EngineCamera? best = null;
        foreach (var c in _scene.Cameras)
            if (c.IsActiveAndEnabled && _scene.IsLive(c) && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    private (Vector3 Dir, Vector3 Color) Sun()
    {
        EngineLight? best = null;
        foreach (var l in _scene.Lights)
            if (l.IsActiveAndEnabled && _scene.IsLive(l) && (best == null || l.Intensity > best.Intensity)) best = l;
        if (best == null) return (Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), new Vector3(0.7f));
        var c = best.Color;
        return (best.Transform.Forward, new Vector3(c.R, c.G, c.B) * best.Intensity);
    }

    private Uploaded MeshFor(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var u))
        {
            if (u.Version == mesh.Version) return u;
            foreach (var p in u.Parts) Raylib.UnloadMesh(p);
        }
        var data = MeshData.From(mesh);
        var parts = data.VertexCount == 0 ? Array.Empty<RlMesh>() : GpuMesh.Split(data, GpuMesh.MaxVertices).Select(GpuMesh.Upload).ToArray();
        var (centre, radius) = data.VertexCount == 0 ? (Vector3.Zero, 0f) : data.Bounds();
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (data.VertexCount > 0)
        {
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            foreach (var p in data.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        u = new Uploaded { Parts = parts, Version = mesh.Version, Triangles = data.TriangleCount, Centre = centre, Radius = radius, Min = min, Max = max };
        _meshes[mesh] = u;
        Uploads++;
        return u;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        DisposeSamePicture();
        foreach (var u in _meshes.Values)
            foreach (var p in u.Parts) Raylib.UnloadMesh(p);
        _meshes.Clear();
        RlConvert.FreeMaps(_material);
        _shader.Dispose();
    }
}
