/*
 * Tests OcclusionHorizon in the order it is used: Begin with the eye, AddOccluder for each
 * building, then Hides for the boxes in question. WithWall does the first two steps for small
 * scenes whose answers follow from similar triangles. The last test builds seeded random cities
 * and compares each hidden verdict with Blocks, a separate segment-against-box test. Wrongly
 * hiding something fails there at once, while being too cautious fails only if too little is
 * hidden overall.
 */
using System.Numerics;
using Veltrano.Desktop.Scene3D;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>What buildings hide, on the CPU only: it must never call hidden what the eye can see.</summary>
public sealed class OcclusionHorizonTests
{
    /// <summary>
    /// No view direction is passed along with the eye, so the answers hold whichever way a camera
    /// there is turned.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 2, 0);

    private static OcclusionHorizon WithWall(Vector3 eye, params (Vector3 Min, Vector3 Max)[] boxes)
    {
        var h = new OcclusionHorizon();
        h.Begin(eye);
        foreach (var (min, max) in boxes) h.AddOccluder(min, max);
        return h;
    }

    [Fact]
    public void A_wall_hides_what_is_behind_and_below_it_but_not_what_rises_above_or_stands_before_or_beside_it()
    {
        // a building 40 m wide, 12 m deep, 10 m high, 20 m ahead of the eye (+z)
        var h = WithWall(Eye, (new Vector3(-20, 0, 20), new Vector3(20, 10, 32)));
        Assert.Equal(1, h.Occluders);
        Assert.True(h.Hides(new Vector3(-2, 0, 50), new Vector3(2, 6, 54)), "a low house behind it");
        Assert.True(h.Hides(new Vector3(-1, 0, 40), new Vector3(1, 14, 42)), "a tree behind it, under its slope (8/20 rises 16 m by 40 m)");
        // The sight line over the front top edge climbs 8/20 = 0.4 m per metre from the eye's 2 m.
        // It is 18 m up at z = 40 and 18.8 m at z = 42, so a 19 m tower shows above it.
        Assert.False(h.Hides(new Vector3(-1, 0, 40), new Vector3(1, 19, 42)), "a tower behind it that rises over it");
        Assert.False(h.Hides(new Vector3(-2, 0, 10), new Vector3(2, 3, 14)), "a car in front of it");
        // The sight line past the wall's near corner (20, 20) runs along x = z and reaches only x
        // = 54 at the back of this house, which starts at x = 60.
        Assert.False(h.Hides(new Vector3(60, 0, 50), new Vector3(64, 3, 54)), "a house off to the side of it");
        Assert.True(h.Hides(new Vector3(-2, 0, 25), new Vector3(2, 8, 40)), "something inside it and behind it, below its top");
        Assert.False(h.Hides(new Vector3(-2, 0, 18), new Vector3(2, 8, 40)), "something that reaches out in front of it");
        // A building must not hide itself, or the wall that hides everything else would be missing
        // from the picture.
        Assert.False(h.Hides(new Vector3(-20, 0, 20), new Vector3(20, 10, 32)), "the building itself");
        Assert.False(h.Hides(new Vector3(-2, -3, 50), new Vector3(2, 6, 54)), "something reaching deep under the ground");
    }

    [Fact]
    public void The_gap_between_two_buildings_stays_open_where_the_eye_looks_through_it_and_closes_from_the_side()
    {
        var left = (new Vector3(-20, 0, 20), new Vector3(-0.25f, 10, 32));
        var right = (new Vector3(0.25f, 0, 20), new Vector3(20, 10, 32));
        var behind = (Min: new Vector3(-0.5f, 0, 50), Max: new Vector3(0.5f, 4, 51));
        var straight = WithWall(Eye, left, right);
        Assert.False(straight.Hides(behind.Min, behind.Max), "seen through the gap");
        // Sight lines to the shifted box cross z = 20 between about x = 2.2 and 2.6, well inside
        // the right building.
        Assert.True(straight.Hides(behind.Min + new Vector3(6, 0, 0), behind.Max + new Vector3(6, 0, 0)), "beside the gap, behind the right one");

        // from 8 m to the left the 12 m deep slot shows nothing of what lies beyond it
        var side = WithWall(new Vector3(-8, 2, 0), left, right);
        // Sight lines from x = -8 to the box cross z = 20 between about x = -5.1 and -4.6, so they
        // run into the left building.
        Assert.True(side.Hides(behind.Min, behind.Max));
    }

    [Fact]
    public void Nothing_is_hidden_by_a_building_below_the_eye_by_one_around_the_eye_or_by_one_floating_above_the_ground()
    {
        var far = (new Vector3(-2, 0, 60), new Vector3(2, 3, 62));
        // From 12 m the eye looks over the 10 m roof, so the building is not counted as an
        // occluder at all.
        var low = WithWall(new Vector3(0, 12, 0), (new Vector3(-20, 0, 20), new Vector3(20, 10, 32)));
        Assert.Equal(0, low.Occluders);
        Assert.False(low.Hides(far.Item1, far.Item2));

        // The eye stands inside this footprint, so no front wall lies between it and the far
        // house.
        var around = WithWall(Eye, (new Vector3(-5, 0, -5), new Vector3(5, 10, 5)));
        Assert.Equal(0, around.Occluders);
        Assert.False(around.Hides(far.Item1, far.Item2));

        // With its base at 3 m, an eye at 2 m can look underneath, so the box cannot vouch for
        // what stands behind it.
        var floating = WithWall(Eye, (new Vector3(-20, 3, 20), new Vector3(20, 10, 32)));
        Assert.Equal(0, floating.Occluders);
    }

    [Theory]
    // coarse wedges make every rounding on the wrong side large enough for the points below to find
    [InlineData(1, 48)]
    [InlineData(2, 48)]
    [InlineData(3, 96)]
    [InlineData(4, OcclusionHorizon.DefaultWedges)]
    public void In_a_random_city_everything_called_hidden_is_hidden_from_every_point_of_it(int seed, int wedges)
    {
        // The fixed seed makes a failure repeatable. Adding, removing or reordering the draws
        // below changes every scene that follows.
        var random = new Random(seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        int hidden = 0, tested = 0;
        for (int round = 0; round < 40; round++)
        {
            var eye = new Vector3(R(-30, 30), R(1f, 6f), R(-30, 30));
            var boxes = new List<(Vector3 Min, Vector3 Max)>();
            for (int i = 0; i < 40; i++)
            {
                var c = new Vector3(R(-120, 120), 0, R(-120, 120));
                var half = new Vector3(R(1, 14), 0, R(1, 14));
                // Buildings stand on y = 0 and are 3 to 40 m high, because a floating box would
                // not count as an occluder.
                boxes.Add((c - half, c + half + new Vector3(0, R(3, 40), 0)));
            }
            var h = new OcclusionHorizon(wedges);
            h.Begin(eye);
            foreach (var (min, max) in boxes) h.AddOccluder(min, max);
            for (int j = 0; j < 60; j++)
            {
                var c = new Vector3(R(-150, 150), R(-0.3f, 5), R(-150, 150));
                var half = new Vector3(R(0.3f, 12), R(0.3f, 8), R(0.3f, 12));
                var (min, max) = (c - half, c + half);
                tested++;
                // A box reported as visible needs no proof, since drawing too much leaves the
                // picture right.
                if (!h.Hides(min, max)) continue;
                hidden++;
                // every sampled point of it must have one of the boxes between it and the eye
                for (int s = 0; s < 200; s++)
                {
                    var p = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                    // The first eight samples are the corners, where a box is most likely to peek
                    // out. The bits of s pick the sides: s = 5, binary 101, gives max X, min Y and
                    // max Z.
                    if (s < 8) p = new Vector3((s & 1) == 0 ? min.X : max.X, (s & 2) == 0 ? min.Y : max.Y, (s & 4) == 0 ? min.Z : max.Z);
                    // (a point under the ground is behind the ground, which is drawn)
                    Assert.True(p.Y < 0f || boxes.Any(b => Blocks(eye, p, b.Min, b.Max)), $"seed {seed} round {round}: point {p} of a box called hidden is in view from {eye}");
                }
            }
        }
        // the check above means something only when plenty is hidden
        Assert.True(hidden > tested / 20, $"{hidden} of {tested} hidden");
    }

    /// <summary>True when the segment from the eye to the point passes through the box before reaching the point.</summary>
    private static bool Blocks(Vector3 eye, Vector3 p, Vector3 min, Vector3 max)
    {
        var d = p - eye;
        // The segment runs from t = 0 at the eye to t = 1 at the point; each axis narrows this
        // interval to the part between the box's two planes.
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? eye.X : a == 1 ? eye.Y : eye.Z;
            float v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A segment running along the planes would divide by about zero. It either stays
            // outside them, and misses, or this axis sets no limit.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            // Moving towards smaller coordinates meets the high plane first, so the two crossings
            // are swapped into order.
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        // The box must be entered clearly before the point. From an eye at z = 0, a wall at z = 20
        // blocks a point at z = 40 (t0 = 0.5), but not a point on its own front (t0 = 1).
        return t0 < 1f - 1e-4f;
    }
}
