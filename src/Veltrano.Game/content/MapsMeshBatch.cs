using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>Gathers many quads and boxes into one mesh, so a whole layer of the city (roads, markings, windows) is one renderer.</summary>
internal sealed class MapsMeshBatch
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _indices = new();

    public int QuadCount => _indices.Count / 6;

    /// <summary>A flat rectangle at height <paramref name="y"/>, from (x0, z0) to (x1, z1), facing up.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        Quad(new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x0, y, z0), Vector3.UnitY);
    }

    /// <summary>A flat rectangle centred on <paramref name="center"/>, <paramref name="length"/> along <paramref name="along"/> and <paramref name="width"/> across it.</summary>
    public void Strip(Vector3 center, Vector3 along, float length, float width, float y)
    {
        var a = Vector3.Normalize(new Vector3(along.X, 0f, along.Z)) * (length * 0.5f);
        var side = new Vector3(a.Z, 0f, -a.X);
        side = Vector3.Normalize(side) * (width * 0.5f);
        var c = new Vector3(center.X, y, center.Z);
        Quad(c - a - side, c - a + side, c + a + side, c + a - side, Vector3.UnitY);
    }

    /// <summary>One quad; the corners go round counter-clockwise seen from the side the normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // make the winding agree with the normal whichever way the caller listed the corners
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, d) = (d, b);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        for (int k = 0; k < 4; k++) _normals.Add(normal);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
    }

    /// <summary>The four upright faces of a box footprint between two heights (window bands).</summary>
    public void Band(float x0, float z0, float x1, float z1, float y0, float y1)
    {
        Quad(new Vector3(x0, y0, z1), new Vector3(x1, y0, z1), new Vector3(x1, y1, z1), new Vector3(x0, y1, z1), Vector3.UnitZ);
        Quad(new Vector3(x1, y0, z0), new Vector3(x0, y0, z0), new Vector3(x0, y1, z0), new Vector3(x1, y1, z0), -Vector3.UnitZ);
        Quad(new Vector3(x1, y0, z1), new Vector3(x1, y0, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), Vector3.UnitX);
        Quad(new Vector3(x0, y0, z0), new Vector3(x0, y0, z1), new Vector3(x0, y1, z1), new Vector3(x0, y1, z0), -Vector3.UnitX);
    }

    /// <summary>One triangle facing <paramref name="normal"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        for (int k = 0; k < 3; k++) _normals.Add(normal);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    /// <summary>A box round <paramref name="centre"/> with half axes <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> (any orientation).</summary>
    public void Box(Vector3 centre, Vector3 x, Vector3 y, Vector3 z)
    {
        Span<Vector3> axes = stackalloc Vector3[] { x, y, z };
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k]; var u = axes[(k + 1) % 3]; var v = axes[(k + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var c = centre + a * s;
                var n = Vector3.Normalize(a * s);
                Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        }
    }

    /// <summary>An upright cone of <paramref name="sides"/> faces standing on <paramref name="foot"/> (a low-poly tree crown).</summary>
    public void Cone(Vector3 foot, float radius, float height, int sides)
    {
        var tip = foot + new Vector3(0f, height, 0f);
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var p0 = foot + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = foot + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var mid = (p0 + p1) * 0.5f - foot;
            var n = Vector3.Normalize(new Vector3(mid.X, radius * radius / height * 0.5f, mid.Z));
            Triangle(p0, p1, tip, n);
            Triangle(p0, foot, p1, -Vector3.UnitY);
        }
    }

    public Mesh? ToMesh(string name) =>
        _indices.Count == 0 ? null : Mesh.Custom(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray());
}
