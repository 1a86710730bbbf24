using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// A <see cref="MeshData"/> uploaded to the GPU. Raylib's meshes use 16-bit indices, so a mesh with
/// more vertices is split into parts of at most <see cref="MaxVertices"/>.
/// </summary>
public sealed class GpuMesh : IDisposable
{
    public const int MaxVertices = 65535;

    private readonly List<Raylib_cs.Mesh> _parts = new();

    public GpuMesh(MeshData data)
    {
        (BoundsCenter, BoundsRadius) = data.Bounds();
        VertexCount = data.VertexCount;
        TriangleCount = data.TriangleCount;
        foreach (var part in Split(data, MaxVertices)) _parts.Add(Upload(part));
    }

    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    public int VertexCount { get; }
    public int TriangleCount { get; }
    public IReadOnlyList<Raylib_cs.Mesh> Parts => _parts;

    /// <summary>Splits triangles into pieces that each fit the vertex limit (a mesh that fits comes back as it is).</summary>
    public static IEnumerable<MeshData> Split(MeshData data, int maxVertices)
    {
        if (data.VertexCount <= maxVertices)
        {
            yield return data;
            yield break;
        }
        var map = new Dictionary<int, int>();
        var part = new MeshData { Colors = data.Colors != null ? new() : null };
        var ix = data.Indices;
        for (int t = 0; t + 2 < ix.Count; t += 3)
        {
            if (part.VertexCount + 3 > maxVertices)
            {
                yield return part;
                part = new MeshData { Colors = data.Colors != null ? new() : null };
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int old = ix[t + k];
                if (!map.TryGetValue(old, out int nw))
                {
                    nw = part.AddVertex(data.Positions[old], data.Normals[old], data.Uvs[old]);
                    if (data.Colors != null) part.Colors![nw] = data.Colors[old];
                    map[old] = nw;
                }
                part.Indices.Add(nw);
            }
        }
        if (part.VertexCount > 0) yield return part;
    }

    /// <summary>One raylib mesh in plain static buffers (positions, normals, uvs, colours when present, 16-bit indices); at most 65,536 vertices.</summary>
    public static unsafe Raylib_cs.Mesh Upload(MeshData d)
    {
        var mesh = new Raylib_cs.Mesh(d.VertexCount, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < d.VertexCount; i++)
        {
            v[i] = d.Positions[i];
            n[i] = d.Normals[i];
            uv[i] = d.Uvs[i];
        }
        if (d.Colors != null)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<RlColor>();
            for (int i = 0; i < d.VertexCount; i++) c[i] = RlConvert.ToBytes(d.Colors[i]);
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.Indices.Count; i++) ix[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Rewrites a one-part mesh's buffers in place with new data of the same shape (as many vertices and
    /// indices, colours or none as before): a mesh changed a few times a second keeps its GPU buffers.
    /// False when the shape differs; the mesh is then left as it was.
    /// </summary>
    public unsafe bool TryUpdate(MeshData d)
    {
        if (_parts.Count != 1 || d.VertexCount != VertexCount || d.Indices.Count != TriangleCount * 3) return false;
        var m = _parts[0];
        if (m.VertexCount != d.VertexCount || m.TriangleCount != TriangleCount || (d.Colors != null) != (m.Colors != null)) return false;
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < d.VertexCount; i++)
        {
            v[i] = d.Positions[i];
            n[i] = d.Normals[i];
            uv[i] = d.Uvs[i];
        }
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, d.VertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, d.VertexCount * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, d.VertexCount * sizeof(Vector3), 0);
        if (d.Colors != null)
        {
            var c = m.ColorsAs<RlColor>();
            for (int i = 0; i < d.VertexCount; i++) c[i] = RlConvert.ToBytes(d.Colors[i]);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, d.VertexCount * sizeof(RlColor), 0);
        }
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < d.Indices.Count; i++) ix[i] = (ushort)d.Indices[i];
        // its own vertex array bound, so the index buffer's binding lands there
        Rlgl.EnableVertexArray(m.VaoId);
        Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, d.Indices.Count * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        (BoundsCenter, BoundsRadius) = d.Bounds();
        return true;
    }

    /// <summary>
    /// Replaces what a one-part mesh draws with some of its triangles (indices into its vertices, at most
    /// as many as it was made with). Its own vertex array is bound meanwhile, so the index list binding
    /// lands there and nowhere else.
    /// </summary>
    public unsafe void SetIndices(ReadOnlySpan<ushort> indices)
    {
        if (_parts.Count != 1) throw new InvalidOperationException("only a one-part mesh takes a new index list");
        var m = _parts[0];
        if (indices.Length > TriangleCount * 3) throw new ArgumentException("more indices than the mesh was made with", nameof(indices));
        Rlgl.EnableVertexArray(m.VaoId);
        fixed (ushort* p = indices)
            Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        m.TriangleCount = indices.Length / 3;
        _parts[0] = m;
    }

    public void Dispose()
    {
        // UnloadMesh frees the CPU arrays too, which raylib allocated for us
        foreach (var m in _parts) Raylib.UnloadMesh(m);
        _parts.Clear();
    }
}

/// <summary>Conversions between the engine's types and raylib's.</summary>
public static class RlConvert
{
    public static RlColor ToBytes(Veltrano.Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>Sets the colour of a raylib material's albedo map (the shader's colDiffuse).</summary>
    public static unsafe void SetAlbedoColor(Raylib_cs.Material m, RlColor c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    /// <summary>Sets the texture of a raylib material's albedo map (the shader's texture0), by its GL id.</summary>
    public static unsafe void SetAlbedoTexture(Raylib_cs.Material m, uint id) =>
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Frees a material's map array without unloading its shader or textures (both owned elsewhere).</summary>
    public static unsafe void FreeMaps(Raylib_cs.Material m) => Raylib.MemFree(m.Maps);

    public static Vector3 ToVector(Veltrano.Engine.Rendering.Color c) => new(c.R, c.G, c.B);
    public static Vector4 ToVector4(Veltrano.Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>
/// A merged car's mesh kept on the GPU in its body's space, drawn with the body's matrix: nothing is
/// transformed or sent again while the car drives. Each vertex carries its material's colour and its
/// surface (<see cref="ColorSource.Vertex"/>), written again only when a part's material changes colour
/// or surface (a respray, brake lights, gloss switched by the quality level).
/// </summary>
public sealed class MergedGpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _loaded;
    private MergedMesh? _source;
    private RlColor[] _slotColor = new RlColor[16];
    private float[] _slotSurface = new float[16];
    private bool _gloss;

    /// <summary>Whether it holds a mesh (uploaded and not let go).</summary>
    public bool Loaded => _loaded;
    public Raylib_cs.Mesh Mesh => _mesh;
    public int TriangleCount => _loaded ? _mesh.TriangleCount : 0;
    /// <summary>Frame it was last drawn in (the owner lets it go after a while unused).</summary>
    public long LastUsed { get; set; }

    /// <summary>Uploads a merged mesh (at most 65,535 vertices) in place of what it held.</summary>
    public unsafe void Load(MergedMesh source, bool gloss)
    {
        Unload();
        _source = source;
        int n = source.VertexCount;
        if (n == 0 || n > GpuMesh.MaxVertices) return;
        var mesh = new Raylib_cs.Mesh(n, source.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < n; i++)
        {
            v[i] = source.Positions[i];
            nr[i] = source.Normals[i];
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < source.Indices.Count; i++) ix[i] = (ushort)source.Indices[i];
        _gloss = gloss;
        TakeLooks(source, gloss);
        WriteLooks(ref mesh);
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _loaded = true;
    }

    /// <summary>Writes the colours and surfaces again when a material's changed since the last frame.</summary>
    public unsafe void Refresh(bool gloss)
    {
        if (!_loaded || _source == null) return;
        var materials = _source.Materials;
        bool changed = gloss != _gloss;
        for (int m = 0; m < materials.Count && !changed; m++)
            changed = !Same(RlConvert.ToBytes(materials[m].Color), _slotColor[m]) || SceneProgram.SurfaceOf(materials[m], gloss) != _slotSurface[m];
        if (!changed) return;
        _gloss = gloss;
        TakeLooks(_source, gloss);
        WriteLooks(ref _mesh);
        int n = _mesh.VertexCount;
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, n * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, n * sizeof(RlColor), 0);
    }

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void TakeLooks(MergedMesh source, bool gloss)
    {
        var materials = source.Materials;
        if (_slotColor.Length < materials.Count)
        {
            _slotColor = new RlColor[materials.Count * 2];
            _slotSurface = new float[materials.Count * 2];
        }
        for (int m = 0; m < materials.Count; m++)
        {
            _slotColor[m] = RlConvert.ToBytes(materials[m].Color);
            _slotSurface[m] = SceneProgram.SurfaceOf(materials[m], gloss);
        }
    }

    private void WriteLooks(ref Raylib_cs.Mesh mesh)
    {
        var source = _source!;
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<RlColor>();
        var slots = source.Slots;
        var own = source.Colors;
        for (int i = 0; i < source.VertexCount; i++)
        {
            int slot = slots[i];
            var c = own[i];
            var paint = _slotColor[slot];
            col[i] = c.R >= 1f && c.G >= 1f && c.B >= 1f && c.A >= 1f ? paint : DynamicBatcher.Multiply(paint, RlConvert.ToBytes(c));
            uv[i] = new Vector2(_slotSurface[slot], 0f);
        }
    }

    /// <summary>Lets the GPU copy go (it is made again when the car is drawn near once more).</summary>
    public void Unload()
    {
        if (_loaded) Raylib.UnloadMesh(_mesh);
        _loaded = false;
        _mesh = default;
    }

    public void Dispose() => Unload();
}
