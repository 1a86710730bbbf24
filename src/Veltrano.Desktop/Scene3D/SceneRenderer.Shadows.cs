using System.Numerics;
using Raylib_cs;
using Veltrano.Engine.Rendering;
using EngineMesh = Veltrano.Engine.Rendering.Mesh;

namespace Veltrano.Desktop.Scene3D;

/// <summary>The sun's shadow pass: which parts cast into the map around the player, and handing the map to the programs.</summary>
public sealed partial class SceneRenderer
{
    private readonly struct StaticCaster
    {
        public StaticCaster(ShadowMap.Hull hull, Matrix4x4 world, Vector3 min, Vector3 max, Vector3 centre, float radius)
        {
            Hull = hull; World = world; Min = min; Max = max; Centre = centre; Radius = radius;
        }
        public readonly ShadowMap.Hull Hull;
        public readonly Matrix4x4 World;
        public readonly Vector3 Min, Max, Centre;
        public readonly float Radius;
    }

    private readonly List<StaticCaster> _staticCasters = new();
    private int _castersVersion = -1;
    private readonly Dictionary<MeshData, (int Revision, Vector3 Min, Vector3 Max)> _localBoxes = new(ReferenceEqualityComparer.Instance);
    private ShadowMap? _stillMap, _movingMap;
    private (Vector2 Place, Vector3 Sun, int Casters, int Size, float Radius) _stillKey;
    private bool _stillValid, _movingValid;

    /// <summary>Whether the last frame drew the sun's shadows (the quality level asks for them and the GL can make them).</summary>
    public bool ShadowsDrawn { get; private set; }
    /// <summary>Parts that cast into the moving parts' shadow map in the last frame.</summary>
    public int ShadowCasters => ShadowsDrawn ? _movingMap!.Casters : 0;
    /// <summary>Times the still city's shadow map was drawn (it is kept while the view stays in its square).</summary>
    public int StillShadowPasses { get; private set; }

    /// <summary>Parts smaller than this (bounding radius, m) throw no shadow one would see: bolts, spokes.</summary>
    internal const float SmallestShadowCaster = 0.12f;
    /// <summary>Beyond this distance from the eye (m) a car throws its shadow with a few boxes round its biggest parts.</summary>
    public float CarShadowDetailDistance { get; set; } = 16f;

    internal static ShadowMap.Hull? HullOf(EngineMesh mesh) => mesh.Shape switch
    {
        MeshShape.Plane => null,
        MeshShape.Cylinder => ShadowMap.Hull.Prism,
        MeshShape.Sphere => ShadowMap.Hull.Round,
        _ => ShadowMap.Hull.Box,
    };

    /// <summary>Built meshes with at most this many vertices (their simpler look's) throw their own shape near the eye.</summary>
    internal const int ShapeCasterVertices = 1500;

    /// <summary>The triangles a built mesh throws its shadow with near the eye (its simpler look's), or null to use its hull.</summary>
    internal static MeshData? ShapeCasterOf(EngineMesh mesh)
    {
        if (mesh.Shape != MeshShape.Custom) return null;
        var data = MeshData.From(mesh.FarLook);
        return data.VertexCount is > 0 and <= ShapeCasterVertices ? data : null;
    }

    private (Vector3 Min, Vector3 Max) LocalBox(MeshData data)
    {
        if (_localBoxes.TryGetValue(data, out var box) && box.Revision == data.Revision) return (box.Min, box.Max);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var positions = data.Positions;
        for (int i = 0; i < positions.Count; i++) { min = Vector3.Min(min, positions[i]); max = Vector3.Max(max, positions[i]); }
        if (positions.Count == 0) min = max = Vector3.Zero;
        _localBoxes[data] = (data.Revision, min, max);
        return (min, max);
    }

    /// <summary>The static parts that can throw a shadow (not flat ground, roads or markings), made again when the chunks change.</summary>
    private void RefreshStaticCasters()
    {
        if (_castersVersion == Batcher.Version) return;
        _castersVersion = Batcher.Version;
        _staticCasters.Clear();
        var chunks = Batcher.Chunks;
        for (int c = 0; c < chunks.Count; c++)
        {
            var members = chunks[c].Members;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m.Triangles != null || m.Material.Transparent) continue; // split meshes are wide ground
                var r = m.Renderer;
                if (HullOf(r.Mesh) is not { } hull) continue;
                var data = MeshData.From(r.Mesh);
                if (data.VertexCount == 0) continue;
                var world = r.DrawMatrix;
                var (min, max) = LocalBox(data);
                var (wmin, wmax) = WorldBox(min, max, world);
                var size = wmax - wmin;
                if (size.Y < 0.3f || MathF.Max(size.X, size.Z) > 120f) continue;
                _staticCasters.Add(new StaticCaster(hull, world, min, max, (wmin + wmax) * 0.5f, size.Length() * 0.5f));
            }
        }
    }

    /// <summary>The world-space box round a local box under a matrix.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var wmin = new Vector3(float.MaxValue);
        var wmax = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z), world);
            wmin = Vector3.Min(wmin, p);
            wmax = Vector3.Max(wmax, p);
        }
        return (wmin, wmax);
    }

    /// <summary>Draws the shadow maps for this frame's view, before any other target is bound.</summary>
    private void DrawShadowMap(Camera cam, Vector3 sunDirection)
    {
        _stillValid = _movingValid = false;
        if (!Quality.Shadows) return;
        _stillMap ??= new ShadowMap();
        if (!_stillMap.Supported) return;
        var t = cam.Transform;
        var eye = t.Position;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var ground = new Vector3(eye.X, 0f, eye.Z);

        // the still city: most of the square ahead of the eye, drawn again only once the square moves on
        RefreshStaticCasters();
        float radius = Quality.ShadowRadius;
        _stillMap.Begin(ground + flat * (radius * 0.4f), sunDirection, radius, Quality.ShadowMapSize, radius * 0.25f);
        var key = (_stillMap.Place, sunDirection, Batcher.Version, Quality.ShadowMapSize, radius);
        if (!_stillKey.Equals(key) || _stillMap.Texture == 0)
        {
            _stillKey = key;
            for (int i = 0; i < _staticCasters.Count; i++)
            {
                var s = _staticCasters[i];
                if (_stillMap.Reaches(s.Centre, s.Radius)) _stillMap.Add(s.Hull, s.World, s.Min, s.Max);
            }
            _stillMap.Render();
            StillShadowPasses++;
        }
        _stillValid = _stillMap.Texture != 0;

        // the moving parts near the player, every frame
        if (Quality.MovingShadowMapSize <= 0) return;
        _movingMap ??= new ShadowMap(_stillMap);
        float near = Quality.MovingShadowRadius;
        _movingMap.Begin(ground + flat * (near * 0.45f), sunDirection, near, Quality.MovingShadowMapSize);
        // the renderers that are not a car's parts, one by one
        var moving = MovingRenderers();
        for (int i = 0; i < moving.Count; i++) AddMovingCaster(moving[i]);
        // a car as a whole: one sphere test, then its merged parts' hulls placed by the body's matrix
        // (far cars by a few boxes), and the loose parts (wheels) on their own
        float detailSq = CarShadowDetailDistance * CarShadowDetailDistance;
        var groups = Bodies.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Parts.Count == 0 || !g.Body.GameObject.ActiveInHierarchy) continue;
            if (g.ShadowParts is not { } parts)
            {
                // not merged yet: its parts as they stand
                foreach (var p in g.Parts) AddMovingCaster(p.Renderer);
                continue;
            }
            var body = g.Body.Transform.WorldMatrix;
            var centre = Vector3.Transform(g.Centre, body);
            if (!_movingMap.Reaches(centre, g.Radius)) continue;
            if (Vector3.DistanceSquared(centre, eye) > detailSq && g.ShadowBoxes.Count > 0)
            {
                foreach (var (min, max) in g.ShadowBoxes) _movingMap.Add(ShadowMap.Hull.Box, body, min, max);
                continue;
            }
            for (int k = 0; k < parts.Count; k++)
            {
                var s = parts[k];
                if (s.Shape != null) _movingMap.AddMesh(s.Shape, s.Local * body);
                else _movingMap.Add(s.Hull, s.Local * body, s.Min, s.Max);
            }
            foreach (var p in g.Parts) if (p.Loose) AddMovingCaster(p.Renderer);
        }
        _movingMap.Render();
        _movingValid = _movingMap.Texture != 0;
    }

    private void AddMovingCaster(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || r.Material.Transparent || r.Material.Emissive) return;
        if (HullOf(r.Mesh) is not { } hull) return;
        var data = MeshData.From(r.Mesh);
        if (data.VertexCount == 0) return;
        var world = r.DrawMatrix;
        var (c, rad) = data.Bounds();
        float radiusWorld = rad * MaxScale(world);
        if (radiusWorld < SmallestShadowCaster) return;
        if (!_movingMap!.Reaches(Vector3.Transform(c, world), radiusWorld)) return;
        if (ShapeCasterOf(r.Mesh) is { } shape)
        {
            _movingMap.AddMesh(shape, world);
            return;
        }
        var (min, max) = LocalBox(data);
        _movingMap.Add(hull, world, min, max);
    }

    /// <summary>Hands the maps (or their absence) to both programs; inside the drawer's run, before the first draw.</summary>
    private void BindShadows()
    {
        var still = _stillValid ? _stillMap : null;
        var moving = _movingValid ? _movingMap : null;
        BindShadowMaps(_drawer.Matte, still, moving, Quality.ShadowTaps);
        BindShadowMaps(_drawer.Glossy, still, moving, Quality.ShadowTaps);
        if (still != null) Bind(SceneProgram.ShadowUnit, still.Texture);
        if (moving != null) Bind(SceneProgram.MovingShadowUnit, moving.Texture);
        ShadowsDrawn = still != null || moving != null;
    }

    /// <summary>
    /// Sets a scene program's shadow uniforms for this frame's maps (null: that map is off). The maps'
    /// textures are bound to <see cref="SceneProgram.ShadowUnit"/> and <see cref="SceneProgram.MovingShadowUnit"/> by the caller.
    /// </summary>
    public static unsafe void BindShadowMaps(SceneProgram p, ShadowMap? still, ShadowMap? moving, float taps)
    {
        var stillParams = still != null ? new Vector4(1f, still.Texel, taps, still.TexelMetres * 0.75f) : Vector4.Zero;
        var movingParams = moving != null ? new Vector4(1f, moving.Texel, taps, moving.TexelMetres * 0.75f) : Vector4.Zero;
        var stillMatrix = still != null ? Matrix4x4.Transpose(still.WorldToMap) : Matrix4x4.Identity;
        var movingMatrix = moving != null ? Matrix4x4.Transpose(moving.WorldToMap) : Matrix4x4.Identity;
        int unit = SceneProgram.ShadowUnit, movingUnit = SceneProgram.MovingShadowUnit;
        Rlgl.EnableShader(p.Id);
        if (p.ShadowParams >= 0) Rlgl.SetUniform(p.ShadowParams, &stillParams, (int)ShaderUniformDataType.Vec4, 1);
        if (p.ShadowMatrix >= 0) Rlgl.SetUniformMatrix(p.ShadowMatrix, stillMatrix);
        if (p.ShadowMap >= 0) Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
        if (p.ShadowParamsMoving >= 0) Rlgl.SetUniform(p.ShadowParamsMoving, &movingParams, (int)ShaderUniformDataType.Vec4, 1);
        if (p.ShadowMatrixMoving >= 0) Rlgl.SetUniformMatrix(p.ShadowMatrixMoving, movingMatrix);
        if (p.ShadowMapMoving >= 0) Rlgl.SetUniform(p.ShadowMapMoving, &movingUnit, (int)ShaderUniformDataType.Sampler2D, 1);
        // where each map lies in their shared texture
        var stillRect = still?.Rect ?? Vector4.Zero;
        var nearRect = moving?.Rect ?? Vector4.Zero;
        if (p.ShadowRectStill >= 0) Rlgl.SetUniform(p.ShadowRectStill, &stillRect, (int)ShaderUniformDataType.Vec4, 1);
        if (p.ShadowRectNear >= 0) Rlgl.SetUniform(p.ShadowRectNear, &nearRect, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableShader();
    }

    /// <summary>Binds a texture to a unit, leaving unit 0 active.</summary>
    public static void Bind(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private void UnbindShadows()
    {
        if (!ShadowsDrawn) return;
        Bind(SceneProgram.ShadowUnit, 0);
        Bind(SceneProgram.MovingShadowUnit, 0);
    }
}
