using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>
/// Gathers triangles for one material of a car into one mesh: bevelled extrusions of side profiles,
/// turned (lathe) shapes, oriented boxes and beams. Triangles are wound counter-clockwise seen from
/// outside; every add call says which way is out, and the winding follows it.
/// </summary>
internal sealed class CarMeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private Color _tint = Color.White;
    private bool _tinted;

    public int VertexCount => _v.Count;

    /// <summary>Vertex colour for what is added next (multiplied with the material colour).</summary>
    public Color Tint { get => _tint; set { _tint = value; if (value != Color.White) _tinted = true; } }

    public int Vertex(Vector3 p, Vector3 n)
    {
        _v.Add(p);
        _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _c.Add(_tint);
        return _v.Count - 1;
    }

    /// <summary>A triangle of existing vertices, turned so that its face points along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>A quad of existing vertices a-b-c-d (going round), facing <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A flat quad with its own normal.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        Quad(Vertex(a, n), Vertex(b, n), Vertex(c, n), Vertex(d, n), outward);
    }

    /// <summary>A box centred on <paramref name="centre"/> with axes <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> (half extents included in their lengths).</summary>
    public void Box(Vector3 centre, Vector3 x, Vector3 y, Vector3 z)
    {
        Span<Vector3> axes = stackalloc Vector3[] { x, y, z };
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k];
            var u = axes[(k + 1) % 3];
            var v = axes[(k + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var c = centre + a * s;
                FlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, a * s);
            }
        }
    }

    /// <summary>An axis-aligned box.</summary>
    public void Box(Vector3 centre, Vector3 size) =>
        Box(centre, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0), new Vector3(0, 0, size.Z * 0.5f));

    /// <summary>A square beam from <paramref name="from"/> to <paramref name="to"/>, <paramref name="thickness"/> across, its flat side facing <paramref name="facing"/>.</summary>
    public void Beam(Vector3 from, Vector3 to, float thickness, Vector3 facing, float depth = -1f)
    {
        var along = (to - from) * 0.5f;
        if (along.LengthSquared() < 1e-10f) return;
        var dir = Vector3.Normalize(along);
        var across = Vector3.Cross(dir, facing);
        if (across.LengthSquared() < 1e-8f) across = Vector3.Cross(dir, Vector3.UnitY);
        across = Vector3.Normalize(across) * (thickness * 0.5f);
        var up = Vector3.Normalize(Vector3.Cross(across, dir)) * ((depth < 0 ? thickness : depth) * 0.5f);
        Box((from + to) * 0.5f, along, across, up);
    }

    /// <summary>
    /// A shape turned about the X axis: <paramref name="profile"/> holds (x, radius) points going over the
    /// outside of the shape, the outside on the left of the direction of travel (for a tyre: inner face
    /// outwards, across the tread, down the outer face). Normals are smooth round the axis.
    /// </summary>
    public void Lathe(Vector3 centre, IReadOnlyList<Vector2> profile, int segments)
    {
        for (int p = 0; p + 1 < profile.Count; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            var pn = Vector2.Normalize(new Vector2(-d.Y, d.X));
            int prevA = -1, prevB = -1;
            for (int s = 0; s <= segments; s++)
            {
                float t = s * MathF.Tau / segments;
                float cy = MathF.Cos(t), sz = MathF.Sin(t);
                var n = new Vector3(pn.X, pn.Y * cy, pn.Y * sz);
                int va = Vertex(centre + new Vector3(a.X, a.Y * cy, a.Y * sz), n);
                int vb = Vertex(centre + new Vector3(b.X, b.Y * cy, b.Y * sz), n);
                if (prevA >= 0)
                {
                    float tm = (s - 0.5f) * MathF.Tau / segments;
                    var outward = new Vector3(pn.X, pn.Y * MathF.Cos(tm), pn.Y * MathF.Sin(tm));
                    Quad(prevA, va, vb, prevB, outward);
                }
                prevA = va; prevB = vb;
            }
        }
    }

    /// <summary>A flat disc facing +X or -X (<paramref name="side"/>) at <paramref name="centre"/>.</summary>
    public void Disc(Vector3 centre, float radius, int segments, float side)
    {
        var n = new Vector3(side, 0, 0);
        int c = Vertex(centre, n);
        int prev = -1;
        for (int s = 0; s <= segments; s++)
        {
            float t = s * MathF.Tau / segments;
            int v = Vertex(centre + new Vector3(0, radius * MathF.Cos(t), radius * MathF.Sin(t)), n);
            if (prev >= 0) Triangle(c, prev, v, n);
            prev = v;
        }
    }

    /// <summary>
    /// Extrudes a closed side profile (z, y) into a body panel with bevelled edges. The side faces stand at
    /// ±<paramref name="halfWidth"/>(z, y); the band round the outline is <paramref name="bevel"/> narrower each
    /// side, and a chamfer joins the two with normals between both, so edges catch the light softly.
    /// The profile may be concave (wheel arches); it must not cross itself.
    /// </summary>
    public void BevelExtrude(IReadOnlyList<Vector2> outline, Func<float, float, float> halfWidth, float bevel)
    {
        int n = outline.Count;
        if (n < 3) return;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts); // counter-clockwise in (z, y)

        // outward normals of the outline in (z, y): for a counter-clockwise polygon the right-hand side of each edge
        var edgeN = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            var e = new Vector2(d.Y, -d.X);
            edgeN[i] = e.LengthSquared() > 1e-12f ? Vector2.Normalize(e) : Vector2.UnitY;
        }
        var vertN = new Vector2[n];
        var inset = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = edgeN[(i + n - 1) % n];
            var b = edgeN[i];
            // a sharp corner keeps its edges' normals apart; a gentle one is smoothed
            var m = a + b;
            vertN[i] = m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : b;
            float cos = MathF.Max(0.35f, Vector2.Dot(vertN[i], b));
            inset[i] = pts[i] - vertN[i] * (bevel / cos);
        }

        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            // side face: the inset outline at the full half width, triangulated (ear clipping)
            var side = new int[n];
            var sideNormal = new Vector3(sign, 0, 0);
            for (int i = 0; i < n; i++)
            {
                var q = inset[i];
                side[i] = Vertex(new Vector3(sign * halfWidth(q.X, q.Y), q.Y, q.X), SideNormal(halfWidth, q, sign));
            }
            foreach (var (a, b, c) in EarClip(inset)) Triangle(side[a], side[b], side[c], sideNormal);
        }

        // band and chamfers: four rows of vertices per outline point, from left side edge to right side edge
        var rows = new int[n * 2, 4];
        for (int i = 0; i < n; i++)
        {
            float dot = Vector2.Dot(edgeN[(i + n - 1) % n], edgeN[i]);
            bool smooth = dot > 0.82f;
            for (int half = 0; half < 2; half++)
            {
                if (smooth && half == 1)
                {
                    // a gentle bend: both sides of the point share its vertices
                    for (int r = 0; r < 4; r++) rows[i * 2 + 1, r] = rows[i * 2, r];
                    continue;
                }
                // a sharp corner keeps each edge's own normal on its side of the point
                var en = half == 0 ? edgeN[(i + n - 1) % n] : edgeN[i];
                var nn = smooth ? vertN[i] : en;
                var p = pts[i];
                var q = inset[i];
                var band = new Vector3(0, nn.Y, nn.X);
                for (int s = 0; s < 2; s++)
                {
                    float sign = s == 0 ? -1f : 1f;
                    float hwBand = MathF.Max(0.01f, halfWidth(p.X, p.Y) - bevel);
                    var sideN = SideNormal(halfWidth, q, sign);
                    int edgeRow = s == 0 ? 0 : 3, bandRow = s == 0 ? 1 : 2;
                    rows[i * 2 + half, edgeRow] = Vertex(new Vector3(sign * halfWidth(q.X, q.Y), q.Y, q.X), Vector3.Normalize(sideN + band * 0.9f));
                    rows[i * 2 + half, bandRow] = Vertex(new Vector3(sign * hwBand, p.Y, p.X), Vector3.Normalize(band + sideN * 0.35f));
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            int a = i * 2 + 1, b = ((i + 1) % n) * 2;
            var outward2 = edgeN[i];
            for (int r = 0; r < 3; r++)
            {
                float x = r == 0 ? -1f : r == 2 ? 1f : 0f;
                var outward = new Vector3(x * 0.7f, outward2.Y, outward2.X);
                Quad(rows[a, r], rows[b, r], rows[b, r + 1], rows[a, r + 1], outward);
            }
        }
    }

    /// <summary>
    /// The same panel as <see cref="BevelExtrude"/> without the bevel, for a car seen from afar: the two side
    /// faces at ±<paramref name="halfWidth"/>(z, y) and one band round the outline, its normals shared across
    /// gentle bends and kept apart at sharp corners. About a third of the vertices.
    /// </summary>
    public void PlainExtrude(IReadOnlyList<Vector2> outline, Func<float, float, float> halfWidth)
    {
        int n = outline.Count;
        if (n < 3) return;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        var edgeN = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            var e = new Vector2(d.Y, -d.X);
            edgeN[i] = e.LengthSquared() > 1e-12f ? Vector2.Normalize(e) : Vector2.UnitY;
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            var side = new int[n];
            var sideNormal = new Vector3(sign, 0, 0);
            for (int i = 0; i < n; i++)
            {
                var p = pts[i];
                side[i] = Vertex(new Vector3(sign * halfWidth(p.X, p.Y), p.Y, p.X), SideNormal(halfWidth, p, sign));
            }
            foreach (var (a, b, c) in EarClip(pts)) Triangle(side[a], side[b], side[c], sideNormal);
        }
        // two vertices (left and right edge) per point and side of a sharp corner
        var rows = new int[n * 2, 2];
        for (int i = 0; i < n; i++)
        {
            var before = edgeN[(i + n - 1) % n];
            var after = edgeN[i];
            bool smooth = Vector2.Dot(before, after) > 0.82f;
            var m = before + after;
            var shared = m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : after;
            var p = pts[i];
            float hw = MathF.Max(0.01f, halfWidth(p.X, p.Y));
            for (int half = 0; half < 2; half++)
            {
                if (smooth && half == 1)
                {
                    rows[i * 2 + 1, 0] = rows[i * 2, 0];
                    rows[i * 2 + 1, 1] = rows[i * 2, 1];
                    continue;
                }
                var nn = smooth ? shared : half == 0 ? before : after;
                var band = new Vector3(0, nn.Y, nn.X);
                rows[i * 2 + half, 0] = Vertex(new Vector3(-hw, p.Y, p.X), band);
                rows[i * 2 + half, 1] = Vertex(new Vector3(hw, p.Y, p.X), band);
            }
        }
        for (int i = 0; i < n; i++)
        {
            int a = i * 2 + 1, b = ((i + 1) % n) * 2;
            var outward = new Vector3(0, edgeN[i].Y, edgeN[i].X);
            Quad(rows[a, 0], rows[b, 0], rows[b, 1], rows[a, 1], outward);
        }
    }

    private static Vector3 SideNormal(Func<float, float, float> halfWidth, Vector2 q, float sign)
    {
        // the side leans in as the half width changes with height and length
        const float h = 0.02f;
        float dy = (halfWidth(q.X, q.Y + h) - halfWidth(q.X, q.Y - h)) / (2 * h);
        float dz = (halfWidth(q.X + h, q.Y) - halfWidth(q.X - h, q.Y)) / (2 * h);
        return Vector3.Normalize(new Vector3(sign, -dy, -dz));
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Triangles of a simple polygon (either winding), by ear clipping.</summary>
    public static List<(int, int, int)> EarClip(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        if (SignedArea(poly) < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < poly.Count * poly.Count)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-9f) continue; // reflex or flat
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // a degenerate remainder: drop the flattest point
                idx.RemoveAt(0);
            }
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Corner cutting: each pass replaces every corner of the open polyline by two points, ends kept.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> line, int passes, float cut = 0.25f)
    {
        var cur = line.ToList();
        for (int p = 0; p < passes; p++)
        {
            var next = new List<Vector2> { cur[0] };
            for (int i = 0; i + 1 < cur.Count; i++)
            {
                var a = cur[i]; var b = cur[i + 1];
                if (i > 0) next.Add(Vector2.Lerp(a, b, cut));
                if (i + 2 < cur.Count) next.Add(Vector2.Lerp(a, b, 1f - cut));
            }
            next.Add(cur[^1]);
            cur = next;
        }
        return cur;
    }

    /// <summary>The open polyline with the points it can do without (none farther than <paramref name="tolerance"/> from the line left), ends kept.</summary>
    public static List<Vector2> Simplify(IReadOnlyList<Vector2> line, float tolerance)
    {
        if (line.Count < 3) return line.ToList();
        var keep = new bool[line.Count];
        keep[0] = keep[^1] = true;
        var spans = new Stack<(int From, int To)>();
        spans.Push((0, line.Count - 1));
        while (spans.Count > 0)
        {
            var (from, to) = spans.Pop();
            var a = line[from];
            var d = line[to] - a;
            float len = d.Length();
            int worst = -1;
            float worstDistance = tolerance;
            for (int i = from + 1; i < to; i++)
            {
                var v = line[i] - a;
                float distance = len > 1e-6f ? MathF.Abs(v.X * d.Y - v.Y * d.X) / len : v.Length();
                if (distance > worstDistance) { worstDistance = distance; worst = i; }
            }
            if (worst < 0) continue;
            keep[worst] = true;
            spans.Push((from, worst));
            spans.Push((worst, to));
        }
        var result = new List<Vector2>();
        for (int i = 0; i < line.Count; i++) if (keep[i]) result.Add(line[i]);
        return result;
    }

    public Mesh? ToMesh(string name) => _i.Count == 0 ? null :
        Mesh.Custom(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), colors: _tinted ? _c.ToArray() : null);
}
