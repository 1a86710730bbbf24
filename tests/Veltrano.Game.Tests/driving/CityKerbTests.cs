using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.driving;

/// <summary>The kerbs along the streets of both maps: on every edge of the carriageway, never on it.</summary>
public class CityKerbTests
{
    /// <summary>The triangles of a static layer seen from above.</summary>
    private sealed class Layer
    {
        private readonly List<(Vector2 A, Vector2 B, Vector2 C, float Y)> _tris = new();
        private float _lowest = float.MaxValue;

        public Layer(MeshRenderer r)
        {
            var m = r.DrawMatrix;
            var v = r.Mesh.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
            for (int i = 0; i + 2 < r.Mesh.Indices.Length; i += 3)
            {
                var a = v[r.Mesh.Indices[i]]; var b = v[r.Mesh.Indices[i + 1]]; var c = v[r.Mesh.Indices[i + 2]];
                _tris.Add((new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                _lowest = MathF.Min(_lowest, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            }
        }

        private static bool Inside(Vector2 a, Vector2 b, Vector2 c, float x, float z)
        {
            float d1 = (b.X - a.X) * (z - a.Y) - (b.Y - a.Y) * (x - a.X);
            float d2 = (c.X - b.X) * (z - b.Y) - (c.Y - b.Y) * (x - b.X);
            float d3 = (a.X - c.X) * (z - c.Y) - (a.Y - c.Y) * (x - c.X);
            return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
        }

        public bool Covers(float x, float z)
        {
            foreach (var (a, b, c, _) in _tris)
                if (Inside(a, b, c, x, z)) return true;
            return false;
        }

        public float Highest => _tris.Max(t => t.Y);

        /// <summary>The height of the layer's top above a point, or null where it does not cover it.</summary>
        public float? HeightAt(float x, float z)
        {
            float? y = null;
            foreach (var (a, b, c, top) in _tris)
                if (Inside(a, b, c, x, z)) y = MathF.Max(y ?? float.MinValue, top);
            return y;
        }

        public float Lowest => _lowest;

        /// <summary>The thinnest triangle seen from above: its height over its longest side (m).</summary>
        public float Narrowest => _tris.Min(t =>
        {
            float area2 = MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X));
            float longest = MathF.Max(Vector2.Distance(t.A, t.B), MathF.Max(Vector2.Distance(t.B, t.C), Vector2.Distance(t.C, t.A)));
            return area2 / longest;
        });
    }

    /// <summary>A static layer of the loaded city, by its object's name.</summary>
    private static Layer LayerOf(DrivingTestHost game, string name) => new(game.Host.Find(name).GetComponent<MeshRenderer>()!);

    /// <summary>Every road cell of a map with its centre.</summary>
    private static IEnumerable<(int Row, int Column, Vector3 Centre)> RoadCells(CityMapData map)
    {
        for (int r = 0; r < map.Rows; r++)
            for (int col = 0; col < map.Columns; col++)
                if (map.IsRoad(r, col)) yield return (r, col, map.CellCenter(r, col));
    }

    public static TheoryData<string, string> Cities => new() { { SceneNames.City, "city1" }, { SceneNames.City2, "city2" } };

    [Theory]
    [MemberData(nameof(Cities))]
    public void A_kerb_with_a_darker_bevel_runs_along_each_carriageway_edge_and_none_lies_on_the_road(string scene, string file)
    {
        using var game = new DrivingTestHost().Start(scene);
        var map = CityMapData.Load(file);
        var edgeRenderer = game.Host.Find("Kerb Edges").GetComponent<MeshRenderer>()!;
        var topRenderer = game.Host.Find("Kerbs").GetComponent<MeshRenderer>()!;
        var edge = new Layer(edgeRenderer);
        var top = new Layer(topRenderer);
        // the bevel is darker than the kerb's top, and the kerb stands above the pavement
        var e = edgeRenderer.Material.Color; var t = topRenderer.Material.Color;
        Assert.True(e.R + e.G + e.B < (t.R + t.G + t.B) * 0.7f);
        Assert.True(top.Highest > 0.06f);
        // the bevel starts under the asphalt's edge (a gap above it showed the grass below as dots), and
        // nothing dark is so thin seen from above that it breaks up into dots a few metres off
        var asphalt = LayerOf(game, "Asphalt");
        Assert.True(edge.Lowest < asphalt.Highest, $"the bevel starts at {edge.Lowest:F3} m, the asphalt lies at {asphalt.Highest:F3} m");
        Assert.True(edge.Narrowest > 0.05f, $"a dark strip {edge.Narrowest * 100:F1} cm wide");

        float c = map.CellSize * CityMapBuilder.CarriagewayShare;
        int checkedEdges = 0;
        var missing = new List<string>();
        foreach (var (r, col, p) in RoadCells(map))
        {
            bool n = map.IsRoad(r - 1, col), s = map.IsRoad(r + 1, col), w = map.IsRoad(r, col - 1), east = map.IsRoad(r, col + 1);
            // the carriageway's middle and its lanes are clear of kerbs
            Assert.False(edge.Covers(p.X, p.Z) || top.Covers(p.X, p.Z), $"a kerb on the road at row {r}, column {col}");
            Assert.False(edge.Covers(p.X + c - 0.1f, p.Z + c * 0.5f) || edge.Covers(p.X - c + 0.1f, p.Z - c * 0.5f), $"a kerb in the lane at row {r}, column {col}");
            // every side of the carriageway that meets no road has a kerb just past its edge
            var sides = new List<(bool Open, float X, float Z)>
            {
                (!n, p.X, p.Z + c + 0.03f), (!s, p.X, p.Z - c - 0.03f), (!east, p.X + c + 0.03f, p.Z), (!w, p.X - c - 0.03f, p.Z),
            };
            foreach (var (open, x, z) in sides)
            {
                if (!open) continue;
                checkedEdges++;
                if (!edge.Covers(x, z)) missing.Add($"row {r}, column {col} at ({x:0.0}, {z:0.0})");
            }
        }
        Assert.True(checkedEdges > 100);
        Assert.True(missing.Count == 0, "no kerb at " + string.Join("; ", missing.Take(8)));
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Where_a_street_s_pavement_meets_a_building_s_pad_or_a_plaza_the_two_lie_level(string scene, string file)
    {
        // the layers have no faces down their sides: a step between two of them opens a slit onto the grass under the city
        using var game = new DrivingTestHost().Start(scene);
        var map = CityMapData.Load(file);
        var pavement = LayerOf(game, "Pavements");
        var beside = new[] { "Building Pads", "Plaza Paving" }.Select(n => LayerOf(game, n)).ToArray();
        float half = map.CellSize * 0.5f;
        int met = 0;
        var steps = new List<string>();
        foreach (var (r, col, p) in RoadCells(map))
        {
            // a point of the pavement just inside each side of the cell, and one just past it
            foreach (var (dx, dz) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
            {
                float ax = dz != 0 ? 0.4f * half : 0f, az = dx != 0 ? 0.4f * half : 0f;
                float? inside = pavement.HeightAt(p.X + dx * (half - 0.05f) + ax, p.Z + dz * (half - 0.05f) + az);
                if (inside == null) continue;
                foreach (var layer in beside)
                {
                    float? past = layer.HeightAt(p.X + dx * (half + 0.05f) + ax, p.Z + dz * (half + 0.05f) + az);
                    if (past == null) continue;
                    met++;
                    if (MathF.Abs(past.Value - inside.Value) > 0.005f) steps.Add($"row {r}, column {col}: {inside:F3} -> {past:F3} m");
                }
            }
        }
        Assert.True(met > 20, $"only {met} places where a pavement meets a pad or a plaza");
        Assert.True(steps.Count == 0, $"{steps.Count} steps, e.g. " + string.Join("; ", steps.Take(5)));
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void The_centre_line_stops_short_of_every_zebra_crossing(string scene, string file)
    {
        // two paints at one height flicker through each other where they overlap
        using var game = new DrivingTestHost().Start(scene);
        var map = CityMapData.Load(file);
        var centre = LayerOf(game, "Centre Lines");
        var white = LayerOf(game, "Road Lines");
        float half = map.CellSize * 0.5f;
        int painted = 0;
        var overlaps = new List<string>();
        foreach (var (r, col, p) in RoadCells(map))
        {
            // along the cell's middle both ways: the centre line runs down whichever way the road goes
            for (float t = -half; t <= half; t += 0.25f)
                foreach (var (x, z) in new[] { (p.X + t, p.Z), (p.X, p.Z + t) })
                {
                    if (!centre.Covers(x, z)) continue;
                    painted++;
                    if (white.Covers(x, z)) overlaps.Add($"row {r}, column {col} at ({x:0.0}, {z:0.0})");
                }
        }
        Assert.True(painted > 200, $"the centre line found at {painted} points");
        Assert.True(overlaps.Count == 0, $"{overlaps.Count} points of centre line on white paint, e.g. " + string.Join("; ", overlaps.Take(5)));
    }
}
