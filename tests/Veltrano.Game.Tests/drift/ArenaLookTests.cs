using System.Numerics;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.drift;

/// <summary>The arena's dressing: tyre walls on the walls' lines, painted run-off, grandstands with a crowd.</summary>
public class ArenaLookTests
{
    private static List<Vector3> Vertices(ArenaFixture arena, string name)
    {
        var r = arena.Host.Find(name).GetComponent<MeshRenderer>()!;
        var m = r.DrawMatrix;
        return r.Mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToList();
    }

    [Fact]
    public void The_tyre_walls_stand_on_the_walls_outside_the_square_and_the_run_off_lies_inside_it()
    {
        using var arena = new ArenaFixture();
        float half = DriftArenaScene.HalfSize;
        var walls = arena.Host.Find("Walls").GetComponentsInChildren<BoxCollider>().ToList();
        Assert.Equal(4, walls.Count);
        Assert.All(walls, w => Assert.True(w.Size.Y >= 1.2f && !w.IsTrigger));

        // no tyre pokes into the square a car drives on before it meets a wall's collider
        var all = new List<Vector3>();
        foreach (var name in new[] { "Tyre Wall", "Tyre Wall Worn", "Tyre Wall Red", "Tyre Wall White" })
        {
            var tyres = Vertices(arena, name);
            Assert.All(tyres, v => Assert.True(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) >= half - 0.01f, $"{name} at {v}"));
            // along all four sides
            Assert.True(tyres.Any(v => v.X > half) && tyres.Any(v => v.X < -half) && tyres.Any(v => v.Z > half) && tyres.Any(v => v.Z < -half));
            all.AddRange(tyres);
        }
        // stacked up to the top of the walls
        Assert.InRange(all.Max(v => v.Y), 1.1f, 1.3f);

        // the painted run-off is flat on the ground inside the walls, along every side
        var runOff = Vertices(arena, "Run-off");
        Assert.All(runOff, v => Assert.True(v.Y < 0.03f && MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) <= half + 0.01f));
        var indices = arena.Host.Find("Run-off").GetComponent<MeshRenderer>()!.Mesh.Indices;
        bool Covers(float x, float z)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                Vector2 a = new(runOff[indices[t]].X, runOff[indices[t]].Z), b = new(runOff[indices[t + 1]].X, runOff[indices[t + 1]].Z), c = new(runOff[indices[t + 2]].X, runOff[indices[t + 2]].Z);
                float d1 = (b.X - a.X) * (z - a.Y) - (b.Y - a.Y) * (x - a.X), d2 = (c.X - b.X) * (z - b.Y) - (c.Y - b.Y) * (x - b.X), d3 = (a.X - c.X) * (z - c.Y) - (a.Y - c.Y) * (x - c.X);
                if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
            }
            return false;
        }
        // half way along each side, a few metres in from the wall; and never the middle of the square
        Assert.True(Covers(half - 3f, 0f) && Covers(-half + 3f, 0f) && Covers(0f, half - 3f) && Covers(0f, -half + 3f));
        Assert.False(Covers(0f, 0f) || Covers(half - 10f, 0f));
    }

    [Fact]
    public void Two_grandstands_face_the_arena_with_seats_a_crowd_a_roof_and_advert_boards()
    {
        using var arena = new ArenaFixture();
        var stands = arena.Host.Find("Surroundings").Children.Where(c => c.Name == "Grandstand").ToList();
        Assert.Equal(2, stands.Count);
        foreach (var stand in stands)
        {
            var parts = stand.GetComponentsInChildren<MeshRenderer>().ToList();
            Assert.Contains(parts, r => r.GameObject.Name == "Stand Roof");
            int crowd = parts.Where(r => r.GameObject.Name.StartsWith("Crowd ", StringComparison.Ordinal) && r.GameObject.Name != "Crowd Heads").Sum(r => r.Mesh.Vertices.Length) / 24;
            Assert.True(crowd > 100, $"a crowd of {crowd}");
            var boards = parts.Where(r => r.GameObject.Name == "Advert Board").ToList();
            Assert.True(boards.Count >= 8);
            // each board's picture faces the arena's middle
            foreach (var b in boards)
            {
                var centre = Vector3.Transform(b.Mesh.Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / b.Mesh.Vertices.Length, b.DrawMatrix);
                Assert.NotNull(b.Material.Texture);
                Assert.True(Vector3.Dot(b.Mesh.Normals[0], -centre) > 0f);
            }
        }
    }
}
