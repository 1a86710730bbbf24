using System.Collections.Concurrent;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>
/// A car's wheels: a tyre with rounded shoulders and a rim in the car's own pattern and finish. The
/// meshes lie along the wheel object's X axis (the axle), the outer face towards the car's side, and are
/// shared by every wheel of the same pattern and size.
/// </summary>
public static class CarWheels
{
    private static readonly ConcurrentDictionary<(RimStyle, int, int, int), (Mesh Tyre, Mesh Rim)> Cache = new();

    /// <summary>Tyre and rim meshes for a wheel whose outer face is on the <paramref name="side"/> (+1 right, -1 left).</summary>
    public static (Mesh Tyre, Mesh Rim) Meshes(RimStyle style, float radius, float width, float side)
    {
        var key = (style, (int)MathF.Round(radius * 1000f), (int)MathF.Round(width * 1000f), side < 0 ? -1 : 1);
        return Cache.GetOrAdd(key, _ => Build(style, radius, width, side < 0 ? -1f : 1f));
    }

    /// <summary>Builds the look of one wheel under its (spinning, steering) wheel object.</summary>
    public static void Dress(GameObject wheel, CarEntry entry, float radius, float width, float side, CarMaterials mats)
    {
        var look = CarLooks.For(entry.Index);
        var (tyre, rim) = Meshes(look.Rim, radius, width, side);
        Part(wheel, "Tyre", tyre, mats.Tyre, side);
        Part(wheel, "Rim", rim, mats.RimOf(look.RimFinish), side);
    }

    /// <summary>How far the drawn wheel stands out from its physics anchor, so the tyres show past the body from behind.</summary>
    public const float Stance = 0.045f;

    private static void Part(GameObject parent, string name, Mesh mesh, Material material, float side)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(side * Stance, 0, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>A spoke: its face towards the outside and its two edges (the back is never seen).</summary>
    private static void Spoke(CarMeshBuilder b, Vector3 from, Vector3 to, float thickness, float s)
    {
        var dir = Vector3.Normalize(to - from);
        var out3 = new Vector3(s, 0, 0);
        var across = Vector3.Normalize(Vector3.Cross(dir, out3)) * (thickness * 0.5f);
        var depth = out3 * 0.03f;
        b.FlatQuad(from - across, to - across, to + across, from + across, out3);
        b.FlatQuad(from + across, to + across, to + across - depth, from + across - depth, across);
        b.FlatQuad(from - across, to - across, to - across - depth, from - across - depth, -across);
    }

    private static (Mesh, Mesh) Build(RimStyle style, float radius, float width, float s)
    {
        const int segments = 12;
        float hw = width * 0.5f, rim = radius * 0.64f;
        var tyre = new CarMeshBuilder();
        // over the tyre from the inner face, across the tread, down the outer face
        var profile = new List<Vector2>
        {
            new(-hw, rim * 0.92f), new(-hw, radius - 0.055f), new(-hw + 0.05f, radius),
            new(hw - 0.05f, radius), new(hw, radius - 0.055f), new(hw - 0.01f, rim),
        };
        if (s < 0) { profile = profile.Select(p => new Vector2(-p.X, p.Y)).ToList(); profile.Reverse(); }
        tyre.Lathe(Vector3.Zero, profile, segments);
        // the dark inside of the wheel, seen between the spokes
        tyre.Disc(new Vector3(s * (hw - 0.11f), 0, 0), rim, segments, s);

        var r = new CarMeshBuilder();
        float face = s * (hw - 0.03f);
        var lip = new List<Vector2> { new(hw - 0.012f, rim + 0.004f), new(hw + 0.004f, rim - 0.02f), new(hw - 0.05f, rim - 0.05f) };
        if (style == RimStyle.DeepDish) lip.Add(new Vector2(hw - 0.09f, rim - 0.1f));
        if (s < 0) { lip = lip.Select(p => new Vector2(-p.X, p.Y)).ToList(); lip.Reverse(); }
        r.Lathe(Vector3.Zero, lip, segments);
        var facing = new Vector3(s, 0, 0);
        float inner = style == RimStyle.DeepDish ? rim - 0.1f : rim - 0.045f;
        float depthIn = style == RimStyle.DeepDish ? 0.06f : 0.02f;
        Vector3 At(float angle, float rr, float x) => new(x, rr * MathF.Cos(angle), rr * MathF.Sin(angle));
        void Spokes(int count, float thickness, float twist, float offset = 0f)
        {
            for (int k = 0; k < count; k++)
            {
                float a = offset + k * MathF.Tau / count;
                Spoke(r, At(a, 0.05f, face - s * depthIn), At(a + twist, inner, face - s * 0.01f), thickness, s);
            }
        }
        switch (style)
        {
            case RimStyle.Dish:
                r.Disc(new Vector3(face - s * 0.01f, 0, 0), rim - 0.03f, segments, s);
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5f;
                    tyre.Box(At(a, rim * 0.62f, face - s * 0.004f), new Vector3(0.012f, 0.05f, 0.05f));
                }
                break;
            case RimStyle.FiveSpoke: Spokes(5, 0.085f, 0f); break;
            case RimStyle.SixSpoke: Spokes(6, 0.06f, 0f); break;
            case RimStyle.MultiSpoke: Spokes(8, 0.036f, 0f); break;
            case RimStyle.Turbine: Spokes(9, 0.03f, 0.35f); break;
            case RimStyle.YSpoke:
                Spokes(5, 0.04f, 0.16f);
                Spokes(5, 0.04f, -0.16f);
                break;
            case RimStyle.DeepDish: Spokes(5, 0.06f, 0f); break;
        }
        // the centre cap
        r.Disc(new Vector3(face + s * 0.004f, 0, 0), 0.065f, 8, s);
        var (farTyre, farRim) = Simple(style, radius, width, s);
        var tyreMesh = tyre.ToMesh("Tyre " + style)!;
        var rimMesh = r.ToMesh("Rim " + style)!;
        tyreMesh.Simpler = farTyre;
        rimMesh.Simpler = farRim;
        return (tyreMesh, rimMesh);
    }

    /// <summary>
    /// The wheel as seen from a few tens of metres: the tread and the outer wall in eight segments, the dark
    /// inside, and the rim's lip with its spokes as flat strips round a small hub (the dish as a disc).
    /// </summary>
    private static (Mesh, Mesh) Simple(RimStyle style, float radius, float width, float s)
    {
        const int segments = 8;
        float hw = width * 0.5f, rim = radius * 0.64f;
        var tyre = new CarMeshBuilder();
        var profile = new List<Vector2> { new(-hw, radius - 0.03f), new(hw - 0.02f, radius), new(hw - 0.01f, rim) };
        if (s < 0) { profile = profile.Select(p => new Vector2(-p.X, p.Y)).ToList(); profile.Reverse(); }
        tyre.Lathe(Vector3.Zero, profile, segments);
        tyre.Disc(new Vector3(s * (hw - 0.11f), 0, 0), rim, segments, s);

        var r = new CarMeshBuilder();
        float face = s * (hw - 0.03f);
        var lip = new List<Vector2> { new(hw - 0.012f, rim + 0.004f), new(hw - 0.03f, rim - 0.05f) };
        if (s < 0) { lip = lip.Select(p => new Vector2(-p.X, p.Y)).ToList(); lip.Reverse(); }
        r.Lathe(Vector3.Zero, lip, segments);
        var facing = new Vector3(s, 0, 0);
        float inner = style == RimStyle.DeepDish ? rim - 0.1f : rim - 0.045f;
        Vector3 At(float angle, float rr) => new(face, rr * MathF.Cos(angle), rr * MathF.Sin(angle));
        void Strips(int count, float thickness, float twist)
        {
            for (int k = 0; k < count; k++)
            {
                float a = k * MathF.Tau / count;
                var from = At(a, 0.05f);
                var to = At(a + twist, inner);
                var across = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(to - from), facing)) * (thickness * 0.5f);
                r.FlatQuad(from - across, to - across, to + across, from + across, facing);
            }
        }
        switch (style)
        {
            case RimStyle.Dish: r.Disc(new Vector3(face, 0, 0), rim - 0.03f, segments, s); break;
            case RimStyle.FiveSpoke: case RimStyle.DeepDish: Strips(5, 0.085f, 0f); break;
            case RimStyle.SixSpoke: Strips(6, 0.06f, 0f); break;
            case RimStyle.MultiSpoke: Strips(8, 0.036f, 0f); break;
            case RimStyle.Turbine: Strips(9, 0.03f, 0.35f); break;
            case RimStyle.YSpoke: Strips(5, 0.06f, 0f); break;
        }
        r.Disc(new Vector3(face, 0, 0), 0.06f, 5, s);
        return (tyre.ToMesh("Tyre " + style + " (simple)")!, r.ToMesh("Rim " + style + " (simple)")!);
    }
}
