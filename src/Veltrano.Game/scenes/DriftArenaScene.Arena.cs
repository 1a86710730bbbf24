/*
 * Builds the drift arena's fixed scenery: ground, painted markings, walls, obstacles, and the
 * masts and stands outside. BuildArena makes one root and passes it to five steps, each of which
 * hangs its own group under it. What a car can hit gets a BoxCollider apart from its looks, while
 * paint, the land outside and the masts are renderers only. Small pieces become objects of their
 * own through Solid, Paint and Part, but the tyre walls and run-off are gathered into one mesh per
 * material. Measurements start from HalfSize, the distance from the middle to the inner face of a
 * wall, with the ground surface at y = 0.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.driving;

namespace Veltrano.Game.scenes;

public static partial class DriftArenaScene
{
    /// <summary>Centres of the two painted drift circles, and their radius.</summary>
    public static readonly Vector3 CircleWest = new(-45f, 0f, 35f), CircleEast = new(45f, 0f, 35f);
    /// <summary>
    /// With the centres 90 apart, two circles of radius 18 leave 54 of open asphalt between their
    /// painted lines.
    /// </summary>
    public const float CircleRadius = 18f;

    /// <summary>
    /// Sets both the collider's height and the tyres drawn on it: three rows share it, so each tyre
    /// is 1.2 / 3 = 0.4 high.
    /// </summary>
    private const float WallHeight = 1.2f;
    private const float WallThickness = 1f;

    private static readonly Material Asphalt = new("Arena Asphalt", Color.FromBytes(62, 64, 70));
    private static readonly Material Apron = new("Arena Apron", Color.FromBytes(96, 118, 82));
    private static readonly Material LinePaint = new("Arena Line", new Color(0.9f, 0.9f, 0.86f, 1f));
    private static readonly Material CirclePaint = new("Arena Circle", Color.FromBytes(244, 196, 40));
    private static readonly Material RespawnPaint = new("Arena Respawn Pad", Color.FromBytes(40, 150, 220));
    /// <summary>
    /// This red and the white below paint the top tyres and also the kerb, so a change of colour
    /// shows in both places.
    /// </summary>
    private static readonly Material BarrierRed = new("Arena Barrier Red", Color.FromBytes(206, 44, 40));
    private static readonly Material BarrierWhite = new("Arena Barrier White", Color.FromBytes(236, 236, 232));
    private static readonly Material Concrete = new("Arena Concrete", Color.FromBytes(178, 176, 168));
    /// <summary>
    /// Also used for the base plates of the cones and for the loose tyre stacks, not only for the
    /// walls.
    /// </summary>
    private static readonly Material Tyre = new("Arena Tyre", Color.FromBytes(28, 28, 30));
    private static readonly Material ConeOrange = new("Arena Cone", Color.FromBytes(255, 110, 20));
    /// <summary>
    /// Also caps the tyre stacks with a pale disc.
    /// </summary>
    private static readonly Material ConeBand = new("Arena Cone Band", Color.FromBytes(245, 245, 245));
    private static readonly Material Steel = new("Arena Steel", Color.FromBytes(120, 126, 134)) { Gloss = 0.5f };
    private static readonly Material Lamp = new("Arena Lamp", Color.FromBytes(255, 246, 214)) { Emissive = true };
    private static readonly Material StandBlue = new("Arena Stand", Color.FromBytes(44, 82, 150));
    private static readonly Material StandGrey = new("Arena Stand Step", Color.FromBytes(150, 154, 162));
    private static readonly Material TyreWorn = new("Arena Tyre Worn", Color.FromBytes(48, 48, 52));
    private static readonly Material RunOff = new("Arena Run-off", Color.FromBytes(64, 132, 96));
    private static readonly Material Roof = new("Arena Stand Roof", Color.FromBytes(236, 238, 240)) { Gloss = 0.3f };
    private static readonly Material[] Seats =
    {
        new("Arena Seat Blue", Color.FromBytes(30, 96, 200)), new("Arena Seat Orange", Color.FromBytes(250, 128, 30)),
        new("Arena Seat White", Color.FromBytes(226, 228, 232)),
    };
    private static readonly Material[] Shirts =
    {
        new("Crowd Red", Color.FromBytes(210, 50, 50)), new("Crowd Yellow", Color.FromBytes(240, 200, 40)),
        new("Crowd Teal", Color.FromBytes(30, 160, 160)), new("Crowd Dark", Color.FromBytes(50, 52, 64)),
        new("Crowd White", Color.FromBytes(236, 236, 236)),
    };
    private static readonly Material Skin = new("Crowd Skin", Color.FromBytes(214, 170, 132));
    /// <summary>The advert boards along the front of the stands: the billboards' posters.</summary>
    private static readonly Material[] Banners = Enumerable.Range(0, MapsPosters.Count)
        .Select(i => new Material("Arena Banner " + i.ToString(CultureInfo.InvariantCulture), Color.White) { Texture = MapsPosters.Poster(i) }).ToArray();

    private static void BuildArena(Runtime rt)
    {
        var arena = rt.CreateObject("Arena");
        BuildGround(rt, arena);
        BuildMarkings(rt, arena);
        BuildWalls(rt, arena);
        BuildObstacles(rt, arena);
        BuildSurroundings(rt, arena);
    }

    private static void BuildGround(Runtime rt, GameObject arena)
    {
        var ground = rt.CreateObject("Ground", arena);
        var box = ground.AddComponent<BoxCollider>();
        // The box is 2 thick and centred at y = -1, so its top lies exactly at y = 0, where the
        // plane is drawn. The extra 6 carries the ground 3 past HalfSize on each side, which is 2
        // beyond the outer face of the walls.
        box.Size = new Vector3(HalfSize * 2f + 6f, 2f, HalfSize * 2f + 6f);
        box.Center = new Vector3(0f, -1f, 0f);
        Visual(ground, Mesh.Plane, Asphalt, new Vector3(HalfSize * 2f + 6f, 1f, HalfSize * 2f + 6f));

        // the land round the arena is only looked at: a car that leaves the square falls and is recovered
        var apron = rt.CreateObject("Apron", arena);
        // Lowered by 5 cm so that the asphalt covers it cleanly where the two planes overlap.
        apron.Transform.Position = new Vector3(0f, -0.05f, 0f);
        Visual(apron, Mesh.Plane, Apron, new Vector3(1400f, 1f, 1400f));
    }

    /// <summary>
    /// Each marking is a box 0.02 high, and its centre height decides which one shows where they
    /// cross: the respawn pad tops out at 0.018, the grid at 0.020, the circles and the start box
    /// at 0.022. Equal heights for different colours would make the surfaces flicker.
    /// </summary>
    private static void BuildMarkings(Runtime rt, GameObject arena)
    {
        var marks = rt.CreateObject("Markings", arena);
        // a faint grid every 25 m gives a feel for speed and slide
        for (int i = -3; i <= 3; i++)
        {
            // Runs from -75 to 75, giving seven lines in each direction.
            float at = i * 25f;
            Paint(rt, marks, "GridX", LinePaint, new Vector3(0f, 0.01f, at), new Vector3((HalfSize - RunOffWidth) * 2f - 2f, 0.02f, 0.18f));
            Paint(rt, marks, "GridZ", LinePaint, new Vector3(at, 0.01f, 0f), new Vector3(0.18f, 0.02f, (HalfSize - RunOffWidth) * 2f - 2f));
        }
        PaintRing(rt, marks, "CircleWest", CircleWest, CircleRadius);
        PaintRing(rt, marks, "CircleEast", CircleEast, CircleRadius);

        // the start box round the spawn point
        var s = SpawnPoint;
        Paint(rt, marks, "StartBoxFront", LinePaint, new Vector3(s.X, 0.012f, s.Z + 4f), new Vector3(5f, 0.02f, 0.4f));
        Paint(rt, marks, "StartBoxBack", LinePaint, new Vector3(s.X, 0.012f, s.Z - 4f), new Vector3(5f, 0.02f, 0.4f));
        // The sides are 8.4 long to reach the outer edges of the front and back bars, which lie at
        // 4 + 0.2 from the spawn point, so the corners close.
        Paint(rt, marks, "StartBoxLeft", LinePaint, new Vector3(s.X - 2.5f, 0.012f, s.Z), new Vector3(0.4f, 0.02f, 8.4f));
        Paint(rt, marks, "StartBoxRight", LinePaint, new Vector3(s.X + 2.5f, 0.012f, s.Z), new Vector3(0.4f, 0.02f, 8.4f));

        // the pad where a fallen car comes back, kept clear of obstacles
        var r = CarDrifting.ArenaRespawn;
        // The position comes from CarDrifting, so the paint follows if the respawn point is moved.
        // Only X and Z are taken, because the pad must lie on the ground whatever height the car
        // returns at.
        Paint(rt, marks, "RespawnPad", RespawnPaint, new Vector3(r.X, 0.008f, r.Z), new Vector3(6f, 0.02f, 6f));
    }

    private static void PaintRing(Runtime rt, GameObject parent, string name, Vector3 centre, float radius)
    {
        const int segments = 48;
        // Each dash fills 62 percent of its share of the circle. For radius 18 the share is 113.1
        // / 48 = 2.36, so a dash is about 1.46 long and the gap about 0.90.
        float length = 2f * MathF.PI * radius / segments * 0.62f;   // dashed
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            // Angle 0 lies on the +Z side of the centre and a quarter turn on the +X side.
            var at = centre + new Vector3(MathF.Sin(a) * radius, 0.012f, MathF.Cos(a) * radius);
            var dash = Paint(rt, parent, name, CirclePaint, at, new Vector3(0.35f, 0.02f, length));
            // A dash is long along its own Z. Turning it by a would point it outwards from the
            // centre, and the added quarter turn lays it along the circle.
            dash.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI * 0.5f);
        }
    }

    /// <summary>Width of the painted run-off inside the walls: a red and white kerb, then green paint.</summary>
    public const float RunOffWidth = 6f;

    /// <summary>
    /// Four straight walls on the edge of the square (their colliders), faced with tyre walls: columns of
    /// stacked tyres, the top tyre painted red or white in runs, and the painted run-off in front of them.
    /// </summary>
    private static void BuildWalls(Runtime rt, GameObject arena)
    {
        var walls = rt.CreateObject("Walls", arena);
        // The centre line of a wall lies half a thickness outside the square, which puts the inner
        // face exactly at HalfSize.
        float edge = HalfSize + WallThickness * 0.5f;
        // One extra thickness at each end takes every wall to the outer corner, so neighbours
        // overlap there and leave no gap.
        float length = HalfSize * 2f + WallThickness * 2f;
        // The batches are shared by all four sides and turned into meshes only after the loop, so
        // each material costs one object instead of one per side or tyre.
        var dark = new MapsMeshBatch();
        var worn = new MapsMeshBatch();
        var red = new MapsMeshBatch();
        var white = new MapsMeshBatch();
        var kerbRed = new MapsMeshBatch();
        var kerbWhite = new MapsMeshBatch();
        var runOff = new MapsMeshBatch();
        var line = new MapsMeshBatch();
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along X at -Z and +Z; sides 2 and 3 run along Z at -X and +X.
            bool alongX = side < 2;
            float offset = side % 2 == 0 ? -edge : edge;
            // This object carries only the collider. The tyres drawn by TyreWall lie slightly
            // behind its inner face, so a car is stopped just before it reaches them.
            var wall = rt.CreateObject("Wall" + side.ToString(CultureInfo.InvariantCulture), walls);
            wall.Transform.Position = alongX ? new Vector3(0f, WallHeight * 0.5f, offset) : new Vector3(offset, WallHeight * 0.5f, 0f);
            var size = alongX ? new Vector3(length, WallHeight, WallThickness) : new Vector3(WallThickness, WallHeight, length);
            wall.AddComponent<BoxCollider>().Size = size;

            // inward: towards the middle of the arena; along: the wall's length
            var inward = alongX ? new Vector3(0, 0, -MathF.Sign(offset)) : new Vector3(-MathF.Sign(offset), 0, 0);
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var centreLine = alongX ? new Vector3(0, 0, offset) : new Vector3(offset, 0, 0);
            TyreWall(centreLine, along, inward, length, dark, worn, red, white);
            // the painted run-off on the ground in front of the tyres
            var foot = centreLine + inward * (WallThickness * 0.5f);
            // Strips stop 0.5 short of the corners. Neighbouring strips still cross there, and
            // their heights settle which shows: kerb at 0.014, line at 0.013, green at 0.011.
            float inner = HalfSize - 0.5f;
            for (float t = -inner; t < inner; t += 2f)
            {
                // Counts the 2-long kerb tiles from the start of the side: even ones are red, odd
                // ones white.
                var batch = ((int)MathF.Floor((t + inner) / 2f) % 2 == 0) ? kerbRed : kerbWhite;
                // Cuts the last tile at the end of the strip. If inner were 10.5, the tile
                // starting at 9.5 would be 1 long instead of 2.
                float t1 = MathF.Min(t + 2f, inner);
                batch.Quad(foot + along * t + Up(0.014f), foot + along * t1 + Up(0.014f), foot + along * t1 + inward * 1.2f + Up(0.014f), foot + along * t + inward * 1.2f + Up(0.014f), Vector3.UnitY);
            }
            // Green begins where the 1.2 wide kerb ends and leaves the last 0.3 for the white
            // line, so the three bands together fill RunOffWidth exactly.
            float from = 1.2f, to = RunOffWidth - 0.3f;
            runOff.Quad(foot - along * inner + inward * from + Up(0.011f), foot + along * inner + inward * from + Up(0.011f),
                foot + along * inner + inward * to + Up(0.011f), foot - along * inner + inward * to + Up(0.011f), Vector3.UnitY);
            line.Quad(foot - along * inner + inward * to + Up(0.013f), foot + along * inner + inward * to + Up(0.013f),
                foot + along * inner + inward * (to + 0.3f) + Up(0.013f), foot - along * inner + inward * (to + 0.3f) + Up(0.013f), Vector3.UnitY);
        }
        Batch(rt, walls, "Tyre Wall", dark, Tyre);
        Batch(rt, walls, "Tyre Wall Worn", worn, TyreWorn);
        Batch(rt, walls, "Tyre Wall Red", red, BarrierRed);
        Batch(rt, walls, "Tyre Wall White", white, BarrierWhite);
        Batch(rt, walls, "Run-off Kerb Red", kerbRed, BarrierRed);
        Batch(rt, walls, "Run-off Kerb White", kerbWhite, BarrierWhite);
        Batch(rt, walls, "Run-off", runOff, RunOff);
        Batch(rt, walls, "Run-off Line", line, LinePaint);
    }

    /// <summary>
    /// Lifts a point on the ground to a given height, since the wall and run-off points are worked
    /// out at y = 0.
    /// </summary>
    private static Vector3 Up(float y) => new(0f, y, 0f);

    /// <summary>
    /// Columns of three stacked tyres along a wall, their round fronts (three faces each) turned to the
    /// arena, rows told apart by shade; the top tyre of each column painted, red and white in runs of five.
    /// </summary>
    private static void TyreWall(Vector3 centreLine, Vector3 along, Vector3 inward, float length,
        MapsMeshBatch dark, MapsMeshBatch worn, MapsMeshBatch red, MapsMeshBatch white)
    {
        const float radius = 0.48f, rows = 3;
        float tyre = WallHeight / rows;
        // Only whole tyres fit, so the remainder is dropped, and starting at minus half the row's
        // width shares the spare space between both ends. A length of 10 gives 10 columns with
        // centres from -4.32 to 4.32.
        int columns = (int)(length / (radius * 2f));
        float start = -columns * radius;
        for (int k = 0; k < columns; k++)
        {
            var centre = centreLine + along * (start + radius + k * radius * 2f);
            for (int row = 0; row < rows; row++)
            {
                // The top row changes colour every five columns: 0 to 4 red, 5 to 9 white. Below
                // it dark and worn alternate like a chessboard, so column 0 is dark under worn and
                // column 1 the reverse.
                var batch = row == rows - 1 ? ((k / 5) % 2 == 0 ? red : white) : (row + k) % 2 == 0 ? dark : worn;
                // Trimming 1 cm at the top and bottom leaves a 2 cm groove between stacked tyres,
                // so they read as separate.
                float y0 = row * tyre + 0.01f, y1 = (row + 1) * tyre - 0.01f;
                // the half of the hexagon that faces the arena
                for (int f = -1; f <= 1; f++)
                {
                    // Each face spans 60 degrees about its middle. The three together run from -90
                    // to 90 degrees, where 0 points straight into the arena.
                    float a0 = (f - 0.5f) * MathF.PI / 3f, a1 = (f + 0.5f) * MathF.PI / 3f;
                    var p0 = centre + (inward * MathF.Cos(a0) + along * MathF.Sin(a0)) * radius;
                    var p1 = centre + (inward * MathF.Cos(a1) + along * MathF.Sin(a1)) * radius;
                    // Points through the middle of the face, so each face is lit as a flat side.
                    var n = inward * MathF.Cos(f * MathF.PI / 3f) + along * MathF.Sin(f * MathF.PI / 3f);
                    batch.Quad(p0 + Up(y0), p1 + Up(y0), p1 + Up(y1), p0 + Up(y1), n);
                }
                if (row == rows - 1)
                {
                    // the top: the tyre's tread ring seen from above, with its dark hole
                    var hole = centre + Up(y1 + 0.002f);
                    // The hole goes into the dark batch whatever the colour of the tyre, and sits
                    // 2 mm above the top so that the paint does not cover it.
                    dark.Quad(hole - along * radius * 0.45f - inward * radius * 0.45f, hole + along * radius * 0.45f - inward * radius * 0.45f,
                        hole + along * radius * 0.45f + inward * radius * 0.45f, hole - along * radius * 0.45f + inward * radius * 0.45f, Vector3.UnitY);
                    var top = centre + Up(y1);
                    // As wide as the spacing of the columns, so neighbouring tops meet without a
                    // gap. Towards the arena it is cut to 0.9 of the radius, close to the flat
                    // front face, which lies at about 0.87.
                    batch.Quad(top - along * radius - inward * radius, top + along * radius - inward * radius,
                        top + along * radius + inward * radius * 0.9f, top - along * radius + inward * radius * 0.9f, Vector3.UnitY);
                }
            }
        }
        // the back of the wall, seen from the stands
        var back = centreLine - inward * radius;
        // One flat panel over the full length and height stands for the back, as the tyres have
        // faces only on the arena side.
        dark.Quad(back - along * (length * 0.5f), back + along * (length * 0.5f), back + along * (length * 0.5f) + Up(WallHeight), back - along * (length * 0.5f) + Up(WallHeight), -inward);
    }

    /// <summary>
    /// Turns the gathered quads into one object. Their points are already arena positions, so the
    /// object stays at its parent's origin with a size of one; moving the parent would shift the
    /// drawing away from the colliders. A batch that yields no mesh adds no object.
    /// </summary>
    private static void Batch(Runtime rt, GameObject parent, string name, MapsMeshBatch batch, Material material)
    {
        var mesh = batch.ToMesh(name);
        if (mesh == null) return;
        var go = rt.CreateObject(name, parent);
        Visual(go, mesh, material, Vector3.One);
    }

    private static void BuildObstacles(Runtime rt, GameObject arena)
    {
        var obstacles = rt.CreateObject("Obstacles", arena);

        // a cone to drift round at the heart of each circle
        foreach (var centre in new[] { CircleWest, CircleEast })
        {
            Cone(rt, obstacles, centre);
            for (int k = 0; k < 4; k++)
            {
                // Puts the four outer cones at 45, 135, 225 and 315 degrees, 1.6 from the middle
                // one, so each circle has a tight cluster of five.
                float a = k * MathF.PI * 0.5f + MathF.PI * 0.25f;
                Cone(rt, obstacles, centre + new Vector3(MathF.Sin(a) * 1.6f, 0f, MathF.Cos(a) * 1.6f));
            }
        }

        // a slalom of cones on the east side of the start lane
        for (int i = 0; i < 6; i++)
            Cone(rt, obstacles, new Vector3(28f + i * 11f, 0f, -62f + (i % 2 == 0 ? -2.5f : 2.5f)));

        // concrete blocks across the far end, with gaps to slide through
        for (int i = -2; i <= 2; i++)
            Solid(rt, obstacles, "ConcreteBlock", Mesh.Box, Concrete, new Vector3(i * 22f, 0.5f, 72f), new Vector3(6f, 1f, 1.2f));
        // a short wall in the middle to play round
        Solid(rt, obstacles, "CentreBarrier", Mesh.Box, Concrete, new Vector3(0f, 0.6f, 5f), new Vector3(1.2f, 1.2f, 22f));

        // tyre stacks guard the corners and the west straight
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            for (int k = 0; k < 3; k++)
            {
                // X moves inwards by 1.1 per stack while Z moves outwards by 1.1, which sets the
                // three in a slanting row across the corner. From HalfSize they lie at 3 and 4.1,
                // then 4.1 and 3, then 5.2 and 1.9 inwards.
                var at = new Vector3(corner.X * (HalfSize - 3f - k * 1.1f), 0f, corner.Y * (HalfSize - 3f + (k - 1) * 1.1f));
                TyreStack(rt, obstacles, at);
            }
        }
        // A spacing of 1.1 leaves 0.15 between colliders 0.95 wide, so the four stacks act as one
        // short barrier.
        for (int i = 0; i < 4; i++) TyreStack(rt, obstacles, new Vector3(-72f, 0f, -20f + i * 1.1f));
    }

    /// <summary>Floodlight masts at the corners and stands along two sides, outside the walls.</summary>
    private static void BuildSurroundings(Runtime rt, GameObject arena)
    {
        var around = rt.CreateObject("Surroundings", arena);
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            // Stands 7 beyond the outer face of the walls, out of the cars' way, so mast and lamp
            // need no collider.
            var foot = new Vector3(corner.X * (HalfSize + 8f), 0f, corner.Y * (HalfSize + 8f));
            var mast = rt.CreateObject("LightMast", around);
            mast.Transform.Position = foot + new Vector3(0f, 11f, 0f);
            Visual(mast, Mesh.Cylinder, Steel, new Vector3(0.6f, 22f, 0.6f));
            var lamp = rt.CreateObject("LightMastLamp", around);
            // The lamp is 1.6 high, so its lower edge at 21.7 overlaps the top of the 22 high mast
            // and no gap shows.
            lamp.Transform.Position = foot + new Vector3(0f, 22.5f, 0f);
            // Turns the lamp's +Z, the normal of its broad side, to the middle of the arena. For
            // the corner (1, 1) the angle is -135 degrees, which points to -X and -Z.
            lamp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-corner.X, -corner.Y));
            Visual(lamp, Mesh.Box, Lamp, new Vector3(4f, 1.6f, 0.5f));
        }
        // Both stands lie on the positive side of their axis, so the arena is in the negative
        // direction from each, hence -1.
        Stand(rt, around, new Vector3(0f, 0f, HalfSize + 14f), alongX: true, towardsArena: -1f);
        Stand(rt, around, new Vector3(HalfSize + 14f, 0f, 0f), alongX: false, towardsArena: -1f);
    }

    /// <summary>
    /// The foot is the point on the ground. One box collider serves for the whole cone, and no
    /// Rigidbody is added, so it is a fixed obstacle. The parts stack without gaps at heights 0 to
    /// 0.05, 0.35, 0.47 and 0.67, each cylinder narrower than the one below.
    /// </summary>
    private static void Cone(Runtime rt, GameObject parent, Vector3 foot)
    {
        var cone = rt.CreateObject("Cone", parent);
        cone.Transform.Position = foot;
        var box = cone.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.42f, 0.72f, 0.42f);
        box.Center = new Vector3(0f, 0.36f, 0f);
        Part(rt, cone, "ConeBase", Mesh.Box, Tyre, new Vector3(0f, 0.025f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        Part(rt, cone, "ConeLow", Mesh.Cylinder, ConeOrange, new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.3f, 0.36f));
        Part(rt, cone, "ConeBand", Mesh.Cylinder, ConeBand, new Vector3(0f, 0.41f, 0f), new Vector3(0.27f, 0.12f, 0.27f));
        Part(rt, cone, "ConeTip", Mesh.Cylinder, ConeOrange, new Vector3(0f, 0.57f, 0f), new Vector3(0.17f, 0.2f, 0.17f));
    }

    /// <summary>
    /// Three tyres 0.33 high are set every 0.35, which leaves 2 cm grooves and ends at 1.04, just
    /// under the top of the collider at 1.05. The box is a little narrower than the tyres, which
    /// are 1 across.
    /// </summary>
    private static void TyreStack(Runtime rt, GameObject parent, Vector3 foot)
    {
        var stack = rt.CreateObject("TyreStack", parent);
        stack.Transform.Position = foot;
        var box = stack.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.95f, 1.05f, 0.95f);
        box.Center = new Vector3(0f, 0.525f, 0f);
        for (int k = 0; k < 3; k++)
            Part(rt, stack, "Tyre", Mesh.Cylinder, Tyre, new Vector3(0f, 0.175f + k * 0.35f, 0f), new Vector3(1f, 0.33f, 1f));
        Part(rt, stack, "TyreTop", Mesh.Cylinder, ConeBand, new Vector3(0f, 1.05f, 0f), new Vector3(0.5f, 0.02f, 0.5f));
    }

    /// <summary>A static solid: a renderer and a box collider of the same size.</summary>
    private static GameObject Solid(Runtime rt, GameObject parent, string name, Mesh mesh, Material material, Vector3 centre, Vector3 size)
    {
        var go = rt.CreateObject(name, parent);
        // This is the middle of the solid, so its y must be half its height for it to stand on the
        // ground, as with 0.5 for a block 1 high.
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        Visual(go, mesh, material, size);
        return go;
    }

    /// <summary>
    /// Paint has no collider, so cars drive over it without a bump. The object is returned so that
    /// PaintRing can turn each dash.
    /// </summary>
    private static GameObject Paint(Runtime rt, GameObject parent, string name, Material material, Vector3 centre, Vector3 size)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.Position = centre;
        Visual(go, Mesh.Box, material, size);
        return go;
    }

    /// <summary>
    /// Placed relative to the parent, so the piece follows the foot position of its cone or stack.
    /// It adds no collider, since the parent already has one for the whole shape.
    /// </summary>
    private static void Part(Runtime rt, GameObject parent, string name, Mesh mesh, Material material, Vector3 local, Vector3 size)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        Visual(go, mesh, material, size);
    }

    /// <summary>
    /// Every drawn piece here gets its renderer through this method and is marked static, so it
    /// suits only scenery that stays put. Built-in shapes pass their real measurements as the size;
    /// batched meshes already contain theirs and pass one.
    /// </summary>
    private static void Visual(GameObject go, Mesh mesh, Material material, Vector3 size)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.IsStatic = true;
        mr.Size = size;
    }
}
