using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.driving;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.content;

/// <summary>What a city map was built into: the objects the driving scene wires up.</summary>
public sealed class CityMapObjects
{
    public required CityMapData Map { get; init; }
    public required GameObject Root { get; init; }
    /// <summary>Where the car is put down (on the right-hand lane of the spawn cell).</summary>
    public required GameObject SpawnPoint { get; init; }
    /// <summary>The car's heading at the spawn point.</summary>
    public required Quaternion SpawnRotation { get; init; }
    /// <summary>The pickup parent ("MoneyBonuses"): its direct children are the money pickups.</summary>
    public required GameObject MoneyBonuses { get; init; }
    /// <summary>The parent named "CheckPoints": the checkpoints in the order of the loop, the first shown.</summary>
    public required GameObject CheckPoints { get; init; }
    public required GameObject Packages { get; init; }
    /// <summary>The objects that turn to face the camera; the scene sets their camera object.</summary>
    public required IReadOnlyList<LookAtTarget> Billboards { get; init; }
    public required RoadNetwork Roads { get; init; }
}

/// <summary>
/// Turns a <see cref="CityMapData"/> into scene objects: ground, roads with markings and pavements,
/// buildings, parks, plazas, ramps, street lights, the boundary, money pickups, packages, checkpoints,
/// billboards and the spawn point. Level geometry has static renderers (the window batches them) and
/// static colliders. Call it from a scene builder.
/// </summary>
public static partial class CityMapBuilder
{
    /// <summary>Half the width of the carriageway, as a share of the cell.</summary>
    public const float CarriagewayShare = 0.375f;
    public const string MoneyBonusesName = "MoneyBonuses";
    public const string PackagesName = "Packages";

    public static CityMapObjects Build(Runtime rt, CityMapData map)
    {
        var mats = MapMaterials.For(rt);
        var random = new Random(map.Seed);
        var root = rt.CreateObject("Map");
        float laneOffset = map.CellSize * CarriagewayShare * 0.5f;
        var roads = RoadNetwork.FromMap(map, laneOffset);

        BuildGround(rt, map, mats, root);
        BuildRoads(rt, map, mats, root, roads);
        BuildBlocks(rt, map, mats, root, random);
        BuildBoundary(rt, map, mats, root);
        var ramps = BuildRamps(rt, map, mats, root);
        _ = ramps;

        var money = BuildMoney(rt, map, mats);
        var packages = BuildPackages(rt, map, mats);
        var checkpoints = BuildCheckPoints(rt, map, mats);
        var billboards = BuildBillboards(rt, map, mats, root, random);
        var (spawn, heading) = BuildSpawn(rt, map, laneOffset);

        return new CityMapObjects
        {
            Map = map,
            Root = root,
            SpawnPoint = spawn,
            SpawnRotation = heading,
            MoneyBonuses = money,
            CheckPoints = checkpoints,
            Packages = packages,
            Billboards = billboards,
            Roads = roads,
        };
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    /// <summary>An object with one renderer; static level geometry unless <paramref name="isStatic"/> is false.</summary>
    internal static GameObject Shape(Runtime rt, string name, GameObject parent, Mesh mesh, Material material,
        Vector3 position, Vector3 size, bool isStatic = true, Vector3? offset = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Size = size;
        r.Offset = offset ?? Vector3.Zero;
        r.IsStatic = isStatic;
        return go;
    }

    /// <summary>A static box collider of <paramref name="size"/> standing on the object's origin.</summary>
    internal static BoxCollider Solid(GameObject go, Vector3 size, Vector3? center = null)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center ?? new Vector3(0f, size.Y * 0.5f, 0f);
        return box;
    }

    internal static void AddBatch(Runtime rt, GameObject parent, string name, MapsMeshBatch batch, Material material)
    {
        var mesh = batch.ToMesh(name);
        if (mesh == null) return;
        var go = rt.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }

    internal static Quaternion Heading(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>True when the road at the cell runs north to south rather than east to west.</summary>
    internal static bool RunsNorthSouth(CityMapData map, int r, int c)
    {
        bool n = map.IsRoad(r - 1, c), s = map.IsRoad(r + 1, c), w = map.IsRoad(r, c - 1), e = map.IsRoad(r, c + 1);
        if (n && s) return true;
        if (w && e) return false;
        return n || s;
    }

    // ---- ground and boundary ------------------------------------------------------------------------

    /// <summary>
    /// Buildings and trees beyond the boundary wall, out of reach, so the city does not end in an empty
    /// field at its edge. No colliders: nothing can get there.
    /// </summary>
    private static void BuildOutskirts(Runtime rt, CityMapData map, MapMaterials mats, GameObject root)
    {
        var parent = rt.CreateObject("Outskirts", root);
        var random = new Random(map.Seed * 31 + 7);
        float hw = map.Width * 0.5f, hd = map.Depth * 0.5f;
        foreach (var side in new[] { MapSide.North, MapSide.South, MapSide.East, MapSide.West })
        {
            if (map.Waterfront == side) continue;
            bool ns = side is MapSide.North or MapSide.South;
            float length = ns ? map.Width + 120f : map.Depth + 120f;
            float sign = side is MapSide.North or MapSide.East ? 1f : -1f;
            for (float along = -length * 0.5f; along < length * 0.5f; along += 18f + (float)random.NextDouble() * 14f)
            {
                float depth = 14f + (float)random.NextDouble() * 40f;
                float edge = (ns ? hd : hw) + 44f + depth;
                var at = ns ? new Vector3(along, 0f, sign * edge) : new Vector3(sign * edge, 0f, along);
                if (random.NextDouble() < 0.3)
                {
                    Shape(rt, "Far Tree", parent, Mesh.Sphere, mats.Leaves, at + new Vector3(0f, 4f, 0f), new Vector3(7f, 7f, 7f));
                    continue;
                }
                float height = 8f + (float)(random.NextDouble() * random.NextDouble()) * 45f;
                var size = new Vector3(12f + (float)random.NextDouble() * 10f, height, 12f + (float)random.NextDouble() * 10f);
                var facades = height > 30f ? mats.Towers : mats.Facades;
                Shape(rt, "Far Building", parent, Mesh.Box, facades[random.Next(facades.Count)], at, size,
                    offset: new Vector3(0f, height * 0.5f, 0f));
            }
        }
    }

    private static void BuildGround(Runtime rt, CityMapData map, MapMaterials mats, GameObject root)
    {
        const float margin = 300f;
        var ground = Shape(rt, "Ground", root, Mesh.Plane, mats.FarGrass, new Vector3(0f, -0.02f, 0f),
            new Vector3(map.Width + margin * 2f, 1f, map.Depth + margin * 2f));
        Solid(ground, new Vector3(map.Width + margin, 4f, map.Depth + margin), new Vector3(0f, -2f, 0f));
    }

    private static void BuildBoundary(Runtime rt, CityMapData map, MapMaterials mats, GameObject root)
    {
        var walls = rt.CreateObject("Boundary", root);
        const float height = 1.4f, thickness = 1f;
        float hw = map.Width * 0.5f + thickness * 0.5f, hd = map.Depth * 0.5f + thickness * 0.5f;
        var stone = new MapsMeshBatch();
        var cap = new MapsMeshBatch();
        var foot = new MapsMeshBatch();
        var rail = new MapsMeshBatch();
        // the walls keep their colliders; what shows is a stone wall with a coping, or a sea wall with a railing on the waterfront
        void Wall(string name, MapSide side, Vector3 at, Vector3 size)
        {
            var w = rt.CreateObject(name, walls);
            w.Transform.LocalPosition = at;
            Solid(w, size);
            var half = size * 0.5f;
            if (map.Waterfront == side)
            {
                stone.Box(at + new Vector3(0f, 0.45f, 0f), new Vector3(half.X, 0, 0), new Vector3(0, 0.45f, 0), new Vector3(0, 0, half.Z));
                cap.Box(at + new Vector3(0f, 0.95f, 0f), new Vector3(half.X + 0.08f, 0, 0), new Vector3(0, 0.05f, 0), new Vector3(0, 0, half.Z + 0.08f));
                bool alongX = size.X > size.Z;
                float length = alongX ? size.X : size.Z;
                var dir = alongX ? Vector3.UnitX : Vector3.UnitZ;
                for (float t = -length * 0.5f + 1f; t < length * 0.5f; t += 2.5f)
                    rail.Box(at + dir * t + new Vector3(0f, 1.2f, 0f), new Vector3(0.05f, 0, 0), new Vector3(0, 0.22f, 0), new Vector3(0, 0, 0.05f));
                var along = alongX ? new Vector3(half.X, 0, 0) : new Vector3(0, 0, half.Z);
                var across = alongX ? new Vector3(0, 0, 0.04f) : new Vector3(0.04f, 0, 0);
                rail.Box(at + new Vector3(0f, height - 0.02f, 0f), along, new Vector3(0, 0.04f, 0), across);
                rail.Box(at + new Vector3(0f, 1.18f, 0f), along, new Vector3(0, 0.02f, 0), across);
                return;
            }
            foot.Box(at + new Vector3(0f, 0.12f, 0f), new Vector3(half.X + 0.06f, 0, 0), new Vector3(0, 0.12f, 0), new Vector3(0, 0, half.Z + 0.06f));
            stone.Box(at + new Vector3(0f, height * 0.5f, 0f), new Vector3(half.X, 0, 0), new Vector3(0, height * 0.5f - 0.001f, 0), new Vector3(0, 0, half.Z));
            cap.Box(at + new Vector3(0f, height + 0.06f, 0f), new Vector3(half.X + 0.1f, 0, 0), new Vector3(0, 0.06f, 0), new Vector3(0, 0, half.Z + 0.1f));
        }
        Wall("North Wall", MapSide.North, new Vector3(0f, 0f, hd), new Vector3(map.Width + thickness * 2f, height, thickness));
        Wall("South Wall", MapSide.South, new Vector3(0f, 0f, -hd), new Vector3(map.Width + thickness * 2f, height, thickness));
        Wall("East Wall", MapSide.East, new Vector3(hw, 0f, 0f), new Vector3(thickness, height, map.Depth));
        Wall("West Wall", MapSide.West, new Vector3(-hw, 0f, 0f), new Vector3(thickness, height, map.Depth));
        AddBatch(rt, walls, "Boundary Stone", stone, mats.WallStone);
        AddBatch(rt, walls, "Boundary Coping", cap, mats.WallCap);
        AddBatch(rt, walls, "Boundary Foot", foot, mats.WallFoot);
        AddBatch(rt, walls, "Sea Railing", rail, mats.Railing);

        BuildBanks(rt, map, mats, root, thickness);
        BuildOutskirts(rt, map, mats, root);

        if (map.Waterfront is { } side) BuildShore(rt, map, mats, root, side, thickness);
    }
}
