using System.Diagnostics;
using System.Numerics;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

// one window per process and raylib's state is global: window tests never run side by side
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Veltrano.Desktop.Tests;

/// <summary>A test that opens a real window; skipped, saying why, only where no X display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // held for the whole test run: a virtual X server resets whenever its last client leaves (between
    // two window tests) and refuses connections while it does
    private static readonly IDisposable? Keeper = DisplayCheck.Open(out _);

    public WindowFactAttribute()
    {
        if (Keeper == null && !DisplayCheck.CanOpenDisplay(out var reason)) Skip = "needs a display (run under xvfb-run): " + reason;
    }
}

/// <summary>The whole game in a window test's runtime, installed as the game's start installs it.</summary>
public static class WindowGame
{
    /// <summary>The desktop services (offline) and the game, with settings read from <paramref name="settingsJson"/>, saved beside the data.</summary>
    public static Veltrano.Engine.Settings.GameSettings Install(Runtime runtime, string dataDir, DebugLog log, string settingsJson)
    {
        var settings = Veltrano.Engine.Settings.GameSettings.Parse(settingsJson, "settings.json", log);
        settings.FilePath = Path.Combine(dataDir, Veltrano.Engine.Settings.GameSettings.FileName);
        DesktopServices.Install(runtime, new CommandLine { DataDir = dataDir, Offline = true }, settings);
        Veltrano.Game.VeltranoGame.Install(runtime, settings);
        return settings;
    }
}

/// <summary>
/// Window tests share the virtual display with games other test runs start in windows of their own: a
/// window that maps takes the input focus, and the game pauses a drive when its window loses it (as a
/// player switching away would want). A test that drives the game's own scenes takes the focus back
/// before each frame. (Not the plain test windows: their scenes have no pause, and the wait reads the
/// display's events, which the keyboard tests' own key presses must reach in the frame's own read.)
/// </summary>
public static class WindowFocus
{
    public static void Keep()
    {
        if (Raylib_cs.Raylib.IsWindowFocused()) return;
        Raylib_cs.Raylib.SetWindowFocused();
        // the window learns it has the focus from the display's answer: wait for it before the frame reads it
        for (int i = 0; i < 50 && !Raylib_cs.Raylib.IsWindowFocused(); i++)
        {
            Thread.Sleep(2);
            Raylib_cs.Raylib.PollInputEvents();
        }
    }
}

/// <summary>
/// A runtime with a test scene in a real window. Made and disposed inside one synchronous test
/// method, so every raylib call stays on the thread that opened the window.
/// </summary>
public sealed class TestWindow : IDisposable
{
    public const int Width = 1280, Height = 720;

    public TestWindow(Action<Runtime> scene, bool audio = false)
    {
        Log = new DebugLog();
        Runtime = new Runtime(new SavedState(null, Log), Log);
        Runtime.Lifecycle.RethrowExceptions = true;
        Runtime.Scenes.Register("Test Scene", scene);
        Window = new GameWindow(Runtime, new WindowSettings(Width, Height, "Veltrano window test") { VSync = false, Audio = audio });
        Runtime.Scenes.LoadNow("Test Scene");
    }

    public DebugLog Log { get; }
    public Runtime Runtime { get; }
    public GameWindow Window { get; }

    /// <summary>Steps whole window frames at a fixed 1/60 s clock.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Window.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds; false when the frame limit ran out first.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Window.Step(1f / 60f);
        }
        return condition();
    }

    /// <summary>Runs one frame and returns its pixels.</summary>
    public FrameCapture Capture()
    {
        Window.Step(1f / 60f, () => true);
        return Window.LastCapture ?? throw new InvalidOperationException("no capture");
    }

    public void Dispose()
    {
        Window.Dispose();
        Runtime.Dispose();
        Log.Dispose();
    }
}

/// <summary>Drives the real X pointer and keyboard with xdotool (installed by .ci/run).</summary>
public static class XDoTool
{
    /// <summary>Runs xdotool with the arguments and waits for it (at most ten seconds of its own time).</summary>
    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is not installed (Debian: apt-get install xdotool); the real-pointer tests need it", e);
        }
        using (p)
        {
            if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool hung: " + string.Join(' ', args)); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>Moves the pointer to a point of the window's drawing area.</summary>
    public static void MoveTo(GameWindow window, Vector2 inWindow)
    {
        var origin = window.Position;
        Run("mousemove", ((int)(origin.X + inWindow.X)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)(origin.Y + inWindow.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Pixel helpers for captured frames.</summary>
public static class Pixels
{
    public static (int R, int G, int B) At(FrameCapture f, int x, int y)
    {
        var c = f.Pixel(x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>The mean colour of a square patch (less sensitive to edges than one pixel).</summary>
    public static (double R, double G, double B) Mean(FrameCapture f, int cx, int cy, int half = 3)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var c = f.Pixel(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    public static string Describe((double R, double G, double B) c) =>
        FormattableString.Invariant($"rgb({c.R:F0}, {c.G:F0}, {c.B:F0})");
}
