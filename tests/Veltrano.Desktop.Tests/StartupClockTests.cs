/*
 * Starts the game as a separate dotnet process and checks the line it prints when the first frame
 * of the requested scene is done. RunGame gives each run a data folder of its own and returns exit
 * code, output lines and error text; AssertOneStartLine then examines the start line. The last two
 * theories need no process and call StartupClock directly, to check that Line and TryParse agree
 * on the format.
 */
using System.Diagnostics;
using Veltrano.Game.core;

namespace Veltrano.Desktop.Tests;

/// <summary>
/// <c>--exit-after-first-frame SCENE</c>: the game starts as a player starts it (from the launch scene),
/// prints one line when the first frame of SCENE is done and quits. The start bench reads that line.
/// </summary>
public sealed class StartupClockTests
{
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "veltrano.dll");

    private static (int Code, string[] Lines, string Err) RunGame(params string[] args)
    {
        // A new folder per run keeps saved data from one run out of the next.
        var dir = Path.Combine(Path.GetTempPath(), "veltrano-startup-tests-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the game runs. If they were read one after the other or
            // after the wait, a full pipe could block the game and the wait would never end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // After two minutes the game and its child processes are killed, so a hang becomes a
            // failed test; the finally block still runs.
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
            // Empty lines are dropped and line ends trimmed, so lines[^1] is the last line with
            // text.
            return (p.ExitCode, stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), stderr.Result);
        }
        finally
        {
            // A run that is refused early may not have created the folder, and deleting a missing
            // one throws.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static void AssertOneStartLine(string[] lines, string scene, string how)
    {
        var starts = lines.Where(l => l.StartsWith(StartupClock.LinePrefix, StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(starts);
        Assert.True(StartupClock.TryParse(line, out var parsed, out var ms), $"unreadable line: {line}");
        Assert.Equal(scene, parsed);
        // The leading quote closes the scene name, so the word is matched right behind it, as in
        // "Garage" run 95.
        Assert.Contains($"\" {how} ", line);
        Assert.True(ms > 0, line);
        Assert.Same(line, lines[^1]); // nothing ran after it: the game quit at once
    }

    [Fact]
    public void Headless_the_game_walks_from_the_launch_scene_to_the_garage_and_quits_after_its_first_frame()
    {
        var (code, lines, err) = RunGame("--headless", "--offline", "--exit-after-first-frame", SceneNames.Garage);
        // Passing the error text as the message shows why the game failed, which a bare comparison
        // of codes would not.
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertOneStartLine(lines, SceneNames.Garage, "run");
    }

    [WindowFact]
    public void In_the_window_the_line_comes_after_the_first_drawn_garage_frame()
    {
        var (code, lines, err) = RunGame("--offline", "--exit-after-first-frame", SceneNames.Garage);
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertOneStartLine(lines, SceneNames.Garage, "drawn");

        // just before it, where the start went: the window and the game made ready side by side, then the
        // launch scene and the garage each built and drawn, in that order and no later than the frame
        string phases = Assert.Single(lines, l => l.StartsWith(StartupPhases.LinePrefix, StringComparison.Ordinal));
        Assert.Same(phases, lines[^2]);
        // Names may contain spaces, so each part is split at its last one: "saved game 41" becomes
        // "saved game" and 41. The invariant culture keeps the decimal point independent of the
        // machine's language.
        var marks = phases[StartupPhases.LinePrefix.Length..phases.IndexOf(" ms after", StringComparison.Ordinal)]
            .Split(", ").Select(m => (Name: m[..m.LastIndexOf(' ')], Ms: double.Parse(m[(m.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        var names = marks.Select(m => m.Name).ToList();
        foreach (var expected in new[] { "main", "saved game", "window open", "game installed", "drawing ready", "\"Launch\" built", "\"Launch\" drawn", "\"Garage\" built", "\"Garage\" drawn" })
            Assert.Contains(expected, names);
        double At(string name) => marks.First(m => m.Name == name).Ms;
        // Equal times are allowed between window open and game installed; saved game and drawing
        // ready are merely required to be present, as their place in the order is not checked.
        Assert.True(At("main") < At("window open") && At("window open") <= At("game installed") && At("game installed") < At("\"Launch\" built"), phases);
        Assert.True(At("\"Launch\" drawn") < At("\"Garage\" built") && At("\"Garage\" built") <= At("\"Garage\" drawn"), phases);
        Assert.True(StartupClock.TryParse(lines[^1], out _, out double frameMs));
        // The start line holds whole milliseconds, so a mark of 812.4 may stand beside a frame
        // time of 812; the extra 1 covers that rounding.
        Assert.InRange(At("\"Garage\" drawn"), 0, frameMs + 1);
        Assert.Matches(@"; jit \d+ methods in \d+ ms$", phases);
    }

    [Theory]
    [InlineData(new[] { "--exit-after-first-frame", "Nowhere" }, "unknown scene 'Nowhere' for --exit-after-first-frame")]
    [InlineData(new[] { "--exit-after-first-frame" }, "--exit-after-first-frame needs a scene name")]
    public void A_missing_or_unknown_scene_is_refused_with_code_2(string[] args, string message)
    {
        // Headless is put first so that no window is involved, and the option stays last, which
        // leaves it without a value in the second row.
        var (code, _, err) = RunGame(["--headless", .. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("Garage", true, 812.4, "first frame: \"Garage\" drawn 812 ms after the process started")]
    [InlineData("City With Traffic", false, 95, "first frame: \"City With Traffic\" run 95 ms after the process started")]
    public void The_line_reads_back_to_its_scene_and_milliseconds(string scene, bool drawn, double ms, string expected)
    {
        string line = StartupClock.Line(scene, drawn, ms);
        Assert.Equal(expected, line);
        Assert.True(StartupClock.TryParse(line, out var parsedScene, out var parsedMs));
        // The time comes back rounded, 812.4 as 812, while the quotes let a scene name with spaces
        // survive the round trip.
        Assert.Equal((scene, Math.Round(ms)), (parsedScene, parsedMs));
    }

    /// <summary>
    /// Near misses of the format: an unrelated line, a name without quotes, a missing number and a
    /// quote that never closes. Each must yield false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("Distance : 0")]
    [InlineData("first frame: Garage drawn 5 ms after the process started")]
    [InlineData("first frame: \"Garage\" drawn soon")]
    [InlineData("first frame: \"Garage")]
    public void Other_lines_are_not_taken_for_it(string line) => Assert.False(StartupClock.TryParse(line, out _, out _));
}
