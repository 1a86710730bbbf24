/*
 * Tests the game's window start and services, partly by running veltrano.dll as a child process
 * and partly inside the test process. RunGame sets the child's environment and collects its exit
 * code and output, which is how the display errors, the screenshot and the frame-time line are
 * checked. DisplayCheck is also called directly for its reasons, and a TestWindow with audio on
 * covers running without a sound device. TempDir creates a directory that the calling test must
 * delete.
 */
using System.Diagnostics;
using Raylib_cs;
using Veltrano.Desktop.DevTools;
using Veltrano.Desktop.Window;
using Veltrano.Engine.Audio;

namespace Veltrano.Desktop.Tests.Window;

/// <summary>The real executable and the window's own services, end to end.</summary>
public sealed class WindowHostTests
{
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "veltrano.dll");

    private static (int Code, string Out, string Err) RunGame(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment. A null value removes a variable from it,
        // which differs from setting it to an empty text.
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Reading both streams during the wait keeps the child from blocking on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "veltrano-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2_instead_of_crashing(string? display)
    {
        var dir = TempDir();
        try
        {
            // WAYLAND_DISPLAY is removed too, so that a desktop session's Wayland display cannot
            // stand in for the X display under test.
            var (code, _, err) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                "--frames", "5", "--data-dir", dir, "--scene", RenderCheckScene.Name);
            Assert.Equal(2, code);
            Assert.Contains("veltrano: ", err);
            Assert.Contains(display == null ? "DISPLAY is not set" : "cannot open the display ':97'", err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97", "cannot open the display ':97'")]
    public void A_missing_or_dead_display_is_answered_with_a_reason(string? display, string reason)
    {
        Assert.False(DisplayCheck.CanOpenDisplay(display, out var why));
        Assert.Contains(reason, why);
        Assert.Contains("--headless", why);
    }

    [WindowFact]
    public void Frames_and_screenshot_write_a_png_of_the_last_frame_and_print_the_frame_times()
    {
        var dir = TempDir();
        try
        {
            // The "shots" folder is not created here, so the run also shows that the game makes
            // the missing folder.
            string shot = Path.Combine(dir, "shots", "out.png");
            var (code, stdout, err) = RunGame(new Dictionary<string, string?>(),
                "--frames", "30", "--screenshot", shot, "--fps", "--data-dir", Path.Combine(dir, "data"), "--scene", RenderCheckScene.Name);
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.True(File.Exists(shot), "no screenshot");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The frame times must be the last line printed. The pattern is anchored at both ends
            // and wants exactly three decimals, with a point whatever the machine's culture.
            Assert.Matches(@"^frames: 30, mean frame ms: \d+\.\d{3}, p99 frame ms: \d+\.\d{3}$", lines[^1]);

            // The image is loaded into ordinary memory, which needs no open window. It is native
            // memory that the garbage collector does not free, hence the unload in the finally
            // block.
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                // not blank: the sky at the top and the grass at the bottom differ
                var sky = Raylib.GetImageColor(img, 1000, 5);
                var grass = Raylib.GetImageColor(img, 60, 700);
                // Compares channels within each colour instead of exact values: more blue than
                // green at the top, more green than blue at the bottom, so changes in lighting do
                // not break it.
                Assert.True(sky.B > sky.G && grass.G > grass.B, $"sky {sky}, grass {grass}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Without_a_sound_device_the_window_runs_silent_with_one_log_line()
    {
        using var w = new TestWindow(rt =>
        {
            rt.CreateObject("Camera").AddComponent<Veltrano.Engine.Rendering.Camera>();
            foreach (var clip in new[] { "music", "engine", "horn" })
            {
                var s = rt.CreateObject(clip).AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                s.PlayOnAwake = true;
            }
        }, audio: true);
        w.Frames(3);
        // Whether a device exists is known only once the window is open, so the test decides here
        // and passes early when sound is available.
        if (w.Window.Audio.Audible) return; // a machine with a sound card: nothing to check here
        Assert.Equal(1, w.Log.Count("Audio: no sound device; the game runs silent"));
        var music = w.Runtime.Find("music")!.GetComponent<AudioSource>()!;
        // Walks through pause, one-shot, global pause, resume and destroying a source whose clip
        // is set to loop, with frames between. Without a device none of these may throw or log.
        music.Pause();
        music.PlayOneShot("click");
        w.Runtime.Audio.Paused = true;
        w.Frames(2);
        w.Runtime.Audio.Paused = false;
        music.UnPause();
        w.Runtime.Destroy(music.GameObject);
        w.Frames(2);
        // Counts all lines that start with "Audio", not just the known message, so any further
        // audio complaint from the steps above fails the test.
        Assert.Equal(1, w.Log.Lines.Count(l => l.Text.StartsWith("Audio", StringComparison.Ordinal)));
    }
}
