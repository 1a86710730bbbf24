/*
 * Checks GameSettings against real files: a test puts text, raw bytes, a folder or nothing at the
 * settings path, loads it, and compares the values and the lines left in a DebugLog. The folder
 * and the log are fields, and xUnit builds a new instance per test case, so cases do not see each
 * other's files or lines. The tests pin three rules: a bad value costs itself and one log line, an
 * unreadable file costs all its values and one log line, and a later Save must not destroy what
 * the player wrote. Tests that save usually load again into a second object, so log checks have to
 * sit at the right point between the loads.
 */
using System.Text;
using System.Text.Json.Nodes;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Settings;
using Veltrano.Engine.Tests.Saving;

namespace Veltrano.Engine.Tests.Settings;

/// <summary>settings.json: defaults, full and partial files, malformed files and bad values, saving.</summary>
public class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Save leaves other files beside settings.json, so a folder of its own lets a test compare the
    /// complete listing from Entries().
    /// </summary>
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collects the lines of every Load in a test, so Assert.Single and Assert.Empty count all
    /// loads made up to that point, not just the latest.
    /// </summary>
    private readonly DebugLog _log = new();

    /// <summary>
    /// xUnit calls this after each case, passed or failed. TempFolder swallows I/O and access
    /// errors while deleting, so a folder that cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Built from the constant, while several tests spell out "settings.json" in their listings;
    /// changing the constant means changing those too.
    /// </summary>
    private string SettingsPath => _folder.File(GameSettings.FileName);

    /// <summary>
    /// WriteAllText writes UTF-8 without a byte-order mark and replaces an existing file; an empty
    /// string gives a file of zero bytes. Tests that need invalid or differently encoded bytes call
    /// WriteAllBytes instead.
    /// </summary>
    private GameSettings LoadText(string json)
    {
        File.WriteAllText(SettingsPath, json);
        return GameSettings.Load(SettingsPath, _log);
    }

    /// <summary>
    /// The three booleans and the on-screen mode are the opposite of, or different from, their
    /// defaults, so a key that is not read shows up. The http address and the mixed-case id are
    /// deliberate too: both must be accepted. The round-trip and damage tests start from this text
    /// as well.
    /// </summary>
    private const string FullFile = """
        {
          "links": {
            "promotedGamePage": "https://store.example/app/dravonique",
            "gamePage": "https://store.example/app/veltrano",
            "developerPage": "https://store.example/dev/makers",
            "socialPage": "http://social.example/makers"
          },
          "push": { "applicationId": "ABCDEF01-2345-6789-abcd-ef0123456789" },
          "promotion": {
            "urlForCheck": "https://promo.example/check",
            "urlForGetUrl": "https://promo.example/url",
            "urlForGetImage": "https://promo.example/image.png"
          },
          "adverts": { "adsEnabled": false, "interstitialLoadTimeSeconds": 2.5, "rewardedVideoEnabled": false },
          "network": { "offline": true },
          "controls": { "bindings": { "Brake": "Space", "Lift": "J" }, "deadZone": 0.2, "sensitivity": 1.75, "onScreenControls": "Off" }
        }
        """;

    /// <summary>
    /// A missing file is a normal first state, not a fault, so it must give the defaults without a
    /// log line.
    /// </summary>
    [Fact]
    public void Without_a_file_every_setting_has_its_default_and_nothing_is_logged()
    {
        var s = GameSettings.Load(SettingsPath, _log);

        Assert.Empty(_log.Lines);
        // The https prefix is checked separately because IsWebAddress accepts plain http as well.
        // Passing the address as the message shows which default failed.
        Assert.All(new[] { s.Links.PromotedGamePage, s.Links.GamePage, s.Links.DeveloperPage, s.Links.SocialPage },
            a => Assert.True(GameSettings.IsWebAddress(a) && a.StartsWith("https://", StringComparison.Ordinal), a));
        // Four distinct values out of four catches one default address being used for two links.
        Assert.Equal(4, new[] { s.Links.PromotedGamePage, s.Links.GamePage, s.Links.DeveloperPage, s.Links.SocialPage }.Distinct().Count());
        // 36 characters are 32 hex digits plus four hyphens; the same id without hyphens is
        // refused further down.
        Assert.Equal(36, s.Push.ApplicationId.Length);
        Assert.True(GameSettings.IsValidApplicationId(s.Push.ApplicationId));
        // With no file the promotion is off and its check address is empty, which is a legal value
        // here, unlike an empty link.
        Assert.False(s.Promotion.IsEnabled);
        Assert.Equal("", s.Promotion.UrlForCheck);
        Assert.True(s.Adverts.AdsEnabled);
        Assert.True(s.Adverts.RewardedVideoEnabled);
        // Compared with the constant rather than a number, so tuning the default does not break
        // the test.
        Assert.Equal(AdvertSettings.DefaultInterstitialLoadTimeSeconds, s.Adverts.InterstitialLoadTimeSeconds);
        Assert.False(s.Network.Offline);
        Assert.Empty(s.Controls.Bindings);
        Assert.Equal(ControlSettings.DefaultDeadZone, s.Controls.DeadZone);
        Assert.Equal(ControlSettings.DefaultSensitivity, s.Controls.Sensitivity);
        Assert.Equal(OnScreenControls.Auto, s.Controls.OnScreen);
    }

    [Fact]
    public void A_full_file_sets_every_value()
    {
        var s = LoadText(FullFile);

        // An empty log shows that no value was refused; a refused value would otherwise only show
        // as a default further down.
        Assert.Empty(_log.Lines);
        Assert.Equal("https://store.example/app/dravonique", s.Links.PromotedGamePage);
        Assert.Equal("https://store.example/app/veltrano", s.Links.GamePage);
        Assert.Equal("https://store.example/dev/makers", s.Links.DeveloperPage);
        Assert.Equal("http://social.example/makers", s.Links.SocialPage);
        // The id comes back with the letter case of the file: it is validated but not normalised.
        Assert.Equal("ABCDEF01-2345-6789-abcd-ef0123456789", s.Push.ApplicationId);
        Assert.True(s.Promotion.IsEnabled);
        Assert.Equal("https://promo.example/image.png", s.Promotion.UrlForGetImage);
        Assert.False(s.Adverts.AdsEnabled);
        Assert.Equal(2.5f, s.Adverts.InterstitialLoadTimeSeconds);
        Assert.False(s.Adverts.RewardedVideoEnabled);
        Assert.True(s.Network.Offline);
        Assert.Equal("Space", s.Controls.Bindings["Brake"]);
        Assert.Equal("J", s.Controls.Bindings["Lift"]);
        Assert.Equal(0.2f, s.Controls.DeadZone);
        Assert.Equal(1.75f, s.Controls.Sensitivity);
        Assert.Equal(OnScreenControls.Off, s.Controls.OnScreen);
    }

    /// <summary>
    /// Defaults are reached in two ways here: adsEnabled is missing from a section that exists,
    /// while links and push are missing altogether. The unknown "proxy" key and "futureSection"
    /// must pass without a log line, so that a file with extra keys still loads quietly.
    /// </summary>
    [Fact]
    public void Missing_keys_take_defaults_unknown_keys_are_ignored_and_names_ignore_case()
    {
        var s = LoadText("""
            {
              // hand-edited: comments and trailing commas are fine
              "Network": { "OFFLINE": true, "proxy": "none", },
              "adverts": { "rewardedVideoEnabled": false },
              "futureSection": { "anything": [1, 2, 3] },
            }
            """);

        Assert.Empty(_log.Lines);
        Assert.True(s.Network.Offline);
        Assert.False(s.Adverts.RewardedVideoEnabled);
        Assert.True(s.Adverts.AdsEnabled);
        Assert.Equal(LinkSettings.DefaultGamePage, s.Links.GamePage);
        Assert.Equal(PushSettings.DefaultApplicationId, s.Push.ApplicationId);
    }

    /// <summary>
    /// The first two rows fail as JSON: one is cut off, one is empty. The other two are valid JSON
    /// with the wrong root, and the array even holds an object with a "links" key, which must not
    /// be used in its place.
    /// </summary>
    [Theory]
    [InlineData("{ \"links\": { \"gamePage\": \"https://x.example\" ", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[ { \"links\": {} } ]", "does not hold a JSON object")]
    [InlineData("\"offline\"", "does not hold a JSON object")]
    public void A_malformed_file_gives_the_defaults_and_one_line_naming_the_file_and_the_problem(string json, string problem)
    {
        var s = LoadText(json);

        var line = Assert.Single(_log.Lines);
        Assert.Contains(SettingsPath, line.Text);
        Assert.Contains(problem, line.Text);
        Assert.Contains("using the default settings", line.Text);
        Assert.Equal(LinkSettings.DefaultSocialPage, s.Links.SocialPage);
        Assert.False(s.Network.Offline);
    }

    /// <summary>
    /// Several rows sit on an edge. 1e40 is a valid JSON number but exceeds the largest float,
    /// about 3.4e38. A dead zone of 1 and a sensitivity of 0 are already out of range. "1" would
    /// pass a plain enum parse, and "off" differs only in case: key names ignore case, but this
    /// value does not. The two ids lack hyphens or end in "g", which is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("\"links\": { \"gamePage\": \"javascript:alert(1)\" }", "links.gamePage")]
    [InlineData("\"links\": { \"socialPage\": \"file:///etc/passwd\" }", "links.socialPage")]
    [InlineData("\"links\": { \"developerPage\": \"\" }", "links.developerPage")]
    [InlineData("\"links\": { \"promotedGamePage\": 42 }", "links.promotedGamePage")]
    [InlineData("\"push\": { \"applicationId\": \"5d1f3c2a7b844e69a0c39f2e6b8d4a17\" }", "push.applicationId")]
    [InlineData("\"push\": { \"applicationId\": \"5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a1g\" }", "push.applicationId")]
    [InlineData("\"promotion\": { \"urlForCheck\": \"promo.example/check\" }", "promotion.urlForCheck")]
    [InlineData("\"adverts\": { \"adsEnabled\": \"no\" }", "adverts.adsEnabled")]
    [InlineData("\"adverts\": { \"interstitialLoadTimeSeconds\": -1 }", "adverts.interstitialLoadTimeSeconds")]
    [InlineData("\"adverts\": { \"interstitialLoadTimeSeconds\": 1e40 }", "adverts.interstitialLoadTimeSeconds")]
    [InlineData("\"network\": { \"offline\": 1 }", "network.offline")]
    [InlineData("\"network\": true", "\"network\" must be an object")]
    [InlineData("\"controls\": { \"deadZone\": 1 }", "controls.deadZone")]
    [InlineData("\"controls\": { \"sensitivity\": 0 }", "controls.sensitivity")]
    [InlineData("\"controls\": { \"bindings\": { \"Brake\": 32 } }", "controls.bindings.Brake")]
    [InlineData("\"controls\": { \"bindings\": [\"Space\"] }", "controls.bindings")]
    [InlineData("\"controls\": { \"onScreenControls\": \"Sometimes\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": \"1\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": \"off\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": true }", "controls.onScreenControls")]
    public void A_bad_value_keeps_its_default_with_one_line_and_the_rest_is_read(string badPart, string named)
    {
        // The expected result is a default object with one change, the good value, so the final
        // comparison proves both that the bad value fell back and that its neighbour was read.
        var expected = new GameSettings();
        expected.Adverts.RewardedVideoEnabled = false;

        // The bad value sits next to one good value, which must still be read.
        var root = JsonNode.Parse("{ " + badPart + " }")!.AsObject();
        // A row that already has an adverts section gets the good value added to it; assigning a
        // new section there would overwrite the bad value under test.
        if (root["adverts"] is JsonObject adverts) adverts["rewardedVideoEnabled"] = false;
        else root["adverts"] = new JsonObject { ["rewardedVideoEnabled"] = false };

        var s = LoadText(root.ToJsonString());

        var line = Assert.Single(_log.Lines);
        Assert.Contains(SettingsPath, line.Text);
        Assert.Contains(named, line.Text);
        // Everything but the one good value is at its default.
        Assert.Equal(Encoding.UTF8.GetString(expected.ToJsonBytes()), Encoding.UTF8.GetString(s.ToJsonBytes()));
    }

    /// <summary>
    /// Both cultures write a decimal comma, and Turkish also has its own upper and lower case for
    /// the letter i, which can upset name matching that ignores case.
    /// </summary>
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void Save_and_load_round_trip_under_the_regional_format(string culture)
    {
        // Taken before the first load, so that both loads and the save run under the culture.
        using var scope = new CultureScope(culture);
        var s = LoadText(FullFile);
        s.Controls.DeadZone = 0.35f;
        s.Controls.Bindings["Pause"] = "Escape";
        s.Controls.OnScreen = OnScreenControls.On;

        s.Save(SettingsPath);
        string text = File.ReadAllText(SettingsPath);
        var again = GameSettings.Load(SettingsPath, _log);

        // A number formatted for these cultures would be 0,35, which is not a JSON number.
        Assert.Contains("0.35", text);
        Assert.Empty(_log.Lines);
        // The byte comparison covers everything ToJsonBytes writes; the checks after it pin the
        // edited values, which would also match if both sides had lost them.
        Assert.Equal(s.ToJsonBytes(), again.ToJsonBytes());
        Assert.Equal(0.35f, again.Controls.DeadZone);
        Assert.Equal("Escape", again.Controls.Bindings["Pause"]);
        Assert.Equal(OnScreenControls.On, again.Controls.OnScreen);
        Assert.Equal(2.5f, again.Adverts.InterstitialLoadTimeSeconds);
        // Saving over an existing file leaves a .bak beside it, and the exact listing also rules
        // out a forgotten temporary file.
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, _folder.Entries());
    }

    /// <summary>
    /// Rows carry raw bytes because a Latin-1 file cannot be produced through WriteAllText. The
    /// surrogate rows are plain ASCII on disk: the JSON escape is well formed and the fault appears
    /// only when the string is decoded. Each row also sets offline to true, which proves that
    /// reading went on past the bad value.
    /// </summary>
    public static TheoryData<string, byte[], string> BadText()
    {
        // Latin-1 stores U+00FC as the single byte FC, where UTF-8 needs the two bytes C3 BC.
        byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);
        return new()
        {
            // an address with "ü" saved by a Latin-1 editor: one byte that is not UTF-8
            { "Latin-1 byte in an address", Latin1("{ \"links\": { \"gamePage\": \"https://store.example/m\u00fcnchen\" }, \"network\": { \"offline\": true } }"), "links.gamePage" },
            { "lone surrogate in an address", Encoding.UTF8.GetBytes("{ \"links\": { \"socialPage\": \"https://x.example/\\ud800\" }, \"network\": { \"offline\": true } }"), "links.socialPage" },
            { "lone surrogate in a push id", Encoding.UTF8.GetBytes("{ \"push\": { \"applicationId\": \"\\udc00\" }, \"network\": { \"offline\": true } }"), "push.applicationId" },
            { "Latin-1 byte in a key name", Latin1("{ \"controls\": { \"bindings\": { \"Brake\": \"\u00e9\" } }, \"network\": { \"offline\": true } }"), "controls.bindings.Brake" },
            { "lone surrogate in a binding's name", Encoding.UTF8.GetBytes("{ \"controls\": { \"bindings\": { \"\\ud83d\": \"Space\" } }, \"network\": { \"offline\": true } }"), "controls.bindings" },
        };
    }

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_that_is_not_valid_refuses_that_value_alone_with_one_line(string what, byte[] file, string named)
    {
        File.WriteAllBytes(SettingsPath, file);

        var s = GameSettings.Load(SettingsPath, _log);

        var line = Assert.Single(_log.Lines);
        // Assert.True is used instead of Assert.Contains so that the row's label appears in the
        // failure message.
        Assert.True(line.Text.Contains(named, StringComparison.Ordinal), $"{what}: {line.Text}");
        Assert.Contains("not valid text", line.Text);
        Assert.True(s.Network.Offline, what + ": the rest of the file still counts");
        Assert.Equal(LinkSettings.DefaultGamePage, s.Links.GamePage);
        Assert.Equal(LinkSettings.DefaultSocialPage, s.Links.SocialPage);
        // Covers the two binding rows: searching by value as well as by key also catches "Space"
        // being bound under a repaired or replaced name.
        Assert.DoesNotContain(s.Controls.Bindings, b => b.Value == "Space" || b.Key == "Brake");
        // written back, nothing the player wrote is lost and the file reads without a crash again
        s.Controls.DeadZone = 0.3f;
        s.Save(SettingsPath);
        var again = GameSettings.Load(SettingsPath, _log);
        Assert.Equal(0.3f, again.Controls.DeadZone);
        Assert.True(again.Network.Offline);
    }

    /// <summary>
    /// The label picks the encoding, since attribute arguments must be constants and cannot hold an
    /// Encoding. The non-ASCII letter in the address matters: it comes out wrong if the text is
    /// decoded with the wrong encoding.
    /// </summary>
    [Theory]
    [InlineData("UTF-8 with a byte-order mark")]
    [InlineData("UTF-16 with a byte-order mark")]
    public void A_file_saved_with_a_byte_order_mark_or_in_utf16_is_read(string kind)
    {
        string json = "{ \"links\": { \"gamePage\": \"https://store.example/münchen\" }, \"network\": { \"offline\": true } }";
        Encoding encoding = kind.StartsWith("UTF-8", StringComparison.Ordinal) ? new UTF8Encoding(true) : Encoding.Unicode;
        // GetBytes never emits the byte-order mark, even for an encoding created with one, so the
        // preamble is put in front by hand.
        File.WriteAllBytes(SettingsPath, encoding.GetPreamble().Concat(encoding.GetBytes(json)).ToArray());

        var s = GameSettings.Load(SettingsPath, _log);

        Assert.Empty(_log.Lines);
        Assert.Equal("https://store.example/münchen", s.Links.GamePage);
        Assert.True(s.Network.Offline);
    }

    /// <summary>
    /// All three rows make the whole file unreadable rather than a single value, which is the
    /// condition for keeping a copy aside.
    /// </summary>
    [Theory]
    [InlineData("one comma missing", "{ \"links\": { \"gamePage\": \"https://mine.example/game\" \"socialPage\": \"https://mine.example/social\" }, \"adverts\": { \"adsEnabled\": false } }")]
    [InlineData("not an object", "[ \"https://mine.example/game\" ]")]
    [InlineData("not UTF-16 after its mark", "\ufeff")]
    public void A_file_that_did_not_load_is_kept_aside_exactly_before_the_game_writes_settings(string what, string text)
    {
        // The last row is recognised by its label and uses these bytes; its text argument is not
        // used, because encoding a string as UTF-8 could not produce them.
        byte[] original = what.StartsWith("not UTF-16", StringComparison.Ordinal)
            ? new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0x00, 0xD8 }
            : Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(SettingsPath, original);
        var s = GameSettings.Load(SettingsPath, _log);
        Assert.True(s.FileWasUnreadable, what);

        // "Restore defaults" on the controls screen, twice, as in two runs of the game
        s.Save(SettingsPath);
        // The second save must not set aside the file that the first one wrote: a second copy
        // would fail the Assert.Single below, and an overwritten one the byte comparison.
        s.Save(SettingsPath);

        string aside = Assert.Single(_folder.Entries(), e => e.StartsWith("settings.json.unreadable-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
        Assert.Equal(aside, Path.GetFileName(s.KeptAsidePath));
        // Entries sorts ordinally, so ".bak" comes before ".unreadable-" whatever follows the
        // hyphen.
        Assert.Equal(new[] { "settings.json", "settings.json.bak", aside }, _folder.Entries());
    }

    /// <summary>
    /// A folder at the path is logged as an error, and Save has to clear the path before it can
    /// write a file there.
    /// </summary>
    [Fact]
    public void A_folder_in_the_settings_files_place_is_named_in_one_line_and_moved_aside_before_a_write()
    {
        Directory.CreateDirectory(SettingsPath);
        // The note lets the test tell a folder that was moved with its contents from one that was
        // deleted and created again.
        File.WriteAllText(Path.Combine(SettingsPath, "note.txt"), "the player's");

        var s = GameSettings.Load(SettingsPath, _log);

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(SettingsPath + " is a folder", line.Text);
        s.Save(SettingsPath);
        string aside = Assert.Single(_folder.Entries(), e => e.StartsWith("settings.json.unreadable-", StringComparison.Ordinal));
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(_folder.File(aside), "note.txt")));
        // File.Exists is false for a folder, so this proves that a real file has taken its place.
        Assert.True(File.Exists(SettingsPath));
    }

    /// <summary>
    /// Save merges into the existing file instead of writing only what the game knows. The input
    /// therefore mixes a refused address, unknown keys, an unknown section and a section name in
    /// different case, and each must survive.
    /// </summary>
    [Fact]
    public void Writing_the_controls_keeps_every_other_section_and_value_of_the_file_as_the_player_wrote_it()
    {
        var s = LoadText("""
            {
              "links": { "gamePage": "https://mine.example/game", "socialPage": "javascript:refused()", "extra": 7 },
              "promotion": { "urlForCheck": "http://127.0.0.1:8765/check.txt", "urlForGetUrl": "http://127.0.0.1:8765/url.txt",
                             "urlForGetImage": "http://127.0.0.1:8765/image.png" },
              "Adverts": { "adsEnabled": false },
              "display": { "onScreenControls": "Auto" },
              "controls": { "bindings": { "Brake": "Space" }, "deadZone": 0.2, "rumble": true }
            }
            """);
        Assert.Single(_log.Lines); // the refused social page

        // the controls screen restores its defaults and saves
        s.Controls.Bindings.Clear();
        s.Controls.Bindings["Throttle"] = "Up";
        s.Controls.DeadZone = ControlSettings.DefaultDeadZone;
        s.Save(SettingsPath);

        // Read as plain JSON rather than through GameSettings.Load, which would replace the
        // refused address with its default and not show the unknown keys.
        var file = JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
        Assert.Equal("https://mine.example/game", (string?)file["links"]!["gamePage"]);
        Assert.Equal("javascript:refused()", (string?)file["links"]!["socialPage"]);
        Assert.Equal(7, (int?)file["links"]!["extra"]);
        Assert.Equal("http://127.0.0.1:8765/check.txt", (string?)file["promotion"]!["urlForCheck"]);
        Assert.False((bool?)file["Adverts"]!["adsEnabled"]);
        // JsonNode lookups are case-sensitive by default, so null here means that no second
        // section was added beside the player's "Adverts".
        Assert.Null(file["adverts"]);
        Assert.Equal("Auto", (string?)file["display"]!["onScreenControls"]);
        Assert.True((bool?)file["controls"]!["rumble"]);
        Assert.Equal("Up", (string?)file["controls"]!["bindings"]!["Throttle"]);
        // Bindings are replaced as a whole: one that the game cleared leaves the file, while the
        // unknown "rumble" in the same section stays.
        Assert.Null(file["controls"]!["bindings"]!["Brake"]);
        Assert.Equal(ControlSettings.DefaultDeadZone, (float?)file["controls"]!["deadZone"]);
        // settings the file did not have are written with the values the game used
        Assert.Equal(LinkSettings.DefaultDeveloperPage, (string?)file["links"]!["developerPage"]);
        Assert.NotNull(file["push"]);

        // a setting the game changes outside the controls replaces the file's
        s.Network.Offline = true;
        // A merge that always preferred the file's text outside the controls would lose this
        // change, so a value changed by the game has to win.
        s.Save(SettingsPath);
        var again = GameSettings.Load(SettingsPath, _log);
        Assert.True(again.Network.Offline);
        Assert.False(again.Adverts.AdsEnabled);
        Assert.Equal("http://127.0.0.1:8765/image.png", again.Promotion.UrlForGetImage);
        // One refused value does not make the file unreadable, so no copy may be set aside.
        Assert.DoesNotContain(_folder.Entries(), e => e.Contains(".unreadable-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_value_whose_default_is_empty_says_so()
    {
        LoadText("{ \"promotion\": { \"urlForCheck\": \"file:///etc/passwd\" } }");
        // The message spells out the empty default, since a line ending in "using" and nothing
        // more would look cut off. EndsWith leaves the start of the line, with the path and key,
        // unchecked.
        Assert.EndsWith("must be empty or an http(s) address; using \"\" (empty)", Assert.Single(_log.Texts));
    }

    /// <summary>
    /// Each round damages FullFile, loads it, changes one value, saves and loads again. Any
    /// exception from Load or Save fails the test, whichever way the damage was judged.
    /// </summary>
    [Fact]
    public void Six_hundred_damaged_copies_of_a_full_file_load_and_save_without_a_fault_and_lose_nothing()
    {
        byte[] good = Encoding.UTF8.GetBytes(FullFile);
        // Mixes raw bytes, escape sequences and stray JSON punctuation, so the damage can hit the
        // encoding, the inside of a string or the structure of the file.
        byte[][] inserts =
        {
            new byte[] { 0xFC }, new byte[] { 0xC3 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xFF, 0xFE },
            Encoding.ASCII.GetBytes("\\ud800"), Encoding.ASCII.GetBytes("\\udc00\\ud800"), Encoding.ASCII.GetBytes("\\u00"),
            new byte[] { 0x00 }, Encoding.ASCII.GetBytes("\","), Encoding.ASCII.GetBytes("}"),
        };
        // The fixed seed repeats the same damage on every run with the same generator, so the
        // round number in a failure message is enough to find the case again.
        var random = new Random(20270102);
        for (int round = 0; round < 600; round++)
        {
            var bytes = new List<byte>(good);
            // The upper bound of Next is exclusive, so a round makes one to three insertions.
            // Nothing is removed, and a later insertion may split an earlier one.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
                bytes.InsertRange(random.Next(bytes.Count), inserts[random.Next(inserts.Length)]);
            byte[] damaged = bytes.ToArray();
            File.WriteAllBytes(SettingsPath, damaged);
            // Removes the backup and the kept copy of the previous round; otherwise
            // SingleOrDefault below would throw on two copies or compare an old one with the new
            // bytes.
            foreach (string e in _folder.Entries().Where(e => e != "settings.json")) File.Delete(_folder.File(e));

            var s = GameSettings.Load(SettingsPath, _log);
            // Differs from the 0.2 in FullFile, so reading it back shows that the save took
            // effect, and 0.25 is exact as a float, so == is reliable.
            s.Controls.DeadZone = 0.25f;
            s.Save(SettingsPath);
            var again = GameSettings.Load(SettingsPath, _log);
            Assert.True(again.Controls.DeadZone == 0.25f, $"round {round}: the write did not reach the file");

            // what the player wrote is in the new file or, byte for byte, in the one kept aside
            string? aside = _folder.Entries().SingleOrDefault(e => e.StartsWith("settings.json.unreadable-", StringComparison.Ordinal));
            // An unreadable file must have a copy, but a copy is not required to mean that the
            // file was unreadable; wherever one exists, the next check holds it to the exact
            // damaged bytes.
            if (s.FileWasUnreadable) Assert.True(aside != null, $"round {round}: a file that did not load was not kept aside");
            if (aside != null) Assert.Equal(damaged, File.ReadAllBytes(_folder.File(aside)));
        }
    }
}
