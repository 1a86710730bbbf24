/*
 * Starts the built game as a child process and judges it by its exit code, its error output and
 * the files it leaves behind. Run launches the game and collects the first two, while DataDir
 * gives a run its own settings and save folder, which the test deletes in a finally block. One
 * test plays a whole script and reads the save back; the others expect a bad step or language to
 * end the run with a set code and message.
 */
using System.Diagnostics;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// The executable's --lang and --shot-script, as the screenshot script uses them: the steps tap the
/// menu through the hit test and the game quits after the last one; a step that cannot be done fails
/// the run instead of taking the wrong picture.
/// </summary>
public sealed class ShotScriptTests
{
    /// <summary>
    /// The game's assembly is looked up beside the test assembly, so it must be in the test output
    /// folder before these tests run.
    /// </summary>
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "veltrano.dll");

    private static (int Code, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; a child that fills a pipe nobody reads
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, so a hung game fails its test
        // instead of stalling the run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    private static string DataDir()
    {
        // The random suffix keeps runs from sharing a save, which would upset the exact money and
        // day counts.
        var d = Path.Combine(Path.GetTempPath(), "veltrano-shot-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "settings.json"), """{ "adverts": { "adsEnabled": false } }""");
        return d;
    }

    [Fact]
    public void The_steps_collect_the_calendar_reward_in_the_preset_language_and_the_game_quits_after_them()
    {
        var dir = DataDir();
        try
        {
            var (code, err) = Run("--headless", "--scene", "Launch", "--lang", "ALM", "--data-dir", dir, "--frames", "600",
                "--shot-script", "until:WinRewardButton1;tap:WinRewardButton1;tap:DailyRewardCloseButton;wait:2");
            Assert.True(code == 0, $"exit {code}: {err}");
            // The save is read from disk after the process has ended, so this proves the reward
            // was written and not merely shown.
            var saved = new SavedState(Path.Combine(dir, SavedState.FileName), new DebugLog());
            Assert.Equal("ALM", saved.GetString(SaveKeys.Language));
            Assert.Equal(SavedGameSetup.StartingMoney + 1000, saved.GetInt(SaveKeys.Money));
            Assert.Equal(1, saved.GetInt(SaveKeys.NumberOfDays));
            // quit after the steps, long before the 600 frames: the log shows one garage start only
            Assert.Single(File.ReadAllLines(Path.Combine(dir, "veltrano.log")), l => l.Contains("daysCounter", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Exit code 1 goes with steps that fail while the game runs, 2 with a script refused for its
    /// wording. The wait of 500 fails because the run is given 100 frames.
    /// </summary>
    [Theory]
    [InlineData("wait:5;tap:NoSuchButton", 1, "no shown control named 'NoSuchButton'")]
    [InlineData("wait:5;tap:GarageMenu", 1, "no shown control named 'GarageMenu'")]   // hidden, and not a control
    [InlineData("wait:500", 1, "the frames ran out before its last step")]
    [InlineData("jump:3", 2, "steps are wait:N, until:NAME, tap:NAME, key:KEY, hold:KEY, release:KEY")]
    [InlineData("key:Hyper", 2, "no key named 'Hyper'")]
    public void A_step_that_cannot_be_done_stops_the_game_with_a_reason(string steps, int exitCode, string message)
    {
        var dir = DataDir();
        try
        {
            var (code, err) = Run("--headless", "--scene", "Garage", "--data-dir", dir, "--frames", "100", "--shot-script", steps);
            Assert.Equal(exitCode, code);
            Assert.Contains(message, err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_language_other_than_the_three_is_refused()
    {
        var (code, err) = Run("--headless", "--lang", "FR", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--lang needs TR, ALM or ENG, not 'FR'", err);
    }
}
