using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>
/// Builds car body panels as extruded side profiles: a polygon in the length/height plane pushed out
/// to both sides, narrowing with height (the tumblehome of a real body). Faces are flat shaded and
/// wound counter-clockwise when seen from outside.
/// </summary>
internal static class CarShapeMesh
{
    /// <summary>
    /// Extrudes a side profile. <paramref name="profile"/> holds (z, y) points around the outline; it
    /// must be star-shaped around its centroid. The half width goes from <paramref name="halfWidthBottom"/>
    /// at the lowest point to <paramref name="halfWidthTop"/> at the highest.
    /// </summary>
    public static Mesh Extrude(string name, IReadOnlyList<Vector2> profile, float halfWidthBottom, float halfWidthTop)
    {
        if (profile.Count < 3) throw new ArgumentException("a profile needs three points", nameof(profile));
        float yMin = float.MaxValue, yMax = float.MinValue;
        var centre = Vector2.Zero;
        foreach (var p in profile)
        {
            yMin = MathF.Min(yMin, p.Y);
            yMax = MathF.Max(yMax, p.Y);
            centre += p;
        }
        centre /= profile.Count;
        float span = MathF.Max(1e-4f, yMax - yMin);
        float HalfWidth(float y) => halfWidthBottom + (halfWidthTop - halfWidthBottom) * ((y - yMin) / span);
        Vector3 Side(Vector2 p, float sign) => new(sign * HalfWidth(p.Y), p.Y, p.X);

        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();

        void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            normals.Add(n); normals.Add(n); normals.Add(n);
            indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        }

        // the two sides, fanned from the centroid
        foreach (float sign in new[] { 1f, -1f })
        {
            var c = Side(centre, sign);
            var outward = new Vector3(sign, 0, 0);
            for (int i = 0; i < profile.Count; i++)
                Triangle(c, Side(profile[i], sign), Side(profile[(i + 1) % profile.Count], sign), outward);
        }

        // the band around the outline
        for (int i = 0; i < profile.Count; i++)
        {
            var p0 = profile[i];
            var p1 = profile[(i + 1) % profile.Count];
            var mid = (p0 + p1) * 0.5f - centre;
            var outward = new Vector3(0, mid.Y, mid.X);
            var a = Side(p0, 1f); var b = Side(p1, 1f); var c = Side(p1, -1f); var d = Side(p0, -1f);
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        return Mesh.Custom(name, verts.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
