using System.Numerics;
using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// One of the sun's shadow maps: a square map fitted around a point, seen along the sun. Casters
/// are simple closed hulls (boxes, eight-sided prisms and double pyramids) of the parts that stand
/// in the map's square, written into one position-only stream: under software GL every vertex
/// costs, so a car part or a building costs a dozen triangles here however fine its mesh is. The
/// scene's programs compare against the map with a filtered depth compare, which softens the edges.
/// <para>
/// Two maps share one depth texture, side by side: the still city's (the first map made, drawn again
/// only when its square moves on) and a near one made with <see cref="ShadowMap(ShadowMap)"/>, drawn
/// every frame, which holds the moving parts and also the still casters its square reaches (kept
/// from the still map's last pass). A pixel then reads one map, the near one where it lies inside
/// its square, with one look-up path.
/// </para>
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public enum Hull { Box, Prism, Round }

    private const int StreamVertices = 65535;
    private const int StreamIndices = StreamVertices * 3;

    /// <summary>The depth-only program the sun maps are drawn with (the bench's plain loop draws with it too).</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The shared texture: the still map in the left half, the near map in the right; each at most <see cref="MaxSize"/> square.</summary>
    public const int MaxSize = 1024;
    private const int AtlasWidth = 2 * MaxSize, AtlasHeight = MaxSize;

    private readonly struct KeptCaster
    {
        public KeptCaster(Vector3 centre, float radius, int firstVertex, int vertices, int firstIndex, int indices)
        {
            Centre = centre; Radius = radius; FirstVertex = firstVertex; Vertices = vertices; FirstIndex = firstIndex; Indices = indices;
        }
        public readonly Vector3 Centre;
        public readonly float Radius;
        public readonly int FirstVertex, Vertices, FirstIndex, Indices;
    }

    private readonly Shader _depth;
    private readonly int _mvp;
    // the map that owns the texture and whose casters this one also draws (null: this one owns it)
    private readonly ShadowMap? _owner;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _size;
    private bool _drawn;
    // the casters of the last pass, in the stream as they were written (read by the near map)
    // (as many as the stream can hold, made once: a steady frame allocates nothing)
    private readonly List<KeptCaster> _pending, _kept;
    private Raylib_cs.Mesh _stream;
    private readonly Vector3[] _pos = new Vector3[StreamVertices];
    private readonly ushort[] _idx = new ushort[StreamIndices];
    private int _v, _i;
    private bool _broken;

    // this frame's light space: a point's place across the map is where its shadow falls on a level
    // plane (x + y·_shearX, z + y·_shearZ), its depth runs along the sun
    private Vector3 _centre, _forward;
    private float _shearX, _shearZ;
    // how much further a sphere's shadow reaches across each way of the map than the sphere itself (the slant)
    private float _slantX, _slantZ;
    private float _radius, _depthRange;
    private Matrix4x4 _lightViewProjection;

    /// <summary>A map that owns the shared texture (the still city's).</summary>
    public ShadowMap() : this(null) { }

    /// <summary>
    /// A near map drawn into <paramref name="owner"/>'s texture beside it; besides its own casters it
    /// draws those of the owner's last pass that reach its square, so near the player it holds everything.
    /// </summary>
    public ShadowMap(ShadowMap? owner)
    {
        _owner = owner;
        int keep = owner == null ? StreamVertices / 8 + 1 : 0;
        _pending = new List<KeptCaster>(keep);
        _kept = new List<KeptCaster>(keep);
        // one depth program for both maps (software GL keeps each compiled program's machine code)
        _depth = owner != null ? owner._depth : Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _mvp = owner != null ? owner._mvp : Raylib.GetShaderLocation(_depth, "mvp");
        var m = new Raylib_cs.Mesh(StreamVertices, StreamIndices / 3);
        m.AllocVertices();
        m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        // written from the map's own arrays each pass: the mesh's arrays only sized the buffers
        GpuMesh.ReleaseCpuArrays(ref m);
        _stream = m;
    }

    /// <summary>Whether the map can be made on this GL (a depth texture that compares); false leaves the scene unshadowed.</summary>
    public bool Supported => !Owner._broken && Raylib.IsShaderValid(_depth) && GlDirect.Available;

    private ShadowMap Owner => _owner ?? this;

    /// <summary>The depth texture holding this map's last pass (0 before any).</summary>
    public uint Texture => _drawn && Owner._hasTarget ? Owner._target.Depth.Id : 0u;
    public int Size => _size;
    /// <summary>Where this map lies in the shared texture: x, y its corner, z, w its size (0..1 of the texture).</summary>
    public Vector4 Rect => new((_owner != null ? MaxSize : 0) / (float)AtlasWidth, 0f, _size / (float)AtlasWidth, _size / (float)AtlasHeight);
    /// <summary>Engine world position → map coordinates (x, y in 0..1 across the map, z the depth in 0..1); row vectors.</summary>
    public Matrix4x4 WorldToMap { get; private set; }
    /// <summary>One texel's width in map coordinates.</summary>
    public float Texel => _size > 0 ? 1f / _size : 0f;
    /// <summary>One texel's width in metres.</summary>
    public float TexelMetres => _size > 0 ? 2f * _radius / _size : 0f;
    /// <summary>The depth target of this frame's map, for a program that draws its own casters into it.</summary>
    public RenderTexture2D Target => Owner._target;

    /// <summary>
    /// For a program that draws its own casters into the map (after <see cref="Begin(Vector3, Vector3, float, int, float)"/>):
    /// binds the shared texture with this map's part of it as the viewport, cleared; draw with
    /// <see cref="LightViewProjection"/>, then <see cref="EndPass"/>.
    /// </summary>
    public void BeginPass()
    {
        Raylib.BeginTextureMode(Owner._target);
        int x = _owner != null ? MaxSize : 0;
        Rlgl.Viewport(x, 0, _size, _size);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Ends <see cref="BeginPass"/>; the map reads as drawn.</summary>
    public void EndPass()
    {
        Raylib.EndTextureMode();
        _drawn = _size > 0;
    }
    /// <summary>Engine world position → the map's clip space (row vectors), as the casters are drawn.</summary>
    public Matrix4x4 LightViewProjection => _lightViewProjection;
    /// <summary>Casters and their triangles in the last pass.</summary>
    public int Casters { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>
    /// Starts a frame's map: a square of half-width <paramref name="radius"/> around
    /// <paramref name="centre"/> on the ground, lit along <paramref name="sunDirection"/> (where the light goes).
    /// The square moves in whole texels, so still shadows do not crawl while the car drives.
    /// </summary>
    public void Begin(Vector3 centre, Vector3 sunDirection, float radius, int size) =>
        Begin(centre, sunDirection, radius, size, 2f * radius / Math.Max(1, size));

    /// <summary>As <see cref="Begin(Vector3, Vector3, float, int)"/>, the square moving in steps of <paramref name="snap"/> metres.</summary>
    public void Begin(Vector3 centre, Vector3 sunDirection, float radius, int size, float snap)
    {
        size = Math.Clamp(size, 16, MaxSize);
        Owner.EnsureTarget();
        if (size != _size) _drawn = false;
        _size = Owner._broken ? 0 : size;
        if (_size == 0) return;
        var f = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        if (f.Y > -0.15f) f = Vector3.Normalize(new Vector3(f.X, -0.15f, f.Z)); // a sun at the horizon would stretch shadows for ever
        // The map is the ground seen along the sun rather than a square at right angles to it: a point's
        // place is where its shadow lands on a level plane. The city's edges all run along x, z or
        // straight up, and the edges of roofs and kerbs (along x and z) then lie along the texel rows
        // and columns, so their shadows end in straight lines instead of in steps; and a texel covers
        // the same square of street whatever the sun's height.
        _shearX = -f.X / f.Y;
        _shearZ = -f.Z / f.Y;
        _slantX = MathF.Sqrt(1f + _shearX * _shearX);
        _slantZ = MathF.Sqrt(1f + _shearZ * _shearZ);
        _forward = f;
        _radius = radius;
        _depthRange = MathF.Max(150f, radius * 3f);
        float texel = 2f * radius / size;
        snap = MathF.Max(texel, MathF.Round(snap / texel) * texel);
        float x = MathF.Round((centre.X + centre.Y * _shearX) / snap) * snap;
        float y = MathF.Round((centre.Z + centre.Y * _shearZ) / snap) * snap;
        // depths are measured from the ground under the snapped middle, so a map kept while the square
        // stays put still agrees with the frames after it
        _centre = new Vector3(x, 0f, y);
        float z = Vector3.Dot(_centre, _forward);
        Place = new Vector2(x, y);

        // row vectors: p · M = (across x, across z, along the sun) around the centre
        var m = new Matrix4x4(
            1f / radius, 0f, f.X / _depthRange, 0,
            _shearX / radius, _shearZ / radius, f.Y / _depthRange, 0,
            0f, 1f / radius, f.Z / _depthRange, 0,
            -x / radius, -y / radius, -z / _depthRange, 1);
        _lightViewProjection = m;
        WorldToMap = m * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        _v = _i = 0;
        Casters = Triangles = 0;
        _pending.Clear();
    }

    /// <summary>Where the square's middle lies on the ground this frame (changes only in whole snap steps).</summary>
    public Vector2 Place { get; private set; }

    /// <summary>Whether a sphere throws its shadow into this frame's square.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        float u = centre.X + centre.Y * _shearX - Place.X;
        float v = centre.Z + centre.Y * _shearZ - Place.Y;
        // a sphere's shadow on the level plane is stretched along the sun: its reach there grows with the slant
        return MathF.Abs(u) <= _radius + radius * _slantX
            && MathF.Abs(v) <= _radius + radius * _slantZ
            && MathF.Abs(Vector3.Dot(centre - _centre, _forward)) <= _depthRange + radius;
    }

    /// <summary>Adds a caster: the local box min..max under a world matrix, as a closed hull of that kind (prisms and rounds stand along local y).</summary>
    public void Add(Hull hull, in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        int need = hull == Hull.Box ? 8 : hull == Hull.Prism ? 16 : 10;
        if (_v + need > StreamVertices) return; // the stream is full: what is left casts nothing this frame
        int start = _v, firstIndex = _i;
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        switch (hull)
        {
            case Hull.Box:
                for (int k = 0; k < 8; k++)
                {
                    var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                    _pos[_v++] = Vector3.Transform(p, world);
                }
                // faces: -x, +x, -y, +y, -z, +z (winding does not matter: no culling in this pass)
                Quad(start, 0, 2, 6, 4); Quad(start, 1, 5, 7, 3);
                Quad(start, 0, 4, 5, 1); Quad(start, 2, 3, 7, 6);
                Quad(start, 0, 1, 3, 2); Quad(start, 4, 6, 7, 5);
                Triangles += 12;
                break;
            case Hull.Prism:
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    float cx = c.X + h.X * MathF.Cos(a), cz = c.Z + h.Z * MathF.Sin(a);
                    _pos[_v++] = Vector3.Transform(new Vector3(cx, min.Y, cz), world);
                    _pos[_v++] = Vector3.Transform(new Vector3(cx, max.Y, cz), world);
                }
                for (int k = 0; k < 8; k++)
                {
                    int a = 2 * k, b = 2 * ((k + 1) % 8);
                    Quad(start, a, b, b + 1, a + 1);
                }
                for (int k = 1; k < 7; k++)
                {
                    Tri(start, 0, 2 * k, 2 * k + 2);
                    Tri(start, 1, 2 * k + 1, 2 * k + 3);
                }
                Triangles += 28;
                break;
            default:
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    _pos[_v++] = Vector3.Transform(new Vector3(c.X + h.X * MathF.Cos(a), c.Y, c.Z + h.Z * MathF.Sin(a)), world);
                }
                _pos[_v++] = Vector3.Transform(new Vector3(c.X, max.Y, c.Z), world);
                _pos[_v++] = Vector3.Transform(new Vector3(c.X, min.Y, c.Z), world);
                for (int k = 0; k < 8; k++)
                {
                    int a = k, b = (k + 1) % 8;
                    Tri(start, a, b, 8);
                    Tri(start, b, a, 9);
                }
                Triangles += 16;
                break;
        }
        Casters++;
        Keep(start, firstIndex);
    }

    /// <summary>
    /// Adds a caster by its own triangles under a world matrix: a car body near the eye, whose box would
    /// stand over its sloped glass and bonnet and shadow them in stripes where the two surfaces cross.
    /// </summary>
    public void AddMesh(MeshData data, in Matrix4x4 world)
    {
        var positions = data.Positions;
        var indices = data.Indices;
        int n = positions.Count;
        if (n == 0 || _v + n > StreamVertices || _i + indices.Count > StreamIndices) return;
        int start = _v, firstIndex = _i;
        for (int k = 0; k < n; k++) _pos[_v++] = Vector3.Transform(positions[k], world);
        for (int k = 0; k < indices.Count; k++) _idx[_i++] = (ushort)(start + indices[k]);
        Triangles += indices.Count / 3;
        Casters++;
        Keep(start, firstIndex);
    }

    /// <summary>
    /// A still map keeps each caster it was given (from <paramref name="start"/> to the stream's end) with its
    /// bounding sphere, for the near map to copy those that reach its square.
    /// </summary>
    private void Keep(int start, int firstIndex)
    {
        if (_owner != null) return;
        var lo = _pos[start];
        var hi = lo;
        for (int k = start + 1; k < _v; k++) { lo = Vector3.Min(lo, _pos[k]); hi = Vector3.Max(hi, _pos[k]); }
        _pending.Add(new KeptCaster((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f, start, _v - start, firstIndex, _i - firstIndex));
    }

    /// <summary>The owner's casters of its last pass that throw into this frame's square, copied into this stream.</summary>
    private void AddOwnersCasters()
    {
        var owner = _owner!;
        var kept = owner._kept;
        for (int c = 0; c < kept.Count; c++)
        {
            var k = kept[c];
            if (_v + k.Vertices > StreamVertices || _i + k.Indices > StreamIndices) return;
            if (!Reaches(k.Centre, k.Radius)) continue;
            int shift = _v - k.FirstVertex;
            Array.Copy(owner._pos, k.FirstVertex, _pos, _v, k.Vertices);
            for (int i = 0; i < k.Indices; i++) _idx[_i + i] = (ushort)(owner._idx[k.FirstIndex + i] + shift);
            _v += k.Vertices;
            _i += k.Indices;
            Triangles += k.Indices / 3;
        }
    }

    private void Tri(int start, int a, int b, int c)
    {
        _idx[_i++] = (ushort)(start + a);
        _idx[_i++] = (ushort)(start + b);
        _idx[_i++] = (ushort)(start + c);
    }

    private void Quad(int start, int a, int b, int c, int d)
    {
        Tri(start, a, b, c);
        Tri(start, a, c, d);
    }

    /// <summary>Draws the frame's casters into the map; call outside any other render target.</summary>
    public unsafe void Render()
    {
        if (_size == 0) return;
        if (_owner != null) AddOwnersCasters();
        else
        {
            _kept.Clear();
            _kept.AddRange(_pending);
        }
        // no vertex array bound while the index buffer is written (it would land in that array)
        Rlgl.DisableVertexArray();
        if (_v > 0)
        {
            fixed (Vector3* p = _pos) Raylib.UpdateMeshBuffer(_stream, 0, p, _v * sizeof(Vector3), 0);
            fixed (ushort* p = _idx) Rlgl.UpdateVertexBufferElements(_stream.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, _i * sizeof(ushort), 0);
        }
        Raylib.BeginTextureMode(Owner._target);
        // only this map's half of the texture is cleared and drawn
        int x = _owner != null ? MaxSize : 0;
        Rlgl.Viewport(x, 0, _size, _size);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        if (_i > 0)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableShader(_depth.Id);
            Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(_lightViewProjection));
            Rlgl.EnableVertexArray(_stream.VaoId);
            Rlgl.DrawVertexArrayElements(0, _i, null);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
        Raylib.EndTextureMode();
        _drawn = true;
    }

    private void EnsureTarget()
    {
        if (_hasTarget || _broken) return;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = GlDirect.MakeDepthTexture16(AtlasWidth, AtlasHeight);
        if (depth == 0) depth = Rlgl.LoadTextureDepth(AtlasWidth, AtlasHeight, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        if (!complete || !GlDirect.MakeShadowSampler(depth))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            _broken = true;
            return;
        }
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1 },
        };
        _hasTarget = true;
    }

    public void Dispose()
    {
        if (_hasTarget)
        {
            // (a near map only draws into its owner's texture and never frees it)
            Rlgl.UnloadFramebuffer(_target.Id);
            Rlgl.UnloadTexture(_target.Depth.Id);
            _hasTarget = false;
        }
        Raylib.UnloadMesh(_stream);
        if (_owner == null) Raylib.UnloadShader(_depth);
    }
}
