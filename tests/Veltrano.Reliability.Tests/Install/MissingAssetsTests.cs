using Veltrano.Engine.Saving;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Install;

/// <summary>
/// A copy of the built game folder, moved away from the build tree, with part or all of its assets folder
/// gone: the game names what is missing and where it looked in one line on standard error and one in the
/// log, exits with code 4, and leaves the settings and the saved game alone. The same copy with every
/// asset runs as usual, so it is the missing files that stop it.
/// </summary>
public class MissingAssetsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const string City1 = "maps/city1.txt", City2 = "maps/city2.txt";
    private const string Regular = "fonts/DejaVuSans.ttf", Bold = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>The game folder as published: the built output, assets included, in a folder of its own.</summary>
    private string CopyGame()
    {
        string from = Path.GetDirectoryName(GameProcess.GameDll)!;
        string to = _folder.File("game");
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        // the game also looks for its assets in the folders above its own (a build tree): there must be none
        for (var dir = new DirectoryInfo(to).Parent; dir != null; dir = dir.Parent)
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "assets")), $"{dir.FullName} has an assets folder; the copy would find it");
        return to;
    }

    [Theory]
    [InlineData("the whole assets folder", true, new[] { City1, City2 })]
    [InlineData("the whole assets folder", false, new[] { City1, City2, Regular, Bold })]
    [InlineData(City2, true, new[] { City2 })]
    [InlineData("maps", false, new[] { City1, City2 })]
    [InlineData(Bold, false, new[] { Bold })]
    [InlineData("fonts", false, new[] { Regular, Bold })]
    public void A_game_folder_without_its_assets_says_what_is_missing_and_where_it_looked(string removed, bool headless, string[] missing)
    {
        string game = CopyGame();
        string assets = Path.Combine(game, "assets");
        string gone = removed == "the whole assets folder" ? assets : Path.Combine(assets, removed);
        if (Directory.Exists(gone)) Directory.Delete(gone, recursive: true);
        else File.Delete(gone);

        string data = _folder.File("data");
        Directory.CreateDirectory(data);
        // a damaged saved game and a settings file: neither may be opened, let alone moved aside or rewritten
        const string damaged = "{ \"values\": ";
        const string settings = "{ \"adverts\": { \"adsEnabled\": false } }";
        File.WriteAllText(Path.Combine(data, SavedState.FileName), damaged);
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);

        var args = new List<string> { "--data-dir", data, "--scene", "City", "--frames", "60" };
        if (headless) args.Add("--headless");
        using var run = new GameProcess(Path.Combine(game, "veltrano.dll"), args);
        int exit = run.WaitForExit();

        Assert.True(exit == 4, $"exit code {exit}\n{run.Transcript}");
        string expected = $"the game's files are missing: no {string.Join(", ", missing)} in {assets} (nor in an assets folder above it); " +
                          "put the assets folder back beside the executable, or install the game again";
        Assert.Equal(new[] { $"veltrano: data folder {data}; log {Path.Combine(data, "veltrano.log")}", "veltrano: error: " + expected }, run.Stderr);
        Assert.Empty(run.Stdout);

        var log = File.ReadAllLines(Path.Combine(data, "veltrano.log"));
        Assert.EndsWith(" error: " + expected, Assert.Single(log));
        Assert.Equal(new[] { SavedState.FileName, "settings.json", "veltrano.log" },
            Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(data, SavedState.FileName)));
        Assert.Equal(settings, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Theory]
    [InlineData("the window's icon", "icons")]
    [InlineData("nothing", null)]
    public void A_game_folder_with_its_maps_runs_a_city_from_wherever_it_was_moved(string removed, string? folder)
    {
        string game = CopyGame();
        if (folder != null) Directory.Delete(Path.Combine(game, "assets", folder), recursive: true);
        string data = _folder.File("data");

        using var run = new GameProcess(Path.Combine(game, "veltrano.dll"),
            new[] { "--headless", "--offline", "--data-dir", data, "--scene", "City", "--frames", "120" });
        int exit = run.WaitForExit();

        Assert.True(exit == 0, $"without {removed}: exit code {exit}\n{run.Transcript}");
        Assert.Single(run.Stderr);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "veltrano.log")), l => l.Contains(" Distance : ", StringComparison.Ordinal));
    }
}
