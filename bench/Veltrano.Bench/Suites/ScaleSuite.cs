using static Veltrano.Bench.BenchReport;
using Veltrano.Game;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.scenes;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Bench.Suites;

/// <summary>
/// How the headless frame grows with the traffic and with the city: "City With Traffic" with the autopilot
/// driving and 10, 32, 100 and 300 traffic cars, then the first city tiled 2×2 and 3×3 (one spawn,
/// checkpoints and packages only in the first tile) with 32 cars, each in a fresh runtime, warmed up and
/// then timed frame by frame with every frame checked for allocation; the cities (the shipped one with 32
/// cars among them) are driven side by side, a frame of each in turn. Printed as one table.
/// Goals: 300 cars mean at most 500 µs, p99 at most 1,500 µs, no allocation; the city tiled 3×3 with 32
/// cars at most 1.2 × the shipped city's mean with 32 cars in the same run.
/// </summary>
public sealed class ScaleSuite : IBenchSuite
{
    private const double Cars300MeanGoalUs = 500, Cars300P99GoalUs = 1500, MapRatioGoal = 1.2;
    private const int DefaultCars = 32;
    private const string TiledScenePrefix = "City Tiled ";

    public string Name => "scale";

    public string Description => "headless frame vs traffic count (--traffic 10,32,100,300) and map size (--map 1,2,3: the city tiled NxN) [--quick] [--alloc-types]";

    private readonly record struct Row(string Label, int Tiles, int Cars, int OnRoad, int Statics, int Renderers, double Mean, double P99, double BytesPerFrame, int AllocatingFrames);

    private static AllocationTypes? _types;

    public int Run(string[] args)
    {
        int[] traffic = { 10, 32, 100, 300 };
        int[] maps = { 1, 2, 3 };
        bool quick = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--traffic" when i + 1 < args.Length && TryList(args[i + 1], out traffic): i++; break;
                case "--map" when i + 1 < args.Length && TryList(args[i + 1], out maps) && maps.All(m => m <= 4): i++; break;
                case "--quick": quick = true; break;
                case "--alloc-types": _types = new AllocationTypes(); break;
                default:
                    Console.Error.WriteLine($"scale: bad option '{args[i]}' (--traffic N,N,..., --map N,N,... with N from 1 to 4, --quick)");
                    return 2;
            }
        }
        int warmup = quick ? 600 : 1200, measured = quick ? 1200 : 2400;
        Console.WriteLine(Inv($"scale: headless frames with the autopilot driving, {warmup} frames of warm-up then {measured} timed; machine load {LoadAverage()}"));

        // the first runtime of the process runs code the JIT has not optimised yet: drive one unmeasured first
        Measure(new[] { (1, DefaultCars) }, warmup, measured, report: false);
        var rows = new List<Row>();
        // the cities of the ratio are driven side by side, a frame of each in turn, so a change in the
        // machine's load falls on all of them alike; the shipped city with 32 cars is among them
        var cities = maps.Distinct().Union(new[] { 1 }).OrderBy(t => t).Select(t => (t, DefaultCars)).ToArray();
        var sideBySide = maps.Length > 0 ? Measure(cities, warmup, measured) : new List<Row>();
        foreach (int cars in traffic.Distinct())
        {
            if (cars == DefaultCars) rows.Add(sideBySide.First(r => r.Tiles == 1));
            else rows.AddRange(Measure(new[] { (1, cars) }, warmup, measured));
        }
        foreach (var r in sideBySide)
            if (r.Tiles > 1 || (!traffic.Contains(DefaultCars) && maps.Contains(1))) rows.Add(r);

        Console.WriteLine();
        Console.WriteLine("| city | traffic cars (on the road) | static colliders | renderers | mean us | p99 us | bytes/frame (frames) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine(Inv($"| {r.Label} | {r.Cars} ({r.OnRoad}) | {r.Statics} | {r.Renderers} | {r.Mean:F0} | {r.P99:F0} | {r.BytesPerFrame:F1} ({r.AllocatingFrames}) |"));
        Console.WriteLine();

        bool ok = true;
        var cars300 = rows.FirstOrDefault(r => r.Tiles == 1 && r.Cars == 300);
        var map1 = rows.FirstOrDefault(r => r.Tiles == 1 && r.Cars == DefaultCars);
        var map3 = rows.FirstOrDefault(r => r.Tiles == 3 && r.Cars == DefaultCars);
        double ratio = double.NaN;
        if (cars300.Label != null)
        {
            ok &= Check(cars300.Mean <= Cars300MeanGoalUs, Inv($"300 traffic cars: mean frame at most {Cars300MeanGoalUs:F0} us ({cars300.Mean:F0})"));
            ok &= Check(cars300.P99 <= Cars300P99GoalUs, Inv($"300 traffic cars: p99 frame at most {Cars300P99GoalUs:F0} us ({cars300.P99:F0})"));
            ok &= Check(cars300.AllocatingFrames == 0, Inv($"300 traffic cars: no allocation in a timed frame ({cars300.AllocatingFrames} frames)"));
            ok &= Check(cars300.OnRoad >= 250, Inv($"300 traffic cars: at least 250 of them on the road throughout ({cars300.OnRoad})"));
        }
        if (map1.Label != null && map3.Label != null)
        {
            ratio = map3.Mean / map1.Mean;
            ok &= Check(ratio <= MapRatioGoal, Inv($"the city tiled 3x3 with {DefaultCars} cars: mean at most {MapRatioGoal:F1} x the shipped city's ({ratio:F2})"));
        }
        ok &= Check(rows.All(r => r.AllocatingFrames == 0), "no timed frame allocates, in any row");
        Console.WriteLine(Inv($"machine load after the runs {LoadAverage()}"));
        string carsPart = cars300.Label != null ? Inv($"cars300 mean us {cars300.Mean:F0}, p99 us {cars300.P99:F0}, alloc {cars300.BytesPerFrame:F1}") : "cars300 not run";
        string map = double.IsNaN(ratio) ? "map3x not run" : Inv($"map3x ratio {ratio:F2}");
        Console.WriteLine($"scale: {carsPart}; {map}");
        return ok ? 0 : 1;
    }

    /// <summary>One city with its traffic, loaded in a runtime of its own and driven by the autopilot.</summary>
    private sealed class Drive : IDisposable
    {
        public required int Tiles;
        public required int Cars;
        public required HeadlessHost Host;
        public required TrafficSpawner Spawner;
        public required PhysicsWorld? World;
        public required double[] Times;
        public required AllocationWatch Watch;
        public double Before, Step, After, Contacts;
        public int OnRoad;

        public void Dispose() => Host.Dispose();
    }

    private static Drive Load(int tiles, int cars, int warmup, int measured)
    {
        string scene = tiles == 1 ? SceneNames.CityWithTraffic : TiledScenePrefix + tiles.ToString(CultureInfo.InvariantCulture);
        var host = new HeadlessHost();
        try
        {
            var rt = host.Runtime;
            Autopilot.Request(rt);
            VeltranoGame.Install(rt);
            if (tiles > 1)
            {
                string map = WriteTiledMap("city1", tiles);
                rt.Scenes.Register(scene, r => CityScene.Build(r, map, traffic: true));
            }
            rt.Scenes.LoadNow(scene);
            var spawner = rt.FindWithTag("Player")?.GetComponentInChildren<TrafficSpawner>(includeHidden: true)
                ?? throw new InvalidOperationException($"\"{scene}\" has no traffic spawner on the player's car");
            // the pool grows to the new size when the spawner is shown again
            spawner.GameObject.SetActive(false);
            spawner.PoolSize = cars;
            if (cars > DefaultCars * 2)
            {
                // hundreds of cars do not fit 60-180 m from the player 14 m apart: spread them over the whole ring
                // the spawner keeps them in
                spawner.MaxSpawnDistance = spawner.RecycleDistance - 10f;
                spawner.SpawnClearance = 10f;
            }
            spawner.GameObject.SetActive(true);
            return new Drive
            {
                Tiles = tiles, Cars = cars, Host = host, Spawner = spawner, World = rt.Physics as PhysicsWorld,
                Times = new double[measured], Watch = new AllocationWatch(warmup),
            };
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads each city and warms it up, then times <paramref name="measured"/> frames of each; with more than
    /// one, a frame of each in turn (the order turning round every frame), so all see the same machine.
    /// </summary>
    private static List<Row> Measure(IReadOnlyList<(int Tiles, int Cars)> cities, int warmup, int measured, bool report = true)
    {
        var drives = new List<Drive>();
        try
        {
            foreach (var (tiles, cars) in cities) drives.Add(Load(tiles, cars, warmup, measured));
            foreach (var d in drives) d.Host.RunFrames(warmup);
            foreach (var d in drives) d.OnRoad = d.Spawner.OnRoadCount;
            if (_types != null) _types.Armed = report;
            for (int i = 0; i < measured; i++)
                for (int k = 0; k < drives.Count; k++)
                {
                    var d = drives[(k + i) % drives.Count];
                    var rt = d.Host.Runtime;
                    d.Watch.Begin();
                    long start = Stopwatch.GetTimestamp();
                    rt.Frame(d.Host.FrameSeconds);
                    d.Times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    d.Watch.End();
                    if (d.World != null)
                    {
                        var p = d.World.LastTimings;
                        d.Before += p.SyncIn;
                        d.Step += p.Simulate;
                        d.After += p.SyncOut;
                        d.Contacts += p.Callbacks;
                    }
                    if (i % 30 == 0) d.OnRoad = Math.Min(d.OnRoad, d.Spawner.OnRoadCount);
                }
            if (_types != null) { Thread.Sleep(500); _types.Armed = false; } // runtime events arrive a moment late
            var perFrame = drives.Select(d => RunningEachFrame(d.Host.Runtime)).ToArray();
            var rows = new List<Row>();
            foreach (var d in drives)
            {
                var stats = Stats.Of(d.Times);
                int renderers = d.Host.Runtime.FindObjectsOfType<Veltrano.Engine.Rendering.MeshRenderer>(includeHidden: true).Count;
                string label = d.Tiles == 1 ? "shipped (1x1)" : Inv($"tiled {d.Tiles}x{d.Tiles}");
                var row = new Row(label, d.Tiles, d.Cars, d.OnRoad, d.World?.StaticColliderCount ?? 0, renderers, stats.Mean, stats.P99, d.Watch.Bytes / (double)measured, d.Watch.AllocatingFrames);
                rows.Add(row);
                if (!report) continue;
                double us = 1000.0 / measured;
                string beside = drives.Count > 1 ? " (side by side with the other cities)" : "";
                Console.WriteLine(Inv($"{label}, {d.Cars} cars ({d.OnRoad} on the road at least){beside}: mean {stats.Mean:F0} us, p99 {stats.P99:F0} us, max {stats.Max:F0} us; {row.Statics} static colliders, {d.World?.BodyCount ?? 0} bodies; a physics step: sync in {d.Before * us:F0} us, simulate {d.Step * us:F0} us, sync out {d.After * us:F0} us, contacts {d.Contacts * us:F0} us"));
                if (d.Watch.AllocatingFrames > 0) d.Watch.Report("  allocations in the timed frames");
                if (drives.Count > 1 && d != drives[0]) PrintGrowth(perFrame[0], perFrame[drives.IndexOf(d)], drives[0].Tiles, d.Tiles);
                _types?.Print(Inv($"  {label}, {d.Cars} cars, so far"));
            }
            return rows;
        }
        finally
        {
            foreach (var d in drives) d.Dispose();
        }
    }

    /// <summary>The shown, enabled components whose per-frame steps (update, late, fixed) run, counted by kind.</summary>
    private static Dictionary<Type, int> RunningEachFrame(Runtime rt)
    {
        var counts = new Dictionary<Type, int>();
        foreach (var c in rt.FindObjectsOfType<Component>())
        {
            if (!c.IsActiveAndEnabled || !HasFrameStep(c.GetType())) continue;
            counts[c.GetType()] = counts.GetValueOrDefault(c.GetType()) + 1;
        }
        return counts;
    }

    private static bool HasFrameStep(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        foreach (string step in new[] { "Update", "LateUpdate", "FixedUpdate" })
            if (type.GetMethod(step, flags, Type.EmptyTypes) is { } m && m.DeclaringType != typeof(Component)) return true;
        return false;
    }

    /// <summary>The kinds of component that run every frame and are more in the bigger city: what grows with the map.</summary>
    private static void PrintGrowth(Dictionary<Type, int> small, Dictionary<Type, int> big, int smallTiles, int bigTiles)
    {
        var grown = big.Where(kv => kv.Value > small.GetValueOrDefault(kv.Key))
            .OrderByDescending(kv => kv.Value - small.GetValueOrDefault(kv.Key))
            .Select(kv => Inv($"{kv.Key.Name} {small.GetValueOrDefault(kv.Key)} -> {kv.Value}"))
            .ToList();
        Console.WriteLine(Inv($"  components running every frame, {smallTiles}x{smallTiles} -> {bigTiles}x{bigTiles}: {small.Values.Sum()} -> {big.Values.Sum()}; more of: {(grown.Count == 0 ? "none" : string.Join(", ", grown))}"));
    }

    /// <summary>
    /// Writes the map tiled <paramref name="tiles"/> × <paramref name="tiles"/> beside the program, where the
    /// game looks for maps first, and returns its name. The spawn, the checkpoints and the packages stay in the
    /// first tile only (the map allows one of each); elsewhere they become what the ground around them is.
    /// </summary>
    private static string WriteTiledMap(string source, int tiles)
    {
        var lines = File.ReadAllLines(CityMapData.FindFile(source));
        var header = new List<string>();
        var grid = new List<string>();
        foreach (var line in lines)
        {
            if (grid.Count > 0 && line.Trim().Length == 0) break; // the grid ends at a blank line
            bool gridLine = IsGridLine(line);
            if (gridLine) grid.Add(line);
            else if (grid.Count == 0) header.Add(line);
        }
        int width = grid.Max(l => l.Length);
        var tile = grid.Select(l => l.PadRight(width, '.').ToCharArray()).ToArray();
        var text = new StringBuilder();
        foreach (var h in header) text.AppendLine(h);
        for (int ty = 0; ty < tiles; ty++)
            for (int row = 0; row < tile.Length; row++)
            {
                for (int tx = 0; tx < tiles; tx++)
                    for (int col = 0; col < width; col++)
                    {
                        char c = tile[row][col];
                        if ((tx != 0 || ty != 0) && (char.IsDigit(c) || c is 'S' or 'r' or 'g' or 'b')) c = GroundAround(tile, row, col);
                        text.Append(c);
                    }
                text.AppendLine();
            }
        string name = source + "-tiled" + tiles.ToString(CultureInfo.InvariantCulture);
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "maps");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".txt"), text.ToString());
        return name;
    }

    /// <summary>A row of the grid (the settings and comments come before it; a comment line starts with "# ").</summary>
    private static bool IsGridLine(string line) =>
        line.Length > 0 && !line.StartsWith("# ", StringComparison.Ordinal) && !line.Contains(':') && line.Trim().Length == line.Length;

    /// <summary>Road when two or more neighbours are road, otherwise the most common ground around the cell.</summary>
    private static char GroundAround(char[][] grid, int row, int col)
    {
        var counts = new Dictionary<char, int>();
        foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
        {
            int r = row + dr, c = col + dc;
            if (r < 0 || r >= grid.Length || c < 0 || c >= grid[r].Length) continue;
            char g = grid[r][c];
            if (g is not ('#' or 'B' or 'H' or '.' or 'P' or 'Z')) continue;
            counts[g] = counts.GetValueOrDefault(g) + 1;
        }
        if (counts.GetValueOrDefault('#') >= 2) return '#';
        return counts.Count == 0 ? '.' : counts.MaxBy(kv => kv.Value).Key;
    }

    private static bool TryList(string s, out int[] values)
    {
        var parts = s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] <= 0) return false;
        return values.Length > 0;
    }
}
