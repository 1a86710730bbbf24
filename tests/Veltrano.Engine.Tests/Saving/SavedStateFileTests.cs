/*
 * Checks how the saved state gets to disk and back: the round trip, the rotation into a backup,
 * and what loading does with damaged, odd or newer files. A test puts files into a temporary
 * folder, opens a store on them, then compares where the values came from, the values, the log
 * lines and the folder's exact contents. Constructing a SavedState is what loads the file, so
 * files must be in place before Open is called, and a second Open stands for a restart. The folder
 * and the log are shared by the helpers, and the fixed clock makes the names of kept-aside files
 * predictable.
 */
using System.Text;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>The store's file: round trip, explicit types, temp-and-rename, backup and unreadable files.</summary>
public class SavedStateFileTests : IDisposable
{
    private static readonly DateTime Stamp = new(2024, 2, 29, 13, 45, 1, DateTimeKind.Utc);
    /// <summary>
    /// The same moment as Stamp in the form used in file names; the two must be changed together.
    /// </summary>
    private const string StampText = "20240229T134501Z";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so each
    /// starts with its own folder and an empty log.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string MainPath => _folder.File(SavedState.FileName);
    /// <summary>
    /// The backup's name is the full main name with .bak added, not a replaced extension.
    /// </summary>
    private string BakPath => MainPath + ".bak";

    /// <summary>
    /// Loads at once, with the test's log and the frozen clock. Calling it again reads the file
    /// afresh, as a new run of the game would.
    /// </summary>
    private SavedState Open() => new(MainPath, _log, () => Stamp);

    /// <summary>
    /// Prepares a good file with a store that has neither the test's log nor its clock, so the
    /// preparation adds no lines to _log. The store is returned for tests that need a second write.
    /// </summary>
    private static SavedState StoreWith(string path, params (string Key, int Value)[] ints)
    {
        var s = new SavedState(path);
        foreach (var (key, value) in ints) s.SetInt(key, value);
        Assert.True(s.Flush());
        return s;
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        var first = Open();
        // The values sit at the edges of their types: largest int, smallest and largest float, a
        // fraction with no exact binary form, and negative zero. Text that is cut, rounded or
        // clamped would not come back the same.
        first.SetInt("Money", int.MaxValue);
        first.SetInt("KM", -12);
        first.SetFloat("StratoAdsTimer", 301f);
        first.SetFloat("Tiny", float.Epsilon);
        first.SetFloat("Big", float.MaxValue);
        first.SetFloat("Tenth", 0.1f);
        first.SetFloat("NegZero", -0f);
        first.SetString("Language", "ALM");
        // Covers what JSON must escape (quotes, line break, tab, backslash) as well as letters
        // outside ASCII and an emoji, which takes two UTF-16 units.
        first.SetString("Text", "Sürüş \"Garaj\"\n\t\\ İı 🚗");
        first.SetString("Car10", "");
        Assert.True(first.Flush());

        var second = Open();

        Assert.Equal(SavedStateSource.MainFile, second.LoadedFrom);
        Assert.Equal(first.Snapshot(), second.Snapshot());
        // An ordinary round trip must not log anything, so a warning here means that the writer
        // produced something the reader finds odd.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_whole_float_stays_a_float_in_the_file()
    {
        var s = Open();
        s.SetFloat("StratoAdsTimer", 301f);
        // The same number under both types: 301 alone would not tell them apart, so the type has
        // to be written next to the value.
        s.SetInt("Money", 301);
        s.Flush();

        var again = Open();
        // Reading a key as the other type gives the caller's default instead of a conversion, so a
        // float that came back as an int would be lost to GetFloat.
        Assert.Equal(0, again.GetInt("StratoAdsTimer", 0));
        Assert.Equal(301f, again.GetFloat("StratoAdsTimer", 11f));
        Assert.Equal(0f, again.GetFloat("Money", 0f));
        Assert.Equal(301, again.GetInt("Money"));
        string text = File.ReadAllText(MainPath);
        Assert.Contains("\"type\": \"float\"", text);
        Assert.Contains("\"type\": \"int\"", text);
    }

    [Fact]
    public void Each_flush_renames_a_new_file_over_the_old_one_and_keeps_the_old_as_backup()
    {
        var s = Open();
        Assert.Equal(SavedStateSource.Empty, s.LoadedFrom);
        s.SetInt("Money", 1000);
        s.Flush();
        // The first flush has no older file to keep, so there is no backup yet; the exact listing
        // also shows that no temp file is left.
        Assert.Equal(new[] { "saved-state.json" }, _folder.Entries());

        s.SetInt("Money", 1200);
        s.Flush();
        Assert.Equal(new[] { "saved-state.json", "saved-state.json.bak" }, _folder.Entries());
        Assert.Equal(1200, new SavedState(MainPath).GetInt("Money"));
        // The backup is a complete store file one write behind the main one, so it can be opened
        // in the same way.
        Assert.Equal(1000, new SavedState(BakPath).GetInt("Money"));

        s.SetInt("Money", 1500);
        s.Flush();
        Assert.Equal(1500, new SavedState(MainPath).GetInt("Money"));
        // The third write moves 1200 into the backup and 1000 is gone: only one older state is
        // kept.
        Assert.Equal(1200, new SavedState(BakPath).GetInt("Money"));
        Assert.Equal(3, s.FileWriteCount);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_replaced()
    {
        StoreWith(MainPath, ("Money", 77));
        // The text breaks off inside the Money entry, as if the game had died while writing; the
        // main file beside it is still whole.
        File.WriteAllText(MainPath + ".tmp", "{\"values\": {\"Money\": {\"type\":\"int\",\"val");

        var s = Open();
        Assert.Equal(77, s.GetInt("Money"));
        s.SetInt("Money", 78);
        // The leftover must not block the next write, which needs the same temp name.
        Assert.True(s.Flush());

        Assert.Equal(78, Open().GetInt("Money"));
        Assert.DoesNotContain("saved-state.json.tmp", _folder.Entries());
    }

    [Fact]
    public void The_data_folder_is_created_at_the_first_flush()
    {
        // Neither "nested" nor "data" exists, so the flush has to create more than one level.
        string path = Path.Combine(_folder.Path, "nested", "data", SavedState.FileName);
        var s = new SavedState(path, _log);
        s.SetInt("KM", 4);
        Assert.True(s.Flush());
        Assert.Equal(4, new SavedState(path).GetInt("KM"));
    }

    [Fact]
    public void A_memory_only_store_writes_nothing()
    {
        // A null path makes a store that lives in memory only: Tick does no harm, and Flush
        // answers false because nothing reached a disk.
        var s = new SavedState(null, _log);
        s.SetInt("Money", 5);
        s.Tick(0);
        Assert.False(s.Flush());
        Assert.False(s.IsPersistent);
        Assert.Equal(0, s.FileWriteCount);
        Assert.Empty(_folder.Entries());
    }

    /// <summary>
    /// Files that must be refused as a whole. Some are not readable JSON, others are valid JSON of
    /// the wrong shape: not an object, no values, a missing or foreign format name, a missing
    /// version or one below 1. A single bad entry is another matter and costs only that entry.
    /// </summary>
    public static TheoryData<string, byte[]> Corruptions() => new()
    {
        { "cut in half", Encoding.UTF8.GetBytes("{\"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": { \"Money\": { \"ty") },
        { "empty", Array.Empty<byte>() },
        { "binary garbage", new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x13, 0x37 } },
        { "a list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no values", Encoding.UTF8.GetBytes("{\"format\": \"veltrano-saved-state\", \"version\": 1}") },
        { "no format name", Encoding.UTF8.GetBytes("{\"version\": 1, \"values\": {\"Money\": {\"type\": \"int\", \"value\": 5}}}") },
        { "another game's format", Encoding.UTF8.GetBytes("{\"format\": \"other-game-save\", \"version\": 1, \"values\": {\"Money\": {\"type\": \"int\", \"value\": 5}}}") },
        { "no version", Encoding.UTF8.GetBytes("{\"format\": \"veltrano-saved-state\", \"values\": {\"Money\": {\"type\": \"int\", \"value\": 5}}}") },
        { "version 0", Encoding.UTF8.GetBytes("{\"format\": \"veltrano-saved-state\", \"version\": 0, \"values\": {}}") },
        { "UTF-16 that breaks off in a pair", new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0x00, 0xD8 } },
        { "a broken escape inside the format's name", Encoding.UTF8.GetBytes("{\"for\\ud800mat\": \"veltrano-saved-state\", \"version\": 1, \"values\": {}}") },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_main_file_falls_back_to_the_backup_and_is_kept_aside(string kind, byte[] corrupt)
    {
        // Two writes are needed, since only the second one creates a backup. KM is the same in
        // both files, while Money tells which of them was loaded.
        var writer = StoreWith(MainPath, ("Money", 1000), ("KM", 5));
        writer.SetInt("Money", 2000);
        writer.Flush(); // main = 2000, backup = 1000
        File.WriteAllBytes(MainPath, corrupt);

        var s = Open();

        Assert.Equal(SavedStateSource.Backup, s.LoadedFrom);
        Assert.Equal(1000, s.GetInt("Money"));
        Assert.Equal(5, s.GetInt("KM"));
        string aside = "saved-state.json.unreadable-" + StampText;
        // The main name is missing from the list: the bad file was renamed away during loading,
        // and nothing has been written in its place yet.
        Assert.Equal(new[] { "saved-state.json.bak", aside }, _folder.Entries());
        // The kept file must match byte for byte, so that whatever can still be rescued from it is
        // not lost.
        Assert.Equal(corrupt, File.ReadAllBytes(_folder.File(aside)));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("saved-state.json is unreadable", line.Text);
        Assert.Contains(aside, line.Text);
        Assert.Contains("loaded saved-state.json.bak", line.Text);

        // The main file comes back from the backup's contents; the kept-aside file is never touched.
        s.Tick(0);
        // Tick hands the write to a background writer, so the test has to wait before it looks at
        // the count or the files. No value was set: loading from the backup is in itself a reason
        // to write.
        s.WaitForWriter();
        Assert.Equal(1, s.FileWriteCount);
        Assert.Equal(1000, new SavedState(MainPath).GetInt("Money"));
        Assert.Equal(1000, new SavedState(BakPath).GetInt("Money"));
        Assert.Equal(corrupt, File.ReadAllBytes(_folder.File(aside)));
    }

    [Fact]
    public void A_missing_main_file_is_restored_from_the_backup()
    {
        // Only the backup exists, written here as if it were a main file, since both have the same
        // format.
        StoreWith(BakPath, ("Money", 640));

        var s = Open();

        Assert.Equal(SavedStateSource.Backup, s.LoadedFrom);
        Assert.Equal(640, s.GetInt("Money"));
        Assert.Contains("saved-state.json is missing", Assert.Single(_log.Lines).Text);
        // Nothing was changed after loading, yet the flush must write, or the main file would stay
        // missing.
        Assert.True(s.Flush());
        Assert.Equal(640, new SavedState(MainPath).GetInt("Money"));
    }

    [Fact]
    public void When_both_files_are_unreadable_the_store_starts_empty_with_both_kept_aside_and_one_log_line()
    {
        File.WriteAllText(MainPath, "{\"values\": {");
        File.WriteAllText(BakPath, "not json");

        var s = Open();

        // This differs from Empty, which means that no file was there at all; here something was
        // found and could not be used.
        Assert.Equal(SavedStateSource.EmptyAfterUnreadable, s.LoadedFrom);
        Assert.Equal(0, s.Count);
        // Losing both files must not turn the store into a memory-only one, because the player's
        // new progress still has to be saved.
        Assert.True(s.IsPersistent);
        string mainAside = "saved-state.json.unreadable-" + StampText;
        string bakAside = "saved-state.json.bak.unreadable-" + StampText;
        Assert.Equal(new[] { bakAside, mainAside }, _folder.Entries());
        Assert.Equal("{\"values\": {", File.ReadAllText(_folder.File(mainAside)));
        Assert.Equal("not json", File.ReadAllText(_folder.File(bakAside)));
        var line = Assert.Single(_log.Lines);
        // Starting from nothing is logged as an error, and both files share one line.
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(mainAside, line.Text);
        Assert.Contains("starting with an empty saved state", line.Text);

        // Two flushes rotate main into backup; the kept-aside files survive both.
        s.SetInt("Money", 1000);
        s.Flush();
        s.SetInt("Money", 1001);
        s.Flush();
        // The second flush creates a new .bak, which must not collide with the kept copy of the
        // old one.
        Assert.Equal(new[] { "saved-state.json", "saved-state.json.bak", bakAside, mainAside }, _folder.Entries());
        Assert.Equal("{\"values\": {", File.ReadAllText(_folder.File(mainAside)));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void An_unreadable_main_file_without_backup_is_kept_aside_under_a_free_name()
    {
        File.WriteAllText(MainPath, "garbage 1");
        // The store is not needed, only its loading, which moves the first garbage file aside and
        // frees the main name.
        Open();
        File.WriteAllText(MainPath, "garbage 2");
        var s = Open(); // same clock stamp: the second file must not replace the first

        Assert.Equal(SavedStateSource.EmptyAfterUnreadable, s.LoadedFrom);
        Assert.Equal("garbage 1", File.ReadAllText(_folder.File("saved-state.json.unreadable-" + StampText)));
        Assert.Equal("garbage 2", File.ReadAllText(_folder.File("saved-state.json.unreadable-" + StampText + "-2")));
        // One line for each of the two openings.
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Texts, t => Assert.Contains("there is no saved-state.json.bak", t));
    }

    /// <summary>
    /// Each row damages one entry in its own way: wrong kind of value, a non-finite number, a
    /// missing field, or text with half a surrogate pair. Bare NaN and Infinity are not legal JSON,
    /// yet they too must cost just this entry and not the file.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"int\", \"value\": \"lots\"}", "expected an int, found a string")]
    [InlineData("{\"type\": \"int\", \"value\": null}", "expected an int, found null")]
    [InlineData("{\"type\": \"int\", \"value\": \"NaN\"}", "value NaN is not a finite number")]
    [InlineData("{\"type\": \"int\", \"value\": -Infinity}", "value -Infinity is not a finite number")]
    [InlineData("{\"type\": \"float\", \"value\": \"NaN\"}", "value NaN is not a finite number")]
    [InlineData("{\"type\": \"float\", \"value\": NaN}", "value NaN is not a finite number")]
    [InlineData("{\"type\": \"float\", \"value\": Infinity}", "value Infinity is not a finite number")]
    [InlineData("{\"type\": \"float\", \"value\": \"Infinity\"}", "value Infinity is not a finite number")]
    [InlineData("{\"type\": \"float\", \"value\": true}", "expected a float, found a boolean")]
    [InlineData("{\"type\": \"string\", \"value\": 5}", "expected a string, found a number")]
    [InlineData("{\"type\": \"string\", \"value\": NaN}", "value NaN is not a finite number")]
    [InlineData("{\"type\": \"int\"}", "expected an object with \"type\" and \"value\"")]
    [InlineData("5", "expected an object with \"type\" and \"value\"")]
    [InlineData("{\"type\": \"string\", \"value\": \"\\uD800\"}", "not valid text")]
    public void A_bad_entry_is_skipped_with_one_log_line_and_the_rest_is_kept(string entryJson, string problem)
    {
        // The bad entry stands between two good ones, so the reader has to find its way to the
        // entry that follows.
        File.WriteAllText(MainPath,
            "{\"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": {" +
            "\"Money\": {\"type\": \"int\", \"value\": 1000}," +
            "\"Bad\": " + entryJson + "," +
            "\"StratoAdsTimer\": {\"type\": \"float\", \"value\": 301}}}");

        var s = Open();

        Assert.Equal(SavedStateSource.MainFile, s.LoadedFrom);
        Assert.False(s.HasKey("Bad"));
        Assert.Equal(1000, s.GetInt("Money"));
        // The default of 11 differs from the stored 301, so a lost entry cannot pass for a read
        // one.
        Assert.Equal(301f, s.GetFloat("StratoAdsTimer", 11f));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("\"Bad\"", line.Text);
        Assert.Contains(problem, line.Text);
        Assert.Contains("saved-state.json", line.Text);
    }

    /// <summary>
    /// Unlike the entries refused above, these still say a definite number, so the value is kept
    /// and a warning tells what was made of it. 1e400 is too large even for a double, but it must
    /// be treated as a very large number and not as infinity, which would be refused.
    /// </summary>
    [Theory]
    // whole numbers in another form are that int
    [InlineData("{\"type\": \"int\", \"value\": \"5000\"}", "int:5000", "int written as the text \"5000\"; read as int 5000")]
    [InlineData("{\"type\": \"int\", \"value\": \" -12 \"}", "int:-12", "read as int -12")]
    [InlineData("{\"type\": \"int\", \"value\": 1500.0}", "int:1500", "int written as 1500.0; read as int 1500")]
    [InlineData("{\"type\": \"int\", \"value\": 1e3}", "int:1000", "read as int 1000")]
    // past the int range: the nearest int, which the start-up check brings into the key's own range
    [InlineData("{\"type\": \"int\", \"value\": 3000000000}", "int:2147483647", "3000000000 is past the 32-bit int range; read as int 2147483647")]
    [InlineData("{\"type\": \"int\", \"value\": -2147483649}", "int:-2147483648", "past the 32-bit int range")]
    [InlineData("{\"type\": \"int\", \"value\": 1e400}", "int:2147483647", "1e400 is past the 32-bit int range")]
    [InlineData("{\"type\": \"int\", \"value\": \"1e20\"}", "int:2147483647", "past the 32-bit int range")]
    // a fraction is handed on as the float it is; the start-up check judges the keys it knows
    [InlineData("{\"type\": \"int\", \"value\": 1.5}", "float:1.5", "not whole; read as float 1.5")]
    [InlineData("{\"type\": \"float\", \"value\": \"2.5\"}", "float:2.5", "float written as the text \"2.5\"; read as float 2.5")]
    [InlineData("{\"type\": \"float\", \"value\": 1e39}", "float:3.4028235E+38", "past the 32-bit float range")]
    [InlineData("{\"type\": \"float\", \"value\": -1e400}", "float:-3.4028235E+38", "past the 32-bit float range")]
    public void A_number_written_in_another_form_is_read_as_the_number_it_says_with_one_warning(string entryJson, string expected, string note)
    {
        File.WriteAllText(MainPath,
            "{\"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": {" +
            "\"Money\": {\"type\": \"int\", \"value\": 1000}, \"Odd\": " + entryJson + "}}");

        var s = Open();

        Assert.Equal(SavedStateSource.MainFile, s.LoadedFrom);
        Assert.Equal(1000, s.GetInt("Money"));
        Assert.True(s.TryGetValue("Odd", out var value));
        // The prefix makes the kind part of the comparison, so a float 1500 would not pass for int
        // 1500. The invariant culture keeps the decimal point the same on a machine set to another
        // language.
        Assert.Equal(expected, value.Kind switch
        {
            SavedValueKind.Int => "int:" + value.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SavedValueKind.Float => "float:" + value.FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => "string:" + value.StringValue,
        });
        var line = Assert.Single(_log.Lines);
        // A warning and not an error, because the value could be used.
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"Odd\"", line.Text);
        Assert.Contains(note, line.Text);
    }

    [Fact]
    public void A_key_written_twice_warns_and_the_last_entry_counts_even_a_bad_one()
    {
        File.WriteAllText(MainPath,
            "{\"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": {" +
            "\"Money\": {\"type\": \"int\", \"value\": 10}, \"KM\": {\"type\": \"int\", \"value\": 3}," +
            "\"Money\": {\"type\": \"int\", \"value\": 20}, \"KM\": {\"type\": \"int\", \"value\": \"many\"}," +
            "\"Money\": {\"type\": \"int\", \"value\": 30}}}");

        var s = Open();

        Assert.Equal(30, s.GetInt("Money"));
        // The last KM entry is bad, and the earlier 3 does not come back in its place: the last
        // entry decides even when it is unusable.
        Assert.False(s.HasKey("KM"));
        Assert.Single(_log.Texts, t => t.Contains("\"Money\" appears more than once; the last one counts"));
        Assert.Single(_log.Texts, t => t.Contains("\"KM\" appears more than once; the last one counts"));
        Assert.Single(_log.Texts, t => t.Contains("skipped \"KM\": expected an int, found a string"));
        // Money occurs three times but is reported once; with the repeat of KM and its skipped
        // value that makes three lines.
        Assert.Equal(3, _log.Lines.Count);
    }

    public static TheoryData<string, byte[]> Encodings()
    {
        // The text has letters outside ASCII and an emoji, so a wrong guess at the encoding shows
        // up in Language even if the JSON still parses.
        string json = "{\"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": {" +
            "\"Money\": {\"type\": \"int\", \"value\": 4321}, \"Language\": {\"type\": \"string\", \"value\": \"Sürüş 🚗\"}}}";
        // GetBytes never adds a byte-order mark, so it is put in front by hand where the case
        // needs one.
        return new()
        {
            { "UTF-8 with a byte-order mark", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray() },
            { "UTF-16 little-endian with a mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(json)).ToArray() },
            { "UTF-16 big-endian with a mark", Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(json)).ToArray() },
            { "UTF-16 little-endian without a mark", Encoding.Unicode.GetBytes(json) },
            { "UTF-32 little-endian with a mark", Encoding.UTF32.GetPreamble().Concat(Encoding.UTF32.GetBytes(json)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_an_editor_saved_with_a_byte_order_mark_or_in_utf16_is_read_and_written_back_as_utf8(string kind, byte[] bytes)
    {
        File.WriteAllBytes(MainPath, bytes);

        var s = Open();

        Assert.True(s.LoadedFrom == SavedStateSource.MainFile, kind);
        Assert.Equal(4321, s.GetInt("Money"));
        Assert.Equal("Sürüş 🚗", s.GetString("Language"));
        Assert.Empty(_log.Lines);
        Assert.DoesNotContain(_folder.Entries(), e => e.Contains(".unreadable-", StringComparison.Ordinal));
        s.SetInt("Money", 4322);
        Assert.True(s.Flush());
        // The file now starts directly with the opening brace, so the mark was not carried over
        // into the new file.
        Assert.Equal((byte)'{', File.ReadAllBytes(MainPath)[0]);
        Assert.Equal(4322, Open().GetInt("Money"));
    }

    [Fact]
    public void A_newer_versions_file_is_copied_aside_once_before_the_first_write_and_its_unknown_entries_are_kept()
    {
        // Version 3 with two entry types this reader does not know. The last number is past the
        // int range, so it can only survive if it is kept as it was written.
        string newer = "{\"format\": \"veltrano-saved-state\", \"version\": 3, \"values\": {" +
            "\"Money\": {\"type\": \"int\", \"value\": 900}," +
            "\"Garage\": {\"type\": \"list\", \"value\": [1, 2, {\"paint\": \"red\"}]}," +
            "\"Wins\": {\"type\": \"int64\", \"value\": 12345678901}}}";
        File.WriteAllText(MainPath, newer);

        var s = Open();
        // A higher version is no reason to refuse the file: what is understood is loaded.
        Assert.Equal(SavedStateSource.MainFile, s.LoadedFrom);
        Assert.Equal(900, s.GetInt("Money"));
        // An unknown entry is kept for the file but is not visible as a value to the game.
        Assert.False(s.HasKey("Garage"));
        Assert.Equal(2, _log.Texts.Count(t => t.Contains("is not one this version knows; the entry is kept")));

        // two writes: the copy is made before the first only; the unknown entries live through both
        s.SetInt("Money", 901);
        Assert.True(s.Flush());
        s.SetInt("Money", 902);
        Assert.True(s.Flush());
        string copy = "saved-state.json.version-3-" + StampText;
        Assert.Equal(new[] { "saved-state.json", "saved-state.json.bak", copy }, _folder.Entries());
        // The copy holds the newer version's text unchanged, from before this version wrote
        // anything.
        Assert.Equal(newer, File.ReadAllText(_folder.File(copy)));
        Assert.Single(_log.Texts, t => t.Contains("written by a newer version of the game (file version 3); kept a copy as " + copy));

        // Read directly, because the store does not show the unknown entries; Foreign holds them
        // as raw JSON text with the spacing they had.
        var reread = SavedStateFile.Read(MainPath);
        Assert.Equal(902, reread.Values["Money"].IntValue);
        Assert.Equal("{\"type\": \"list\", \"value\": [1, 2, {\"paint\": \"red\"}]}", reread.Foreign["Garage"]);
        Assert.Equal("{\"type\": \"int64\", \"value\": 12345678901}", reread.Foreign["Wins"]);

        // the game writing a key of its own replaces the unknown entry; deleting one removes it
        s.SetInt("Wins", 7);
        s.DeleteKey("Garage");
        Assert.True(s.Flush());
        reread = SavedStateFile.Read(MainPath);
        // Wins has moved from the unknown entries to the known values, so it must not be written
        // twice, and the deleted Garage must not come back.
        Assert.Empty(reread.Foreign);
        Assert.Equal(7, reread.Values["Wins"].IntValue);
    }

    [Fact]
    public void A_newer_versions_file_is_not_written_over_while_its_copy_cannot_be_made()
    {
        // a 230-character name: the copy's name is longer than the file system allows, for any user
        string path = _folder.File(new string('s', 225) + ".json");
        // The copy adds ".version-2-" and the 16-character stamp, 27 characters, which makes 257
        // and passes the usual limit of 255. With ".tmp" or ".bak" the name has 234 and still
        // fits, so only the copy fails.
        string newer = "{\"format\": \"veltrano-saved-state\", \"version\": 2, \"values\": {\"Money\": {\"type\": \"int\", \"value\": 900}}}";
        File.WriteAllText(path, newer);
        var s = new SavedState(path, _log, () => Stamp);
        s.SetInt("Money", 901);

        // Not saving is preferred to losing data that this version may not fully understand;
        // CannotSave lets the game know.
        Assert.False(s.Flush());
        Assert.True(s.CannotSave);
        Assert.Equal(newer, File.ReadAllText(path));
        // The refused flush leaves neither a temp file nor a backup behind.
        Assert.Single(_folder.Entries());
        Assert.Single(_log.Texts, t => t.StartsWith("saved state: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_json_cannot_hold_are_left_out_of_the_file_and_reported_once()
    {
        var s = Open();
        s.SetFloat("Timer", float.NaN);
        s.SetFloat("Speed", float.PositiveInfinity);
        s.SetString("Broken", "\uDC00 half a pair");
        s.SetInt("Money", 10);
        // The flush still succeeds: one value that cannot be written must not keep Money from
        // being saved.
        Assert.True(s.Flush());
        s.SetInt("Money", 11);
        Assert.True(s.Flush());

        Assert.True(float.IsNaN(s.GetFloat("Timer", 1f))); // this run still sees what it wrote
        var reloaded = Open();
        Assert.Equal(11, reloaded.GetInt("Money"));
        Assert.False(reloaded.HasKey("Timer"));
        Assert.False(reloaded.HasKey("Speed"));
        Assert.False(reloaded.HasKey("Broken"));
        // One line for each of the three values, although there were two flushes. The reload logs
        // to the same place, so it also shows that no broken entry got into the file.
        Assert.Equal(3, _log.Lines.Count);
        Assert.Single(_log.Texts, t => t.Contains("\"Timer\""));
    }

    [Fact]
    public void Emptying_the_store_reaches_the_file()
    {
        var s = StoreWith(MainPath, ("Money", 5), ("FirstPlay", 1));
        s.DeleteAll();
        // Deleting counts as a change; otherwise the flush could skip the write and the old values
        // would return at the next start.
        Assert.True(s.IsDirty);
        s.Flush();
        var reloaded = Open();
        // An empty store is written as a valid file with no values. It must count as a good main
        // file, or loading would bring the deleted values back from the backup.
        Assert.Equal(SavedStateSource.MainFile, reloaded.LoadedFrom);
        Assert.Equal(0, reloaded.Count);
    }

    [Fact]
    public void Six_hundred_damaged_copies_of_a_saved_game_open_without_a_fault_and_none_is_overwritten_unread()
    {
        var values = new Dictionary<string, SavedValue>(StringComparer.Ordinal)
        {
            ["Money"] = SavedValue.OfInt(23_456), ["KM"] = SavedValue.OfInt(321), ["StratoAdsTimer"] = SavedValue.OfFloat(4.5f),
            ["Language"] = SavedValue.OfString("TR"), ["Trip"] = SavedValue.OfString("Sürüş 🚗"),
        };
        byte[] good = SavedStateFile.Serialize(values);
        // Pieces that hurt in different ways: stray punctuation, number words JSON does not allow,
        // a broken escape, raw bytes that upset the encoding, and an entry of unknown type with a
        // bad value inside.
        byte[][] inserts =
        {
            "NaN"u8.ToArray(), "-Infinity"u8.ToArray(), new byte[] { 0xFC }, new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xFF, 0xFE },
            new byte[] { 0x00 }, "\\ud800"u8.ToArray(), "\""u8.ToArray(), "1e400"u8.ToArray(), ","u8.ToArray(), "}"u8.ToArray(),
            "{\"type\": \"x\", \"value\": [NaN]}"u8.ToArray(),
        };
        // The fixed seed repeats the same damage in each run, so the round number in a failure
        // message is enough to find the case again.
        var random = new Random(424242);
        for (int round = 0; round < 600; round++)
        {
            // Without this, a backup from the round before could rescue the damaged file, and
            // kept-aside files with the same stamp would pile up.
            foreach (string e in _folder.Entries()) File.Delete(_folder.File(e));
            var bytes = new List<byte>(good);
            // Next excludes its upper bound, so there are one to three insertions, each before an
            // existing byte and never after the last. A later one may fall inside an earlier one.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
                bytes.InsertRange(random.Next(bytes.Count), inserts[random.Next(inserts.Length)]);
            byte[] damaged = bytes.ToArray();
            File.WriteAllBytes(MainPath, damaged);

            var s = Open();
            // Some damage leaves the file usable, for example a piece that lands inside a string.
            // The change makes sure that there is something to write in that case too.
            s.SetInt("Money", 1);
            Assert.True(s.Flush(), $"round {round}");
            // a file that was not used as it was is kept aside byte for byte; every file left reads back
            if (s.LoadedFrom != SavedStateSource.MainFile)
                Assert.Equal(damaged, File.ReadAllBytes(Assert.IsType<string>(s.KeptAsidePath)));
            // Whatever the damage was, the file written after it must load again with the new
            // value, which differs from the 23456 of the good copy.
            Assert.Equal(1, Open().GetInt("Money"));
        }
    }
}
