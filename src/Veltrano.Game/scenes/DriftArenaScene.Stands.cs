using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;

namespace Veltrano.Game.scenes;

public static partial class DriftArenaScene
{
    /// <summary>
    /// A grandstand along one side: five terraces with rows of seats and a crowd on them, a roof on
    /// posts over the upper rows, a back wall, and advert boards along its front.
    /// </summary>
    private static void Stand(Runtime rt, GameObject parent, Vector3 centre, bool alongX, float towardsArena)
    {
        const float length = 120f, depth = 2.4f, rise = 1.2f;
        const int steps = 5;
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        // "back" points away from the arena
        var back = (alongX ? Vector3.UnitZ : Vector3.UnitX) * -towardsArena;
        var stand = rt.CreateObject("Grandstand", parent);
        for (int step = 0; step < steps; step++)
        {
            float h = 1f + step * rise;
            var at = centre + back * (step * depth) + Up(h * 0.5f);
            var go = rt.CreateObject("StandStep", stand);
            go.Transform.Position = at;
            Visual(go, Mesh.Box, step % 2 == 0 ? StandBlue : StandGrey, alongX ? new Vector3(length, h, depth) : new Vector3(depth, h, length));
        }
        var seats = Seats.Select(_ => new MapsMeshBatch()).ToArray();
        var shirts = Shirts.Select(_ => new MapsMeshBatch()).ToArray();
        var heads = new MapsMeshBatch();
        var random = new Random(alongX ? 5 : 9);
        var ax = along * 0.5f;
        for (int step = 0; step < steps; step++)
        {
            float top = 1f + step * rise;
            var row = centre + back * (step * depth + 0.5f) + Up(top);
            // seats in runs of colour
            for (int k = 0; k < 15; k++)
            {
                var mid = row + along * (-length * 0.5f + 4f + k * 8f);
                seats[(k + step) % Seats.Length].Box(mid + Up(0.2f), along * 3.9f, Up(0.2f), back * 0.3f);
                seats[(k + step) % Seats.Length].Box(mid + Up(0.45f) + back * 0.32f, along * 3.9f, Up(0.3f), back * 0.05f);
            }
            // the crowd: a body and a head on some of the seats
            for (float t = -length * 0.5f + 1f; t < length * 0.5f - 1f; t += 0.7f + (float)random.NextDouble() * 1.6f)
            {
                var seat = row + along * t;
                shirts[random.Next(Shirts.Length)].Box(seat + Up(0.68f), ax * 0.42f, Up(0.3f), back * 0.18f);
                heads.Box(seat + Up(1.1f), ax * 0.22f, Up(0.12f), back * 0.12f);
            }
        }
        for (int i = 0; i < Seats.Length; i++) Batch(rt, stand, "Seats " + i.ToString(CultureInfo.InvariantCulture), seats[i], Seats[i]);
        for (int i = 0; i < Shirts.Length; i++) Batch(rt, stand, "Crowd " + i.ToString(CultureInfo.InvariantCulture), shirts[i], Shirts[i]);
        Batch(rt, stand, "Crowd Heads", heads, Skin);

        // back wall, roof and its posts
        float backAt = steps * depth, wallTop = 1f + steps * rise + 4.5f;
        var frame = new MapsMeshBatch();
        var roof = new MapsMeshBatch();
        frame.Box(centre + back * (backAt - depth * 0.5f + 0.2f) + Up(wallTop * 0.5f), along * (length * 0.5f), Up(wallTop * 0.5f), back * 0.2f);
        for (int k = 0; k <= 8; k++)
        {
            var post = centre + along * (-length * 0.5f + k * length / 8f) + back * (depth * 1.5f);
            float postBase = 1f + rise * 1.5f;
            frame.Box(post + Up((postBase + wallTop) * 0.5f), ax * 0.3f, Up((wallTop - postBase) * 0.5f), back * 0.15f);
        }
        var roofMid = centre + back * ((backAt + depth) * 0.5f) + Up(wallTop + 0.15f);
        roof.Box(roofMid, along * (length * 0.5f + 1f), Up(0.15f), back * ((backAt - depth) * 0.5f + 1.6f));
        Batch(rt, stand, "Stand Frame", frame, Steel);
        Batch(rt, stand, "Stand Roof", roof, Roof);

        // advert boards along the front, facing the arena
        var boards = Banners.Select(_ => new MapsMeshBatch()).ToArray();
        var uvBoards = new List<(Material Material, Vector3 A, Vector3 B)>();
        for (int k = 0; k < 10; k++)
        {
            var a = centre - back * 1.4f + along * (-length * 0.5f + k * length / 10f + 0.4f);
            var b = a + along * (length / 10f - 0.8f);
            uvBoards.Add((Banners[(k + (alongX ? 0 : 2)) % Banners.Length], a, b));
        }
        foreach (var (material, a, b) in uvBoards) AdvertBoard(rt, stand, material, a, b, -back);
    }

    /// <summary>A board from <paramref name="a"/> to <paramref name="b"/> on the ground, 1.6 m tall, its poster facing <paramref name="facing"/>.</summary>
    private static void AdvertBoard(Runtime rt, GameObject parent, Material material, Vector3 a, Vector3 b, Vector3 facing)
    {
        var lo = Up(0.3f);
        var hi = Up(1.9f);
        var v = new[] { a + lo, b + lo, b + hi, a + hi };
        var n = Enumerable.Repeat(facing, 4).ToArray();
        // seen from the front, the picture's left is a or b as the board's direction turns
        bool flip = Vector3.Dot(Vector3.Cross(Vector3.UnitY, facing), b - a) > 0;
        var uv = flip
            ? new[] { new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0) }
            : new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        var face = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        var idx = Vector3.Dot(face, facing) > 0 ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        var go = rt.CreateObject("Advert Board", parent);
        Visual(go, Mesh.Custom("Advert Board", v, n, idx, uv), material, Vector3.One);
        // its frame and legs
        var legs = new MapsMeshBatch();
        var mid = (a + b) * 0.5f;
        legs.Box(mid + Up(1.1f) - facing * 0.06f, (b - a) * 0.5f, Up(0.85f), facing * 0.05f);
        Batch(rt, parent, "Advert Board Frame", legs, StandGrey);
    }
}
