/*
 * Guards the text tables from two sides: they are compared with one another, and the game's source
 * is scanned for the keys it uses. English is the reference in both, so a key counts as known when
 * the English table has it. The scan reads files from disk and therefore needs the source tree
 * above the folder the tests run from. The last tests go through Lang and pin down its fallbacks.
 */
using System.Text.RegularExpressions;
using Veltrano.Game.localisation;

namespace Veltrano.Game.Tests.localisation;

/// <summary>The text tables: every language has every key, and every key the game asks for is in them.</summary>
public class TextTableTests
{
    [Fact]
    public void Every_language_has_a_table()
    {
        // The loop goes over the enum because the next test visits just the tables that exist and
        // would not notice a language without one.
        foreach (var language in Enum.GetValues<GameLanguage>())
            Assert.True(Texts.Tables.ContainsKey(language), $"no text table for {language}");
    }

    [Fact]
    public void Every_table_has_the_same_keys_and_no_empty_text()
    {
        var english = Texts.Tables[GameLanguage.English];
        foreach (var (language, table) in Texts.Tables)
        {
            // The difference is taken both ways, since a single Except would miss keys that stand
            // in the other table alone.
            var missing = english.Keys.Except(table.Keys).ToList();
            var extra = table.Keys.Except(english.Keys).ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
            Assert.True(extra.Count == 0, $"{language} has keys English lacks: {string.Join(", ", extra)}");
            var empty = table.Where(kv => string.IsNullOrWhiteSpace(kv.Value)).Select(kv => kv.Key).ToList();
            Assert.True(empty.Count == 0, $"{language} has empty texts: {string.Join(", ", empty)}");
        }
    }

    [Fact]
    public void Every_key_the_game_asks_for_is_in_the_tables()
    {
        var src = Path.Combine(RepositoryRoot(), "src", "Veltrano.Game");
        var english = Texts.Tables[GameLanguage.English];
        // the keys in Lang.Text calls, and every literal that looks like a key of a group the tables have
        // ("Menu.Title", "Common.On"): a label's key handed to the theme is caught as well
        var groups = english.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet(StringComparer.Ordinal);
        // The language argument may hold no comma or bracket, so a call such as
        // Lang.Text(Lang.FromCode(code), "Menu.Title") slips past this pattern and is left to the
        // literal one.
        var call = new Regex(@"Lang\.Text\([^,()]+,\s*""([^""]+)""\)");
        // Matches a whole quoted string of two capitalised parts. "System.Text" would match as
        // well, which is why matches are then filtered by the known groups.
        var literal = new Regex(@"""([A-Z][A-Za-z]*)\.([A-Z][A-Za-z0-9]*)""");
        // The separators on both sides exclude whole folders named obj or texts, not files whose
        // names merely contain those letters.
        var asked = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}texts{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f =>
            {
                string text = File.ReadAllText(f);
                var fromCalls = call.Matches(text).Select(m => m.Groups[1].Value);
                var fromLiterals = literal.Matches(text).Where(m => groups.Contains(m.Groups[1].Value)).Select(m => m.Groups[1].Value + "." + m.Groups[2].Value);
                return fromCalls.Concat(fromLiterals).Select(k => (File: Path.GetFileName(f), Key: k));
            })
            .ToList();
        // A scan that found nothing would let the check below pass without having checked a key.
        Assert.NotEmpty(asked);
        Assert.Contains(asked, a => a.Key == "Common.On");
        var unknown = asked.Where(a => !english.ContainsKey(a.Key)).Select(a => $"{a.File}: {a.Key}").ToList();
        Assert.True(unknown.Count == 0, "keys no table has: " + string.Join(", ", unknown));
    }

    [Theory]
    [InlineData("TR", "Controls.BrakeReverse", "FREN / GERİ")]
    [InlineData("ALM", "Controls.BrakeReverse", "BREMSE / RÜCKWÄRTS")]
    [InlineData("ENG", "Controls.BrakeReverse", "BRAKE / REVERSE")]
    [InlineData("", "Controls.BrakeReverse", "BRAKE / REVERSE")]
    [InlineData("ALM", "Menu.Title", "Veltrano Driving Simulator")]
    [InlineData("TR", "Menu.Title", "Veltrano Sürüş Simulator")]
    public void A_text_follows_the_saved_language_code(string code, string key, string expected) =>
        Assert.Equal(expected, Lang.Text(Lang.FromCode(code), key));

    /// <summary>
    /// A missing key shows up on screen as its own name instead of throwing.
    /// </summary>
    [Fact]
    public void A_key_no_table_has_shows_as_itself() =>
        Assert.Equal("No.Such.Key", Lang.Text(GameLanguage.German, "No.Such.Key"));

    /// <summary>
    /// Walks up from the test output folder to the one holding the solution file; past the drive's
    /// root dir becomes null and the method throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Veltrano.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root (Veltrano.sln) is not above " + AppContext.BaseDirectory);
    }
}
