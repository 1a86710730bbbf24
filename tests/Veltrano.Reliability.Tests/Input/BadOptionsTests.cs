/*
 * Starts the built game as a child process with options it must refuse, then checks its exit code,
 * its output and what is left on disk. Each test prepares paths or files in its own temporary
 * folder, calls GameProcess.Run, and reads the captured Stdout and Stderr before the returned
 * process object is disposed. Checks on the disk come after that, once the run is over. The help
 * test is the counterpart: a run that prints the same usage but succeeds.
 */
using Veltrano.Engine.Saving;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Input;

/// <summary>
/// The executable with bad command-line options: one clear message naming the problem, the usage, exit
/// code 2, and nothing started, so the data folder is not touched.
/// </summary>
public class BadOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row starts with a
    /// fresh folder and no files left by another row.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Must match the game's own list in order, spelling and quotes, because the messages are
    /// compared whole. It is a const so that the attribute arguments below can concatenate it.
    /// </summary>
    private const string Scenes = "\"Launch\", \"Garage\", \"City\", \"City With Traffic\", \"City2\", \"City2 With Traffic\", \"DriftArena\", \"TestTrack\"";

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An option without its value is reported with '' where the value would stand. "--scene
    /// --headless" shows that a following option is not taken as the scene name, and "garage" that
    /// names are case-sensitive. '٣' is a Unicode digit outside ASCII, and the twenty nines exceed
    /// a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--frames=5", "unknown option '--frames=5'")]
    [InlineData("--frames", "--frames needs a positive whole number, not ''")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("--frames -5", "--frames needs a positive whole number, not '-5'")]
    [InlineData("--frames 1e3", "--frames needs a positive whole number, not '1e3'")]
    [InlineData("--frames 99999999999999999999", "--frames needs a positive whole number, not '99999999999999999999'")]
    [InlineData("--frames ٣", "--frames needs a positive whole number, not '٣'")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT (at least 320x240), not '10x10'")]
    [InlineData("--size 1920x", "--size needs WIDTHxHEIGHT (at least 320x240), not '1920x'")]
    [InlineData("--size 99999x99999", "--size needs WIDTHxHEIGHT (at least 320x240), not '99999x99999'")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--scene --headless", "--scene needs a scene name")]
    [InlineData("--lang fr", "--lang needs TR, ALM or ENG, not 'fr'")]
    [InlineData("--lang", "--lang needs TR, ALM or ENG, not ''")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--scene Moon", "unknown scene 'Moon'; scenes: " + Scenes)]
    [InlineData("--scene garage", "unknown scene 'garage'; scenes: " + Scenes)]
    [InlineData("--exit-after-first-frame Moon", "unknown scene 'Moon' for --exit-after-first-frame; scenes: " + Scenes)]
    public void A_bad_option_gets_one_message_the_usage_and_exit_code_2_and_touches_nothing(string options, string message)
    {
        // Only the path is made here, not the folder, so finding it afterwards means that the game
        // created it.
        string data = _folder.File("data");
        var args = new List<string> { "--headless", "--data-dir", data, "--frames", "5" };
        // The row's options follow valid ones, so they are the only fault. Splitting at spaces
        // turns "--scene Moon" into two arguments; a row therefore cannot hold a value that
        // contains a space.
        args.AddRange(options.Split(' '));

        var (exit, game) = GameProcess.Run(args.ToArray());
        using (game)
        {
            Assert.Equal(2, exit);
            // The usage line starts with "usage: " and is filtered out here; comparing the
            // remaining list with a one-element array checks the count and the full text together.
            var said = game.Stderr.Where(l => l.StartsWith("veltrano: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "veltrano: " + message }, said);
            Assert.Contains(game.Stderr, l => l.StartsWith("usage: veltrano [options]", StringComparison.Ordinal));
            Assert.Empty(game.Stdout);
        }
        Assert.False(Directory.Exists(data), "the data folder was created");
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a file's child")]
    public void A_data_folder_that_cannot_be_used_is_named_in_one_message_with_exit_code_2(string what)
    {
        string file = _folder.File("not-a-folder");
        File.WriteAllText(file, "the player's own file");
        // The second case asks for a folder below a regular file, not-a-folder/veltrano, which
        // cannot be created.
        string data = what == "a file" ? file : Path.Combine(file, "veltrano");

        var (exit, game) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        using (game)
        {
            Assert.Equal(2, exit);
            var said = Assert.Single(game.Stderr, l => l.StartsWith("veltrano: ", StringComparison.Ordinal));
            Assert.StartsWith($"veltrano: cannot use the data folder '{data}'", said);
        }
        Assert.Equal("the player's own file", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("a played game")]
    [InlineData("a damaged saved game")]
    [InlineData("an unreadable settings file")]
    public void An_unknown_scene_is_refused_before_the_log_the_settings_or_the_saved_game_is_opened(string folder)
    {
        string main = _folder.File(SavedState.FileName);
        SaveFiles.Write(main, SaveFiles.PlayedGame());
        if (folder == "a damaged saved game") File.WriteAllText(main, "{ \"format\": \"veltrano-saved-state\", \"values\": { \"Money\": ");
        if (folder == "an unreadable settings file") File.WriteAllText(_folder.File("settings.json"), "{ links: ");
        // Taken after all the setup writes, so it holds the damaged contents where a case has
        // them.
        var before = _folder.Entries().ToDictionary(e => e, e => File.ReadAllBytes(_folder.File(e)));

        var (exit, game) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", _folder.Path, "--scene", "Moon");
        using (game)
        {
            Assert.Equal(2, exit);
            var said = Assert.Single(game.Stderr, l => l.StartsWith("veltrano: ", StringComparison.Ordinal));
            Assert.Equal("veltrano: unknown scene 'Moon'; scenes: " + Scenes, said);
            Assert.Contains(game.Stderr, l => l.StartsWith("usage: veltrano [options]", StringComparison.Ordinal));
        }
        // nothing moved aside, nothing written, no log begun
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), _folder.Entries());
        // Equal names alone would miss a file rewritten in place, so the bytes are compared too.
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(_folder.File(name)));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (exit, game) = GameProcess.Run("--help");
        using (game)
        {
            Assert.Equal(0, exit);
            // FirstOrDefault gives null when nothing was printed, which fails as an ordinary
            // mismatch instead of an exception.
            Assert.Equal("usage: veltrano [options]", game.Stdout.FirstOrDefault());
            Assert.Empty(game.Stderr);
        }
    }
}
