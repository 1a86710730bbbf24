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

    private readonly record struct Item(MeshData? Data, Matrix4x4 World, RlColor Color, float Surface, MergedMesh? Merged = null, bool Gloss = false)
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
    }

    private readonly Dictionary<Material, Group> _groups = new(ReferenceEqualityComparer.Instance);
    // the shared streams have room for a busy street's worth of parts from the start
    private readonly Group _matte = new(null, false, 256);
    private readonly Group _glossy = new(null, true, 256);
    private readonly List<Group> _order = new(32);
    private readonly List<StreamMesh> _streams = new();
    private int _nextStream;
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

    public static bool Takes(MeshData data) => data.VertexCount <= MaxStreamedVertices;

    public void Begin()
    {
        _frame++;
        foreach (var g in _groups.Values) g.Items.Clear();
        _matte.Items.Clear();
        _glossy.Items.Clear();
        if (_frame % 600 == 0)
        {
            // materials of scenes gone by are let go
            // (a textured look unused for a while keeps its group for minutes: made again, it would allocate in that frame)
            foreach (var (m, g) in _groups) if (_frame - g.LastUsed > 18000) _stale.Add(m);
            foreach (var m in _stale) _groups.Remove(m);
            _stale.Clear();
        }
        _order.Clear();
        _nextStream = 0;
        ItemCount = 0;
        VertexCount = 0;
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

    /// <summary>A rigid body's merged parts (untextured): each vertex takes its own material's colour and surface of this frame.</summary>
    public void AddMerged(MergedMesh mesh, in Matrix4x4 world, bool gloss)
    {
        var g = gloss && mesh.Glossy ? _glossy : _matte;
        if (g.Items.Count == 0) _order.Add(g);
        g.LastUsed = _frame;
        g.Items.Add(new Item(null, world, RlColor.White, 0f, mesh, gloss));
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

    private RlColor[] _slotColor = new RlColor[16];
    private float[] _slotSurface = new float[16];

    private void AppendMerged(in Item item, ref int v, ref int ix)
    {
        var mesh = item.Merged!;
        var world = item.World;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0f;
        var materials = mesh.Materials;
        if (_slotColor.Length < materials.Count)
        {
            _slotColor = new RlColor[materials.Count * 2];
            _slotSurface = new float[materials.Count * 2];
        }
        for (int m = 0; m < materials.Count; m++)
        {
            _slotColor[m] = RlConvert.ToBytes(materials[m].Color);
            _slotSurface[m] = SceneProgram.SurfaceOf(materials[m], item.Gloss);
        }
        int start = v;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var slots = mesh.Slots;
        for (int i = 0; i < positions.Count; i++, v++)
        {
            _pos[v] = Vector3.Transform(positions[i], world);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            _nrm[v] = len > 1e-6f ? n / len : Vector3.UnitY;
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
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            _nrm[v] = len > 1e-6f ? n / len : Vector3.UnitY;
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
        if (_nextStream == _streams.Count) _streams.Add(new StreamMesh());
        var s = _streams[_nextStream++];
        var mesh = s.Mesh;
        fixed (Vector3* p = _pos) Raylib.UpdateMeshBuffer(mesh, 0, p, vertices * sizeof(Vector3), 0);
        fixed (Vector2* p = _uv) Raylib.UpdateMeshBuffer(mesh, 1, p, vertices * sizeof(Vector2), 0);
        fixed (Vector3* p = _nrm) Raylib.UpdateMeshBuffer(mesh, 2, p, vertices * sizeof(Vector3), 0);
        fixed (RlColor* p = _col) Raylib.UpdateMeshBuffer(mesh, 3, p, vertices * sizeof(RlColor), 0);
        fixed (ushort* p = _idx) Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, indices * sizeof(ushort), 0);
        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
        draw(mesh, g.Material, g.Glossy, indices / 3);
    }

    public void Dispose()
    {
        foreach (var s in _streams) s.Dispose();
        _streams.Clear();
    }

    /// <summary>A GPU mesh with room for a full stream, its buffers rewritten every frame.</summary>
    private sealed class StreamMesh : IDisposable
    {
        public Raylib_cs.Mesh Mesh;

        public StreamMesh()
        {
            var m = new Raylib_cs.Mesh(StreamVertices, StreamIndices / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            // filled from the batcher's own arrays every frame: the mesh's arrays only sized the buffers
            GpuMesh.ReleaseCpuArrays(ref m);
            Mesh = m;
        }

        public void Dispose() => Raylib.UnloadMesh(Mesh);
    }
}
