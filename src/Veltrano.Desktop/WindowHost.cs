using System.Diagnostics;
using Veltrano.Desktop.Window;
using Veltrano.Engine;

namespace Veltrano.Desktop;

/// <summary>Runs the game in a window (drawing, input and audio on Raylib).</summary>
public static class WindowHost
{
    /// <summary>Exit code when no window can open (no display).</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>The window the options ask for.</summary>
    public static WindowSettings SettingsFor(CommandLine options) => new(options.Width ?? 1280, options.Height ?? 720);

    /// <summary>
    /// Opens the window and its GL context (no game part needs them yet: the program calls this while the
    /// game sets itself up on another thread); null with a message printed when no display answers.
    /// </summary>
    public static NativeWindow? Open(CommandLine options)
    {
        var window = NativeWindow.TryOpen(SettingsFor(options), out string reason);
        if (window == null) Console.Error.WriteLine($"veltrano: {reason}");
        else StartupPhases.Mark("window open");
        return window;
    }

    /// <param name="native">The window <see cref="Open"/> opened; the game's window takes it over and closes it.</param>
    /// <param name="lastTap">When a scripted tap was last let go, for the first-frame line (see <see cref="StartupClock"/>).</param>
    public static int Run(Runtime runtime, CommandLine options, NativeWindow native, string firstScene, Func<long>? lastTap = null)
    {
        // the window draws at its own rate, not the physics rate: the player's car is drawn between steps
        Engine.Physics.Rigidbody.RequestInterpolation(runtime);
        using var window = new GameWindow(runtime, native, SettingsFor(options));
        StartupPhases.Mark("drawing ready");
        var stats = options.PrintFps ? new FrameStats() : null;
        var firstFrame = options.ExitAfterFirstFrameOf != null ? new StartupClock(options.ExitAfterFirstFrameOf, lastTap) : null;
        string drawnScene = "";
        void OnSceneBuilt(string name)
        {
            if (firstFrame is { Done: false }) StartupPhases.Mark($"\"{name}\" built");
        }
        runtime.SceneLoaded += OnSceneBuilt;
        runtime.Scenes.LoadNow(firstScene);
        var clock = Stopwatch.StartNew();
        var frameTimer = new Stopwatch();
        double lastSeconds = 0;
        long frames = 0;
        bool closedByPlayer = false;
        bool warming = false;
        bool LastFrame() => runtime.QuitRequested || (options.Frames != null && frames + 1 >= options.Frames);
        Func<bool>? capture = options.Screenshot != null ? LastFrame : null;

        while (true)
        {
            if (window.ShouldClose)
            {
                closedByPlayer = true;
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)(now - lastSeconds);
            lastSeconds = now;
            frameTimer.Restart();
            window.Step(dt, capture);
            frames++;
            if (firstFrame is { Done: false } && drawnScene != runtime.ActiveSceneName)
            {
                drawnScene = runtime.ActiveSceneName;
                StartupPhases.Mark($"\"{drawnScene}\" drawn");
            }
            stats?.Add(frameTimer.Elapsed.TotalMilliseconds);
            if (firstFrame != null && firstFrame.AfterFrame(runtime, drawn: true)) break;
            if (!warming && runtime.ActiveSceneName == Game.core.SceneNames.Garage)
            {
                // the menu is up: compile the driving scenes' code while the player chooses
                warming = true;
                CodeWarmer.Start(CodeWarmer.SceneCode());
            }
            if (runtime.QuitRequested || (options.Frames != null && frames >= options.Frames)) break;
        }

        runtime.SceneLoaded -= OnSceneBuilt;
        int code = 0;
        if (options.Screenshot != null)
        {
            // closing the window ends the loop before a frame: draw the last picture once more
            if (closedByPlayer || window.LastCapture == null) window.Redraw(capture: true);
            if (window.LastCapture != null && window.LastCapture.SavePng(options.Screenshot))
                Console.WriteLine($"screenshot: {options.Screenshot}");
            else
            {
                Console.Error.WriteLine($"veltrano: could not write the screenshot '{options.Screenshot}'");
                code = 1;
            }
        }
        runtime.RunQuit();
        if (stats != null) Console.WriteLine(stats.Summary());
        return code;
    }
}
