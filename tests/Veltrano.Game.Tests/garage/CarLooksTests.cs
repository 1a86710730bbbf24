using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.garage;

/// <summary>
/// The thirteen cars as the road builds them: each has its own shape, the wheels show past the body,
/// the lamps sit where they belong and glow, and the garage's paint reaches the body.
/// </summary>
public class CarLooksTests
{
    private const float Cell = 0.04f;

    /// <summary>Every shown triangle of a car in the car's own space, with the object it belongs to.</summary>
    private sealed record Part(string Name, Material Material, List<(Vector3 A, Vector3 B, Vector3 C)> Triangles);

    /// <param name="simpler">The look from afar: each part's simpler mesh where it has one.</param>
    private static List<Part> Parts(GameObject root, bool simpler = false)
    {
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toCar);
        var parts = new List<Part>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh.Shape != MeshShape.Custom) continue;
            var mesh = simpler && r.Mesh.Simpler != null ? r.Mesh.Simpler : r.Mesh;
            var m = r.DrawMatrix * toCar;
            var v = mesh.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
            var tris = new List<(Vector3, Vector3, Vector3)>();
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
                tris.Add((v[mesh.Indices[i]], v[mesh.Indices[i + 1]], v[mesh.Indices[i + 2]]));
            parts.Add(new Part(r.GameObject.Name, r.Material, tris));
        }
        return parts;
    }

    private static (GameObject Root, List<Part> Parts) BuildCar(HeadlessHost host, int index)
    {
        var rt = host.Runtime;
        var entry = CarCatalog.Get(index);
        var root = CarTemplates.Build(rt, entry);
        return (root, Parts(root));
    }

    /// <summary>The cells of a 4 cm grid a set of triangles covers, seen along one axis (0 = x: side view, 1 = y: top view, 2 = z: end view).</summary>
    private static HashSet<(int, int)> Silhouette(IEnumerable<Part> parts, int along)
    {
        var cells = new HashSet<(int, int)>();
        Vector2 Flat(Vector3 p) => along switch { 0 => new Vector2(p.Z, p.Y), 1 => new Vector2(p.X, p.Z), _ => new Vector2(p.X, p.Y) };
        foreach (var part in parts)
        {
            if (part.Name == "Contact Shadow") continue;
            foreach (var (a3, b3, c3) in part.Triangles)
            {
                Vector2 a = Flat(a3), b = Flat(b3), c = Flat(c3);
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-8f) continue;
                int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell);
                int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) / Cell), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) / Cell);
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                    {
                        var p = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
                        float w0 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                        float w1 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
                        float w2 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
                        if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) cells.Add((x, y));
                    }
            }
        }
        return cells;
    }

    [Fact]
    public void Every_two_of_the_thirteen_cars_differ_in_their_side_and_top_outlines()
    {
        using var host = new HeadlessHost();
        int n = CarCatalog.Cars.Count;
        var side = new HashSet<(int, int)>[n];
        var top = new HashSet<(int, int)>[n];
        for (int i = 0; i < n; i++)
        {
            var (_, parts) = BuildCar(host, i);
            side[i] = Silhouette(parts, 0);
            top[i] = Silhouette(parts, 1);
        }
        var alike = new List<string>();
        float cellArea = Cell * Cell;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                // the area where one outline covers and the other does not, side and top views together
                float sideDiff = side[i].Count + side[j].Count - 2 * side[i].Intersect(side[j]).Count();
                float topDiff = top[i].Count + top[j].Count - 2 * top[i].Intersect(top[j]).Count();
                float differs = (sideDiff + topDiff * 0.5f) * cellArea;
                if (differs < 0.3f) alike.Add($"{CarCatalog.Get(i).DisplayName} / {CarCatalog.Get(j).DisplayName}: {differs:0.00} m²");
            }
        Assert.True(alike.Count == 0, "cars too alike in outline: " + string.Join(", ", alike));
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void From_afar_each_car_keeps_its_outline_its_lamps_and_its_colours_with_far_fewer_vertices(int index)
    {
        using var host = new HeadlessHost();
        var (root, near) = BuildCar(host, index);
        var far = Parts(root, simpler: true);
        string name = CarCatalog.Get(index).DisplayName;

        // the side and top views cover nearly the same cells of the 4 cm grid: the car reads as itself
        foreach (int along in new[] { 0, 1 })
        {
            var a = Silhouette(near, along);
            var b = Silhouette(far, along);
            int differ = a.Count + b.Count - 2 * a.Intersect(b).Count();
            Assert.True(differ < 0.05 * a.Count, $"{name}, {(along == 0 ? "side" : "top")} view: {differ} of {a.Count} cells differ");
        }

        // the lamps are drawn as near (their own meshes and materials), and of the other surfaces only small
        // ones are left out (indicators, door handles): none that covers more than 0.03 m² in a view
        foreach (var lamp in new[] { "Headlights", "Taillights" })
        {
            var r = root.FindDescendant(lamp)!.GetComponent<MeshRenderer>()!;
            Assert.True(r.Material.Emissive);
            Assert.Null(r.Mesh.Simpler);
        }
        var nearLooks = near.Where(p => p.Triangles.Count > 0 && p.Name != "Contact Shadow").Select(p => p.Material).Distinct().ToList();
        var farLooks = far.Where(p => p.Triangles.Count > 0).Select(p => p.Material).ToHashSet();
        var lost = nearLooks.Where(m => !farLooks.Contains(m) && SeenArea(near.Where(p => p.Material == m)) > 0.03f).Select(m => m.Name).ToList();
        Assert.True(lost.Count == 0, $"{name}: surfaces bigger than 0.03 m² missing from afar: {string.Join(", ", lost)}");
        Assert.Contains(nearLooks, m => !farLooks.Contains(m)); // something small was left out

        int nearVertices = root.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh.Vertices.Length);
        int farVertices = root.GetComponentsInChildren<MeshRenderer>().Sum(r => (r.Mesh.Simpler ?? r.Mesh).Vertices.Length);
        Assert.True(farVertices < 0.55 * nearVertices, $"{name}: {farVertices} vertices from afar against {nearVertices}");
    }

    /// <summary>The most the parts cover in the side, top or end view (m²).</summary>
    private static float SeenArea(IEnumerable<Part> parts)
    {
        var list = parts.ToList();
        return new[] { 0, 1, 2 }.Max(along => Silhouette(list, along).Count) * Cell * Cell;
    }

    [Fact]
    public void No_two_cars_roll_on_the_same_rims()
    {
        using var host = new HeadlessHost();
        var rims = new Dictionary<(Mesh, Material), string>();
        foreach (var car in CarCatalog.Cars)
        {
            var root = CarTemplates.Build(host.Runtime, car);
            var rim = root.FindDescendant("WheelFR")!.FindChild("Rim")!.GetComponent<MeshRenderer>()!;
            Assert.True(rims.TryAdd((rim.Mesh, rim.Material), car.DisplayName),
                $"{car.DisplayName} has the rims of {(rims.TryGetValue((rim.Mesh, rim.Material), out var other) ? other : "?")}");
        }
        // and the patterns themselves vary: not one spoke pattern in a dozen colours
        Assert.True(rims.Keys.Select(k => k.Item1).Distinct().Count() >= 6);
    }

    public static TheoryData<int> AllCars()
    {
        var data = new TheoryData<int>();
        foreach (var c in CarCatalog.Cars) data.Add(c.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_tyres_stand_out_past_the_lower_body_so_the_chase_camera_sees_them(int index)
    {
        using var host = new HeadlessHost();
        var (_, parts) = BuildCar(host, index);
        var tyres = parts.Where(p => p.Name == "Tyre").ToList();
        Assert.Equal(4, tyres.Count);
        float tyreOut = tyres.SelectMany(p => p.Triangles).SelectMany(t => new[] { t.A, t.B, t.C }).Max(v => MathF.Abs(v.X));
        // the widest point of the body below the top of the tyres, mirrors and wheels left out
        float r = CarCatalog.Get(index).Setup.WheelRadius;
        var body = parts.Where(p => p.Name is not ("Tyre" or "Rim" or "Contact Shadow") && p.Material != CarMaterials.For(host.Runtime).Trim(index));
        float bodyOut = body.SelectMany(p => p.Triangles).SelectMany(t => new[] { t.A, t.B, t.C }).Where(v => v.Y < r * 1.6f).Max(v => MathF.Abs(v.X));
        Assert.True(tyreOut > bodyOut + 0.02f, $"tyres reach {tyreOut:0.000} m, the lower body {bodyOut:0.000} m");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Head_lamps_glow_on_the_nose_and_tail_lamps_on_the_tail_and_the_paint_covers_the_body(int index)
    {
        using var host = new HeadlessHost();
        var entry = CarCatalog.Get(index);
        var (root, parts) = BuildCar(host, index);
        float half = entry.Setup.BodySize.Z * 0.5f;

        var head = root.FindDescendant("Headlights")!.GetComponent<MeshRenderer>()!;
        var tail = root.FindDescendant("Taillights")!.GetComponent<MeshRenderer>()!;
        Assert.True(head.Material.Emissive && tail.Material.Emissive);
        Assert.NotEqual(default, head.Material.Emission);
        var headPoints = parts.Single(p => p.Name == "Headlights").Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var tailPoints = parts.Single(p => p.Name == "Taillights").Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.All(headPoints, v => Assert.True(v.Z > half * 0.55f, $"a head lamp at z {v.Z:0.00}"));
        Assert.All(tailPoints, v => Assert.True(v.Z < -half * 0.75f, $"a tail lamp at z {v.Z:0.00}"));
        // lamps on both sides of the car (or one bar across it)
        Assert.True(tailPoints.Min(v => v.X) < -0.3f && tailPoints.Max(v => v.X) > 0.3f);
        Assert.True(headPoints.Min(v => v.X) < -0.3f && headPoints.Max(v => v.X) > 0.3f);

        // the garage's body paint is the material of the largest surface of the car
        var paint = CarMaterials.For(host.Runtime).Body(index);
        var biggest = parts.Where(p => p.Name != "Contact Shadow").OrderByDescending(p => p.Triangles.Sum(t => Vector3.Cross(t.B - t.A, t.C - t.A).Length())).First();
        Assert.Same(paint, biggest.Material);
    }

    /// <summary>The corners of every shown renderer under <paramref name="root"/> (unit-box corners for the box shapes), in the car's space.</summary>
    private static List<Vector3> Points(GameObject car, GameObject root)
    {
        Matrix4x4.Invert(car.Transform.WorldMatrix, out var toCar);
        var points = new List<Vector3>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.DrawMatrix * toCar;
            if (r.Mesh.Shape == MeshShape.Custom) points.AddRange(r.Mesh.Vertices.Select(v => Vector3.Transform(v, m)));
            else
                for (int k = 0; k < 8; k++)
                    points.Add(Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m));
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_spoiler_sits_on_the_car_it_belongs_to_and_none_hangs_behind_it(int index)
    {
        using var host = new HeadlessHost();
        var entry = CarCatalog.Get(index);
        var (root, _) = BuildCar(host, index);
        var spoilers = root.GetComponent<Veltrano.Game.garage.BuildCarSystem>()!.spoilers;
        if (!entry.HasSpoiler)
        {
            Assert.Empty(spoilers);
            return;
        }
        Assert.Equal(CarCatalog.SpoilerCount, spoilers.Count);
        foreach (var s in spoilers) s.SetActive(false);
        var body = Points(root, root.FindChild("Body")!);
        float tail = body.Min(p => p.Z);
        for (int i = 1; i < spoilers.Count; i++)
        {
            spoilers[i].SetActive(true);
            var wing = Points(root, spoilers[i]);
            spoilers[i].SetActive(false);
            Assert.NotEmpty(wing);
            float lo = wing.Min(p => p.Z), hi = wing.Max(p => p.Z), bottom = wing.Min(p => p.Y);
            Assert.True(lo > tail - 0.25f, $"spoiler {i} reaches {tail - lo:0.00} m behind the tail");
            // its feet stand on the body under it
            float under = body.Where(p => p.Z >= lo - 0.05f && p.Z <= hi + 0.05f).Max(p => p.Y);
            Assert.True(bottom <= under + 0.06f, $"spoiler {i} floats {bottom - under:0.00} m over the body");
        }
    }
}
