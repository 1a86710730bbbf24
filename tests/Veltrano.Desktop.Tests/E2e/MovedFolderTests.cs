/*
 * Copies the built game into a fresh temporary folder, starts it there as a separate dotnet
 * process, and judges the run by its exit code, log and screenshot. xUnit makes a new instance for
 * each test, so the constructor's copy and Dispose's deletion bracket one run. Run keeps the
 * game's data under the same root, where the tests then read veltrano.log. The game must already
 * be built in the same configuration as the tests.
 */
using System.Diagnostics;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// The game's folder copied somewhere else (outside the source tree, a path with spaces and an
/// ampersand, started from another working folder) still finds its maps, fonts and icon beside it:
/// a headless drive and a drawn window both start and end cleanly.
/// </summary>
public sealed class MovedFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrano moved " + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _game;

    public MovedFolderTests()
    {
        _game = Path.Combine(_root, "Games & Things", "Veltrano");
        Copy(BuiltGameFolder(), _game);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game as built beside these tests (same configuration), in the source tree.</summary>
    private static string BuiltGameFolder()
    {
        // Taken from the tests' own output path: a "Release" folder in it gives Release, anything
        // else Debug. The separators on both sides keep a folder such as "MyRelease" from
        // matching.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Veltrano.sln"))) continue;
            var folder = Path.Combine(dir.FullName, "src", "Veltrano.Desktop", "bin", config, "net10.0");
            Assert.True(File.Exists(Path.Combine(folder, "veltrano.dll")), "the game is not built at " + folder);
            return folder;
        }
        throw new DirectoryNotFoundException("no Veltrano.sln above " + AppContext.BaseDirectory);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Lists files only, so an empty folder is not carried over; the relative path keeps each
        // file in its subfolder.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),   // not the game's folder
        };
        // ArgumentList passes each entry as one argument, so the spaces and ampersand in the path
        // need no quoting.
        psi.ArgumentList.Add(Path.Combine(_game, "veltrano.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_root, "data"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs: if a pipe filled up unread, the child
        // would block on writing and the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the moved game did not finish in two minutes");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_moved_folder_drives_the_city_headless()
    {
        var (code, output) = Run("--headless", "--scene", "City", "--frames", "60");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // Read as well as the exit code, since a run can log an error and still end with 0.
        string log = File.ReadAllText(Path.Combine(_root, "data", "veltrano.log"));
        Assert.DoesNotContain("error: ", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_moved_folder_opens_its_window_with_its_fonts_and_icon()
    {
        string shot = Path.Combine(_root, "garage.png");
        var (code, output) = Run("--scene", "Garage", "--frames", "30", "--screenshot", shot, "--offline");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // The size floor keeps an empty or nearly empty file from passing as a picture.
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no picture of the garage");
        string log = File.ReadAllText(Path.Combine(_root, "data", "veltrano.log"));
        Assert.DoesNotContain("icons/veltrano.png", log, StringComparison.Ordinal);   // the icon warning
    }
}
