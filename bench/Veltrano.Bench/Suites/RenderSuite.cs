using static Veltrano.Bench.BenchReport;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Veltrano.Desktop;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game.menu;
using Veltrano.Vehicles.Traffic;
using Veltrano.Game;

namespace Veltrano.Bench.Suites;

/// <summary>
/// The window's frame of "City With Traffic" as the player gets it, against a bare Raylib-cs loop
/// drawing the same meshes, in one window at 1280×720 with vsync off and no sound.
/// <para>
/// The game is set up the way <c>veltrano --scene "City With Traffic" --offline --autopilot</c> sets it
/// up (desktop services offline, so no advert covers the drive; the game installed; the autopilot
/// asked for; the controls help; the player's car drawn between physics steps, as the window host
/// asks), with a fresh in-memory save. After a warm-up (the scene loaded, its
/// static chunks built, the JIT's optimised code in place, the traffic spread out) it measures.
/// </para>
/// <para>
/// "Ours" is <see cref="GameWindow.Step"/>: input, the runtime's frame (physics, traffic, autopilot),
/// our renderer, the UI, the buffer swap. "Bare" is <see cref="BareSceneLoop"/>: the same picture drawn
/// the straightforward way (both sun shadow maps drawn again each frame from every caster's own mesh,
/// one DrawMesh per shown renderer with the game's scene programs, the game's sky and edge pass), no
/// simulation, no UI; the fair bare loop culls by the view and stops at the fog as ours does. The
/// simpler sun-and-fog picture and the brute-force loop (everything, no culling) are printed too. For the
/// ratio the two alternate frame by frame: each bare frame draws the poses the ours frame before it
/// left, so both draw the very same views of the same drive. The fps is our frame timed in a run of
/// its own (alternating colours it: the two loops evict each other's caches and GL state), and every
/// frame of that run is checked for allocation. Then the same drive at each quality level, and with
/// hundreds of traffic cars. Every frame moves the game on by 1/60 s, however long it took, so each
/// run drives the same route.
/// </para>
/// Goals: ours at most 0.6 × the fair bare loop's frame, at least 60 fps at the default quality and with
/// 300 traffic cars, low quality's frame at most 0.6 × high's, no allocation in a window frame.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    private const int Width = 1280, Height = 720;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>10 s of the drive through the window before measuring.</summary>
    private const int WarmupFrames = 600;
    private const int BareWarmupFrames = 20;
    private const int DefaultRounds = 5, DefaultPairs = 120;
    private const int AloneFrames = 600, QualityFrames = 300, QualityWarmup = 60;
    private const double RatioGoal = 0.6, FpsGoal = 60, LowHighGoal = 0.6;
    private const int MinimumTraffic = 30, HeavyTraffic = 300;
    private const int HeavyQuietFrames = 180, HeavyWarmupMax = 3600;
    /// <summary>This machine before the cars were merged and the bare loop made fair (README figures of the last round).</summary>
    private const string Baseline = "before: ~96 fps in the window (veltrano --fps, 10.4 ms a frame), 68 fps in the bench's frames alternated with brute-force bare ones (ratio 0.39 against brute force)";

    public string Name => "render";

    public string Description => "City With Traffic in the window at 1280x720, autopilot: our frame vs a fair bare raylib loop, fps, quality levels, 300 cars, allocation [--rounds N] [--frames N] [--traffic N] [--screenshot DIR] [--alloc-types]";

    public int Run(string[] args)
    {
        int rounds = DefaultRounds, pairs = DefaultPairs, heavy = HeavyTraffic;
        string? shotDir = null;
        AllocationTypes? types = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && PositiveInt(args[i + 1], out rounds): i++; break;
                case "--frames" when i + 1 < args.Length && PositiveInt(args[i + 1], out pairs): i++; break;
                case "--traffic" when i + 1 < args.Length && PositiveInt(args[i + 1], out heavy): i++; break;
                case "--screenshot" when i + 1 < args.Length: shotDir = Path.GetFullPath(args[++i]); break;
                case "--alloc-types": types = new AllocationTypes(); break;
                default:
                    Console.Error.WriteLine($"render: bad option '{args[i]}' (--rounds N, --frames N, --traffic N, --screenshot DIR)");
                    return 2;
            }
        }

        // held until the window is up: a virtual X server whose only client leaves resets and refuses
        // the next connection for a moment
        using var display = DisplayCheck.Open(out var reason);
        if (display == null)
        {
            Console.WriteLine($"render: no display ({reason}); run under xvfb-run");
            return 2;
        }

        using var log = new DebugLog();
        using var runtime = new Runtime(new SavedState(null, log), log);
        var settings = new GameSettings();
        var options = new Veltrano.Desktop.CommandLine { Offline = true, Autopilot = true, Scene = SceneNames.CityWithTraffic, Width = Width, Height = Height };
        DesktopServices.Install(runtime, options, settings);
        VeltranoGame.Install(runtime, settings);
        if (options.Autopilot) Autopilot.Request(runtime);
        ControlsOverlay.Ensure(runtime);
        // as the window host does: the player's car is drawn between physics steps
        Veltrano.Engine.Physics.Rigidbody.RequestInterpolation(runtime);
        using var window = new GameWindow(runtime, new WindowSettings(Width, Height) { VSync = false, Audio = false });
        runtime.Scenes.LoadNow(options.Scene);

        var player = runtime.FindWithTag("Player");
        var spawner = player?.GetComponentInChildren<TrafficSpawner>();
        var autopilot = player?.GetComponent<Autopilot>();
        if (spawner == null || autopilot == null)
        {
            Console.Error.WriteLine($"render: \"{options.Scene}\" has no player's car with traffic and the autopilot");
            return 1;
        }
        using var bare = new BareSceneLoop(runtime, window.Tracker, () => window.Scene.Quality);

        Console.WriteLine(Inv($"render: \"{options.Scene}\" at {Width}x{Height}, vsync off, no sound, offline, autopilot; machine load {LoadAverage()}"));
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames; i++) window.Step(FrameSeconds);
        double warmOurs = warm.Elapsed.TotalMilliseconds / WarmupFrames;
        warm.Restart();
        foreach (var mode in new[] { BareMode.SunAndFog, BareMode.BruteForce, BareMode.SamePicture })
        {
            bare.Mode = mode;
            for (int i = 0; i < BareWarmupFrames; i++) bare.Frame();
        }
        double warmBare = warm.Elapsed.TotalMilliseconds / BareWarmupFrames / 3;
        int shown = window.Tracker.Renderers.Count(r => r.IsActiveAndEnabled);
        int defaultQuality = runtime.Screen.QualityLevel;
        Console.WriteLine(Inv($"warm-up: {WarmupFrames} frames of ours ({warmOurs:F1} ms each, loading included), {BareWarmupFrames * 3} of bare ({warmBare:F1} ms each, {bare.Uploads} meshes uploaded)"));
        Console.WriteLine(Inv($"scene: {window.Tracker.Renderers.Count} renderers ({shown} shown), {window.Scene.Batcher.MemberCount} of them in {window.Scene.Batcher.Chunks.Count} static chunks; {spawner.OnRoadCount} of {spawner.PoolSize} traffic cars on the road; quality level {defaultQuality}"));
        Console.WriteLine("fair bare loop: our picture drawn straight: both sun shadow maps drawn again every frame from every caster's own mesh (one DrawMesh each, nothing kept or merged), the game's sky, one DrawMesh per shown renderer whose bounding sphere is in the view with the game's scene programs (shadow look-up, fog, gloss, tone curve), contact patches, particles, the game's edge pass; the game's camera, the view ending at the fog's end as ours");

        var oursAll = new List<double>(rounds * pairs);
        var bareAll = new List<double>(rounds * pairs);
        var roundRatio = new double[rounds];
        int coveredFrames = 0, minTraffic = int.MaxValue;
        bool fullSize = true;
        float distanceBefore = autopilot.DistanceDriven;
        for (int round = 0; round < rounds; round++)
        {
            var r = Alternate(window, bare, pairs, oursAll, bareAll, spawner, ref coveredFrames, ref minTraffic, ref fullSize);
            roundRatio[round] = r.Ours / r.Bare;
            Console.WriteLine(Inv($"round {round + 1}: ours {r.Ours:F2} ms ({r.OursCalls} draw calls, {r.OursTris / 1000.0:F0}k triangles), fair bare {r.Bare:F2} ms ({r.BareCalls} draw calls, {r.BareShadowCalls} of them into the shadow maps, {r.BareTris / 1000.0:F0}k triangles), ratio {roundRatio[round]:F2}"));
        }
        float driven = autopilot.DistanceDriven - distanceBefore;
        var ours = Stats.Of(oursAll);
        var theirs = Stats.Of(bareAll);
        Console.WriteLine(Inv($"ours, alternated: mean {ours.Mean:F2} ms, p50 {ours.P50:F2} ms, p99 {ours.P99:F2} ms, max {ours.Max:F2} ms over {oursAll.Count} frames"));
        Console.WriteLine(Inv($"fair bare: mean {theirs.Mean:F2} ms, p50 {theirs.P50:F2} ms, p99 {theirs.P99:F2} ms over {bareAll.Count} frames"));
        Console.WriteLine(Inv($"drive: the autopilot covered {driven:F0} m in the measured frames, at least {minTraffic} traffic cars on the road; machine load {LoadAverage()}"));

        // for comparison with the earlier rounds (not goals): the simpler sun-and-fog picture, culled
        // the same way, and the brute-force loop
        bare.Mode = BareMode.SunAndFog;
        var sunFog = Alternate(window, bare, pairs, new List<double>(pairs), new List<double>(pairs), spawner, ref coveredFrames, ref minTraffic, ref fullSize);
        Console.WriteLine(Inv($"sun-and-fog bare (no shadows, sky or edge pass; culled and ended at the fog): {sunFog.Bare:F2} ms ({sunFog.BareCalls} draw calls, {sunFog.BareTris / 1000.0:F0}k triangles); ours {sunFog.Ours:F2} ms, ratio {sunFog.Ours / sunFog.Bare:F2}"));
        bare.Mode = BareMode.BruteForce;
        var brute = Alternate(window, bare, pairs, new List<double>(pairs), new List<double>(pairs), spawner, ref coveredFrames, ref minTraffic, ref fullSize);
        bare.Mode = BareMode.SamePicture;
        Console.WriteLine(Inv($"brute-force bare (everything to the far plane, no culling): {brute.Bare:F2} ms ({brute.BareCalls} draw calls, {brute.BareTris / 1000.0:F0}k triangles); ours {brute.Ours:F2} ms, ratio {brute.Ours / brute.Bare:F2}"));

        // our frame on its own: the fps, and every frame checked for allocation
        if (types != null)
        {
            // the runtime's frame alone, many times: enough allocation samples to name what it makes
            types.Armed = true;
            for (int i = 0; i < 40000; i++) runtime.Frame(FrameSeconds);
            Thread.Sleep(500);
            types.Armed = false;
            types.Print("the runtime's frames in the window's set-up");
            types.Clear();
        }
        if (types != null)
        {
            types.Armed = true;
            // the listener sets itself up on the game's thread at its first sample: that frame is its, not the game's
            window.Step(FrameSeconds);
        }
        var alone = TimeAlone(window, AloneFrames, out var allocation);
        if (types != null)
        {
            Thread.Sleep(500);
            types.Armed = false;
            types.Print("our frames alone");
        }
        Console.WriteLine(Inv($"ours alone, {AloneFrames} frames in a row: mean {alone.Mean:F2} ms ({1000 / alone.Mean:F0} fps), p99 {alone.P99:F2} ms"));
        allocation.Report("allocations in those frames");
        var (sim, scene, ui, swap) = TakeApart(runtime, window);
        Console.WriteLine(Inv($"ours taken apart (one pose, {PartFrames} frames each): runtime frame {sim:F2} ms, 3D scene {scene:F2} ms, UI {ui:F2} ms, clear and swap {swap:F2} ms"));

        // the quality levels side by side: frame by frame in turn, so each level draws nearly the same views
        int levels = runtime.Screen.QualityLevelCount;
        var levelTimes = new List<double>[levels];
        var levelCalls = new long[levels];
        var levelTris = new long[levels];
        var levelSize = new (int, int)[levels];
        var levelQuality = new RenderQuality[levels];
        for (int level = 0; level < levels; level++) levelTimes[level] = new List<double>(QualityFrames);
        for (int i = 0; i < QualityWarmup * levels; i++)
        {
            runtime.Screen.SetQualityLevel(i % levels);
            window.Step(FrameSeconds);
        }
        for (int i = 0; i < QualityFrames * levels; i++)
        {
            int level = i % levels;
            runtime.Screen.SetQualityLevel(level);
            long start = Stopwatch.GetTimestamp();
            window.Step(FrameSeconds);
            levelTimes[level].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            levelCalls[level] += window.Scene.DrawCalls;
            levelTris[level] += window.Scene.Triangles;
            levelSize[level] = window.Scene.SceneSize;
            levelQuality[level] = window.Scene.Quality;
        }
        var levelMean = new double[levels];
        for (int level = 0; level < levels; level++)
        {
            var stats = Stats.Of(levelTimes[level]);
            levelMean[level] = stats.Mean;
            var q = levelQuality[level];
            Console.WriteLine(Inv($"quality {level}: mean {stats.Mean:F2} ms ({1000 / stats.Mean:F0} fps), p99 {stats.P99:F2} ms, {levelCalls[level] / QualityFrames} draw calls, {levelTris[level] / QualityFrames / 1000.0:F0}k triangles; 3D at {levelSize[level].Item1}x{levelSize[level].Item2}, fog x{q.FogDistanceFactor:F2}, gloss {(q.Gloss ? "on" : "off")}"));
        }
        runtime.Screen.SetQualityLevel(defaultQuality);
        double lowHigh = levelMean[0] / levelMean[^1];

        if (shotDir != null)
        {
            // one frame of each loop at the same moment, to see that both draw the same city
            Directory.CreateDirectory(shotDir);
            string oursPng = Path.Combine(shotDir, "render-ours.png"), barePng = Path.Combine(shotDir, "render-bare.png");
            window.Step(FrameSeconds, () => true);
            bare.Frame(capture: true);
            bool saved = window.LastCapture!.SavePng(oursPng) & bare.LastCapture!.SavePng(barePng);
            string sunFogPng = Path.Combine(shotDir, "render-bare-sun-and-fog.png");
            bare.Mode = BareMode.SunAndFog;
            bare.Frame(capture: true);
            bare.Mode = BareMode.SamePicture;
            saved &= bare.LastCapture!.SavePng(sunFogPng);
            Console.WriteLine(saved ? $"pictures: {oursPng}, {barePng}, {sunFogPng}" : $"render: could not write the pictures in {shotDir}");
        }

        var large = TimeLargeWindow(window, out var largeSize, out var largeAllocation, types);
        double largeFps = 1000 / large.Mean;

        // hundreds of traffic cars: the pool grows when the spawner is shown again, spread over its whole ring
        spawner.GameObject.SetActive(false);
        spawner.PoolSize = heavy;
        spawner.MaxSpawnDistance = spawner.RecycleDistance - 10f;
        spawner.SpawnClearance = 10f;
        spawner.GameObject.SetActive(true);
        // the warm-up lasts until every pool car has been on the road (a parked car's first showing wakes its
        // parts, converts its meshes and merges it: its set-up, which the timed frames are not meant to count),
        // and then until no car has been shown or merged for a while; pool cars that never came on the road in
        // all that time are named
        int heavyWarm = 0, quietFrames = 0, versionBefore = window.Tracker.RenderersVersion, mergesBefore = window.Scene.Bodies.Merges;
        var seen = new bool[spawner.Cars.Count];
        int seenCount = 0;
        while (heavyWarm < HeavyWarmupMax && (heavyWarm < WarmupFrames / 2 || seenCount < seen.Length || quietFrames < HeavyQuietFrames))
        {
            window.Step(FrameSeconds);
            heavyWarm++;
            for (int c = 0; c < seen.Length; c++)
                if (!seen[c] && spawner.Cars[c].OnRoad) { seen[c] = true; seenCount++; }
            bool quiet = window.Tracker.RenderersVersion == versionBefore && window.Scene.Bodies.Merges == mergesBefore;
            quietFrames = quiet ? quietFrames + 1 : 0;
            versionBefore = window.Tracker.RenderersVersion;
            mergesBefore = window.Scene.Bodies.Merges;
        }
        Console.WriteLine(Inv($"{heavy} traffic cars: warm-up {heavyWarm} frames, {seenCount} of {seen.Length} pool cars on the road in it, the last {Math.Min(quietFrames, HeavyQuietFrames)} frames with no car shown or merged for the first time ({window.Scene.Bodies.Merges} merges in all)"));
        long heavyCalls = 0, heavyTris = 0, heavyNear = 0, heavyMiddle = 0, heavyFar = 0, heavyFogHidden = 0, heavyStreamed = 0;
        int heavyOnRoad = spawner.OnRoadCount;
        var heavyPasses = new PassSum();
        if (types != null)
        {
            types.Clear();
            types.Armed = true;
            window.Step(FrameSeconds); // the listener's own first sample, as above
        }
        // a pool car shown for the first time wakes its components (the set-up of that car, not a steady frame)
        int heavyFrame = 0, rendererVersion = window.Tracker.RenderersVersion, merges = window.Scene.Bodies.Merges;
        var joinedFrames = new List<int>();
        int mergedFrames = 0;
        var heavyStats = TimeAlone(window, AloneFrames, out var heavyAllocation, () =>
        {
            if (window.Tracker.RenderersVersion != rendererVersion) joinedFrames.Add(heavyFrame);
            if (window.Scene.Bodies.Merges != merges) mergedFrames++;
            rendererVersion = window.Tracker.RenderersVersion;
            merges = window.Scene.Bodies.Merges;
            heavyFrame++;
            heavyPasses.Add(window.Scene.PassTimes);
            heavyNear += window.Scene.Bodies.DrawnNear;
            heavyMiddle += window.Scene.Bodies.DrawnMiddle;
            heavyFar += window.Scene.Bodies.DrawnFar;
            heavyFogHidden += window.Scene.Bodies.FogHidden;
            heavyCalls += window.Scene.DrawCalls;
            heavyTris += window.Scene.Triangles;
            heavyStreamed += window.Scene.Streams.VertexCount;
            heavyOnRoad = Math.Min(heavyOnRoad, spawner.OnRoadCount);
        });
        if (types != null)
        {
            Thread.Sleep(500);
            types.Armed = false;
            types.Print($"our frames with {heavy} traffic cars");
        }
        double heavyFps = 1000 / heavyStats.Mean;
        Console.WriteLine(Inv($"{heavy} traffic cars ({heavyOnRoad} on the road at least): mean {heavyStats.Mean:F2} ms ({heavyFps:F0} fps), p99 {heavyStats.P99:F2} ms, {heavyCalls / AloneFrames} draw calls, {heavyTris / AloneFrames / 1000.0:F0}k triangles, {heavyAllocation.Bytes} bytes allocated in {heavyAllocation.AllocatingFrames} frames"));
        Console.WriteLine(Inv($"{heavy} traffic cars, 3D scene on the game's thread: {heavyPasses}; cars drawn whole {heavyNear / (double)AloneFrames:F1}, simpler {heavyMiddle / (double)AloneFrames:F1}, as boxes {heavyFar / (double)AloneFrames:F1} a frame, {heavyStreamed / AloneFrames / 1000.0:F1}k moving vertices streamed"));
        Console.WriteLine(Inv($"{heavy} traffic cars: {heavyFogHidden / (double)AloneFrames:F1} a frame in the view but left to the fog"));
        CompareFarTraffic(window, heavy, shotDir);
        var merged = window.Scene.Bodies.Groups.Where(g => g.MergedVertices > 0).ToList();
        if (merged.Count > 0)
            Console.WriteLine(Inv($"  a car merged: {merged.Average(g => g.MergedVertices):F0} vertices on average (largest {merged.Max(g => g.MergedVertices)}), simpler {merged.Average(g => g.MiddleVertices):F0}, its boxes {merged.Average(g => g.StandInVertices):F0}; {window.Scene.Bodies.ModelCount} models for {merged.Count} cars ({window.Scene.Bodies.ModelsBuilt} built since the scene started)"));
        heavyAllocation.Report($"allocations with {heavy} traffic cars");
        Console.WriteLine(Inv($"  renderers joined the scene in {joinedFrames.Count} frames ({string.Join(", ", joinedFrames.Take(12))}); cars merged (first showing or a part changed) in {mergedFrames} frames"));
        Console.WriteLine(Baseline);
        Console.WriteLine(Inv($"machine load {LoadAverage()}"));

        double ratio = Stats.Median(roundRatio), fps = 1000 / alone.Mean;
        double allocPerFrame = allocation.Bytes / (double)AloneFrames;
        bool ok = true;
        ok &= Check(ratio <= RatioGoal, Inv($"our frame at most {RatioGoal:F1} x the fair bare loop's (median over rounds {ratio:F2})"));
        ok &= Check(fps >= FpsGoal, Inv($"at least {FpsGoal:F0} fps at the default quality, our frame on its own ({fps:F0})"));
        ok &= Check(lowHigh <= LowHighGoal, Inv($"low quality's frame at most {LowHighGoal:F1} x high's ({lowHigh:F2})"));
        ok &= Check(allocation.AllocatingFrames == 0, Inv($"no window frame allocates after the warm-up ({allocation.AllocatingFrames} of {AloneFrames} did, {allocPerFrame:F1} bytes a frame)"));
        ok &= Check(largeSize == (LargeWidth, LargeHeight) && largeFps >= LargeFpsGoal, Inv($"at least {LargeFpsGoal:F0} fps at {LargeWidth}x{LargeHeight} ({largeFps:F0}{(largeSize == (LargeWidth, LargeHeight) ? "" : $", but the window was {largeSize.Item1}x{largeSize.Item2}: run under a 1920x1080 screen")})"));
        ok &= Check(alone.P99 <= SpikeGoal * alone.Mean, Inv($"p99 frame at most {SpikeGoal:F0} x the mean at the default quality, {Width}x{Height} ({alone.P99:F2} against {alone.Mean:F2} ms)"));
        ok &= Check(large.P99 <= SpikeGoal * large.Mean, Inv($"p99 frame at most {SpikeGoal:F0} x the mean at the default quality, {largeSize.Item1}x{largeSize.Item2} ({large.P99:F2} against {large.Mean:F2} ms)"));
        ok &= Check(largeAllocation.AllocatingFrames == 0, Inv($"no steady window frame allocates at {largeSize.Item1}x{largeSize.Item2} ({largeAllocation.AllocatingFrames} of {AloneFrames} did, {largeAllocation.Bytes} bytes)"));
        ok &= Check(heavyFps >= FpsGoal, Inv($"at least {FpsGoal:F0} fps with {heavy} traffic cars ({heavyFps:F0})"));
        ok &= Check(coveredFrames == 0, Inv($"the city was drawn in every measured frame ({coveredFrames} covered by a panel)"));
        ok &= Check(fullSize, Inv($"our 3D scene was drawn at the full {Width}x{Height}"));
        ok &= Check(minTraffic >= MinimumTraffic, Inv($"at least {MinimumTraffic} traffic cars on the road throughout ({minTraffic})"));
        Console.WriteLine(Inv($"render: fair ratio {ratio:F2}, fps {fps:F0}, low/high {lowHigh:F2}, alloc bytes/frame {allocPerFrame:F1}"));
        return ok ? 0 : 1;
    }

    private readonly record struct Pairing(double Ours, double Bare, long OursCalls, long OursTris, long BareCalls, long BareTris, long BareShadowCalls);

    /// <summary>Our frame and a bare frame of the poses it left, one after the other, <paramref name="pairs"/> times; means per frame.</summary>
    private static Pairing Alternate(GameWindow window, BareSceneLoop bare, int pairs, List<double> oursAll, List<double> bareAll,
        TrafficSpawner spawner, ref int coveredFrames, ref int minTraffic, ref bool fullSize)
    {
        double oursSum = 0, bareSum = 0;
        long oursCalls = 0, oursTris = 0, bareCalls = 0, bareTris = 0, bareShadow = 0;
        for (int i = 0; i < pairs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            window.Step(FrameSeconds);
            double o = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            bare.Frame();
            double b = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            oursAll.Add(o);
            bareAll.Add(b);
            oursSum += o;
            bareSum += b;
            oursCalls += window.Scene.DrawCalls;
            oursTris += window.Scene.Triangles;
            bareCalls += bare.DrawCalls;
            bareTris += bare.Triangles;
            bareShadow += bare.ShadowDrawCalls;
            if (!window.SceneDrawn) coveredFrames++;
            if (window.Scene.SceneSize != (Width, Height)) fullSize = false;
            if (i % 30 == 0) minTraffic = Math.Min(minTraffic, spawner.OnRoadCount);
        }
        return new Pairing(oursSum / pairs, bareSum / pairs, oursCalls / pairs, oursTris / pairs, bareCalls / pairs, bareTris / pairs, bareShadow / pairs);
    }

    /// <summary>Our frames in a row, each timed and checked for allocation on the game's thread.</summary>
    private static Stats TimeAlone(GameWindow window, int frames, out AllocationWatch allocation, Action? each = null)
    {
        var times = new double[frames];
        allocation = new AllocationWatch(0);
        for (int i = 0; i < frames; i++)
        {
            allocation.Begin();
            long start = Stopwatch.GetTimestamp();
            window.Step(FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocation.End();
            each?.Invoke();
        }
        return Stats.Of(times);
    }

    private const int LargeWidth = 1920, LargeHeight = 1080;
    private const double LargeFpsGoal = 40;
    /// <summary>The slowest frame in a hundred at most this many times the mean: no hitch a player would see.</summary>
    private const double SpikeGoal = 2;
    /// <summary>Frames at a new window size before timing: the render targets are made again for it, and a resize is not a steady frame.</summary>
    private const int ResizeSettleFrames = 240;

    /// <summary>
    /// The same drive at the default quality in a 1920×1080 window: the window made larger for
    /// <see cref="AloneFrames"/> timed frames (after <see cref="ResizeSettleFrames"/> to settle), then 1280×720 again.
    /// </summary>
    private static Stats TimeLargeWindow(GameWindow window, out (int, int) size, out AllocationWatch allocation, AllocationTypes? types)
    {
        Raylib.SetWindowSize(LargeWidth, LargeHeight);
        for (int i = 0; i < ResizeSettleFrames; i++) window.Step(FrameSeconds);
        size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (types != null)
        {
            types.Clear();
            types.Armed = true;
            window.Step(FrameSeconds); // the listener's own first sample, as above
        }
        var stats = TimeAlone(window, AloneFrames, out allocation);
        if (types != null)
        {
            Thread.Sleep(500);
            types.Armed = false;
            types.Print($"our frames at {size.Item1}x{size.Item2}");
        }
        var scene = window.Scene.SceneSize;
        Console.WriteLine(Inv($"{size.Item1}x{size.Item2} window, default quality: mean {stats.Mean:F2} ms ({1000 / stats.Mean:F0} fps), p99 {stats.P99:F2} ms, 3D drawn at {scene.Item1}x{scene.Item2}, {allocation.Bytes} bytes allocated"));
        if (allocation.Bytes > 0) allocation.Report(Inv($"allocations at {size.Item1}x{size.Item2}"));
        Raylib.SetWindowSize(Width, Height);
        for (int i = 0; i < 60; i++) window.Step(FrameSeconds);
        return stats;
    }

    private const int FarTrafficPairs = 300;

    /// <summary>
    /// The traffic as drawn now against the way before the simpler middle look (every car nearer than the
    /// boxes drawn whole), frame by frame in turn so the machine's load falls on both alike; with
    /// --screenshot a picture of each.
    /// </summary>
    private static void CompareFarTraffic(GameWindow window, int heavy, string? shotDir)
    {
        var bodies = window.Scene.Bodies;
        float middle = bodies.MiddleDistance;
        void Before(bool before) => bodies.MiddleDistance = before ? float.PositiveInfinity : middle;
        double now = 0, then = 0, nowMoving = 0, thenMoving = 0;
        long nowVertices = 0, thenVertices = 0;
        long nowTris = 0, thenTris = 0, nowCalls = 0, thenCalls = 0;
        // the moving parts' passes on the game's thread (gathered, streamed and drawn): what the looks change,
        // without the rasterizer's wait for the whole frame that the machine's load swings
        double Moving() => window.Scene.PassTimes.MovingGather + window.Scene.PassTimes.MovingDraw;
        for (int i = 0; i < FarTrafficPairs; i++)
        {
            Before(true);
            long start = Stopwatch.GetTimestamp();
            window.Step(FrameSeconds);
            then += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            thenMoving += Moving();
            thenVertices += window.Scene.Streams.VertexCount;
            thenTris += window.Scene.Triangles;
            thenCalls += window.Scene.DrawCalls;
            Before(false);
            start = Stopwatch.GetTimestamp();
            window.Step(FrameSeconds);
            now += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            nowMoving += Moving();
            nowVertices += window.Scene.Streams.VertexCount;
            nowTris += window.Scene.Triangles;
            nowCalls += window.Scene.DrawCalls;
        }
        Console.WriteLine(Inv($"{heavy} traffic cars in turn, cars past {middle:F0} m drawn simpler: {now / FarTrafficPairs:F2} ms ({nowCalls / FarTrafficPairs} draw calls, {nowTris / FarTrafficPairs / 1000.0:F0}k triangles); as before (drawn whole out to {bodies.FarDistance:F0} m): {then / FarTrafficPairs:F2} ms ({thenCalls / FarTrafficPairs} draw calls, {thenTris / FarTrafficPairs / 1000.0:F0}k triangles); ratio {now / then:F2}; the moving parts' passes {nowMoving / FarTrafficPairs:F2} against {thenMoving / FarTrafficPairs:F2} ms, their vertices streamed {nowVertices / FarTrafficPairs / 1000.0:F1}k against {thenVertices / FarTrafficPairs / 1000.0:F1}k"));
        if (shotDir != null)
        {
            Before(true);
            window.Step(FrameSeconds, () => true);
            bool saved = window.LastCapture!.SavePng(Path.Combine(shotDir, "render-traffic-before.png"));
            Before(false);
            window.Step(FrameSeconds, () => true);
            saved &= window.LastCapture!.SavePng(Path.Combine(shotDir, "render-traffic.png"));
            Console.WriteLine(saved ? $"pictures: {shotDir}/render-traffic.png, render-traffic-before.png" : "render: could not write the traffic pictures");
        }
        Before(false);
    }

    private const int PartFrames = 60;

    /// <summary>
    /// Where our frame's time goes, each part on its own: the runtime's frame without drawing, then
    /// frames of only the 3D scene, only the UI, and only a clear (the swap), less the swap.
    /// </summary>
    private static (double Sim, double Scene, double Ui, double Swap) TakeApart(Runtime runtime, GameWindow window)
    {
        var bytes = new List<string>();
        double Time(Action part, string name)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < PartFrames; i++) part();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / PartFrames;
            bytes.Add(Inv($"{name} {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)PartFrames:F0}"));
            return ms;
        }
        double sim = Time(() => runtime.Frame(FrameSeconds), "runtime frame");
        double swap = Time(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }, "clear and swap");
        var passes = new PassSum();
        double scene = Time(() => { Raylib.BeginDrawing(); window.Scene.Draw(Width, Height); passes.Add(window.Scene.PassTimes); Raylib.EndDrawing(); }, "3D scene");
        double ui = Time(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); window.Ui.Draw(); Raylib.EndDrawing(); }, "UI");
        Console.WriteLine("bytes allocated a frame by each part: " + string.Join(", ", bytes));
        Console.WriteLine("3D scene on the game's thread: " + passes);
        return (sim, scene - swap, ui - swap, swap);
    }

    /// <summary>The renderer's pass times over many frames, printed as means.</summary>
    private sealed class PassSum
    {
        private ScenePassTimes _sum;
        private int _frames;

        public void Add(ScenePassTimes t)
        {
            _sum.Prepare += t.Prepare; _sum.Shadows += t.Shadows; _sum.Sky += t.Sky; _sum.Statics += t.Statics;
            _sum.MovingGather += t.MovingGather; _sum.MovingDraw += t.MovingDraw; _sum.SeeThrough += t.SeeThrough; _sum.Post += t.Post;
            _frames++;
        }

        public override string ToString()
        {
            double n = Math.Max(1, _frames);
            return Inv($"prepare {_sum.Prepare / n:F2} ms, shadow maps {_sum.Shadows / n:F2}, sky {_sum.Sky / n:F2}, statics {_sum.Statics / n:F2}, moving gathered {_sum.MovingGather / n:F2}, moving drawn {_sum.MovingDraw / n:F2}, see-through and particles {_sum.SeeThrough / n:F2}, edge pass {_sum.Post / n:F2} (means over {_frames} frames)");
        }
    }

    private static bool PositiveInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
