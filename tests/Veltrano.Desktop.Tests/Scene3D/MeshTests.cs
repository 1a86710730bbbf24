/*
 * Checks the triangle data behind the 3D shapes without opening a window. The tests take a
 * MeshData, either a ready-made one from Primitives or one converted by MeshData.From, and walk
 * its index list three entries at a time. Cross products give the side each triangle faces, which
 * is compared with the stored normals and, for closed shapes, with the middle of the shape. The
 * remaining tests cover how a changed mesh is converted again and how an oversized one is split
 * for 16-bit indices.
 */
using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Tests.Scene3D;

public sealed class MeshTests
{
    public static readonly TheoryData<string> Shapes = new() { "Box", "Cylinder", "Sphere", "Wedge" };

    /// <summary>
    /// An unknown name falls through to the plane instead of throwing, and "Plane" itself relies on
    /// that. A misspelt name in the test data would therefore test the plane without a warning.
    /// </summary>
    private static MeshData ShapeOf(string name) => name switch
    {
        "Box" => Primitives.Box,
        "Cylinder" => Primitives.Cylinder,
        "Sphere" => Primitives.Sphere,
        "Wedge" => Primitives.Wedge,
        _ => Primitives.Plane,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_windings_that_agree_with_their_normals(string name)
    {
        var d = ShapeOf(name);
        var (centre, _) = d.Bounds();
        Assert.True(d.TriangleCount > 0);
        for (int t = 0; t < d.Indices.Count; t += 3)
        {
            Vector3 a = d.Positions[d.Indices[t]], b = d.Positions[d.Indices[t + 1]], c = d.Positions[d.Indices[t + 2]];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area. The skip below thus drops triangles under about 5e-7 in area, whose
            // direction would be rounding noise.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the sphere's poles
            // The sum stays unnormalised because only the sign of the dot product matters.
            var n = d.Normals[d.Indices[t]] + d.Normals[d.Indices[t + 1]] + d.Normals[d.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {t / 3} winds against its normals");
            var mid = (a + b + c) / 3f;
            // This works because the shapes are convex: their middle lies behind every face. The
            // small negative limit leaves room for rounding.
            Assert.True(Vector3.Dot(face, mid - centre) > -1e-6f, $"{name} triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    // shape, min corner, max corner of the unit shape
    [InlineData("Box", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Cylinder", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Plane", -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData("Wedge", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    public void Unit_shapes_have_the_engine_s_sizes(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var d = ShapeOf(name);
        // Starting from the largest float lets the first position replace it on each axis; the
        // next line mirrors this for the maximum.
        var min = d.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = d.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        Assert.Equal(new Vector3(x0, y0, z0), min, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(x1, y1, z1), max, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void The_ramp_rises_along_z_like_its_collider()
    {
        // the top edge is at the front (z = +0.5, height 1); the back edge lies on the ground
        var top = Primitives.Wedge.Positions.Where(p => p.Y > 0.99f).ToArray();
        Assert.NotEmpty(top);
        Assert.All(top, p => Assert.Equal(0.5f, p.Z, 4));
        // The slope climbs from y = 0 at z = -0.5 to y = 1 at z = 0.5, along (0, 1, 1). Its upward
        // normal is therefore (0, 1, -1), scaled to length one.
        Assert.Contains(Primitives.Wedge.Normals, n => Vector3.Distance(n, Vector3.Normalize(new Vector3(0, 1, -1))) < 1e-4f);
    }

    [Fact]
    public void Built_meshes_are_turned_to_match_their_normals_and_bad_indices_are_dropped()
    {
        // a quad wound clockwise seen from +Y, whose normals say it faces up, and a broken triangle
        var mesh = Mesh.Custom("Road",
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            Enumerable.Repeat(Vector3.UnitY, 4).ToArray(),
            new[] { 0, 1, 2, 0, 2, 3, 0, 1, 9 });
        var d = MeshData.From(mesh);
        // Three triangles go in, but the last names vertex 9 of only four, so two remain.
        Assert.Equal(2, d.TriangleCount);
        for (int t = 0; t < d.Indices.Count; t += 3)
        {
            var a = d.Positions[d.Indices[t]];
            var face = Vector3.Cross(d.Positions[d.Indices[t + 1]] - a, d.Positions[d.Indices[t + 2]] - a);
            Assert.True(face.Y > 0);
        }
        Assert.Same(d, MeshData.From(mesh));
        // a new version is converted again, into the same lists, and says so by its revision
        int revision = d.Revision;
        mesh.Vertices[3] = new Vector3(2, 0, 0);
        // Writing into the vertex array is followed by a version step, which is what tells From
        // that its kept result is out of date.
        mesh.Version++;
        Assert.Same(d, MeshData.From(mesh));
        Assert.True(d.Revision > revision);
        Assert.Equal(2, d.TriangleCount);
        Assert.Equal(new Vector3(2, 0, 0), d.Positions[3]);
    }

    [Fact]
    public void A_mesh_over_the_16_bit_limit_splits_into_parts_that_keep_every_triangle()
    {
        // No vertices are shared, so 30000 triangles make 90000 vertices. A 16-bit index reaches
        // at most 65536, so two parts are needed.
        var big = new MeshData();
        for (int i = 0; i < 30000; i++)
        {
            int a = big.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, Vector2.Zero);
            int b = big.AddVertex(new Vector3(i, 0, 1), Vector3.UnitY, Vector2.Zero);
            int c = big.AddVertex(new Vector3(i + 1, 0, 0), Vector3.UnitY, Vector2.Zero);
            big.AddTriangle(a, b, c);
        }
        var parts = GpuMesh.Split(big, GpuMesh.MaxVertices).ToList();
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.VertexCount <= GpuMesh.MaxVertices));
        Assert.Equal(big.TriangleCount, parts.Sum(p => p.TriangleCount));
        Assert.Single(GpuMesh.Split(Primitives.Box, GpuMesh.MaxVertices));
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. Closeness can't be matched by a real
    /// hash, so the constant hash keeps the rule that equal values hash alike.
    /// </summary>
    private sealed class Vector3Tolerance : IEqualityComparer<Vector3>
    {
        private readonly float _eps;
        public Vector3Tolerance(float eps) { _eps = eps; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
