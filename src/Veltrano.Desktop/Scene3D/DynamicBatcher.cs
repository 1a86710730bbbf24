using System.Numerics;
using Raylib_cs;
using Veltrano.Engine.Rendering;
using Material = Veltrano.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>Draws one filled stream: its material when it has one (textured), else null (colours in the vertices).</summary>
public delegate void StreamDraw(Raylib_cs.Mesh mesh, Material? material, bool glossy, int triangles);

/// <summary>
/// Moving renderers with small meshes (car bodies, wheels, pickups), gathered each frame and drawn
/// as a few streamed meshes. Untextured materials share a stream: each vertex carries its
/// material's colour and surface of this frame, so paint shows at once; the shiny ones (with gloss
/// shown) share one stream and the matte ones another. A textured material keeps a stream of its
/// own. Software GL pays tens of microseconds per draw call, so forty cars of six parts drawn one
/// by one would cost a whole frame; transformed on the CPU they cost a fraction of a millisecond.
/// Big meshes are still drawn on their own.
/// </summary>
public sealed class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this many vertices are streamed; bigger ones are drawn on their own.</summary>
    public const int MaxStreamedVertices = 4096;
    private const int StreamVertices = 65535;
    private const int StreamIndices = StreamVertices * 3;

    private readonly record struct Item(MeshData? Data, Matrix4x4 World, RlColor Color, float Surface, MergedMesh? Merged = null, bool Gloss = false,
        List<Material>? Materials = null, Vector3? Eye = null)
    {
        public int VertexCount => Merged?.VertexCount ?? Data!.VertexCount;
        public int IndexCount => Merged?.Indices.Count ?? Data!.Indices.Count;
    }

    private sealed class Group
    {
        public Group(Material? material, bool glossy, int capacity)
        {
            Material = material;
            Glossy = glossy;
            Items = new List<Item>(capacity);
        }
        public readonly Material? Material;
        public readonly bool Glossy;
        public readonly List<Item> Items;
        public long LastUsed;
        // the group's own streams, each as big as the group has needed: a poster's quad does not
        // hold a stream with room for a street of cars (under software GL a buffer is memory)
        public readonly List<StreamMesh> Streams = new(1);
        public int NextStream;

        public int StreamRoom
        {
            get
            {
                int room = 0;
                foreach (var s in Streams) room += s.Room;
                return room;
            }
        }

        public void DisposeStreams()
        {
            foreach (var s in Streams) s.Dispose();
            Streams.Clear();
        }
    }

    private readonly Dictionary<Material, Group> _groups = new(ReferenceEqualityComparer.Instance);
    // the shared streams have room for a busy street's worth of parts from the start
    private readonly Group _matte = new(null, false, 256);
    private readonly Group _glossy = new(null, true, 256);
    private readonly List<Group> _order = new(32);
    private long _frame;
    private readonly List<Material> _stale = new(16);

    // CPU staging, reused every frame
    private readonly Vector3[] _pos = new Vector3[StreamVertices];
    private readonly Vector3[] _nrm = new Vector3[StreamVertices];
    private readonly Vector2[] _uv = new Vector2[StreamVertices];
    private readonly RlColor[] _col = new RlColor[StreamVertices];
    private readonly ushort[] _idx = new ushort[StreamIndices];

    /// <summary>Renderers gathered this frame.</summary>
    public int ItemCount { get; private set; }
    /// <summary>Vertices of the renderers gathered this frame.</summary>
    public int VertexCount { get; private set; }
    /// <summary>Vertices sent to GL this frame (fewer than gathered where quads facing away were left out).</summary>
    public int VerticesSent { get; private set; }

    public static bool Takes(MeshData data) => data.VertexCount <= MaxStreamedVertices;

    /// <summary>Vertices the streams' buffers have room for, all groups together (each is as big as its group has needed).</summary>
    public int StreamRoom
    {
        get
        {
            int room = _matte.StreamRoom + _glossy.StreamRoom;
            foreach (var g in _groups.Values) room += g.StreamRoom;
            return room;
        }
    }

    public void Begin()
    {
        _frame++;
        foreach (var g in _groups.Values)
        {
            g.Items.Clear();
            g.NextStream = 0;
        }
        _matte.Items.Clear();
        _matte.NextStream = 0;
        _glossy.Items.Clear();
        _glossy.NextStream = 0;
        if (_frame % 600 == 0)
        {
            // materials of scenes gone by are let go
            // (a textured look unused for a while keeps its group for minutes: made again, it would allocate in that frame)
            foreach (var (m, g) in _groups) if (_frame - g.LastUsed > 18000) _stale.Add(m);
            foreach (var m in _stale)
            {
                _groups[m].DisposeStreams();
                _groups.Remove(m);
            }
            _stale.Clear();
        }
        _order.Clear();
        ItemCount = 0;
        VertexCount = 0;
        VerticesSent = 0;
    }

    /// <summary>
    /// Starts another gathering in the same frame (the see-through parts, after the opaque ones were drawn): the
    /// streams filled since <see cref="Begin"/> keep what they hold for the draws already made, the next ones are filled.
    /// </summary>
    public void BeginMore()
    {
        foreach (var g in _order) g.Items.Clear();
        _order.Clear();
    }

    /// <param name="gloss">Whether highlights are shown at all (the quality level).</param>
    public void Add(Material material, MeshData data, in Matrix4x4 world, bool gloss)
    {
        Group g;
        if (material.Texture == null) g = gloss && material.Gloss > 0f ? _glossy : _matte;
        else if (!_groups.TryGetValue(material, out g!)) _groups[material] = g = new Group(material, gloss && material.Gloss > 0f, 16);
        if (g.Items.Count == 0) _order.Add(g);
        g.LastUsed = _frame;
        var color = g.Material == null ? RlConvert.ToBytes(material.Color) : RlColor.White;
        g.Items.Add(new Item(data, world, color, SceneProgram.SurfaceOf(material, gloss)));
        ItemCount++;
        VertexCount += data.VertexCount;
    }

    /// <summary>A rigid body's merged parts (untextured): each vertex takes the colour and surface of this frame of its slot in <paramref name="materials"/>.</summary>
    /// <param name="eye">Where the eye is (world), for a mesh of <see cref="MergedMesh.Quads"/>: the quads facing away are not sent.</param>
    public void AddMerged(MergedMesh mesh, List<Material> materials, in Matrix4x4 world, bool gloss, Vector3? eye = null)
    {
        var g = gloss && mesh.Glossy ? _glossy : _matte;
        if (g.Items.Count == 0) _order.Add(g);
        g.LastUsed = _frame;
        Vector3? eyeLocal = null;
        if (eye is { } e && mesh.Quads && Matrix4x4.Invert(world, out var toMesh)) eyeLocal = Vector3.Transform(e, toMesh);
        g.Items.Add(new Item(null, world, RlColor.White, 0f, mesh, gloss, materials, eyeLocal));
        ItemCount++;
        VertexCount += mesh.VertexCount;
    }

    /// <summary>Fills and draws the streams, one group after the other.</summary>
    public void Flush(StreamDraw draw)
    {
        foreach (var g in _order)
        {
            int v = 0, ix = 0;
            foreach (var item in g.Items)
            {
                if (v + item.VertexCount > StreamVertices || ix + item.IndexCount > StreamIndices)
                {
                    Submit(g, v, ix, draw);
                    v = ix = 0;
                }
                if (item.Merged != null) AppendMerged(item, ref v, ref ix);
                else Append(item, g.Material == null, ref v, ref ix);
            }
            if (ix > 0) Submit(g, v, ix, draw);
        }
    }

    private RlColor[] _slotColor = new RlColor[32];
    private float[] _slotSurface = new float[32];

    private void AppendMerged(in Item item, ref int v, ref int ix)
    {
        var mesh = item.Merged!;
        var world = item.World;
        // a car's body is turned and moved, not scaled: its matrix takes the merge's unit normals to unit normals
        bool rigid = Rigid(world);
        var normalMatrix = world;
        if (!rigid)
        {
            Matrix4x4.Invert(world, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
        }
        bool mirrored = world.GetDeterminant() < 0f;
        var materials = item.Materials!;
        // only the car's materials this mesh's vertices name (a far car's few boxes wear few of them)
        int used = Math.Min(materials.Count, mesh.SlotCount);
        if (_slotColor.Length < used)
        {
            _slotColor = new RlColor[used * 2];
            _slotSurface = new float[used * 2];
        }
        for (int m = 0; m < used; m++)
        {
            _slotColor[m] = RlConvert.ToBytes(materials[m].Color);
            _slotSurface[m] = SceneProgram.SurfaceOf(materials[m], item.Gloss);
        }
        int start = v;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var slots = mesh.Slots;
        if (item.Eye is { } eye)
        {
            AppendFacingQuads(mesh, eye, world, normalMatrix, rigid, mirrored, ref v, ref ix);
            return;
        }
        for (int i = 0; i < positions.Count; i++, v++)
        {
            _pos[v] = Vector3.Transform(positions[i], world);
            _nrm[v] = NormalOf(normals[i], normalMatrix, rigid);
            int slot = slots[i];
            var own = colors[i];
            var paint = _slotColor[slot];
            _col[v] = own.R >= 1f && own.G >= 1f && own.B >= 1f && own.A >= 1f ? paint : Multiply(paint, RlConvert.ToBytes(own));
            _uv[v] = new Vector2(_slotSurface[slot], 0f);
        }
        var indices = mesh.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            _idx[ix++] = (ushort)(start + indices[t]);
            _idx[ix++] = (ushort)(start + indices[mirrored ? t + 2 : t + 1]);
            _idx[ix++] = (ushort)(start + indices[mirrored ? t + 1 : t + 2]);
        }
    }

    /// <summary>A vertex's normal in the world: a rigid matrix keeps its length, a scaled one is normalised again.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector3 NormalOf(Vector3 normal, in Matrix4x4 normalMatrix, bool rigid)
    {
        var n = Vector3.TransformNormal(normal, normalMatrix);
        if (rigid) return n;
        float len = n.Length();
        return len > 1e-6f ? n / len : Vector3.UnitY;
    }

    /// <summary>
    /// The quads of a mesh made of them (a far car's boxes) that face <paramref name="eye"/> (in the mesh's space):
    /// of a box at most three faces show, so the others are not sent.
    /// </summary>
    private void AppendFacingQuads(MergedMesh mesh, Vector3 eye, in Matrix4x4 world, in Matrix4x4 normalMatrix, bool rigid, bool mirrored, ref int v, ref int ix)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var slots = mesh.Slots;
        var indices = mesh.Indices;
        for (int q = 0; q + 3 < positions.Count; q += 4)
        {
            if (Vector3.Dot(eye - positions[q], normals[q]) <= 0f) continue;
            int start = v;
            for (int k = 0; k < 4; k++, v++)
            {
                int i = q + k;
                _pos[v] = Vector3.Transform(positions[i], world);
                _nrm[v] = NormalOf(normals[i], normalMatrix, rigid);
                int slot = slots[i];
                _col[v] = _slotColor[slot];
                _uv[v] = new Vector2(_slotSurface[slot], 0f);
            }
            // the quad's six indices, counted from its first vertex
            int t0 = q / 4 * 6;
            for (int t = t0; t < t0 + 6; t += 3)
            {
                _idx[ix++] = (ushort)(start + indices[t] - q);
                _idx[ix++] = (ushort)(start + indices[mirrored ? t + 2 : t + 1] - q);
                _idx[ix++] = (ushort)(start + indices[mirrored ? t + 1 : t + 2] - q);
            }
        }
    }

    /// <summary>Whether the matrix only turns and moves (its axes of unit length and square to each other).</summary>
    private static bool Rigid(in Matrix4x4 m)
    {
        const float e = 1e-4f;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        return MathF.Abs(x.LengthSquared() - 1f) < e && MathF.Abs(y.LengthSquared() - 1f) < e && MathF.Abs(z.LengthSquared() - 1f) < e &&
            MathF.Abs(Vector3.Dot(x, y)) < e && MathF.Abs(Vector3.Dot(y, z)) < e && MathF.Abs(Vector3.Dot(z, x)) < e;
    }

    private void Append(in Item item, bool bake, ref int v, ref int ix)
    {
        var data = item.Data!;
        var world = item.World;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0f;
        int start = v;
        var positions = data.Positions;
        var normals = data.Normals;
        var uvs = data.Uvs;
        var colors = data.Colors;
        var paint = item.Color;
        var surface = new Vector2(item.Surface, 0f);
        for (int i = 0; i < positions.Count; i++, v++)
        {
            _pos[v] = Vector3.Transform(positions[i], world);
            _nrm[v] = NormalOf(normals[i], normalMatrix, rigid: false);
            var own = colors == null ? RlColor.White : RlConvert.ToBytes(colors[i]);
            if (bake)
            {
                // the material's colour of this frame, and its surface where a texture coordinate would be
                _uv[v] = surface;
                _col[v] = colors == null ? paint : Multiply(paint, own);
            }
            else
            {
                _uv[v] = uvs[i];
                _col[v] = own;
            }
        }
        var indices = data.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            // a mirrored matrix turns every triangle over; turn it back
            _idx[ix++] = (ushort)(start + indices[t]);
            _idx[ix++] = (ushort)(start + indices[mirrored ? t + 2 : t + 1]);
            _idx[ix++] = (ushort)(start + indices[mirrored ? t + 1 : t + 2]);
        }
    }

    private static RlColor Multiply(RlColor a, RlColor b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    private unsafe void Submit(Group g, int vertices, int indices, StreamDraw draw)
    {
        if (g.NextStream == g.Streams.Count) g.Streams.Add(new StreamMesh());
        var s = g.Streams[g.NextStream++];
        s.Reserve(vertices, indices);
        var mesh = s.Mesh;
        fixed (Vector3* p = _pos) Raylib.UpdateMeshBuffer(mesh, 0, p, vertices * sizeof(Vector3), 0);
        fixed (Vector2* p = _uv) Raylib.UpdateMeshBuffer(mesh, 1, p, vertices * sizeof(Vector2), 0);
        fixed (Vector3* p = _nrm) Raylib.UpdateMeshBuffer(mesh, 2, p, vertices * sizeof(Vector3), 0);
        fixed (RlColor* p = _col) Raylib.UpdateMeshBuffer(mesh, 3, p, vertices * sizeof(RlColor), 0);
        fixed (ushort* p = _idx) Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, indices * sizeof(ushort), 0);
        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
        VerticesSent += vertices;
        draw(mesh, g.Material, g.Glossy, indices / 3);
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) g.DisposeStreams();
        _matte.DisposeStreams();
        _glossy.DisposeStreams();
    }

    /// <summary>
    /// A GPU mesh whose buffers are rewritten every frame, made with room for what it is first asked
    /// to hold (at least <see cref="SmallestStream"/> vertices, in steps of two) and made again
    /// bigger, up to a full stream, when a frame asks for more.
    /// </summary>
    private sealed class StreamMesh : IDisposable
    {
        private const int SmallestStream = 1024;

        public Raylib_cs.Mesh Mesh;
        private bool _made;
        private int _vertices, _indices;

        /// <summary>Vertices the buffers have room for.</summary>
        public int Room => _vertices;

        /// <summary>Makes sure the buffers hold that many vertices and indices; only native memory is made.</summary>
        public void Reserve(int vertices, int indices)
        {
            if (_made && vertices <= _vertices && indices <= _indices) return;
            int v = Math.Max(_vertices, RoomFor(vertices, StreamVertices));
            int triangles = (Math.Max(_indices, RoomFor(indices, StreamIndices)) + 2) / 3;
            if (_made) Raylib.UnloadMesh(Mesh);
            var m = new Raylib_cs.Mesh(v, triangles);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            // filled from the batcher's own arrays every frame: the mesh's arrays only sized the buffers
            GpuMesh.ReleaseCpuArrays(ref m);
            Mesh = m;
            _vertices = v;
            _indices = triangles * 3;
            _made = true;
        }

        private static int RoomFor(int n, int most)
        {
            int room = SmallestStream;
            while (room < n) room *= 2;
            return Math.Min(room, most);
        }

        public void Dispose()
        {
            if (_made) Raylib.UnloadMesh(Mesh);
            _made = false;
        }
    }
}
