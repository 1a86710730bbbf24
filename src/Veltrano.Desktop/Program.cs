using System.Diagnostics;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;

namespace Veltrano.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"veltrano: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"veltrano: cannot use the data folder '{options.DataDir}': {e.Message}");
            return 2;
        }

        using var log = new DebugLog(Path.Combine(options.DataDir, "veltrano.log"), echoToStdout: true);
        var settings = GameSettings.Load(Path.Combine(options.DataDir, GameSettings.FileName), log);
        var store = new SavedState(Path.Combine(options.DataDir, SavedState.FileName), log);
        var runtime = new Runtime(store, log);
        // a termination signal asks the loop to quit at the end of its frame, so the quit steps run
        // and the store is flushed on the main thread
        using var shutdown = SavedStateShutdownHook.Install(store, runtime.Quit);
        DesktopServices.Install(runtime, options, settings);
        settings.FilePath = Path.Combine(options.DataDir, GameSettings.FileName);
        VeltranoGame.Install(runtime, settings);
        DevTools.RenderCheckScene.Register(runtime);
        if (options.Autopilot) Vehicles.Traffic.Autopilot.Request(runtime);
        // the F1 help lives through every scene, whichever one the game starts in
        Game.menu.ControlsOverlay.Ensure(runtime);
        if (options.Language != null) store.SetString(SaveKeys.Language, options.Language);
        var script = options.ShotScript != null ? ShotScript.Attach(runtime, ShotScript.Parse(options.ShotScript, out _)!) : null;

        string first = options.Scene ?? SceneNames.Launch;
        if (!runtime.Scenes.Has(first))
        {
            Console.Error.WriteLine($"veltrano: unknown scene '{first}'; scenes: {string.Join(", ", SceneNames.All.Select(s => "\"" + s + "\""))}");
            return 2;
        }

        if (options.ExitAfterFirstFrameOf != null && !runtime.Scenes.Has(options.ExitAfterFirstFrameOf))
        {
            Console.Error.WriteLine($"veltrano: unknown scene '{options.ExitAfterFirstFrameOf}' for --exit-after-first-frame");
            return 2;
        }

        int code = options.Headless ? RunHeadless(runtime, options, first) : WindowHost.Run(runtime, options, first, script != null ? () => script.LastTapReleasedAt : null);
        if (script?.Error != null) return 1;
        if (script is { Finished: false })
        {
            Console.Error.WriteLine("veltrano: shot script: the frames ran out before its last step");
            return 1;
        }
        return code;
    }

    private static int RunHeadless(Runtime runtime, CommandLine options, string first)
    {
        var stats = options.PrintFps ? new FrameStats() : null;
        var firstFrame = options.ExitAfterFirstFrameOf != null ? new StartupClock(options.ExitAfterFirstFrameOf) : null;
        runtime.Scenes.LoadNow(first);
        long frames = 0;
        var sw = new Stopwatch();
        while (!runtime.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            sw.Restart();
            runtime.Frame(1f / 60f);
            frames++;
            stats?.Add(sw.Elapsed.TotalMilliseconds);
            if (firstFrame != null && firstFrame.AfterFrame(runtime, drawn: false)) break;
        }
        runtime.RunQuit();
        if (stats != null) Console.WriteLine(stats.Summary());
        return 0;
    }
}
