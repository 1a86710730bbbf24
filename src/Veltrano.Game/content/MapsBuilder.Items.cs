/*
 * Places what the map marks as items: ramps, money, packages, checkpoints, billboards and the
 * spawn point. Each builder asks the map for the cells with its item and sets an object at the
 * cell's centre, with a collider or trigger where the car should meet it. Ramps and billboards
 * hang under the map root, while money, packages, checkpoints and the spawn point are created
 * without a parent and handed back through CityMapObjects. Names and child order carry meaning
 * here, so the order in which cells are visited matters.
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
    /// The same RampSize goes to the mesh and to the wedge collider, so what is seen and what is
    /// driven on stay in step.
    /// </summary>
    private static List<GameObject> BuildRamps(Runtime rt, CityMapData map, MapMaterials mats, GameObject root)
    {
        var parent = rt.CreateObject("Ramps", root);
        var list = new List<GameObject>();
        foreach (var (r, c, cell) in map.Items(MapItem.Ramp))
        {
            var ramp = Shape(rt, "Ramp " + Cell(r, c), parent, Mesh.Wedge, mats.RampStripes, map.CellCenter(r, c), RampSize);
            // For a ramp, the cell's Order is its heading in degrees; for a checkpoint the same
            // field is its place in the loop.
            ramp.Transform.LocalRotation = Heading(cell.Order);
            ramp.Tag = Tags.Ramp;
            var wedge = ramp.AddComponent<WedgeCollider>();
            wedge.Size = RampSize;
            // dark side rails so the slope reads from afar
            Shape(rt, "Ramp Rail", ramp, Mesh.Box, mats.RampSide, new Vector3(RampSize.X * 0.5f + 0.15f, 0f, 0f),
                new Vector3(0.3f, 0.5f, RampSize.Z), offset: new Vector3(0f, 0.25f, 0f));
            // The rails are 0.3 wide and centred 0.15 outside the ramp's edge, so their inner
            // faces touch its sides. As children they turn with the ramp, and they have no
            // colliders.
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
            // The number follows the order in which the map yields its cells, so adding or
            // removing a money cell renames the pickups after it and with them their saved keys.
            // Numbers are padded to two digits: the third pickup ends in "_Money_03".
            var pickup = rt.CreateObject(map.Name + "_Money_" + n.ToString("00", CultureInfo.InvariantCulture), parent);
            pickup.Tag = Tags.MoneyBonus;
            // Half the trigger's height of 2.6, so that the trigger reaches down to the ground.
            pickup.Transform.LocalPosition = map.CellCenter(r, c) + new Vector3(0f, 1.3f, 0f);
            bool ns = cell.Ground == MapGround.Road && RunsNorthSouth(map, r, c);
            var trigger = pickup.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The long side of 6 lies across the road, to catch a car that passes beside the coin.
            // Pickups off the road take the east-west shape.
            trigger.Size = ns ? new Vector3(6f, 2.6f, 3f) : new Vector3(3f, 2.6f, 6f);
            var coin = Shape(rt, "Coin", pickup, Mesh.Cylinder, mats.Coin, Vector3.Zero, new Vector3(1.5f, 0.22f, 1.5f), isStatic: false);
            // Tips the cylinder a quarter turn so that the coin stands on its edge.
            coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            var spin = pickup.AddComponent<MapsSpinner>();
            // The spinner is given the coin and not the pickup, so the trigger keeps its alignment
            // with the road. The coin is not static because static renderers are batched in place.
            spin.Target = coin.Transform;
            spin.Phase = n * 0.7f;
        }
        return parent;
    }

    private static GameObject BuildPackages(Runtime rt, CityMapData map, MapMaterials mats)
    {
        var parent = rt.CreateObject(PackagesName);
        int n = 0;
        foreach (var (item, colour) in new[] { (MapItem.RedPackage, Package.Red), (MapItem.GreenPackage, Package.Green), (MapItem.BluePackage, Package.Blue) })
        {
            foreach (var (r, c, _) in map.Items(item))
            {
                n++;
                // The counter runs on through all three colours: two red cells and one green give
                // numbers 1, 2 and 3, with the green one third. Another red cell would therefore
                // rename the green and blue packages.
                var go = rt.CreateObject(map.Name + "_" + colour.ToString() + "Package_" + n.ToString(CultureInfo.InvariantCulture), parent);
                go.Transform.LocalPosition = map.CellCenter(r, c) + new Vector3(0f, 1.1f, 0f);
                var trigger = go.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(4f, 2.2f, 4f);
                // The crate gets the same material for every colour; the colour itself is passed
                // on through the PackageType fields below.
                var box = Shape(rt, "Crate", go, Mesh.Box, mats.Concrete, Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), isStatic: false);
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
        return parent;
    }

    /// <summary>The "CheckPoints" parent: gates across the road in the order of the loop; only the first is shown.</summary>
    private static GameObject BuildCheckPoints(Runtime rt, CityMapData map, MapMaterials mats)
    {
        var parent = rt.CreateObject(checkpointSystem.CheckPointsName);
        // The full carriageway plus 0.6 on each side, so the posts stand on the pavement. With a
        // cell of 20 the carriageway is 15 wide, the gate 16.2, and the posts are at 8.1 either
        // side of the middle.
        float width = map.CellSize * CarriagewayShare * 2f + 1.2f;
        // Sorting before creation puts the children in loop order, whatever their position on the
        // grid.
        foreach (var (r, c, cell) in map.Items(MapItem.Checkpoint).OrderBy(i => i.Cell.Order))
        {
            var gate = rt.CreateObject("CheckPoint " + cell.Order.ToString(CultureInfo.InvariantCulture), parent);
            gate.Tag = Tags.CheckPoint;
            gate.Transform.LocalPosition = map.CellCenter(r, c);
            // the gate's forward runs along the road
            if (!RunsNorthSouth(map, r, c)) gate.Transform.LocalRotation = Heading(90f);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(width, 6f, 2f);
            trigger.Center = new Vector3(0f, 3f, 0f);
            Shape(rt, "Gate Post", gate, Mesh.Box, mats.CheckpointArch, new Vector3(width * 0.5f, 0f, 0f), new Vector3(0.5f, 6f, 0.5f),
                isStatic: false, offset: new Vector3(0f, 3f, 0f));
            Shape(rt, "Gate Post", gate, Mesh.Box, mats.CheckpointArch, new Vector3(-width * 0.5f, 0f, 0f), new Vector3(0.5f, 6f, 0.5f),
                isStatic: false, offset: new Vector3(0f, 3f, 0f));
            Shape(rt, "Gate Banner", gate, Mesh.Box, mats.CheckpointBanner, new Vector3(0f, 6.2f, 0f), new Vector3(width + 0.5f, 1.2f, 0.4f), isStatic: false);
            // At 0.05 the line lies above the road markings at 0.035 and below the pavement at
            // 0.06, so its ends disappear under the pavement.
            Shape(rt, "Gate Line", gate, Mesh.Plane, mats.CheckpointArch, new Vector3(0f, 0.05f, 0f), new Vector3(width, 1f, 1.2f), isStatic: false);
            // Order counts from 0; without a checkpoint numbered 0 no gate would be shown at the
            // start.
            gate.SetActive(cell.Order == 0);
        }
        return parent;
    }

    /// <summary>Floating advert panels that turn to face the camera once the car comes near.</summary>
    private static List<LookAtTarget> BuildBillboards(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, Random random)
    {
        var parent = rt.CreateObject("Billboards", root);
        var list = new List<LookAtTarget>();
        foreach (var (r, c, _) in map.Items(MapItem.Billboard))
        {
            var board = rt.CreateObject("Billboard " + Cell(r, c), parent);
            board.Transform.LocalPosition = map.CellCenter(r, c) + new Vector3(0f, 5.5f, 0f);
            // One of four quarter turns, drawn from the generator that BuildBlocks has already
            // used, so a change in the draws there also changes the boards.
            board.Transform.LocalRotation = Heading(random.Next(4) * 90f);
            Shape(rt, "Frame", board, Mesh.Box, mats.Billboard, Vector3.Zero, new Vector3(5.4f, 3.4f, 0.3f), isStatic: false);
            // The advert is 0.06 deeper than the frame, so it stands out 0.03 on both faces, and
            // the frame shows as a border 0.2 wide.
            Shape(rt, "Advert", board, Mesh.Box, mats.Adverts[random.Next(mats.Adverts.Count)], new Vector3(0f, 0f, 0f),
                new Vector3(5f, 3f, 0.36f), isStatic: false);
            list.Add(board.AddComponent<LookAtTarget>());
        }
        return list;
    }

    /// <summary>The spawn point on the right-hand lane of the spawn cell, and the heading the car faces.</summary>
    private static (GameObject Spawn, Quaternion Heading) BuildSpawn(Runtime rt, CityMapData map, float laneOffset)
    {
        // A map needs a spawn cell: First throws when there is none.
        var (r, c, _) = map.Items(MapItem.Spawn).First();
        var heading = Heading(map.SpawnHeading);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        // The forward direction turned a quarter to the right, seen from above. Heading 0 faces
        // north (+Z) and gives +X, east; heading 90 faces east and gives -Z, south.
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var spawn = rt.CreateObject("SpawnPoint");
        // The lane offset is half of half the carriageway, the middle of the right-hand lane: 3.75
        // for a cell of 20. RoadNetwork is built with the same value.
        spawn.Transform.Position = map.CellCenter(r, c) + right * laneOffset + new Vector3(0f, 0.1f, 0f);
        spawn.Transform.Rotation = heading;
        return (spawn, heading);
    }
}
