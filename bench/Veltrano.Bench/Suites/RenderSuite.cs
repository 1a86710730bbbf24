using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Veltrano.Desktop;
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
/// static chunks built, the JIT's optimised code in place, the traffic spread out) it measures rounds.
/// </para>
/// <para>
/// "Ours" is <see cref="GameWindow.Step"/>: input, the runtime's frame (physics, traffic, autopilot),
/// our renderer, the UI, the buffer swap. "Bare" is <see cref="BareSceneLoop"/>: one DrawMesh per shown
/// renderer with the same lit shader and the game's camera, no simulation, no UI. The two alternate
/// frame by frame: each bare frame draws the poses the ours frame before it left, read off the scene's
/// renderers, so both loops draw the very same views of the same drive. (Alternating whole rounds
/// instead would leave the bare loop drawing one frozen view while ours drives through many.)
/// Every frame moves the game on by 1/60 s, however long it took, so each run drives the same route.
/// After the rounds it also times our frame with no bare frames in between, and its parts on their
/// own, for the reader; neither counts towards the goals.
/// </para>
/// Goals: ours at most 1.25 × the bare frame time, at least 60 fps.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    private const int Width = 1280, Height = 720;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>10 s of the drive through the window before measuring.</summary>
    private const int WarmupFrames = 600;
    private const int BareWarmupFrames = 20;
    private const int DefaultRounds = 5, DefaultPairs = 120;
    private const double RatioGoal = 1.25, FpsGoal = 60;
    private const int MinimumTraffic = 30;

    public string Name => "render";

    public string Description => "City With Traffic in the window at 1280x720, autopilot: our frame vs a bare raylib loop drawing the same meshes [--rounds N] [--frames N] [--screenshot DIR]";

    public int Run(string[] args)
    {
        int rounds = DefaultRounds, pairs = DefaultPairs;
        string? shotDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && PositiveInt(args[i + 1], out rounds): i++; break;
                case "--frames" when i + 1 < args.Length && PositiveInt(args[i + 1], out pairs): i++; break;
                case "--screenshot" when i + 1 < args.Length: shotDir = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"render: bad option '{args[i]}' (--rounds N, --frames N, --screenshot DIR)");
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
        for (int i = 0; i < BareWarmupFrames; i++) bare.Frame();
        double warmBare = warm.Elapsed.TotalMilliseconds / BareWarmupFrames;
        int shown = window.Tracker.Renderers.Count(r => r.IsActiveAndEnabled);
        Console.WriteLine(Inv($"warm-up: {WarmupFrames} frames of ours ({warmOurs:F1} ms each, loading included), {BareWarmupFrames} of bare ({warmBare:F1} ms each, {bare.Uploads} meshes uploaded)"));
        Console.WriteLine(Inv($"scene: {window.Tracker.Renderers.Count} renderers ({shown} shown), {window.Scene.Batcher.MemberCount} of them in {window.Scene.Batcher.Chunks.Count} static chunks; {spawner.OnRoadCount} of {spawner.PoolSize} traffic cars on the road"));
        Console.WriteLine("bare loop: one DrawMesh per shown renderer, raylib's default material with our lit shader (sun, fog, colour, gloss), the game's camera and clip planes");

        var oursAll = new List<double>(rounds * pairs);
        var bareAll = new List<double>(rounds * pairs);
        var roundRatio = new double[rounds];
        var roundFps = new double[rounds];
        int coveredFrames = 0, minTraffic = int.MaxValue;
        bool fullSize = true;
        float distanceBefore = autopilot.DistanceDriven;
        for (int round = 0; round < rounds; round++)
        {
            double oursSum = 0, bareSum = 0;
            long oursCalls = 0, oursTris = 0, bareCalls = 0, bareTris = 0;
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
                if (!window.SceneDrawn) coveredFrames++;
                if (window.Scene.SceneSize != (Width, Height)) fullSize = false;
                if (i % 30 == 0) minTraffic = Math.Min(minTraffic, spawner.OnRoadCount);
            }
            double oMean = oursSum / pairs, bMean = bareSum / pairs;
            roundRatio[round] = oMean / bMean;
            roundFps[round] = 1000.0 / oMean;
            Console.WriteLine(Inv($"round {round + 1}: ours {oMean:F2} ms ({1000 / oMean:F0} fps, {oursCalls / pairs} draw calls, {oursTris / pairs / 1000.0:F0}k triangles), bare {bMean:F2} ms ({1000 / bMean:F0} fps, {bareCalls / pairs} draw calls, {bareTris / pairs / 1000.0:F0}k triangles), ratio {roundRatio[round]:F2}"));
        }
        float driven = autopilot.DistanceDriven - distanceBefore;

        // the same drive going on without bare frames in between: if this differs much from the rounds,
        // the alternation itself (caches, the GL driver's state) is colouring the figures
        long aloneStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < pairs; i++) window.Step(FrameSeconds);
        double alone = Stopwatch.GetElapsedTime(aloneStart).TotalMilliseconds / pairs;

        var ours = Stats.Of(oursAll);
        var theirs = Stats.Of(bareAll);
        Console.WriteLine(Inv($"ours: mean {ours.Mean:F2} ms, p50 {ours.P50:F2} ms, p99 {ours.P99:F2} ms, max {ours.Max:F2} ms over {oursAll.Count} frames"));
        Console.WriteLine(Inv($"bare: mean {theirs.Mean:F2} ms, p50 {theirs.P50:F2} ms, p99 {theirs.P99:F2} ms over {bareAll.Count} frames"));
        Console.WriteLine(Inv($"drive: the autopilot covered {driven:F0} m in the measured frames, at least {minTraffic} traffic cars on the road; machine load {LoadAverage()}"));
        Console.WriteLine(Inv($"ours alone, {pairs} frames in a row after the rounds: mean {alone:F2} ms ({1000 / alone:F0} fps)"));
        var (sim, scene, ui, swap) = TakeApart(runtime, window);
        Console.WriteLine(Inv($"ours taken apart (one pose, {PartFrames} frames each): runtime frame {sim:F2} ms, 3D scene {scene:F2} ms, UI {ui:F2} ms, clear and swap {swap:F2} ms"));

        if (shotDir != null)
        {
            // one frame of each loop at the same moment, to see that both draw the same city
            Directory.CreateDirectory(shotDir);
            string oursPng = Path.Combine(shotDir, "render-ours.png"), barePng = Path.Combine(shotDir, "render-bare.png");
            window.Step(FrameSeconds, () => true);
            bare.Frame(capture: true);
            bool saved = window.LastCapture!.SavePng(oursPng) & bare.LastCapture!.SavePng(barePng);
            Console.WriteLine(saved ? $"pictures: {oursPng}, {barePng}" : $"render: could not write the pictures in {shotDir}");
        }

        double ratio = Stats.Median(roundRatio), fps = Stats.Median(roundFps);
        bool ok = true;
        ok &= Check(ratio <= RatioGoal, Inv($"our frame at most {RatioGoal:F2} x the bare loop's (median over rounds {ratio:F2})"));
        ok &= Check(fps >= FpsGoal, Inv($"at least {FpsGoal:F0} fps (median over rounds {fps:F0})"));
        ok &= Check(coveredFrames == 0, Inv($"the city was drawn in every measured frame ({coveredFrames} covered by a panel)"));
        ok &= Check(fullSize, Inv($"our 3D scene was drawn at the full {Width}x{Height}"));
        ok &= Check(minTraffic >= MinimumTraffic, Inv($"at least {MinimumTraffic} traffic cars on the road throughout ({minTraffic})"));
        Console.WriteLine(Inv($"render: ratio {ratio:F2}, fps {fps:F0}"));
        return ok ? 0 : 1;
    }

    private const int PartFrames = 60;

    /// <summary>
    /// Where our frame's time goes, each part on its own: the runtime's frame without drawing, then
    /// frames of only the 3D scene, only the UI, and only a clear (the swap), less the swap.
    /// </summary>
    private static (double Sim, double Scene, double Ui, double Swap) TakeApart(Runtime runtime, GameWindow window)
    {
        static double Time(Action part)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < PartFrames; i++) part();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / PartFrames;
        }
        double sim = Time(() => runtime.Frame(FrameSeconds));
        double swap = Time(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); });
        double scene = Time(() => { Raylib.BeginDrawing(); window.Scene.Draw(Width, Height); Raylib.EndDrawing(); });
        double ui = Time(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); window.Ui.Draw(); Raylib.EndDrawing(); });
        return (sim, scene - swap, ui - swap, swap);
    }

    private static bool PositiveInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static bool Check(bool passed, string goal)
    {
        Console.WriteLine((passed ? "  ok    " : "  MISSED ") + goal);
        return passed;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
