/*
 * Turns the argument list into one options object, or into one error text. Parse walks the
 * arguments once from left to right and stops at the first bad one, so a caller gets either a
 * filled object with a null error, or null with a message. Options that are not given keep their
 * initial values: false for switches, null for the nullable ones and a per-user folder for the
 * data. Scene names are checked against KnownScenes and a shot script by its own parser, so
 * mistakes in them surface here and not in the middle of a run.
 */
using System.Globalization;

namespace Veltrano.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The initialiser runs for each new object, so the environment is consulted even when
    /// --data-dir then replaces the result.
    /// </summary>
    public string DataDir { get; set; } = DefaultDataDir();
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Null means no limit was asked for; Parse stores only values from 1 up.
    /// </summary>
    public long? Frames { get; set; }
    public bool Offline { get; set; }
    public bool PrintFps { get; set; }
    public string? Screenshot { get; set; }
    public bool Autopilot { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>
    /// Parse sets Width and Height together, so after it both are null or both are within the
    /// limits checked under --size.
    /// </summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    /// <summary>"TR", "ALM" or "ENG": saved as the game's language before the first scene.</summary>
    public string? Language { get; set; }
    /// <summary>Player steps the game performs by itself (see <see cref="Desktop.ShotScript"/>).</summary>
    public string? ShotScript { get; set; }
    /// <summary>Quit after the first frame drawn in this scene, printing how long the start took.</summary>
    public string? ExitAfterFirstFrameOf { get; set; }
    /// <summary>Echo every line of the debug log to standard output (the file keeps them all anyway).</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// The scenes an option may name. The options are checked against it before the log, the settings or
    /// the saved game are opened; the program checks the built scene list again once the game is installed.
    /// </summary>
    public static IReadOnlyList<string> KnownScenes { get; } =
        Game.core.SceneNames.All.Append(DevTools.RenderCheckScene.Name).ToArray();

    /// <summary>The message for a scene name that is not one of <see cref="KnownScenes"/>.</summary>
    public static string UnknownScene(string name, string? option = null) =>
        $"unknown scene '{name}'{(option == null ? "" : " for " + option)}; scenes: {string.Join(", ", Game.core.SceneNames.All.Select(s => "\"" + s + "\""))}";

    /// <summary>
    /// Plain text that is not derived from Parse or DefaultDataDir: a new option or a changed
    /// default has to be edited here as well.
    /// </summary>
    public const string Usage =
        "usage: veltrano [options]\n" +
        "  --data-dir DIR      where saves, settings and the log live (default $XDG_DATA_HOME/veltrano or ~/.local/share/veltrano)\n" +
        "  --headless          no window: fixed 1/60 s steps, as fast as the machine allows\n" +
        "  --scene NAME        first scene (default: the launch scene)\n" +
        "  --frames N          quit cleanly after N frames\n" +
        "  --offline           the device reports no internet connection\n" +
        "  --fps               print frame-time figures at exit\n" +
        "  --screenshot FILE   write a PNG of the last frame before quitting (window mode)\n" +
        "  --autopilot         the car drives itself along the roads\n" +
        "  --size WxH          window size (default 1280x720)\n" +
        "  --lang TR|ALM|ENG   set the game's language before the first scene (Turkish, German, English)\n" +
        "  --shot-script STEPS steps the game performs itself, e.g. \"wait:30;tap:OptionsButton;key:F1\"\n" +
        "                      (wait:N frames, until:OBJECT shown, tap:CONTROL, key:KEY, hold:KEY, release:KEY)\n" +
        "  --verbose           also print every line of the debug log here (the log file keeps them all)\n" +
        "  --exit-after-first-frame SCENE\n" +
        "                      quit after the first frame drawn in SCENE, printing\n" +
        "                      'first frame: \"SCENE\" drawn N ms after the process started'\n" +
        "  --help              this text";

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, because saves would then move with the current
        // directory: /data gives /data/veltrano, while data falls through to the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "veltrano");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no profile folder and HOME unset, the path starts at the current directory.
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "veltrano");
    }

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        // Value, below, also advances i, so an option's value is not read again as an option on
        // the next turn.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and steps i onto it. At the end of the
            // list, or before something starting with "--", it returns null and leaves i alone:
            // "--scene --headless" reports a missing scene name and does not swallow the switch. A
            // single dash is still accepted as the start of a value.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Names match exactly, case included. A repeated option overwrites the earlier one, so
            // the last wins.
            switch (a)
            {
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder"; return null; }
                    // Resolved now, so a relative folder is tied to the directory the program was
                    // started from, even if the current directory changes later.
                    o.DataDir = Path.GetFullPath(d);
                    break;
                case "--headless": o.Headless = true; break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a scene name"; return null; }
                    if (!KnownScenes.Contains(s, StringComparer.Ordinal)) { error = UnknownScene(s); return null; }
                    o.Scene = s;
                    break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5" and "1,000" fail, as
                    // does a number too big for a long. A missing value is null, which also fails
                    // to parse and ends in the same message.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--frames needs a positive whole number, not '{f}'"; return null; }
                    o.Frames = n;
                    break;
                case "--offline": o.Offline = true; break;
                case "--fps": o.PrintFps = true; break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = Path.GetFullPath(shot);
                    break;
                case "--autopilot": o.Autopilot = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--size":
                    var size = Value();
                    var parts = size?.Split('x');
                    // The order of the tests matters: the length pattern rejects null, "1280" and
                    // "1x2x3" before parts is indexed, and w and h are compared only once both
                    // have parsed. The separator is a lower-case x, so "1280X720" is one part and
                    // is refused.
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                        w < 320 || h < 240 || w > 16384 || h > 16384)
                    { error = $"--size needs WIDTHxHEIGHT (at least 320x240), not '{size}'"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--exit-after-first-frame":
                    var until = Value();
                    if (string.IsNullOrWhiteSpace(until)) { error = "--exit-after-first-frame needs a scene name"; return null; }
                    if (!KnownScenes.Contains(until, StringComparer.Ordinal)) { error = UnknownScene(until, "--exit-after-first-frame"); return null; }
                    o.ExitAfterFirstFrameOf = until;
                    break;
                case "--lang":
                    var lang = Value();
                    // A missing value is null, which matches none of the three, so it takes this
                    // branch too.
                    if (lang is not ("TR" or "ALM" or "ENG")) { error = $"--lang needs TR, ALM or ENG, not '{lang}'"; return null; }
                    o.Language = lang;
                    break;
                case "--shot-script":
                    var steps = Value();
                    if (string.IsNullOrWhiteSpace(steps)) { error = "--shot-script needs steps"; return null; }
                    // Parsed here only to check it: the steps are discarded and the text itself is
                    // stored.
                    if (Desktop.ShotScript.Parse(steps, out var why) == null) { error = "--shot-script: " + why; return null; }
                    o.ShotScript = steps;
                    break;
                // Parsing goes on after this, so a bad option later in the list still returns an
                // error instead of the help flag.
                case "--help": case "-h": o.ShowHelp = true; break;
                default:
                    // Stray words without dashes end up here too, as does the "--scene=NAME" form.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
