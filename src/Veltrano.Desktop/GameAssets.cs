using Veltrano.Desktop.UiDrawing;
using Veltrano.Game.content;

namespace Veltrano.Desktop;

/// <summary>
/// The files the game reads from its assets folder: beside the executable (an installed folder), or in a
/// folder above it (a build tree). They are looked over once at start, with the very lookups that load them
/// later, so a game folder that lost them says what is missing and where it looked, before anything else is
/// opened, instead of failing in the middle of a scene load.
/// </summary>
public static class GameAssets
{
    /// <summary>Exit code when the game's own files are missing from its folder.</summary>
    public const int MissingExitCode = 4;

    public const string FolderName = "assets";

    /// <summary>The city maps the driving scenes are built from.</summary>
    public static readonly string[] MapFiles = { "city1", "city2" };

    /// <summary>The assets folder beside the executable, where an installed game keeps them.</summary>
    public static string BesideExecutable => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, FolderName));

    /// <summary>
    /// What a run cannot do without, as paths inside the assets folder: the maps always (any menu leads to a
    /// city), the fonts only when a window draws text. The window's icon is not among them: without it the
    /// window keeps the desktop's icon.
    /// </summary>
    public static IReadOnlyList<string> Missing(bool window)
    {
        var missing = new List<string>();
        foreach (string map in MapFiles)
        {
            try { CityMapData.FindFile(map); }
            catch (FileNotFoundException) { missing.Add($"maps/{map}.txt"); }
        }
        if (window && FontSet.TryFindFontDirectory() == null)
        {
            // no folder has both: name the ones the installed folder lacks
            string fonts = Path.Combine(BesideExecutable, "fonts");
            foreach (string f in FontSet.Files)
                if (!File.Exists(Path.Combine(fonts, f))) missing.Add($"fonts/{f}");
        }
        return missing;
    }

    /// <summary>The one line that tells the player what is missing and where the game looked.</summary>
    public static string Describe(IReadOnlyList<string> missing) =>
        $"the game's files are missing: no {string.Join(", ", missing)} in {BesideExecutable} (nor in an {FolderName} folder above it); " +
        $"put the {FolderName} folder back beside the executable, or install the game again";
}
