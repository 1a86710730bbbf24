using Veltrano.Engine.Settings;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Input;

/// <summary>
/// The executable with a bad settings.json in its data folder: the game starts and plays on its default
/// settings where a value is bad, with one clear log line per problem naming the file or the setting, and
/// the player's file left exactly as it was. The lines are read from veltrano.log, which keeps every line;
/// errors also reach standard error.
/// </summary>
public class BadSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(GameSettings.FileName);

    [Theory]
    // the whole file cannot be used: one line, all defaults
    [InlineData("not JSON", "{ \"links\": { \"gamePage\": ", "error: settings: * is not valid JSON (*); using the default settings")]
    [InlineData("binary", "\u0001\u0002\u00ff\u0000", "error: settings: * is not valid JSON (*); using the default settings")]
    [InlineData("too deep", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "error: settings: * is not valid JSON (*); using the default settings")]
    [InlineData("a list", "[1, 2]", "error: settings: * does not hold a JSON object; using the default settings")]
    [InlineData("a string", "\"links\"", "error: settings: * does not hold a JSON object; using the default settings")]
    // one bad value: one line naming it, the rest of the file still counts
    [InlineData("a section of another type", "{ \"links\": \"https://x.example\" }", "warning: settings: *: \"links\" must be an object; using its defaults")]
    [InlineData("an address of another type", "{ \"links\": { \"gamePage\": 5 } }", "warning: settings: *: \"links.gamePage\" must be text; using its default")]
    [InlineData("a script address", "{ \"links\": { \"socialPage\": \"javascript:alert(1)\" } }", "warning: settings: *: \"links.socialPage\" must be an http(s) address; using https://social.example/veltranogames")]
    [InlineData("a file address", "{ \"promotion\": { \"urlForCheck\": \"file:///etc/passwd\" } }", "warning: settings: *: \"promotion.urlForCheck\" must be empty or an http(s) address; using \"\" (empty)")]
    // text that is not valid: the value alone is refused
    [InlineData("an address with a Latin-1 byte", "{ \"links\": { \"gamePage\": \"https://store.example/m\u00fcnchen\" } }", "warning: settings: *: \"links.gamePage\" is not valid text (bad bytes or a broken escape); using its default")]
    [InlineData("a lone surrogate escape", "{ \"promotion\": { \"urlForGetUrl\": \"https://x.example/\\udc00\" } }", "warning: settings: *: \"promotion.urlForGetUrl\" is not valid text (bad bytes or a broken escape); using its default")]
    [InlineData("a binding with a Latin-1 byte", "{ \"controls\": { \"bindings\": { \"Brake\": \"\u00e9\" } } }", "warning: settings: *: binding \"controls.bindings.Brake\" is not valid text (bad bytes or a broken escape); it is ignored")]
    [InlineData("an address without a host", "{ \"links\": { \"gamePage\": \"https://\" } }", "warning: settings: *: \"links.gamePage\" must be an http(s) address; using https://play.example/veltrano")]
    [InlineData("a switch of another type", "{ \"adverts\": { \"adsEnabled\": \"yes\" } }", "warning: settings: *: \"adverts.adsEnabled\" must be true or false; using true")]
    [InlineData("a number out of range", "{ \"adverts\": { \"interstitialLoadTimeSeconds\": 1e30 } }", "warning: settings: *: \"adverts.interstitialLoadTimeSeconds\" must be a number from 0 to 60; using 1")]
    [InlineData("a bad push id", "{ \"push\": { \"applicationId\": \"not-an-id\" } }", "warning: settings: *: \"push.applicationId\" must be 36 hexadecimal characters in 8-4-4-4-12 groups; using 5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a17")]
    public void A_bad_settings_file_gets_one_clear_line_and_the_game_plays_on_defaults(string what, string text, string expected)
    {
        // written byte for byte as a Latin-1 editor would: "ü" is one byte that is not UTF-8
        File.WriteAllBytes(SettingsPath, System.Text.Encoding.Latin1.GetBytes(text));
        byte[] before = File.ReadAllBytes(SettingsPath);

        foreach (var args in new[] { new[] { "--frames", "300" }, new[] { "--scene", "City", "--frames", "200" } })
        {
            File.Delete(LogPath);
            var (exit, game) = GameProcess.Run(new[] { "--headless", "--offline", "--data-dir", _folder.Path }.Concat(args).ToArray());
            using (game)
            {
                Assert.True(exit == 0, $"{what}: exit {exit}\n{game.Transcript}");
                var log = LogLines();
                var line = Assert.Single(log, l => l.Contains("settings: ", StringComparison.Ordinal));
                Assert.True(Matches(expected, line), $"{what}: '{line}' is not '{expected}'");
                Assert.Contains(SettingsPath, line);
                // nothing else went wrong
                Assert.DoesNotContain(log, l => l.StartsWith("error: ", StringComparison.Ordinal) && l != line);
                Assert.DoesNotContain(game.Stderr, l => l.Contains("Exception", StringComparison.Ordinal));
                // an error reaches the terminal too; nothing of the log is printed on standard output
                Assert.Equal(line.StartsWith("error: ", StringComparison.Ordinal), game.Stderr.Contains("veltrano: " + line));
                Assert.DoesNotContain(game.Stdout, l => l.Contains("settings: ", StringComparison.Ordinal));
            }
        }
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void A_folder_in_the_settings_files_place_is_named_in_one_line_and_the_game_plays_on_defaults()
    {
        Directory.CreateDirectory(SettingsPath);
        var (exit, game) = GameProcess.Run("--headless", "--offline", "--data-dir", _folder.Path, "--frames", "300");
        using (game)
        {
            Assert.Equal(0, exit);
            var error = Assert.Single(LogLines(), l => l.StartsWith("error: ", StringComparison.Ordinal));
            Assert.Equal($"error: settings: {SettingsPath} is a folder, not a settings file; using the default settings", error);
        }
        Assert.True(Directory.Exists(SettingsPath));
    }

    private string LogPath => _folder.File("veltrano.log");

    /// <summary>The log's lines without their time stamps.</summary>
    private List<string> LogLines() =>
        File.ReadLines(LogPath).Select(l => l.Length > 25 && l[24] == ' ' ? l[25..] : l).ToList();

    /// <summary>A line against a pattern whose * stands for any text.</summary>
    private static bool Matches(string pattern, string line)
    {
        // The first piece must open the line, the last must close it, and a piece between two
        // stars is taken at its first occurrence after the piece before it.
        var parts = pattern.Split('*');
        if (!line.StartsWith(parts[0], StringComparison.Ordinal)) return false;
        int at = parts[0].Length;
        for (int i = 1; i < parts.Length; i++)
        {
            // A middle piece that is missing gives -1, and a last piece that would overlap the one
            // before it starts too early; both are below at and fail before the line is sliced.
            // With "ab*bc" and "abc", at is 2 and found is 3 - 2 = 1, so there is no match.
            int found = i == parts.Length - 1 ? line.Length - parts[i].Length : line.IndexOf(parts[i], at, StringComparison.Ordinal);
            if (found < at || !line.AsSpan(found).StartsWith(parts[i], StringComparison.Ordinal)) return false;
            at = found + parts[i].Length;
        }
        // Decides for a pattern without a *: the loop does not run, and the line must then be
        // exactly as long as the pattern.
        return at == line.Length;
    }
}
