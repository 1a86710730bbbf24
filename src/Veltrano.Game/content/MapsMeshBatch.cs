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

    public Mesh? ToMesh(string name) =>
        _indices.Count == 0 ? null : Mesh.Custom(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray());
}
