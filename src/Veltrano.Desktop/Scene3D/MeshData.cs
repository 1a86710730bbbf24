using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Triangles on the CPU side, in the engine's coordinates. Every triangle is wound so that
/// cross(b - a, c - a) points along its normals; the renderer relies on that to cull back faces.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Per-vertex colours, or null when every vertex is white.</summary>
    public List<Color>? Colors { get; set; }
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    private (Vector3, float)? _bounds;
    private int _boundsCount = -1;

    /// <summary>Bumped when a built mesh's new version is converted into this same object (its lists refilled).</summary>
    public int Revision { get; private set; }

    /// <summary>Centre and radius of a sphere around every vertex (worked out once per vertex count).</summary>
    public (Vector3 Center, float Radius) Bounds()
    {
        if (_bounds is { } b && _boundsCount == Positions.Count) return b;
        _bounds = ComputeBounds();
        _boundsCount = Positions.Count;
        return _bounds.Value;
    }

    private (Vector3 Center, float Radius) ComputeBounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) * 0.5f;
        float r = 0f;
        foreach (var p in Positions) r = MathF.Max(r, Vector3.DistanceSquared(p, c));
        return (c, MathF.Sqrt(r));
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors?.Add(Color.White);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when its winding disagrees with the vertex normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad p0 p1 p2 p3 (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int i0 = AddVertex(p0, normal, new Vector2(0, 1));
        int i1 = AddVertex(p1, normal, new Vector2(1, 1));
        int i2 = AddVertex(p2, normal, new Vector2(1, 0));
        int i3 = AddVertex(p3, normal, new Vector2(0, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>The engine mesh as CPU triangles (shared primitives are built once and cached).</summary>
    public static MeshData From(Mesh mesh) => mesh.Shape switch
    {
        MeshShape.Box => Primitives.Box,
        MeshShape.Cylinder => Primitives.Cylinder,
        MeshShape.Plane => Primitives.Plane,
        MeshShape.Wedge => Primitives.Wedge,
        MeshShape.Sphere => Primitives.Sphere,
        _ => CustomCached(mesh),
    };

    private sealed class Converted
    {
        public int Version;
        public required MeshData Data;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Converted> Custom = new();

    /// <summary>
    /// A built mesh's triangles, converted once per version of the mesh. A new version is converted into
    /// the same lists (a mesh rewritten a few times a second, such as the skid marks, allocates nothing).
    /// </summary>
    private static MeshData CustomCached(Mesh mesh)
    {
        if (Custom.TryGetValue(mesh, out var hit))
        {
            if (hit.Version == mesh.Version) return hit.Data;
            var d = hit.Data;
            d.Positions.Clear();
            d.Normals.Clear();
            d.Uvs.Clear();
            d.Colors?.Clear();
            d.Indices.Clear();
            Fill(mesh, d);
            d._bounds = null;
            d.Revision++;
            hit.Version = mesh.Version;
            return d;
        }
        var data = FromCustom(mesh);
        Custom.AddOrUpdate(mesh, new Converted { Version = mesh.Version, Data = data });
        return data;
    }

    /// <summary>A built mesh; triangles whose winding disagrees with their normals are turned round.</summary>
    public static MeshData FromCustom(Mesh mesh)
    {
        var d = new MeshData();
        Fill(mesh, d);
        return d;
    }

    private static void Fill(Mesh mesh, MeshData d)
    {
        int n = mesh.Vertices.Length;
        d.Positions.AddRange(mesh.Vertices);
        for (int i = 0; i < n; i++)
        {
            var nn = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            d.Normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            d.Uvs.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
        }
        if (mesh.Colors != null)
        {
            d.Colors ??= new List<Color>(n);
            for (int i = 0; i < n; i++) d.Colors.Add(i < mesh.Colors.Length ? mesh.Colors[i] : Color.White);
        }
        else d.Colors = null;
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            int a = ix[t], b = ix[t + 1], c = ix[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // a broken index draws nothing
            d.AddTriangle(a, b, c);
        }
    }
}

/// <summary>
/// The unit shapes of the engine: box 1×1×1 centred, cylinder of diameter 1 and height 1 along Y
/// (centred), plane 1×1 in XZ at y = 0 facing up, sphere of diameter 1, and the ramp wedge as its
/// collider has it: a 1×1 footprint centred on the object with a flat bottom at y = 0, the slope
/// rising along +Z from height 0 at z = -0.5 to height 1 at z = +0.5, where it drops straight down.
/// </summary>
public static class Primitives
{
    public static readonly MeshData Box = BuildBox();
    public static readonly MeshData Plane = BuildPlane();
    public static readonly MeshData Cylinder = BuildCylinder(16);
    public static readonly MeshData Sphere = BuildSphere(8, 12);
    public static readonly MeshData Wedge = BuildWedge();

    private static MeshData BuildBox()
    {
        var d = new MeshData();
        // each face: normal n and two edge directions u, v with cross(u, v) = n
        Face(d, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(d, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(d, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(d, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(d, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(d, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return d;

        static void Face(MeshData d, Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * 0.5f;
            u *= 0.5f; v *= 0.5f;
            d.AddQuad(c - u - v, c + u - v, c + u + v, c - u + v, n);
        }
    }

    private static MeshData BuildPlane()
    {
        var d = new MeshData();
        d.AddQuad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return d;
    }

    private static MeshData BuildCylinder(int segments)
    {
        var d = new MeshData();
        const float r = 0.5f, h = 0.5f;
        int ring = d.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = i / (float)segments;
            d.AddVertex(n * r + new Vector3(0, -h, 0), n, new Vector2(u, 1));
            d.AddVertex(n * r + new Vector3(0, h, 0), n, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = ring + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            d.AddTriangle(b0, t0, t1);
            d.AddTriangle(b0, t1, b1);
        }
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = d.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = d.VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                d.AddVertex(new Vector3(cx * r, y, cz * r), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
            }
            for (int i = 0; i < segments; i++) d.AddTriangle(centre, first + i, first + i + 1);
        }
        return d;
    }

    private static MeshData BuildSphere(int rings, int segments)
    {
        var d = new MeshData();
        for (int y = 0; y <= rings; y++)
        {
            float v = y / (float)rings;
            float phi = v * MathF.PI;
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                d.AddVertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        int stride = segments + 1;
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = y * stride + x, b = a + 1, c = a + stride, e = c + 1;
                if (y > 0) d.AddTriangle(a, b, e);
                if (y < rings - 1) d.AddTriangle(a, e, c);
            }
        return d;
    }

    private static MeshData BuildWedge()
    {
        var d = new MeshData();
        const float s = 0.5f;
        Vector3 bl = new(-s, 0, -s), br = new(s, 0, -s), fl = new(-s, 0, s), fr = new(s, 0, s);
        Vector3 tl = new(-s, 1, s), tr = new(s, 1, s);
        d.AddQuad(bl, br, fr, fl, -Vector3.UnitY);                                   // bottom
        d.AddQuad(fl, fr, tr, tl, Vector3.UnitZ);                                    // the drop at the high end
        d.AddQuad(bl, br, tr, tl, Vector3.Normalize(new Vector3(0, 1, -1)));         // the slope
        Tri(d, bl, fl, tl, -Vector3.UnitX);
        Tri(d, br, fr, tr, Vector3.UnitX);
        return d;

        static void Tri(MeshData d, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = d.AddVertex(a, n, new Vector2(0, 1));
            int j = d.AddVertex(b, n, new Vector2(1, 1));
            int k = d.AddVertex(c, n, new Vector2(1, 0));
            d.AddTriangle(i, j, k);
        }
    }
}
