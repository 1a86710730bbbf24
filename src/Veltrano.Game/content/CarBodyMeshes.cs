using System.Collections.Concurrent;
using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>Which of the car's materials a body mesh is drawn with.</summary>
public enum CarSurface { Paint, Glass, Trim, Grille, Chrome, Underbody, Interior, Exhaust, Indicator, Plate, Lamp, Lens }

/// <summary>
/// The meshes of one car's body, one per surface, built once from its <see cref="CarLook"/> and its
/// catalogue size and shared by every copy of the car (garage, road, traffic). Positions are local to
/// the car: +Z the front, y = 0 the ground under the tyres.
/// </summary>
public sealed class CarBodyMeshes
{
    private static readonly ConcurrentDictionary<int, CarBodyMeshes> Cache = new();

    public required IReadOnlyList<(CarSurface Surface, Mesh Mesh)> Parts { get; init; }
    public required Mesh Headlights { get; init; }
    public required Mesh Taillights { get; init; }
    public required Mesh Shadow { get; init; }
    /// <summary>Exhaust tips (where the flames come out), local to the car.</summary>
    public required IReadOnlyList<Vector3> ExhaustTips { get; init; }
    /// <summary>The boot lid or engine cover where wings stand: a point on it and its height.</summary>
    public required float DeckZ { get; init; }
    public required float DeckY { get; init; }
    public required float LipZ { get; init; }
    public required float LipY { get; init; }
    /// <summary>The hull's side outline (z, y), for measuring the car's shape.</summary>
    public required IReadOnlyList<Vector2> Outline { get; init; }

    public int VertexCount => Parts.Sum(p => p.Mesh.Vertices.Length) + Headlights.Vertices.Length + Taillights.Vertices.Length;

    public static CarBodyMeshes For(CarEntry entry) => Cache.GetOrAdd(entry.Index, _ => Build(entry));

    private static CarBodyMeshes Build(CarEntry entry)
    {
        var look = CarLooks.For(entry.Index);
        var head = new CarMeshBuilder();
        var tail = new CarMeshBuilder();
        var shape = new CarShape(entry, look);
        var parts = Surfaces(shape, look, head, tail, out var tips);
        // the body as seen from a few tens of metres: the same outline and surfaces without bevels,
        // mirrors, door lines, indicators and diffuser, the arches in fewer segments (the lamps keep their own meshes)
        var lamps = new CarMeshBuilder();
        var simple = Surfaces(new CarShape(entry, look, simple: true), look, lamps, lamps, out _);

        string n = entry.TemplateName;
        var list = new List<(CarSurface, Mesh)>();
        foreach (var (surface, builder) in parts)
            if (builder.ToMesh(n + " " + surface) is { } mesh)
            {
                // seen from afar the surface is its simpler build, or left out (indicators, door handles)
                mesh.Simpler = simple.TryGetValue(surface, out var far) ? far.ToMesh(n + " " + surface + " (simple)") ?? Nothing : Nothing;
                list.Add((surface, mesh));
            }
        var (deckZ, deckY, lipZ, lipY) = shape.Deck();
        return new CarBodyMeshes
        {
            Parts = list,
            Headlights = head.ToMesh(n + " Headlights")!,
            Taillights = tail.ToMesh(n + " Taillights")!,
            Shadow = ShadowMesh(entry.Setup.BodySize.X * 0.5f + 0.18f, entry.Setup.BodySize.Z * 0.5f + 0.22f, 20),
            ExhaustTips = tips,
            DeckZ = deckZ, DeckY = deckY, LipZ = lipZ, LipY = lipY,
            Outline = shape.OutlinePoints,
        };
    }

    /// <summary>What a surface the simpler look leaves out is drawn with from afar: nothing.</summary>
    private static readonly Mesh Nothing = Mesh.Custom("Left out from afar", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());

    /// <summary>Builds every surface of a car's body from its shape, one builder each; the lamps go to their own builders.</summary>
    private static Dictionary<CarSurface, CarMeshBuilder> Surfaces(CarShape shape, CarLook look, CarMeshBuilder head, CarMeshBuilder tail, out List<Vector3> tips)
    {
        var parts = new Dictionary<CarSurface, CarMeshBuilder>();
        CarMeshBuilder On(CarSurface s) => parts.TryGetValue(s, out var b) ? b : parts[s] = new CarMeshBuilder();
        shape.Hull(On(CarSurface.Paint), On(CarSurface.Underbody));
        if (look.Open) shape.OpenCockpit(On(CarSurface.Glass), On(CarSurface.Trim), On(CarSurface.Interior), On(CarSurface.Paint));
        else shape.Glasshouse(On(CarSurface.Glass), On(CarSurface.Paint), On(CarSurface.Trim));
        if (look.Bed) shape.LoadBed(On(CarSurface.Paint), On(CarSurface.Underbody));
        shape.Front(head, On(CarSurface.Grille), On(CarSurface.Trim), On(CarSurface.Indicator), On(CarSurface.Plate), On(CarSurface.Chrome));
        tips = shape.Rear(tail, On(CarSurface.Trim), On(CarSurface.Plate), On(CarSurface.Exhaust), On(CarSurface.Underbody), On(CarSurface.Lens));
        shape.Extras(On(CarSurface.Paint), On(CarSurface.Trim), On(CarSurface.Grille), On(CarSurface.Chrome), On(CarSurface.Lamp), On(CarSurface.Underbody));
        return parts;
    }

    /// <summary>A soft dark blob on the ground: dark in the middle, fading to nothing at a rounded edge.</summary>
    private static Mesh ShadowMesh(float halfWidth, float halfLength, int segments)
    {
        var v = new List<Vector3> { new(0, 0, 0) };
        var c = new List<Color> { new(1, 1, 1, 1f) };
        for (int ring = 0; ring < 2; ring++)
        {
            float k = ring == 0 ? 0.72f : 1f;
            float alpha = ring == 0 ? 0.85f : 0f;
            for (int s = 0; s < segments; s++)
            {
                float t = s * MathF.Tau / segments;
                // a superellipse: a rounded rectangle around the car's footprint
                float cx = MathF.Cos(t), sz = MathF.Sin(t);
                float x = MathF.Sign(cx) * MathF.Pow(MathF.Abs(cx), 0.5f) * halfWidth * k;
                float z = MathF.Sign(sz) * MathF.Pow(MathF.Abs(sz), 0.5f) * halfLength * k;
                v.Add(new Vector3(x, 0, z));
                c.Add(new Color(1, 1, 1, alpha));
            }
        }
        var idx = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            int a = 1 + s, b = 1 + (s + 1) % segments;
            idx.Add(0); idx.Add(b); idx.Add(a);
            int oa = a + segments, ob = b + segments;
            idx.Add(a); idx.Add(b); idx.Add(ob);
            idx.Add(a); idx.Add(ob); idx.Add(oa);
        }
        // wound to face up
        var verts = v.ToArray();
        var ind = idx.ToArray();
        for (int t = 0; t < ind.Length; t += 3)
        {
            var n = Vector3.Cross(verts[ind[t + 1]] - verts[ind[t]], verts[ind[t + 2]] - verts[ind[t]]);
            if (n.Y < 0) (ind[t + 1], ind[t + 2]) = (ind[t + 2], ind[t + 1]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Length).ToArray();
        var mesh = Mesh.Custom("Car Shadow", verts, normals, ind, colors: c.ToArray());
        // from afar the soft edge is a few pixels: half the segments
        if (segments > 10) mesh.Simpler = ShadowMesh(halfWidth, halfLength, segments / 2);
        return mesh;
    }
}
