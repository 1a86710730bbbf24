using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Input;

/// <summary>
/// What the game prints where it was started: one start-up line naming the data folder and the log, and
/// the errors, on standard error; the debug log's other lines only with --verbose. veltrano.log keeps
/// every line either way.
/// </summary>
public class TerminalOutputTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_reaches_the_terminal_only_with_verbose_and_the_file_keeps_every_line(bool verbose)
    {
        // a settings file with one bad value gives one warning, an unreadable saved game one error
        File.WriteAllText(_folder.File("settings.json"), "{ \"adverts\": { \"adsEnabled\": \"yes\" } }");
        File.WriteAllText(_folder.File("saved-state.json"), "{ \"values\": ");
        var args = new List<string> { "--headless", "--offline", "--scene", "City", "--frames", "240", "--data-dir", _folder.Path };
        if (verbose) args.Add("--verbose");

        var (exit, game) = GameProcess.Run(args.ToArray());
        using (game)
        {
            Assert.True(exit == 0, game.Transcript);
            var log = File.ReadAllLines(_folder.File("veltrano.log"));
            Assert.Contains(log, l => l.Contains(" Distance : ", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains(" warning: settings: ", StringComparison.Ordinal));
            string error = Assert.Single(log, l => l.Contains(" error: saved state: ", StringComparison.Ordinal));

            Assert.Equal(verbose, game.Stdout.Any(l => l.StartsWith("Distance : ", StringComparison.Ordinal)));
            Assert.Equal(verbose, game.Stdout.Any(l => l.StartsWith("warning: settings: ", StringComparison.Ordinal)));
            if (!verbose) Assert.Empty(game.Stdout);

            Assert.Equal($"veltrano: data folder {_folder.Path}; log {_folder.File("veltrano.log")}", game.Stderr[0]);
            Assert.Equal("veltrano: " + error[(error.IndexOf(" error: ", StringComparison.Ordinal) + 1)..], Assert.Single(game.Stderr.Skip(1)));
        }
    }
}
