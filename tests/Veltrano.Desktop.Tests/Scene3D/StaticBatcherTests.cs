/*
 * Checks how StaticBatcher merges static renderers into chunks and keeps those chunks up to date.
 * A test fills a scene inside a HeadlessHost, collects its MeshRenderers and hands them to a
 * batcher created with upload: false, so the merged vertices and indices can be read straight from
 * each chunk's Data. The order is host.Start, then Build, then a change to the scene, then
 * Refresh, because the counters and chunk contents are compared after a Refresh. The Stone and
 * Brick materials are static and shared by the tests, so one that alters them has to put them
 * back.
 */
using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>The static merge, on the CPU only (no window needed).</summary>
public sealed class StaticBatcherTests
{
    private static readonly Material Stone = new("Stone", new Color(0.5f, 0.5f, 0.5f));
    private static readonly Material Brick = new("Brick", new Color(0.7f, 0.3f, 0.2f));

    /// <summary>
    /// Builds a one-scene host with count boxes, letting the caller choose position and material
    /// per index. The list is filled by the scene callback, so it may be read once Start has run.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, List<MeshRenderer> Renderers) City(int count, Func<int, Vector3> place, Func<int, Material> material)
    {
        var list = new List<MeshRenderer>();
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("City", rt =>
        {
            for (int i = 0; i < count; i++)
            {
                var go = rt.CreateObject("Building" + i);
                var r = go.AddComponent<MeshRenderer>();
                r.Material = material(i);
                r.IsStatic = true;
                // With height 4 and a centre at y 2, which the callers pass, a building stands on
                // the ground and reaches from y 0 to y 4.
                go.Transform.Position = place(i);
                go.Transform.LocalScale = new Vector3(2, 4, 2);
                list.Add(r);
            }
        });
        host.Start("City");
        return (host, list);
    }

    [Fact]
    public void Matte_materials_share_one_chunk_per_map_square_in_world_space_and_each_vertex_names_its_palette_slot()
    {
        // i % 2 picks the square and i % 4 the material, so both materials occur in both squares:
        // 0 is Stone at x 0, 1 Stone at x 300, 2 Brick at x 0, 3 Brick at x 300.
        var (host, rs) = City(200, i => new Vector3((i % 2) * 300, 2, (i % 20) * 1f), i => i % 4 < 2 ? Stone : Brick);
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        // two matte materials in two squares 300 m apart: one chunk per square
        Assert.Equal(2, b.Chunks.Count);
        Assert.All(b.Chunks, c => Assert.True(c.IsMerged && !c.Glossy));
        Assert.Equal(200, b.MemberCount);
        // A box has 6 faces with 4 vertices of their own, hence 24, and 200 of them give 4800.
        Assert.Equal(200 * 24, b.Chunks.Sum(c => c.Data!.VertexCount));
        // False sorts before true, so Stone comes first whatever order the palette has; the
        // comparison also fails on a duplicate or extra entry.
        Assert.Equal(new[] { Stone, Brick }, b.Palette.OrderBy(m => m.Name == "Brick"));
        var c0 = b.Chunks.First(c => c.Members.Any(m => m.Renderer == rs[0]));
        // world space: building 0 stands at x 0, z 0, four high
        Assert.Contains(c0.Data!.Positions, p => Vector3.Distance(p, new Vector3(1, 4, 1)) < 1e-4f);

        // every vertex of a member carries its own material's slot (members are 24 vertices each, in order)
        int start = 0;
        foreach (var m in c0.Members)
        {
            // In a merged chunk the X of the UV carries the palette index. Small whole numbers are
            // exact as floats, so Equal needs no tolerance.
            float slot = b.Palette.ToList().IndexOf(m.Renderer.Material);
            Assert.All(c0.Data.Uvs.Skip(start).Take(24), uv => Assert.Equal(slot, uv.X));
            start += 24;
        }
    }

    [Fact]
    public void Shiny_textured_and_see_through_materials_keep_chunks_apart_from_the_matte_ones()
    {
        var shiny = new Material("Glass", new Color(0.3f, 0.4f, 0.5f)) { Gloss = 0.9f };
        var alsoShiny = new Material("Steel", new Color(0.6f, 0.6f, 0.6f)) { Gloss = 0.5f };
        var seeThrough = new Material("Screen", new Color(1f, 1f, 1f, 0.5f));
        var pictured = new Material("Poster", Color.White) { Texture = new Veltrano.Engine.Services.Texture2D(2, 2, new byte[16]) };
        var looks = new[] { Stone, shiny, alsoShiny, seeThrough, pictured, Brick };
        // Sixty boxes over six looks give ten of each, so a chunk shared by two looks has 20
        // members. The row ends at x 23.6, which keeps it inside one square.
        var (host, rs) = City(60, i => new Vector3(i * 0.4f, 2, 0), i => looks[i % looks.Length]);
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        // one square: the matte pair together, the shiny pair together, the other two alone
        Assert.Equal(4, b.Chunks.Count);
        Assert.Single(b.Chunks, c => c.IsMerged && !c.Glossy && c.Members.Count == 20);
        Assert.Single(b.Chunks, c => c.IsMerged && c.Glossy && c.Members.Count == 20);
        Assert.Single(b.Chunks, c => c.Material == seeThrough);
        Assert.Single(b.Chunks, c => c.Material == pictured);
        Assert.DoesNotContain(seeThrough, b.Palette);
        Assert.DoesNotContain(pictured, b.Palette);

        // a matte material that starts to shine leaves the matte chunk (which has no highlight)
        var brickBox = rs.First(r => r.Material == Brick);
        // Brick is shared with the other tests, so the finally block resets its gloss even when an
        // assertion throws. Tests of one xUnit class do not run in parallel, so no other test here
        // sees the shiny state.
        Brick.Gloss = 0.4f;
        try
        {
            b.Refresh();
            Assert.False(b.Contains(brickBox));
            Assert.True(b.Contains(rs.First(r => r.Material == Stone)));
        }
        finally { Brick.Gloss = 0f; }
    }

    [Fact]
    public void A_chunk_s_triangles_are_grouped_by_square_and_facing_and_every_one_is_in_exactly_one_group()
    {
        // boxes spread over one 32 m square, so the chunk holds all four of its 16 m quarters
        var (host, rs) = City(40, i => new Vector3(1 + (i % 8) * 4, 2, 1 + (i / 8) * 6), _ => Stone);
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        var chunk = b.Chunks.Single();
        var d = chunk.Data!;
        // the runs follow each other and cover the index list once
        int next = 0;
        // Each run has to start where the previous one ended, which rules out gaps and overlaps;
        // the check after the loop rules out leftover indices.
        foreach (var c in chunk.Clusters)
        {
            Assert.Equal(next, c.Start);
            next += c.Count;
        }
        Assert.Equal(d.Indices.Count, next);
        Assert.True(chunk.Clusters.Count >= 4 * 5, $"{chunk.Clusters.Count} clusters"); // 4 quarters, 5 faces seen from outside at least
        foreach (var c in chunk.Clusters)
        {
            // Start and Count are measured in indices, so a step of 3 moves on by one triangle.
            for (int t = c.Start; t < c.Start + c.Count; t += 3)
            {
                Vector3 a = d.Positions[d.Indices[t]], p = d.Positions[d.Indices[t + 1]], q = d.Positions[d.Indices[t + 2]];
                // The triangle's middle decides its quarter, since a corner may lie on the border
                // between two. A middle at x 17 gives floor(17 / 16) = 1, and the cluster's centre
                // must give the same number.
                var mid = (a + p + q) / 3;
                Assert.Equal((int)MathF.Floor(c.Center.X / StaticBatcher.ClusterSize), (int)MathF.Floor(mid.X / StaticBatcher.ClusterSize));
                Assert.Equal((int)MathF.Floor(c.Center.Z / StaticBatcher.ClusterSize), (int)MathF.Floor(mid.Z / StaticBatcher.ClusterSize));
                // The cross product gives the normal from the winding order. Both vectors have
                // length 1, so a dot product above 0.999 allows a deviation of under 3 degrees.
                Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(p - a, q - a)), c.Facing) > 0.999f, "a triangle facing another way than its cluster");
                // The bounds are compared without tolerance: a vertex outside its cluster's box
                // could vanish when that box is judged out of view.
                foreach (var v in new[] { a, p, q })
                    Assert.True(v.X >= c.Min.X && v.Y >= c.Min.Y && v.Z >= c.Min.Z && v.X <= c.Max.X && v.Y <= c.Max.Y && v.Z <= c.Max.Z);
            }
            // the box's bottoms face the ground: an eye above it sees only their backs
            if (c.Facing == -Vector3.UnitY) Assert.True(c.FacesAwayFrom(new Vector3(10, 1.8f, -30)));
            // The tops lie at y 4 and this eye at y 30, so skipping them would leave visible roofs
            // out.
            if (c.Facing == Vector3.UnitY) Assert.False(c.FacesAwayFrom(new Vector3(10, 30, -30)));
        }
    }

    [Fact]
    public void A_big_city_splits_before_the_vertex_limit()
    {
        // 6000 boxes of 24 vertices make 144000, laid out in rows of 60 along x and 100 rows along
        // z. The final sum proves that splitting neither lost nor doubled a box.
        var (host, rs) = City(6000, i => new Vector3(i % 60, 2, i / 60), _ => Stone);
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        Assert.True(b.Chunks.Count >= 3);
        Assert.All(b.Chunks, c => Assert.True(c.Data!.VertexCount <= StaticBatcher.ChunkVertexLimit));
        Assert.Equal(6000 * 24, b.Chunks.Sum(c => c.Data!.VertexCount));
    }

    [Fact]
    public void Hiding_rebuilds_the_chunk_and_moving_or_destroying_takes_the_renderer_out()
    {
        var (host, rs) = City(10, i => new Vector3(i * 3, 2, 0), _ => Stone);
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        var chunk = b.Chunks.Single();
        // A refresh without changes must not rebuild, and the count of 0 also shows that Build
        // itself is not counted.
        b.Refresh();
        Assert.Equal(0, b.Rebuilds);

        // A hidden renderer loses its vertices but stays a member, which is what lets it come back
        // below. The same chunk object is kept throughout, and its Data is read afresh after each
        // refresh.
        rs[1].GameObject.SetActive(false);
        b.Refresh();
        Assert.Equal(1, b.Rebuilds);
        Assert.Equal(9 * 24, chunk.Data!.VertexCount);
        Assert.True(b.Contains(rs[1]));

        rs[1].GameObject.SetActive(true);
        b.Refresh();
        Assert.Equal(10 * 24, chunk.Data!.VertexCount);

        // Unlike hiding, moving ends the membership: the renderer is no longer contained and its
        // 24 vertices leave the chunk.
        rs[2].Transform.Position += new Vector3(0, 1, 0);
        b.Refresh();
        Assert.False(b.Contains(rs[2]));
        Assert.Equal(9 * 24, chunk.Data!.VertexCount);

        // Brick is matte too and could share a chunk with Stone in a fresh Build, yet swapping the
        // material on a merged renderer still takes it out.
        rs[3].Material = Brick;
        b.Refresh();
        Assert.False(b.Contains(rs[3]));

        b.Remove(rs[4]);
        b.Refresh();
        // Renderers 2, 3 and 4 have left by three different routes, a move, a new material and
        // Remove, so 10 - 3 = 7 remain.
        Assert.Equal(7 * 24, chunk.Data!.VertexCount);
        Assert.Equal(7, b.MemberCount);
    }

    /// <summary>
    /// Each value selects one change in the theory below. Nothing has no case in the switch, and
    /// GrandparentShownAgain also needs a hidden city prepared beforehand.
    /// </summary>
    public enum BlockChange { Nothing, CarDrivesBy, ParentMoved, GrandparentHidden, GrandparentShownAgain, RendererDisabled, Resized, MeshContentChanged, MaterialTurnedSeeThrough, MaterialTurnedShiny }

    /// <summary>
    /// Buildings in streets (City, Street, Building): after each kind of change the chunk holds what is now
    /// there, and the refresh looked only at the members below the change (none when nothing static changed).
    /// </summary>
    [Theory]
    [InlineData(BlockChange.Nothing, 12, 0, 0)]
    [InlineData(BlockChange.CarDrivesBy, 12, 0, 0)]
    [InlineData(BlockChange.ParentMoved, 8, 4, 1)]
    [InlineData(BlockChange.GrandparentHidden, 0, 12, 1)]
    [InlineData(BlockChange.GrandparentShownAgain, 12, 12, 1)]
    [InlineData(BlockChange.RendererDisabled, 11, 1, 1)]
    [InlineData(BlockChange.Resized, 11, 1, 1)]
    [InlineData(BlockChange.MeshContentChanged, 0, 12, 1)]
    [InlineData(BlockChange.MaterialTurnedSeeThrough, 0, 12, 1)]
    [InlineData(BlockChange.MaterialTurnedShiny, 0, 12, 1)]
    public void Only_what_changed_is_looked_at_and_the_chunks_show_it(BlockChange change, int mergedBuildings, int checkedMembers, int rebuilds)
    {
        var material = new Material("Plaster", new Color(0.6f, 0.6f, 0.5f));
        // All 12 buildings share this mesh and the material above, so changing either one concerns
        // every member at once, which is why those rows expect 12 checked and 0 merged.
        var mesh = Mesh.Custom("Block", BoxCorners(), BoxCorners().Select(p => Vector3.Normalize(p)).ToArray(),
            new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 });
        var renderers = new List<MeshRenderer>();
        GameObject city = null!, car = null!;
        var streets = new List<GameObject>();
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Streets", rt =>
        {
            city = rt.CreateObject("City");
            for (int s = 0; s < 3; s++)
            {
                var street = rt.CreateObject("Street" + s, city);
                street.Transform.Position = new Vector3(0, 0, s * 20);
                streets.Add(street);
                for (int i = 0; i < 4; i++)
                {
                    var go = rt.CreateObject("Building" + i, street);
                    // The position is local to the street, so moving a street carries its four
                    // buildings along without touching their own transforms.
                    go.Transform.LocalPosition = new Vector3(i * 8, 2, 0);
                    var r = go.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = material;
                    r.IsStatic = true;
                    renderers.Add(r);
                }
            }
            // The car is neither static nor in the list given to Build, so its movement must not
            // cause a single member to be checked.
            car = rt.CreateObject("Car");
            car.AddComponent<MeshRenderer>();
        });
        host.Start("Streets");
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(renderers);
        // Settles the batcher first, so that the counts after the change come from the change
        // alone.
        b.Refresh();
        int perBuilding = MeshData.From(mesh).VertexCount;
        // The city is hidden and refreshed before rebuildsBefore is read, so the expected single
        // rebuild belongs to showing it again and not to hiding it.
        if (change == BlockChange.GrandparentShownAgain)
        {
            city.SetActive(false);
            b.Refresh();
        }
        int rebuildsBefore = b.Rebuilds;

        switch (change)
        {
            case BlockChange.CarDrivesBy:
                for (int i = 0; i < 10; i++) car.Transform.Position += new Vector3(1, 0, 0);
                break;
            // One street of three moves: its 4 buildings are checked and leave, and the other 8
            // stay merged.
            case BlockChange.ParentMoved: streets[1].Transform.Position += new Vector3(0, 0, 1); break;
            case BlockChange.GrandparentHidden: city.SetActive(false); break;
            case BlockChange.GrandparentShownAgain: city.SetActive(true); break;
            case BlockChange.RendererDisabled: renderers[5].Enabled = false; break;
            case BlockChange.Resized: renderers[5].Size = new Vector3(1, 2, 1); break;
            case BlockChange.MeshContentChanged:
                // Writing into the array goes through no setter, so the raised Version is what
                // marks the mesh as changed.
                for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] *= 1.1f;
                mesh.Version++;
                break;
            case BlockChange.MaterialTurnedSeeThrough: material.Color = material.Color with { A = 0.5f }; break;
            case BlockChange.MaterialTurnedShiny: material.Gloss = 0.5f; break;
        }
        b.Refresh();
        Assert.Equal(checkedMembers, b.LastChecked);
        Assert.Equal(rebuilds, b.Rebuilds - rebuildsBefore);
        // A chunk may have null Data, which counts here as nothing shown.
        int shownVertices = b.Chunks.Where(c => c.Data != null).Sum(c => c.Data!.VertexCount);
        Assert.Equal(mergedBuildings * perBuilding, shownVertices);
        // and nothing is looked at again in the next frame
        b.Refresh();
        // LastChecked describes the latest refresh and is no running total, so a quiet refresh
        // brings it back to 0.
        Assert.Equal(0, b.LastChecked);
    }

    /// <summary>
    /// Corners 0 to 3 lie at z -1 and 4 to 7 at z 1, an order the index list of the Block mesh
    /// depends on. Each call returns a new array, so scaling vertices in one row cannot leak into
    /// another.
    /// </summary>
    private static Vector3[] BoxCorners() => new[]
    {
        new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(1, 1, -1), new Vector3(-1, 1, -1),
        new Vector3(-1, -1, 1), new Vector3(1, -1, 1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1),
    };

    [Fact]
    public void A_mirrored_static_shape_still_faces_outwards()
    {
        var (host, rs) = City(1, _ => new Vector3(0, 2, 0), _ => Stone);
        using var _ = host;
        // One negative factor mirrors the box and reverses the winding of its triangles. Unless
        // the merge turns them round again, their normals point inwards.
        rs[0].Transform.LocalScale = new Vector3(-2, 4, 2);
        using var b = new StaticBatcher(upload: false);
        b.Build(rs);
        var d = b.Chunks.Single().Data!;
        var centre = new Vector3(0, 2, 0);
        for (int t = 0; t < d.Indices.Count; t += 3)
        {
            Vector3 a = d.Positions[d.Indices[t]], p = d.Positions[d.Indices[t + 1]], q = d.Positions[d.Indices[t + 2]];
            // In a convex box, an outward normal points the same way as the line from the centre
            // to the triangle. The top, for example, lies 2 above the centre and its normal points
            // up, so the product is positive; only the sign matters, so nothing is normalized.
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, q - a), (a + p + q) / 3 - centre) > 0);
        }
    }

    [Fact]
    public void A_wide_layer_is_cut_along_the_squares_and_leaves_all_of_them_when_it_moves()
    {
        // one mesh of 400 floor tiles along x from 0 to 400 m, across several squares
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var ix = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            int v = verts.Count;
            // Corners are ordered to face up: for the first tile, (0, 0, 1) × (1, 0, 1) = (0, 1,
            // 0). Each tile has two triangles, so the layer has 800.
            verts.AddRange(new[] { new Vector3(i, 0, 0), new Vector3(i, 0, 1), new Vector3(i + 1, 0, 1), new Vector3(i + 1, 0, 0) });
            normals.AddRange(Enumerable.Repeat(Vector3.UnitY, 4));
            ix.AddRange(new[] { v, v + 1, v + 2, v, v + 2, v + 3 });
        }
        var mesh = Mesh.Custom("Tiles", verts.ToArray(), normals.ToArray(), ix.ToArray());
        MeshRenderer? layer = null;
        MeshRenderer? box = null;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("City", rt =>
        {
            layer = rt.CreateObject("Tiles").AddComponent<MeshRenderer>();
            layer.Mesh = mesh;
            layer.Material = Stone;
            layer.IsStatic = true;
            box = rt.CreateObject("Box").AddComponent<MeshRenderer>();
            box.Material = Stone;
            box.IsStatic = true;
            box.Transform.Position = new Vector3(10, 1, 20); // in the first square, away from the tiles
        });
        host.Start("City");
        using var _ = host;
        using var b = new StaticBatcher(upload: false);
        b.Build(new[] { layer!, box! });

        // one chunk per square; the box shares the first square's
        int squares = (int)MathF.Ceiling(400 / StaticBatcher.CellSize);
        Assert.Equal(squares, b.Chunks.Count);
        Assert.Equal(800 + 12, b.Chunks.Sum(c => c.Data!.TriangleCount));
        // each part holds only the tiles of its own square, so the view can skip it
        Assert.All(b.Chunks, c => Assert.True(c.BoundsRadius < StaticBatcher.CellSize, $"radius {c.BoundsRadius}"));
        // The layer is one member even though its triangles are spread over several chunks.
        Assert.Equal(2, b.MemberCount);
        // the tiles all face up: a camera below them sees only their backs, one above sees them
        var tiles = b.Chunks.SelectMany(c => c.Clusters).Where(c => c.Facing == Vector3.UnitY && c.Max.Y < 0.5f).ToList();
        Assert.Equal(800, tiles.Sum(c => c.Count) / 3);
        Assert.All(tiles, c => Assert.True(c.FacesAwayFrom(new Vector3(50, -1, 0))));
        Assert.All(tiles, c => Assert.False(c.FacesAwayFrom(new Vector3(50, 1, 0))));

        layer!.Transform.Position += new Vector3(0, 0.5f, 0);
        b.Refresh();
        Assert.False(b.Contains(layer));
        Assert.True(b.Contains(box!));
        // Just the 12 triangles of the box are left, so the layer's parts have gone from all
        // squares and not merely from the first.
        Assert.Equal(12, b.Chunks.Sum(c => c.Data!.TriangleCount));
    }
}
