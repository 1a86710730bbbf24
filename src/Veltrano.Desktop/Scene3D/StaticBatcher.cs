using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Static renderers merged into a few big meshes: one per material and 128 m square of the map,
/// split before 60,000 vertices. The merged vertices are in world space and carry no material colour,
/// so a material's colour (paint) still changes them at once; only its shader values are per draw.
/// A member that is hidden or shown again has its chunk rebuilt; one that moves or changes mesh or
/// material leaves its chunk and is drawn on its own from then on.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    public const float CellSize = 128f;
    public const int ChunkVertexLimit = 60000;

    private readonly Dictionary<MeshRenderer, StaticChunk> _chunkOf = new();
    private readonly List<StaticChunk> _chunks = new();
    private readonly bool _upload;

    /// <param name="upload">False keeps the merged meshes on the CPU (tests without a window).</param>
    public StaticBatcher(bool upload = true) { _upload = upload; }

    public IReadOnlyList<StaticChunk> Chunks => _chunks;
    public int MemberCount => _chunkOf.Count;
    /// <summary>Chunk rebuilds since the last <see cref="Build"/> (hides, shows).</summary>
    public int Rebuilds { get; private set; }

    public bool Contains(MeshRenderer r) => _chunkOf.ContainsKey(r);

    /// <summary>Replaces every chunk with the given static renderers (the scene just loaded).</summary>
    public void Build(IEnumerable<MeshRenderer> statics)
    {
        Clear();
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var r in statics)
        {
            if (!r.IsStatic || !r.IsActiveAndEnabled) continue;
            var t = r.DrawMatrix.Translation;
            var key = (r.Material, (int)MathF.Floor(t.X / CellSize), (int)MathF.Floor(t.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, list) in groups)
        {
            var chunk = new StaticChunk(key.Item1);
            int verts = 0;
            foreach (var r in list)
            {
                int n = MeshData.From(r.Mesh).VertexCount;
                if (verts > 0 && verts + n > ChunkVertexLimit)
                {
                    Add(chunk);
                    chunk = new StaticChunk(key.Item1);
                    verts = 0;
                }
                chunk.Members.Add(new StaticMember(r));
                verts += n;
            }
            Add(chunk);
        }
        Rebuilds = 0;
    }

    private void Add(StaticChunk chunk)
    {
        if (chunk.Members.Count == 0) return;
        foreach (var m in chunk.Members) _chunkOf[m.Renderer] = chunk;
        chunk.Rebuild(_upload);
        _chunks.Add(chunk);
    }

    /// <summary>A destroyed renderer leaves its chunk.</summary>
    public void Remove(MeshRenderer r)
    {
        if (!_chunkOf.Remove(r, out var chunk)) return;
        chunk.Members.RemoveAll(m => m.Renderer == r);
        chunk.Dirty = true;
    }

    /// <summary>Looks at every member once per frame and rebuilds the chunks that changed.</summary>
    public void Refresh()
    {
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            var members = chunk.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var m = members[i];
                var r = m.Renderer;
                if (r.Transform.Version != m.TransformVersion || !ReferenceEquals(r.Mesh, m.Mesh) ||
                    !ReferenceEquals(r.Material, chunk.Material) || r.Mesh.Version != m.MeshVersion)
                {
                    // not so static after all: draw it on its own
                    members.RemoveAt(i);
                    _chunkOf.Remove(r);
                    chunk.Dirty = true;
                    continue;
                }
                bool shown = r.IsActiveAndEnabled;
                if (shown != m.Shown) chunk.Dirty = true;
            }
            if (chunk.Dirty)
            {
                chunk.Rebuild(_upload);
                Rebuilds++;
            }
        }
    }

    public void Clear()
    {
        foreach (var c in _chunks) c.Dispose();
        _chunks.Clear();
        _chunkOf.Clear();
    }

    public void Dispose() => Clear();
}

/// <summary>One renderer inside a chunk, with what it was when the chunk was built.</summary>
public sealed class StaticMember
{
    public StaticMember(MeshRenderer r)
    {
        Renderer = r;
        Mesh = r.Mesh;
        MeshVersion = r.Mesh.Version;
        TransformVersion = r.Transform.Version;
    }

    public MeshRenderer Renderer { get; }
    public Mesh Mesh { get; }
    public int MeshVersion { get; }
    public int TransformVersion { get; }
    public bool Shown { get; set; }
}

/// <summary>The merged mesh of some static renderers that share a material.</summary>
public sealed class StaticChunk : IDisposable
{
    public StaticChunk(Material material) { Material = material; }

    public Material Material { get; }
    public List<StaticMember> Members { get; } = new();
    public bool Dirty { get; set; } = true;
    /// <summary>The merged triangles (world space).</summary>
    public MeshData? Data { get; private set; }
    public GpuMesh? Gpu { get; private set; }
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }

    public void Rebuild(bool upload)
    {
        Gpu?.Dispose();
        Gpu = null;
        var merged = new MeshData();
        bool anyColors = false;
        foreach (var m in Members)
        {
            m.Shown = m.Renderer.IsActiveAndEnabled;
            if (m.Shown && MeshData.From(m.Mesh).Colors != null) anyColors = true;
        }
        if (anyColors) merged.Colors = new List<Color>();
        foreach (var m in Members)
        {
            if (!m.Shown) continue;
            Append(merged, MeshData.From(m.Mesh), m.Renderer.DrawMatrix);
        }
        Data = merged;
        (BoundsCenter, BoundsRadius) = merged.Bounds();
        if (upload && merged.VertexCount > 0) Gpu = new GpuMesh(merged);
        Dirty = false;
    }

    /// <summary>Adds a shape at a world matrix; normals go through the inverse transpose, windings are re-checked.</summary>
    public static void Append(MeshData into, MeshData shape, Matrix4x4 world)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int start = into.VertexCount;
        for (int i = 0; i < shape.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            into.AddVertex(Vector3.Transform(shape.Positions[i], world), n, shape.Uvs[i]);
            if (into.Colors != null && shape.Colors != null) into.Colors[^1] = shape.Colors[i];
        }
        var ix = shape.Indices;
        for (int t = 0; t + 2 < ix.Count; t += 3) into.AddTriangle(start + ix[t], start + ix[t + 1], start + ix[t + 2]);
    }

    public void Dispose()
    {
        Gpu?.Dispose();
        Gpu = null;
    }
}
