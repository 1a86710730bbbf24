using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// A <see cref="MeshData"/> uploaded to the GPU. Raylib's meshes use 16-bit indices, so a mesh with
/// more vertices is split into parts of at most <see cref="MaxVertices"/>. Only the GL buffers are
/// kept: the game draws by vertex array and rewrites a buffer from its own lists, so a copy of the
/// vertices on the CPU would never be read again (and under software GL the buffers are CPU memory
/// already: a kept copy would double the mesh).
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
        foreach (var part in Split(data, MaxVertices)) _parts.Add(UploadBuffersOnly(part));
    }

    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    public int VertexCount { get; }
    public int TriangleCount { get; }
    public IReadOnlyList<Raylib_cs.Mesh> Parts => _parts;

    /// <summary>Whether a part still holds arrays of its own on the CPU beside its GL buffers (none is kept).</summary>
    public unsafe bool HoldsCpuArrays
    {
        get
        {
            foreach (var m in _parts)
                if (m.Vertices != null || m.Normals != null || m.TexCoords != null || m.Colors != null || m.Indices != null) return true;
            return false;
        }
    }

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
    /// One raylib mesh in static GL buffers only: the buffers are filled straight from the lists (the
    /// colours and indices through a scratch buffer, as bytes and 16-bit numbers), and the mesh keeps
    /// no arrays of its own. Drawn by vertex array (<see cref="MeshDrawer"/>), not by raylib's DrawMesh,
    /// which tells indexed meshes by their index array.
    /// </summary>
    private static unsafe Raylib_cs.Mesh UploadBuffersOnly(MeshData d)
    {
        var mesh = new Raylib_cs.Mesh(d.VertexCount, d.TriangleCount);
        var colors = d.Colors != null ? Scratch.Colors(d.Colors) : null;
        var indices = Scratch.Indices(d.Indices, colors == null ? 0 : d.VertexCount * sizeof(RlColor));
        // the indices may have grown (and moved) the buffer the colours were written at its start
        if (colors != null) colors = (byte*)Scratch.Base;
        fixed (Vector3* v = CollectionsMarshal.AsSpan(d.Positions))
        fixed (Vector3* n = CollectionsMarshal.AsSpan(d.Normals))
        fixed (Vector2* uv = CollectionsMarshal.AsSpan(d.Uvs))
        {
            mesh.Vertices = (float*)v;
            mesh.Normals = (float*)n;
            mesh.TexCoords = (float*)uv;
            mesh.Colors = colors;
            mesh.Indices = indices;
            Raylib.UploadMesh(ref mesh, false);
        }
        ForgetArrays(ref mesh);
        return mesh;
    }

    /// <summary>Drops a mesh's pointers to arrays it does not own, so unloading it frees only what raylib made.</summary>
    private static unsafe void ForgetArrays(ref Raylib_cs.Mesh mesh)
    {
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
    }

    /// <summary>
    /// Frees the arrays a mesh was made with once its GL buffers hold them: for a stream whose buffers
    /// are rewritten from managed arrays every frame and drawn by vertex array, they are never read.
    /// </summary>
    public static unsafe void ReleaseCpuArrays(ref Raylib_cs.Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        ForgetArrays(ref mesh);
    }

    /// <summary>
    /// One native buffer, grown as needed and kept, for the colours as bytes and the indices as 16-bit
    /// numbers on their way into GL (game thread only; native, so a rewrite in a frame allocates nothing
    /// the collector sees).
    /// </summary>
    private static unsafe class Scratch
    {
        private static nuint _size;
        public static void* Base { get; private set; }

        private static void Ensure(nuint bytes)
        {
            // never empty: an empty mesh still gets its (empty) index buffer, as every other mesh
            bytes = Math.Max(bytes, 64);
            if (bytes <= _size) return;
            Base = NativeMemory.Realloc(Base, bytes);
            _size = bytes;
        }

        /// <summary>The colours as bytes at the buffer's start.</summary>
        public static byte* Colors(List<Veltrano.Engine.Rendering.Color> colors)
        {
            Ensure((nuint)(colors.Count * sizeof(RlColor)));
            var c = (RlColor*)Base;
            for (int i = 0; i < colors.Count; i++) c[i] = RlConvert.ToBytes(colors[i]);
            return (byte*)Base;
        }

        /// <summary>The indices as 16-bit numbers, <paramref name="offset"/> bytes into the buffer (past the colours), which is kept.</summary>
        public static ushort* Indices(List<int> indices, int offset)
        {
            Ensure((nuint)(offset + indices.Count * sizeof(ushort)));
            var ix = (ushort*)((byte*)Base + offset);
            for (int i = 0; i < indices.Count; i++) ix[i] = (ushort)indices[i];
            return ix;
        }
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
        if (m.VertexCount != d.VertexCount || m.TriangleCount != TriangleCount || (d.Colors != null) != HasColors(m)) return false;
        fixed (Vector3* v = CollectionsMarshal.AsSpan(d.Positions)) Raylib.UpdateMeshBuffer(m, 0, v, d.VertexCount * sizeof(Vector3), 0);
        fixed (Vector2* uv = CollectionsMarshal.AsSpan(d.Uvs)) Raylib.UpdateMeshBuffer(m, 1, uv, d.VertexCount * sizeof(Vector2), 0);
        fixed (Vector3* n = CollectionsMarshal.AsSpan(d.Normals)) Raylib.UpdateMeshBuffer(m, 2, n, d.VertexCount * sizeof(Vector3), 0);
        int colorBytes = 0;
        if (d.Colors != null)
        {
            Raylib.UpdateMeshBuffer(m, 3, Scratch.Colors(d.Colors), d.VertexCount * sizeof(RlColor), 0);
            colorBytes = d.VertexCount * sizeof(RlColor);
        }
        var ix = Scratch.Indices(d.Indices, colorBytes);
        // its own vertex array bound, so the index buffer's binding lands there
        Rlgl.EnableVertexArray(m.VaoId);
        Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], ix, d.Indices.Count * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        (BoundsCenter, BoundsRadius) = d.Bounds();
        return true;
    }

    /// <summary>Whether the mesh was uploaded with a colour buffer (its arrays are gone; the buffer's id tells).</summary>
    private static unsafe bool HasColors(Raylib_cs.Mesh m) => m.VboId[Raylib_cs.Mesh.VboIdIndexColors] != 0;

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
        // the parts keep no arrays: UnloadMesh lets the GL buffers go and raylib's own id list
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
