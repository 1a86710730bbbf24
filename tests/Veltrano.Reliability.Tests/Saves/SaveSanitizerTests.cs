using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Reliability.Tests.Support;
using Veltrano.Game;

namespace Veltrano.Reliability.Tests.Saves;

/// <summary>
/// The start-up check of a saved game read from disk: one bad key at a time in an otherwise played game,
/// what it becomes, that the rest is untouched, that each fix is one log line and that a second check
/// finds nothing more.
/// </summary>
public class SaveSanitizerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private (SavedState Store, DebugLog Log, IReadOnlyList<SaveFix> Fixes) CheckFile(Dictionary<string, SavedValue> values)
    {
        string path = _folder.File(SavedState.FileName);
        SaveFiles.Write(path, values);
        var log = new DebugLog();
        var store = new SavedState(path, log);
        Assert.Equal(SavedStateSource.MainFile, store.LoadedFrom);
        var fixes = SaveSanitizer.Run(store, log);
        return (store, log, fixes);
    }

    [Theory]
    // money and KM: a debt is cleared, a sum past the cap is brought under it, a number of another type is kept
    [InlineData("Money", "int:-50", "int:0")]
    [InlineData("Money", "int:-2147483648", "int:0")]
    [InlineData("Money", "int:2147483647", "int:1000000000")]
    [InlineData("Money", "string:2500", "int:2500")]
    [InlineData("Money", "string: -7 ", "int:0")]
    [InlineData("Money", "float:2500", "int:2500")]
    [InlineData("Money", "float:2500.5", "absent")]
    [InlineData("Money", "string:lots", "absent")]
    [InlineData("KM", "int:-1", "int:0")]
    [InlineData("KM", "int:2000000000", "int:1000000000")]
    [InlineData("KM", "string:99999999999", "int:1000000000")]
    [InlineData("RedPackages", "int:-3", "int:0")]
    // indexes into the game's lists
    [InlineData("SelectedCar", "int:13", "absent")]
    [InlineData("SelectedCar", "int:-1", "absent")]
    [InlineData("SelectedCar", "string:5", "int:5")]
    [InlineData("SelectedCar", "float:3.5", "absent")]
    [InlineData("idSpoiler", "int:4", "absent")]
    [InlineData("idSpoiler", "int:-2", "absent")]
    [InlineData("NumberOfDays", "int:9", "int:7")]
    [InlineData("NumberOfDays", "int:-3", "int:0")]
    [InlineData("QualityLevel", "int:7", "int:2")]
    [InlineData("QualityLevel", "int:-1", "int:0")]
    [InlineData("QualityLevel", "string:High", "absent")]
    // flags: the value the game's readers already see it as
    [InlineData("ChangedCars", "int:0", "int:1")]
    [InlineData("ChangedCars", "string:done", "int:1")]
    [InlineData("CheckPointMode", "int:5", "int:0")]
    [InlineData("DownloadGame", "int:2", "int:0")]
    [InlineData("ReceivedGiftCar", "int:-1", "int:1")]
    [InlineData("Music", "int:3", "int:1")]
    [InlineData("Sound", "int:-9", "int:1")]
    [InlineData("Gear", "int:7", "int:1")]
    [InlineData("Car4", "int:2", "int:0")]
    [InlineData("Car12", "string:1", "int:1")]
    [InlineData("Car10", "float:1", "int:1")]
    [InlineData("HighScore", "int:-10", "int:0")]
    // counters of the adverts
    [InlineData("AdvertisementadvertisementCounter", "int:-4", "absent")]
    [InlineData("AdvertisementadvertisementCounter", "int:2147483647", "int:7")]
    [InlineData("AdvertisementadvertisementCounter", "string:x", "absent")]
    [InlineData("StratoAdsTimer", "float:-3", "absent")]
    [InlineData("StratoAdsTimer", "int:301", "float:301")]
    [InlineData("StratoAdsTimer", "string:12.5", "float:12.5")]
    [InlineData("StratoAdsTimer", "string:soon", "absent")]
    // text keys: another type reads as absent
    [InlineData("Language", "int:1", "absent")]
    [InlineData("ControlType", "float:2", "absent")]
    [InlineData("Units", "int:0", "absent")]
    [InlineData("LastGiftDateTime", "int:20261222", "absent")]
    public void A_bad_value_is_fixed_with_one_log_line_and_nothing_else_changes(string key, string stored, string expected)
    {
        var values = SaveFiles.PlayedGame();
        values[key] = SaveFiles.Parse(stored)!.Value;
        var (store, log, fixes) = CheckFile(values);

        Assert.Equal(expected, SaveFiles.Describe(store, key));
        var fix = Assert.Single(fixes);
        Assert.Equal(key, fix.Key);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"saved state: \"{key}\" was ", line.Text);
        foreach (var (other, value) in values)
            if (other != key) Assert.True(store.TryGetValue(other, out var now) && now == value, $"{other} changed to {SaveFiles.Describe(store, other)}");

        Assert.Empty(SaveSanitizer.Run(store, new DebugLog()));
    }

    [Theory]
    [InlineData("SelectedCar", "int:12")]
    [InlineData("idSpoiler", "int:0")]
    [InlineData("NumberOfDays", "int:7")]
    [InlineData("Money", "int:1000000000")]
    [InlineData("AdvertisementadvertisementCounter", "int:1000000")]
    [InlineData("StratoAdsTimer", "float:1E+30")]
    // a text the game does not know is the player's choice and changes nothing in the game
    [InlineData("Language", "string:FR")]
    [InlineData("ControlType", "string:Joystick")]
    [InlineData("LastGiftDateTime", "string:31/02/never")]
    // keys of other owners are not the check's to judge
    [InlineData("city1_Money_02", "int:7")]
    [InlineData("Veltrano Civetta_SmokeColor_R", "string:red")]
    public void Values_the_game_can_play_with_are_left_as_they_are(string key, string stored)
    {
        var values = SaveFiles.PlayedGame();
        values[key] = SaveFiles.Parse(stored)!.Value;
        var (store, log, fixes) = CheckFile(values);

        Assert.Empty(fixes);
        Assert.Empty(log.Lines);
        Assert.Equal(stored, SaveFiles.Describe(store, key));
    }

    [Theory]
    // "FirstPlay" is only ever written as 1, with car 0: while car 0 is owned anything else would run the
    // first run again and put the money back to 1000
    [InlineData("FirstPlay=string:yes", "FirstPlay=int:1")]
    [InlineData("FirstPlay=int:0", "FirstPlay=int:1")]
    [InlineData("FirstPlay=int:2", "FirstPlay=int:1")]
    [InlineData("FirstPlay=absent", "FirstPlay=int:1")]
    // car 0 is owned from the first run on
    [InlineData("Car0=absent", "Car0=int:1")]
    [InlineData("Car0=int:0", "Car0=int:1")]
    [InlineData("Car0=int:7", "Car0=int:1")]
    [InlineData("FirstPlay=absent Car0=int:7", "FirstPlay=absent Car0=int:0")]
    [InlineData("FirstPlay=absent Car0=absent", "FirstPlay=absent Car0=absent")]
    // without car 0 the first run has not happened: a flag other than 1 lets it run
    [InlineData("FirstPlay=int:5 Car0=int:0", "FirstPlay=int:5 Car0=int:0")]
    [InlineData("FirstPlay=int:0 Car0=absent", "FirstPlay=int:0 Car0=absent")]
    [InlineData("FirstPlay=string:no Car0=absent", "FirstPlay=absent Car0=absent")]
    [InlineData("FirstPlay=string:1 Car0=absent", "FirstPlay=int:1 Car0=int:1")]
    // the screen size is a pair: one side that is no screen's drops both
    [InlineData("ScreenWidth=int:-5", "ScreenWidth=absent ScreenHeight=absent")]
    [InlineData("ScreenHeight=int:100000", "ScreenWidth=absent ScreenHeight=absent")]
    [InlineData("ScreenWidth=string:1920", "ScreenWidth=int:1920 ScreenHeight=int:720")]
    public void Keys_that_belong_together_are_fixed_together(string stored, string expected)
    {
        var values = SaveFiles.PlayedGame();
        foreach (var (key, value) in Pairs(stored))
        {
            if (value is { } v) values[key] = v;
            else values.Remove(key);
        }
        var (store, log, fixes) = CheckFile(values);

        foreach (var (key, text) in Raw(expected))
            Assert.Equal(text, SaveFiles.Describe(store, key));
        Assert.Equal(fixes.Count, log.Lines.Count);
        // one fix, one line, per key
        Assert.Equal(fixes.Count, fixes.Select(f => f.Key).Distinct().Count());
        Assert.Equal(23_456, store.GetInt("Money"));
        Assert.Empty(SaveSanitizer.Run(store, new DebugLog()));
    }

    [Fact]
    public void Every_bad_key_of_one_file_is_fixed_in_one_pass_and_logged_once_each()
    {
        var values = SaveFiles.PlayedGame();
        values["Money"] = SavedValue.OfInt(-1);
        values["SelectedCar"] = SavedValue.OfInt(40);
        values["NumberOfDays"] = SavedValue.OfInt(12);
        values["Language"] = SavedValue.OfString(new string('x', 100_000));
        values["Units"] = SavedValue.OfString("MPH\n\u0001");
        var (store, log, fixes) = CheckFile(values);

        Assert.Equal(new[] { "Money", "SelectedCar", "NumberOfDays", "Language" }.Order(), fixes.Select(f => f.Key).Order());
        Assert.Equal(4, log.Lines.Count);
        // a huge text is logged by its start and length, not whole
        Assert.All(log.Texts, t => Assert.True(t.Length < 400, t));
        Assert.Contains(log.Texts, t => t.Contains("100000 characters", StringComparison.Ordinal));
        Assert.Equal("string:MPH\n\u0001", SaveFiles.Describe(store, "Units"));
    }

    [Fact]
    public void The_game_runs_the_check_once_when_it_is_installed_and_only_for_a_store_read_from_disk()
    {
        var values = SaveFiles.PlayedGame();
        values["SelectedCar"] = SavedValue.OfInt(99);
        string path = _folder.File(SavedState.FileName);
        SaveFiles.Write(path, values);

        using (var log = new DebugLog())
        using (var host = new HeadlessHost(new SavedState(path, log), log))
        {
            VeltranoGame.Install(host.Runtime);
            Assert.False(host.SavedState.HasKey("SelectedCar"));
            Assert.Single(log.Lines, l => l.Text.StartsWith("saved state: \"SelectedCar\" was int 99", StringComparison.Ordinal));
        }

        // a store that lives in memory was filled by its owner (tests, tools) and is left alone
        using var memory = new HeadlessHost();
        memory.SavedState.SetInt("SelectedCar", 99);
        VeltranoGame.Install(memory.Runtime);
        Assert.Equal(99, memory.SavedState.GetInt("SelectedCar"));
    }

    private static IEnumerable<(string Key, string Value)> Raw(string text) =>
        text.Split(' ').Select(p => p.Split('=', 2)).Select(p => (p[0], p[1]));

    private static IEnumerable<(string Key, SavedValue? Value)> Pairs(string text) =>
        Raw(text).Select(p => (p.Key, SaveFiles.Parse(p.Value)));
}
