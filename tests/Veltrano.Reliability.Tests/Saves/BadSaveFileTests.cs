/*
 * Feeds a table of damaged or hand-edited saved games to the game and checks what survives. Each
 * case writes its file into a fresh temporary folder; one theory then runs the executable four
 * times on that folder, and the other plays a route through the garage inside the test process.
 * Both end in the same check, which reads the file the game left behind, so the game must have
 * ended before it runs. Three further facts follow a single bad value through to what the player
 * sees: a day count, a car index and a debt.
 */
using System.Globalization;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Reliability.Tests.Support;
using Veltrano.Game;

namespace Veltrano.Reliability.Tests.Saves;

/// <summary>
/// The game started on damaged and hand-edited saved games: the real executable from the launch scene into
/// the garage and straight into each kind of driving scene, and in this process as a player goes, from the
/// launch scene through the garage's buttons onto the road and back. It always starts and plays, nothing
/// fails, a file it cannot read is kept aside byte for byte, and what is kept of the player's progress is
/// what the values still say.
/// </summary>
public class BadSaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts in its own
    /// folder and cannot see files another one left.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The case writers build this same path from the folder they are given, so a file they write
    /// is the one the game loads when started on the folder.
    /// </summary>
    private string MainPath => _folder.File(SavedState.FileName);
    private string BackupPath => MainPath + SavedState.BackupSuffix;

    /// <summary>A bad saved game: how to write it, whether the main file is unreadable, what the game keeps.</summary>
    public sealed record Case(string Name, Action<TempFolder> Write, bool Unreadable, Action<SavedState>? Kept = null, bool GoodBackup = false)
    {
        /// <summary>
        /// Replaces the text a record generates for itself, which would list the delegates and
        /// flags as well as the name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Serialized afresh on each call, so a case can cut or extend the bytes without changing what
    /// another case starts from.
    /// </summary>
    private static byte[] GoodBytes() => SavedStateFile.Serialize(SaveFiles.PlayedGame());

    /// <summary>
    /// The edit works on typed values before they are serialized, so the file stays well formed and
    /// only its contents are bad. Damage to the text itself goes through WritePlayedText or raw
    /// bytes instead.
    /// </summary>
    private static void WritePlayed(TempFolder f, Action<Dictionary<string, SavedValue>> edit)
    {
        var values = SaveFiles.PlayedGame();
        edit(values);
        SaveFiles.Write(f.File(SavedState.FileName), values);
    }

    /// <summary>The played game as the game writes it, with some of its text replaced, as a hand edit or another tool leaves it.</summary>
    private static void WritePlayedText(TempFolder f, params (string From, string To)[] edits)
    {
        // Edits run in order on the result of the one before, and each replaces every match in the
        // text. A search text therefore has to be narrow: the one for the value 4 ends in a
        // newline, so that it does not also match the start of 4200.
        string text = System.Text.Encoding.UTF8.GetString(GoodBytes());
        foreach (var (from, to) in edits)
        {
            // Without this check, a change in how the file is laid out would turn the replacement
            // into a no-op, and the case would pass on an undamaged file.
            Assert.Contains(from, text);
            text = text.Replace(from, to, StringComparison.Ordinal);
        }
        File.WriteAllText(f.File(SavedState.FileName), text);
    }

    /// <summary>
    /// Unreadable says the main file itself cannot be used, which decides whether a copy must be
    /// kept aside; GoodBackup then says no error line is expected. Kept runs on the saved game
    /// after play, so it names only values that playing does not alter. Names must be unique,
    /// because the tests look a case up by name.
    /// </summary>
    private static readonly Case[] Cases =
    {
        new("truncated", f => { var b = GoodBytes(); File.WriteAllBytes(f.File(SavedState.FileName), b[..(b.Length / 2)]); }, Unreadable: true),
        new("garbage", f => { var b = new byte[4096]; new Random(7).NextBytes(b); File.WriteAllBytes(f.File(SavedState.FileName), b); }, Unreadable: true),
        new("empty", f => File.WriteAllBytes(f.File(SavedState.FileName), Array.Empty<byte>()), Unreadable: true),
        new("not an object", f => File.WriteAllText(f.File(SavedState.FileName), "[1, 2, 3]"), Unreadable: true),
        new("no values", f => File.WriteAllText(f.File(SavedState.FileName), "{ \"format\": \"veltrano-saved-state\" }"), Unreadable: true),
        new("a folder", f => Directory.CreateDirectory(f.File(SavedState.FileName)), Unreadable: true),
        new("truncated with a good backup", f =>
        {
            // The backup gets the complete bytes and the main file the same bytes less the last
            // nine, so the values checked below can only have come from the backup.
            var b = GoodBytes();
            File.WriteAllBytes(f.File(SavedState.FileName) + SavedState.BackupSuffix, b);
            File.WriteAllBytes(f.File(SavedState.FileName), b[..(b.Length - 9)]);
        }, Unreadable: true, Kept: s => { Assert.Equal(23_456, s.GetInt("Money")); Assert.Equal(1, s.GetInt("Car4")); }, GoodBackup: true),
        new("garbage with a garbage backup", f =>
        {
            // The main text stops in the middle of an entry and the backup is four bytes that are
            // not JSON, so neither can be loaded and the game has to start empty.
            File.WriteAllText(f.File(SavedState.FileName), "{\"values\": {\"Money\": ");
            File.WriteAllBytes(f.File(SavedState.FileName) + SavedState.BackupSuffix, new byte[] { 0xFF, 0xFE, 0x00, 0x01 });
        }, Unreadable: true),
        new("wrong types", f => SaveFiles.WriteRaw(f.File(SavedState.FileName),
            ("FirstPlay", "{\"type\":\"string\",\"value\":\"1\"}"),
            ("ChangedCars", "{\"type\":\"int\",\"value\":1}"),
            ("Car0", "{\"type\":\"int\",\"value\":1}"),
            ("Car4", "{\"type\":\"float\",\"value\":1}"),
            ("Money", "{\"type\":\"string\",\"value\":\"2500\"}"),
            ("KM", "{\"type\":\"int\",\"value\":\"lots\"}"),
            ("SelectedCar", "{\"type\":\"float\",\"value\":3.5}"),
            ("idSpoiler", "{\"type\":\"string\",\"value\":\"two\"}"),
            ("Language", "{\"type\":\"int\",\"value\":1}"),
            ("ControlType", "{\"type\":\"float\",\"value\":2}"),
            ("StratoAdsTimer", "{\"type\":\"string\",\"value\":\"soon\"}"),
            ("AdvertisementadvertisementCounter", "{\"type\":\"float\",\"value\":8}"),
            ("NumberOfDays", "[3]"),
            ("HighScore", "{\"type\":\"bool\",\"value\":true}")),
            Unreadable: false, Kept: s =>
            {
                // A value that still says a whole number is kept across types: the text "2500"
                // becomes 2500 and the float 1 becomes 1. The float 3.5 names no car, so the
                // selection falls back to 0 and is not rounded to 3 or 4.
                Assert.Equal(2500, s.GetInt("Money"));
                Assert.Equal(1, s.GetInt("Car4"));
                Assert.Equal(0, s.GetInt("SelectedCar"));
            }),
        new("huge values", f => WritePlayed(f, v =>
        {
            v["Money"] = SavedValue.OfInt(int.MaxValue);
            v["KM"] = SavedValue.OfInt(int.MaxValue);
            v["HighScore"] = SavedValue.OfInt(int.MaxValue);
            v["AdvertisementadvertisementCounter"] = SavedValue.OfInt(int.MaxValue);
            v["StratoAdsTimer"] = SavedValue.OfFloat(float.MaxValue);
            v["ScreenWidth"] = SavedValue.OfInt(int.MaxValue);
            // From here the size is what is tested: very long texts and 20,000 extra entries must
            // neither stop the start nor cause an error to be logged.
            v["Language"] = SavedValue.OfString(new string('T', 200_000));
            v["LastGiftDateTime"] = SavedValue.OfString(new string('9', 50_000));
            for (int i = 0; i < 20_000; i++) v["city1_Money_" + i.ToString(CultureInfo.InvariantCulture)] = SavedValue.OfInt(1);
        }), Unreadable: false, Kept: s =>
        {
            // The stored int.MaxValue is a valid int but above the game's own limit, so it comes
            // back as that limit, not as 0.
            Assert.Equal(SaveSanitizer.MaxAmount, s.GetInt("Money"));
            Assert.Equal(SaveSanitizer.MaxAmount, s.GetInt("KM"));
        }),
        new("negative money", f => WritePlayed(f, v => { v["Money"] = SavedValue.OfInt(-5000); v["KM"] = SavedValue.OfInt(-3); }),
            Unreadable: false, Kept: s => { Assert.Equal(1, s.GetInt("Car4")); Assert.Equal(4, s.GetInt("SelectedCar")); }),
        new("car outside the list", f => WritePlayed(f, v => { v["SelectedCar"] = SavedValue.OfInt(99); v["idSpoiler"] = SavedValue.OfInt(50); }),
            Unreadable: false, Kept: s => Assert.Equal(23_456, s.GetInt("Money"))),
        new("car below the list", f => WritePlayed(f, v => { v["SelectedCar"] = SavedValue.OfInt(-1); v["idSpoiler"] = SavedValue.OfInt(-1); }),
            Unreadable: false),
        new("days outside 0 to 7", f => WritePlayed(f, v => v["NumberOfDays"] = SavedValue.OfInt(42)), Unreadable: false),
        new("days below 0", f => WritePlayed(f, v => v["NumberOfDays"] = SavedValue.OfInt(-5)), Unreadable: false),
        new("an unparsable date", f => WritePlayed(f, v => v["LastGiftDateTime"] = SavedValue.OfString("31/02/never")), Unreadable: false,
            Kept: s => Assert.Equal(23_456, s.GetInt("Money"))),
        new("first play lost", f => WritePlayed(f, v => v["FirstPlay"] = SavedValue.OfString("yes")), Unreadable: false,
            Kept: s => { Assert.Equal(23_456, s.GetInt("Money")); Assert.Equal(1, s.GetInt("Car4")); }),
        // numbers in forms the game does not write reach the start-up check, which keeps what they say
        new("ints past their range or in another form", f => WritePlayedText(f,
            ("\"value\": 23456", "\"value\": 3000000000"),
            ("\"value\": 321", "\"value\": 1e400"),
            ("\"value\": 4200", "\"value\": \"5000\""),
            ("\"value\": 4\n", "\"value\": 4.0\n")), Unreadable: false, Kept: s =>
        {
            // 3000000000 is past int.MaxValue (2,147,483,647) and 1e400 is past even a double, yet
            // both plainly say "a lot" and end at the limit. The quoted "5000" and the 4.0 say
            // exact whole numbers and keep them.
            Assert.Equal(SaveSanitizer.MaxAmount, s.GetInt("Money"));
            Assert.Equal(SaveSanitizer.MaxAmount, s.GetInt("KM"));
            Assert.Equal(5000, s.GetInt("HighScore"));
            Assert.Equal(4, s.GetInt("SelectedCar"));
        }),
        new("another game's format", f => WritePlayedText(f, ("\"veltrano-saved-state\"", "\"other-racer-save\"")), Unreadable: true),
        new("a newer version's file", f => WritePlayedText(f, ("\"version\": 1", "\"version\": 2")), Unreadable: false,
            Kept: s => { Assert.Equal(23_456, s.GetInt("Money")); Assert.Equal(1, s.GetInt("Car4")); }),
        new("a byte-order mark", f => File.WriteAllBytes(f.File(SavedState.FileName), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(GoodBytes()).ToArray()),
            Unreadable: false, Kept: s => { Assert.Equal(23_456, s.GetInt("Money")); Assert.Equal("Buttons", s.GetString("ControlType")); }),
        new("UTF-16", f => File.WriteAllText(f.File(SavedState.FileName), System.Text.Encoding.UTF8.GetString(GoodBytes()), System.Text.Encoding.Unicode),
            Unreadable: false, Kept: s => { Assert.Equal(23_456, s.GetInt("Money")); Assert.Equal(321, s.GetInt("KM")); }),
        new("a NaN token", f => WritePlayedText(f, ("\"value\": 23456", "\"value\": NaN")), Unreadable: false,
            Kept: s => { Assert.Equal(321, s.GetInt("KM")); Assert.Equal(1, s.GetInt("Car4")); Assert.Equal(4, s.GetInt("SelectedCar")); }),
    };

    /// <summary>
    /// Passes names, not the cases themselves: xUnit can serialize a string and so list and run
    /// each case separately, which it cannot do with delegates.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in Cases) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Throws when a name is missing or used twice, so a duplicated case fails loudly and does not
    /// hide its twin.
    /// </summary>
    private static Case Named(string name) => Cases.Single(c => c.Name == name);

    /// <summary>
    /// File.Exists is false for a directory, so the case that puts a folder in the file's place
    /// gives null here and skips the byte comparison later on.
    /// </summary>
    private static byte[]? Snapshot(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_game_executable_starts_and_drives_on_a_bad_save(string name)
    {
        var c = Named(name);
        c.Write(_folder);
        // Taken before the first start, because the game writes its own saved game to this path
        // afterwards.
        byte[]? mainBefore = Snapshot(MainPath);

        // launch scene into the garage, then each kind of driving scene straight from the command line
        foreach (var args in new[]
        {
            new[] { "--frames", "400" },
            new[] { "--scene", "City", "--frames", "300" },
            new[] { "--scene", "City2 With Traffic", "--autopilot", "--frames", "300" },
            new[] { "--scene", "DriftArena", "--frames", "300" },
        })
        {
            // The four runs share one data folder: only the first meets the bad file, and the
            // later ones load what the earlier ones wrote. This also shows that the repaired save
            // can be loaded again.
            var (exit, game) = GameProcess.Run(new[] { "--headless", "--offline", "--data-dir", _folder.Path }.Concat(args).ToArray());
            using (game)
            {
                Assert.True(exit == 0, $"{name}: {string.Join(' ', args)} ended with {exit}\n{game.Transcript}");
                Assert.DoesNotContain(game.Stderr, l => l.Contains("Exception", StringComparison.Ordinal));
            }
        }

        // The log holds the lines of all four runs, so the single error expected below also proves
        // that the later starts reported nothing.
        var errors = File.ReadLines(_folder.File("veltrano.log")).Where(l => l.Contains(" error: ", StringComparison.Ordinal)).ToList();
        if (c.Unreadable && !c.GoodBackup)
        {
            // one report of the file that could not be read and the empty start, from the first start only
            var line = Assert.Single(errors);
            Assert.Contains("saved state: ", line);
            Assert.Contains("starting with an empty saved state", line);
        }
        else
        {
            Assert.Empty(errors);
        }

        var aside = _folder.KeptAside();
        if (c.Unreadable)
        {
            // the unreadable file is kept, exactly as it was
            Assert.Contains(aside, a => a.StartsWith(SavedState.FileName + SavedState.UnreadableSuffix, StringComparison.Ordinal));
            if (mainBefore != null)
            {
                // The copy's name starts with the saved game's name and the unreadable suffix;
                // whatever follows is left open, so the file is found by its prefix.
                string kept = aside.First(a => a.StartsWith(SavedState.FileName + SavedState.UnreadableSuffix, StringComparison.Ordinal));
                Assert.Equal(mainBefore, File.ReadAllBytes(_folder.File(kept)));
            }
        }
        else
        {
            // A file that can be read but holds bad values is corrected in place, so no copy may
            // appear.
            Assert.Empty(aside);
        }

        AssertPlayable(c);
    }

    /// <summary>The saved game the runs left behind reads back whole, holds every key in its type and range, and keeps what the case says.</summary>
    private void AssertPlayable(Case c)
    {
        var (store, log) = SaveFiles.Load(MainPath);
        // Insisting on the main file matters: a load that fell back to the backup would pass the
        // value checks below while the game had left a broken main file.
        Assert.True(store.LoadedFrom == SavedStateSource.MainFile, $"{c.Name}: the game left {store.LoadedFrom}: {string.Join(" | ", log.Select(l => l.Text))}");
        // entries of a type the game does not know are kept through its writes, and mentioned when read
        Assert.DoesNotContain(log, l => !l.Text.EndsWith("has a type that is not one this version knows; the entry is kept in the file as it is", StringComparison.Ordinal));
        var problems = SavedGameRules.Violations(store, gameWritten: false);
        Assert.True(problems.Count == 0, c.Name + ": " + string.Join("; ", problems));
        // These two hold for every case, even when the whole file was lost or FirstPlay held the
        // text "yes": after a start, the first play is marked as done and car 0 is owned.
        Assert.Equal(1, store.GetInt("FirstPlay"));
        Assert.Equal(1, store.GetInt("Car0"));
        c.Kept?.Invoke(store);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_player_goes_from_the_launch_scene_through_the_garage_onto_the_road_and_back_on_a_bad_save(string name)
    {
        var c = Named(name);
        c.Write(_folder);

        // The block closes the game before the file is checked, so AssertPlayable reads what was
        // finally written and not a save still in progress.
        using (var game = new GameHost(_folder.Path))
        {
            game.Launch();
            Assert.Equal("Garage", game.Scene);
            game.DriveFromGarage();
            game.Host.RunFrames(300);
            Assert.Equal("City", game.Scene);
            Assert.NotNull(game.Runtime.FindWithTag(Tags.Player));

            // pause and back to the garage, then the drift arena and back
            game.Tap("PauseButton");
            game.Host.RunFrames(2);
            game.Tap("ReturnMenuButton");
            game.WaitForScene("Garage", 60);
            game.Host.RunFrames(30);
            game.DriveFromGarage("DriftModeButton", mapButton: "", expectedScene: "DriftArena");
            game.Host.RunFrames(300);
            game.Host.Quit();

            Assert.Equal(0, game.Runtime.Lifecycle.ExceptionCount);
            // Unreadable cases are expected to report the saved state, so those errors are let
            // through; an error from anywhere else fails the test.
            Assert.DoesNotContain(game.Errors, e => !e.StartsWith("saved state: ", StringComparison.Ordinal));
        }
        AssertPlayable(c);
    }

    [Fact]
    public void Calendar_days_past_seven_with_yesterdays_reward_open_day_one_again()
    {
        // Supplies the date and the regional format for the stored text. The game sees it as
        // yesterday only if its own device has the same day and reads dates in the same format.
        var device = new Engine.Services.FixedDevice();
        WritePlayed(_folder, v =>
        {
            v["NumberOfDays"] = SavedValue.OfInt(42);
            v["LastGiftDateTime"] = SavedValue.OfString(dailyRewardSystem.WriteDate(device.Now.AddDays(-1), device.RegionalFormat));
        });
        using var game = new GameHost(_folder.Path);
        game.Launch();

        Assert.True(game.Shown("DailyRewardPanel"));
        game.Tap("WinRewardButton1");
        game.Host.RunFrames(2);
        // Day one pays 1000 on top of the saved 23,456, giving 24,456. The day count ends at 1, so
        // the stored 42 was neither counted on to 43 nor cut to 7.
        Assert.Equal(23_456 + 1000, game.Saved.GetInt("Money"));
        Assert.Equal(1, game.Saved.GetInt("NumberOfDays"));
    }

    [Fact]
    public void A_selected_car_outside_the_list_is_car_0_in_the_garage_and_on_the_road()
    {
        WritePlayed(_folder, v => v["SelectedCar"] = SavedValue.OfInt(99));
        using var game = new GameHost(_folder.Path);
        game.Launch();
        // The garage and the road are checked separately, since each has to turn the stored 99
        // into a car: here by the carousel's index and the model shown, below by the name of the
        // player's object.
        var carousel = game.Host.Find("Scripts").GetComponent<CarSelectSystem>()!;
        Assert.Equal(0, carousel.currentCar);
        Assert.True(carousel.cars[0].ActiveSelf);

        game.DriveFromGarage();
        game.Host.RunFrames(5);
        Assert.Equal(Game.content.CarCatalog.Cars[0].TemplateName, game.Runtime.FindWithTag(Tags.Player)!.Name);
    }

    [Fact]
    public void A_debt_in_the_file_shows_as_no_money_and_a_watched_video_makes_it_5000()
    {
        WritePlayed(_folder, v =>
        {
            v["Money"] = SavedValue.OfInt(-5000);
            v["StratoAdsTimer"] = SavedValue.OfFloat(20f);
            // today's reward taken: the menu opens without the calendar
            var device = new Engine.Services.FixedDevice();
            v["LastGiftDateTime"] = SavedValue.OfString(dailyRewardSystem.WriteDate(device.Now, device.RegionalFormat));
        });
        using var game = new GameHost(_folder.Path);
        game.Launch();
        Assert.False(game.Shown("DailyRewardPanel"));
        // Checked before the video is watched, because the order tells two outcomes apart: from 0
        // the payment gives 5000, while a debt of 5000 still on the books would swallow it and
        // leave 0.
        Assert.Equal(0, game.Saved.GetInt("Money"));

        // the video button sits on the main menu
        game.Tap("Button_WatchVideo");
        game.Host.RunFrames(2);
        Assert.Equal(1, game.Video.ShowCount);
        Assert.Equal(5000, game.Saved.GetInt("Money"));
        game.Tap("GarageButton");
        game.Host.RunFrames(5);
        // Reads the label in the garage as well as the stored number, so the amount is also proved
        // to reach the screen.
        Assert.Equal("5000", game.Host.Find("MoneyText").GetComponent<Engine.UI.Text>()!.Value);
    }
}
