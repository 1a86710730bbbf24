using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>What the driver sees at the city's edge and on its billboards, on both maps.</summary>
public class CityEdgeTests
{
    public static TheoryData<string, string> Cities => new() { { SceneNames.City, "city1" }, { SceneNames.City2, "city2" } };

    private static IEnumerable<Vector3> WorldVertices(MeshRenderer r)
    {
        var m = r.DrawMatrix;
        return r.Mesh.Vertices.Select(v => Vector3.Transform(v, m));
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Solid_walls_close_the_map_and_banks_or_a_beach_rise_beyond_them_never_inside(string scene, string file)
    {
        using var game = new DrivingTestHost().Start(scene);
        var map = CityMapData.Load(file);
        float hw = map.Width * 0.5f, hd = map.Depth * 0.5f;

        var walls = game.Host.Find("Boundary").GetComponentsInChildren<BoxCollider>().ToList();
        Assert.Equal(4, walls.Count);
        foreach (var w in walls)
        {
            Assert.False(w.IsTrigger);
            Assert.True(w.Size.Y >= 1.4f, $"{w.GameObject.Name} is {w.Size.Y} m tall");
        }
        // each edge of the map has its wall, covering the edge's whole length
        foreach (var (axis, edge, span) in new[] { (2, hd, map.Width), (2, -hd, map.Width), (0, hw, map.Depth), (0, -hw, map.Depth) })
        {
            var wall = walls.SingleOrDefault(w => MathF.Abs((axis == 0 ? w.Transform.Position.X : w.Transform.Position.Z) - edge) < 1.5f);
            Assert.NotNull(wall);
            Assert.True((axis == 0 ? wall!.Size.Z : wall!.Size.X) >= span);
        }

        // landward edges end in banks that rise well over the wall; nothing of them reaches into the streets
        var bank = game.Host.Find("Bank").GetComponent<MeshRenderer>()!;
        var points = WorldVertices(bank).ToList();
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) > hw || MathF.Abs(p.Z) > hd, $"bank at {p} is inside the map"));
        Assert.True(points.Max(p => p.Y) > 5f);
        int sides = new[] { points.Any(p => p.Z > hd + 5f), points.Any(p => p.Z < -hd - 5f), points.Any(p => p.X > hw + 5f), points.Any(p => p.X < -hw - 5f) }.Count(b => b);
        if (map.Waterfront is { } shore)
        {
            // the waterfront has a beach and the sea instead of a bank
            Assert.Equal(3, sides);
            Assert.True(game.Host.Find("Beach").ActiveInHierarchy && game.Host.Find("Water").ActiveInHierarchy);
            Assert.Equal(MapSide.South, shore);
            Assert.DoesNotContain(points, p => p.Z < -hd - 5f);
        }
        else Assert.Equal(4, sides);
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Every_billboard_hangs_over_a_solid_post_and_shows_a_painted_poster(string scene, string file)
    {
        using var game = new DrivingTestHost().Start(scene);
        var boards = game.Runtime.FindObjectsOfType<LookAtTarget>().ToList();
        Assert.Equal(CityMapData.Load(file).Items(MapItem.Billboard).Count(), boards.Count);
        Assert.NotEmpty(boards);
        var posts = game.Host.Find("Billboards").GetComponentsInChildren<BoxCollider>().ToList();
        foreach (var board in boards)
        {
            var at = board.Transform.Position;
            var post = posts.SingleOrDefault(p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(at.X, at.Z)) < 0.01f);
            Assert.NotNull(post);
            Assert.False(post!.IsTrigger);
            // the post stands on the ground and reaches up to just under the poster
            float foot = post.Transform.Position.Y + post.Center.Y - post.Size.Y * 0.5f, top = foot + post.Size.Y;
            Assert.InRange(foot, -0.05f, 0.05f);
            var advert = board.GameObject.FindChild("Advert")!.GetComponent<MeshRenderer>()!;
            float posterBottom = WorldVertices(advert).Min(v => v.Y);
            Assert.InRange(posterBottom - top, 0f, 0.5f);

            // a picture, not a flat colour: many different pixels
            var poster = advert.Material.Texture;
            Assert.NotNull(poster);
            var colours = new HashSet<int>();
            for (int i = 0; i < poster!.Pixels.Length; i += 4 * 37) colours.Add(poster.Pixels[i] << 16 | poster.Pixels[i + 1] << 8 | poster.Pixels[i + 2]);
            Assert.True(colours.Count > 12, $"the poster has {colours.Count} colours");
        }
        // the boards do not all carry the same poster
        Assert.True(boards.Select(b => b.GameObject.FindChild("Advert")!.GetComponent<MeshRenderer>()!.Material).Distinct().Count() > 1);
    }
}
