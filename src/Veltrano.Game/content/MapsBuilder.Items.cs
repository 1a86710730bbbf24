/*
 * Places the drivable and collectable things of a city map: ramps, money, packages, checkpoint
 * gates, billboards and the car's spawn point. Build calls these methods once the ground, roads
 * and blocks are laid, and each walks the map cells marked with its item, makes objects at the
 * cell centres and hands back what the scene needs. Ramps and billboards hang under the map root,
 * while pickups, gates and the spawn point are created without it. Names and numbers follow the
 * order in which the cells are listed, and billboards draw from the Random that BuildBlocks has
 * already used, so changing either order changes the result for the same map.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.content;

public static partial class CityMapBuilder
{
    /// <summary>Ramp size: width, height at the lip, length.</summary>
    public static readonly Vector3 RampSize = new(6f, 2.2f, 11f);

    /// <summary>
    /// The rails are children of the ramp, so they turn with it. They are only drawn: the wedge is
    /// the one collider added here.
    /// </summary>
    private static List<GameObject> BuildRamps(Runtime rt, CityMapData map, MapMaterials mats, GameObject root)
    {
        var parent = rt.CreateObject("Ramps", root);
        var list = new List<GameObject>();
        foreach (var (r, c, cell) in map.Items(MapItem.Ramp))
        {
            var ramp = Shape(rt, "Ramp " + Cell(r, c), parent, Mesh.Wedge, mats.RampStripes, map.CellCenter(r, c), RampSize);
            // A ramp's Order is read as degrees, not as a place in a sequence: 0 leaves it along
            // +Z, 90 turns that axis to +X.
            ramp.Transform.LocalRotation = Heading(cell.Order);
            ramp.Tag = Tags.Ramp;
            // The collider takes the same RampSize as the drawn wedge; resize both together, or
            // the car would ride a slope other than the one it sees.
            var wedge = ramp.AddComponent<WedgeCollider>();
            wedge.Size = RampSize;
            // dark side rails so the slope reads from afar
            Shape(rt, "Ramp Rail", ramp, Mesh.Box, mats.RampSide, new Vector3(RampSize.X * 0.5f + 0.15f, 0f, 0f),
                new Vector3(0.3f, 0.5f, RampSize.Z), offset: new Vector3(0f, 0.25f, 0f));
            // 3 + 0.15 = 3.15 m from the middle, so the 0.3 m wide rail starts exactly at the
            // ramp's side and adds no overlap.
            Shape(rt, "Ramp Rail", ramp, Mesh.Box, mats.RampSide, new Vector3(-RampSize.X * 0.5f - 0.15f, 0f, 0f),
                new Vector3(0.3f, 0.5f, RampSize.Z), offset: new Vector3(0f, 0.25f, 0f));
            list.Add(ramp);
        }
        return list;
    }

    /// <summary>The pickup parent with one uniquely named pickup per "$" cell; the name is the pickup's saved key.</summary>
    private static GameObject BuildMoney(Runtime rt, CityMapData map, MapMaterials mats)
    {
        var parent = rt.CreateObject(MoneyBonusesName);
        int n = 0;
        foreach (var (r, c, cell) in map.Items(MapItem.Money))
        {
            n++;
            // The number is the pickup's place in the listing (01, 02, ... 100), so a "$" cell
            // added ahead of others shifts their saved keys. The invariant culture keeps the key
            // the same on every machine.
            var pickup = rt.CreateObject(map.Name + "_Money_" + n.ToString("00", CultureInfo.InvariantCulture), parent);
            pickup.Tag = Tags.MoneyBonus;
            pickup.Transform.LocalPosition = map.CellCenter(r, c) + new Vector3(0f, 1.3f, 0f);
            // Off the road there is no direction to follow, so the trigger keeps its long side on
            // Z.
            bool ns = cell.Ground == MapGround.Road && RunsNorthSouth(map, r, c);
            var trigger = pickup.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The 6 m side lies across the road, on X for a north-south one. At 2.6 m high and
            // centred 1.3 m up, the trigger reaches from the ground to 2.6 m.
            trigger.Size = ns ? new Vector3(6f, 2.6f, 3f) : new Vector3(3f, 2.6f, 6f);
            var coin = Shape(rt, "Coin", pickup, Mesh.Cylinder, mats.Coin, Vector3.Zero, new Vector3(1.5f, 0.22f, 1.5f), isStatic: false);
            // The cylinder's axis is upright, so a quarter turn about X stands the coin on its
            // edge. The face is a child and turns with it; being 0.3 thick against 0.22, it shows
            // 0.04 on either side.
            coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            // a raised middle on both faces inside the rim
            Shape(rt, "Coin Face", coin, Mesh.Cylinder, mats.CoinFace, Vector3.Zero, new Vector3(1.05f, 0.3f, 1.05f), isStatic: false);
            var spin = pickup.AddComponent<MapsSpinner>();
            // The target is the coin, not the pickup, so the trigger beside the spinner is not
            // what gets turned.
            spin.Target = coin.Transform;
            spin.Phase = n * 0.7f;
        }
        parent.AddComponent<MapsSpinnerGroup>();
        return parent;
    }

    /// <summary>
    /// One counter runs through all three colours, red first: after two reds the first green is
    /// named "..._GreenPackage_3". Adding a red package therefore renumbers the greens and blues.
    /// </summary>
    private static GameObject BuildPackages(Runtime rt, CityMapData map, MapMaterials mats)
    {
        var parent = rt.CreateObject(PackagesName);
        int n = 0;
        foreach (var (item, colour) in new[] { (MapItem.RedPackage, Package.Red), (MapItem.GreenPackage, Package.Green), (MapItem.BluePackage, Package.Blue) })
        {
            foreach (var (r, c, _) in map.Items(item))
            {
                n++;
                var go = rt.CreateObject(map.Name + "_" + colour.ToString() + "Package_" + n.ToString(CultureInfo.InvariantCulture), parent);
                go.Transform.LocalPosition = map.CellCenter(r, c) + new Vector3(0f, 1.1f, 0f);
                var trigger = go.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(4f, 2.2f, 4f);
                var box = Shape(rt, "Crate", go, Mesh.Box, mats.Concrete, Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), isStatic: false);
                // The crate is created in plain concrete; the component gets the colour together
                // with all three materials, whichever colour it is.
                var package = go.AddComponent<PackageType>();
                package._packageType = colour;
                package.greenPackageMat = mats.GreenPackage;
                package.bluePackageMat = mats.BluePackage;
                package.redPackageMat = mats.RedPackage;
                var spin = go.AddComponent<MapsSpinner>();
                spin.Target = box.Transform;
                spin.Phase = n * 1.3f;
            }
        }
        parent.AddComponent<MapsSpinnerGroup>();
        return parent;
    }

    /// <summary>The "CheckPoints" parent: gates across the road in the order of the loop; only the first is shown.</summary>
    private static GameObject BuildCheckPoints(Runtime rt, CityMapData map, MapMaterials mats)
    {
        var parent = rt.CreateObject(checkpointSystem.CheckPointsName);
        // CarriagewayShare is half the road, hence the doubling; the extra 1.2 puts each post 0.6
        // m outside the carriageway. A 16 m cell gives 12 + 1.2 = 13.2 m.
        float width = map.CellSize * CarriagewayShare * 2f + 1.2f;
        // Sorting makes the parent's children follow the loop instead of the map's rows. Equal
        // orders keep their listed sequence.
        foreach (var (r, c, cell) in map.Items(MapItem.Checkpoint).OrderBy(i => i.Cell.Order))
        {
            var gate = rt.CreateObject("CheckPoint " + cell.Order.ToString(CultureInfo.InvariantCulture), parent);
            gate.Tag = Tags.CheckPoint;
            gate.Transform.LocalPosition = map.CellCenter(r, c);
            // the gate's forward runs along the road
            if (!RunsNorthSouth(map, r, c)) gate.Transform.LocalRotation = Heading(90f);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The width is on the gate's own X, so the 90 degree turn above is what lays it across
            // an east-west road. The centre is raised by half the height because the gate's origin
            // is on the ground.
            trigger.Size = new Vector3(width, 6f, 2f);
            trigger.Center = new Vector3(0f, 3f, 0f);
            Shape(rt, "Gate Post", gate, Mesh.Box, mats.CheckpointArch, new Vector3(width * 0.5f, 0f, 0f), new Vector3(0.5f, 6f, 0.5f),
                isStatic: false, offset: new Vector3(0f, 3f, 0f));
            Shape(rt, "Gate Post", gate, Mesh.Box, mats.CheckpointArch, new Vector3(-width * 0.5f, 0f, 0f), new Vector3(0.5f, 6f, 0.5f),
                isStatic: false, offset: new Vector3(0f, 3f, 0f));
            Shape(rt, "Gate Banner", gate, Mesh.Box, mats.CheckpointBanner, new Vector3(0f, 6.2f, 0f), new Vector3(width + 0.5f, 1.2f, 0.4f), isStatic: false);
            // At 0.05 the line lies above the road paint (MarkingY, 0.035), so the two do not
            // share a height and flicker.
            Shape(rt, "Gate Line", gate, Mesh.Plane, mats.CheckpointArch, new Vector3(0f, 0.05f, 0f), new Vector3(width, 1f, 1.2f), isStatic: false);
            // Visibility hangs on Order 0 itself, not on being first in the list: a loop numbered
            // from 1 would start with no gate shown.
            gate.SetActive(cell.Order == 0);
        }
        return parent;
    }

    /// <summary>Height of a billboard's centre above the ground, and its poster's size.</summary>
    public const float BillboardHeight = 5.5f;
    /// <summary>
    /// Must stay above PosterMesh and in the same file: static fields are initialised in textual
    /// order, and a mesh built before this is set would have all its corners at width and height
    /// zero.
    /// </summary>
    private static readonly Vector2 PosterSize = new(5f, 3f);

    /// <summary>
    /// Billboards on posts: a framed poster on each face that turns to face the camera once the car comes
    /// near, on a post that stands still (and that the car runs into, like a lamp post).
    /// </summary>
    private static List<LookAtTarget> BuildBillboards(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, Random random)
    {
        var parent = rt.CreateObject("Billboards", root);
        var list = new List<LookAtTarget>();
        int n = 0;
        foreach (var (r, c, _) in map.Items(MapItem.Billboard))
        {
            var foot = map.CellCenter(r, c);
            // 5.5 - 1.5 - 0.1 = 3.9 m, while the frame's lower edge is at 5.5 - 1.7 = 3.8 m, so
            // the post ends 0.1 m inside the frame and leaves no gap.
            float postTop = BillboardHeight - PosterSize.Y * 0.5f - 0.1f;
            var post = Shape(rt, "Billboard Post " + Cell(r, c), parent, Mesh.Cylinder, mats.Pole, foot, new Vector3(0.45f, postTop, 0.45f),
                offset: new Vector3(0f, postTop * 0.5f, 0f));
            Solid(post, new Vector3(0.5f, postTop, 0.5f));
            Shape(rt, "Billboard Foot", post, Mesh.Cylinder, mats.Concrete, Vector3.Zero, new Vector3(1.1f, 0.3f, 1.1f), offset: new Vector3(0f, 0.15f, 0f));
            Shape(rt, "Billboard Head", post, Mesh.Box, mats.Pole, new Vector3(0f, postTop, 0f), new Vector3(0.8f, 0.2f, 0.8f));

            // The board is a sibling of the post, not its child, so it can turn while the post and
            // its collider stand still.
            var board = rt.CreateObject("Billboard " + Cell(r, c), parent);
            board.Transform.LocalPosition = foot + new Vector3(0f, BillboardHeight, 0f);
            board.Transform.LocalRotation = Heading(random.Next(4) * 90f);
            Shape(rt, "Frame", board, Mesh.Box, mats.Billboard, Vector3.Zero, new Vector3(PosterSize.X + 0.4f, PosterSize.Y + 0.4f, 0.3f), isStatic: false);
            // Needs at least one advert, since a count of zero would divide by zero. The heading
            // and this pick take two draws per billboard from the map's seeded Random; another
            // draw in between changes the boards that follow.
            Shape(rt, "Advert", board, PosterMesh, mats.Adverts[(n + random.Next(mats.Adverts.Count)) % mats.Adverts.Count], Vector3.Zero, Vector3.One, isStatic: false);
            // a lamp bar over the poster
            Shape(rt, "Poster Lamp", board, Mesh.Box, mats.Lamp, new Vector3(0f, PosterSize.Y * 0.5f + 0.28f, 0f), new Vector3(PosterSize.X * 0.8f, 0.08f, 0.5f), isStatic: false);
            var target = board.AddComponent<LookAtTarget>();
            target.stand = post;
            list.Add(target);
            n++;
        }
        parent.AddComponent<LookAtTargetGrid>();
        return list;
    }

    /// <summary>The poster on both faces of a board: a quad just proud of the frame on either side, reading the right way round from each.</summary>
    private static readonly Mesh PosterMesh = MakePosterMesh();

    private static Mesh MakePosterMesh()
    {
        // The frame is 0.3 thick, so its face is at 0.15; 0.16 keeps the poster 0.01 in front of
        // it.
        float hx = PosterSize.X * 0.5f, hy = PosterSize.Y * 0.5f, z = 0.16f;
        var v = new[]
        {
            new Vector3(-hx, -hy, z), new Vector3(hx, -hy, z), new Vector3(hx, hy, z), new Vector3(-hx, hy, z),
            new Vector3(hx, -hy, -z), new Vector3(-hx, -hy, -z), new Vector3(-hx, hy, -z), new Vector3(hx, hy, -z),
        };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        // x runs left to right as seen from each face; the picture's first row is its top
        var uv = new[] { new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0) };
        var idx = new List<int>();
        for (int f = 0; f < 2; f++)
        {
            int b = f * 4;
            // The winding is checked against the stored normal, so a face stays turned outwards
            // even if its corners are listed the other way round. With the present corners the
            // cross product is 15 along the normal on both faces, and both take the first branch.
            var face = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
            if (Vector3.Dot(face, n[b]) > 0) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return Mesh.Custom("Poster", v, n, idx.ToArray(), uv);
    }

    /// <summary>The spawn point on the right-hand lane of the spawn cell, and the heading the car faces.</summary>
    private static (GameObject Spawn, Quaternion Heading) BuildSpawn(Runtime rt, CityMapData map, float laneOffset)
    {
        // The map must have a spawn cell, as First throws without one; with several, the first
        // listed wins.
        var (r, c, _) = map.Items(MapItem.Spawn).First();
        var heading = Heading(map.SpawnHeading);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        // Forward turned a quarter to the right on the ground: facing +Z gives +X, facing +X gives
        // -Z.
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var spawn = rt.CreateObject("SpawnPoint");
        // Build passes half of the carriageway's half width, the middle of the right-hand lane: 16
        // * 0.375 * 0.5 = 3 m from the centre line for a 16 m cell.
        spawn.Transform.Position = map.CellCenter(r, c) + right * laneOffset + new Vector3(0f, 0.1f, 0f);
        spawn.Transform.Rotation = heading;
        return (spawn, heading);
    }
}
