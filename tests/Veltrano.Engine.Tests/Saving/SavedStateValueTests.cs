/*
 * Checks how SavedState behaves as a typed key-value store, with no file path given to it. Each
 * test builds its own store, writes through the Set methods and reads back through the matching
 * Get methods, so no state passes from one test to another. A read depends on both the key and the
 * stored type: where either does not match, the caller's fallback comes back, or zero or the empty
 * string if none is given.
 */
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>What the store gives back in memory: types, absent keys, case, deletion.</summary>
public class SavedStateValueTests
{
    [Fact]
    public void Each_type_reads_back_what_was_written()
    {
        var s = new SavedState();
        s.SetInt("Money", -2147483648);
        s.SetFloat("StratoAdsTimer", 301f);
        s.SetString("Language", "TR");
        s.SetString("Empty", "");

        Assert.Equal(int.MinValue, s.GetInt("Money"));
        Assert.Equal(301f, s.GetFloat("StratoAdsTimer", 11f));
        Assert.Equal("TR", s.GetString("Language"));
        // An empty string counts as a stored value, so the key exists and the read below must not
        // return "fallback".
        Assert.True(s.HasKey("Empty"));
        Assert.Equal("", s.GetString("Empty", "fallback"));
        Assert.Equal(4, s.Count);
    }

    [Fact]
    public void Absent_keys_read_as_zero_empty_or_the_fallback()
    {
        var s = new SavedState();
        Assert.Equal(0, s.GetInt("Money"));
        Assert.Equal("", s.GetString("Language"));
        Assert.Equal(11f, s.GetFloat("StratoAdsTimer", 11f));
        Assert.Equal(7, s.GetInt("AdvertisementadvertisementCounter", 7));
        Assert.False(s.HasKey("Money"));
        Assert.Empty(s.Keys);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_read_with_another_type_gives_that_types_fallback(string storedAs)
    {
        var s = new SavedState();
        switch (storedAs)
        {
            case "int": s.SetInt("K", 5); break;
            case "float": s.SetFloat("K", 5f); break;
            default: s.SetString("K", "5"); break;
        }

        // HasKey ignores the type, so it holds in all three cases, while just one of the three
        // reads finds its value. With "string" the store holds "5", and GetInt still gives -1
        // because the text is not parsed.
        Assert.True(s.HasKey("K"));
        Assert.Equal(storedAs == "int" ? 5 : -1, s.GetInt("K", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, s.GetFloat("K", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "none", s.GetString("K", "none"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_ordinal()
    {
        var s = new SavedState();
        s.SetInt("FirstPlay", 1);
        s.SetInt("firstplay", 2);
        s.SetInt("FİRSTPLAY", 3); // Turkish dotted capital I is its own key

        Assert.Equal(1, s.GetInt("FirstPlay"));
        Assert.Equal(2, s.GetInt("firstplay"));
        Assert.Equal(3, s.GetInt("FİRSTPLAY"));
        // This spelling was never written. A lookup that ignored case would return 1 or 2 here
        // instead of the default 0.
        Assert.Equal(0, s.GetInt("FIRSTPLAY"));
        Assert.Equal(3, s.Count);
    }

    [Fact]
    public void Writing_another_type_replaces_the_value()
    {
        var s = new SavedState();
        s.SetInt("K", 1);
        s.SetString("K", "one");
        // A key holds one value of one type: the earlier 1 is gone, so the int read falls back to
        // 0.
        Assert.Equal(0, s.GetInt("K"));
        Assert.Equal("one", s.GetString("K"));
        Assert.Equal(SavedValue.OfString("one"), s.Snapshot()["K"]);
    }

    [Fact]
    public void Delete_removes_one_key_and_delete_all_empties_the_store()
    {
        var s = new SavedState();
        s.SetInt("Money", 5);
        s.SetInt("KM", 3);
        s.SetString("Language", "ENG");

        s.DeleteKey("Money");
        // Deleting an absent key must neither throw nor touch the other entries.
        s.DeleteKey("NotThere");
        Assert.False(s.HasKey("Money"));
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // the store lists them.
        Assert.Equal(new[] { "KM", "Language" }, s.Keys.Order(StringComparer.Ordinal));

        s.DeleteAll();
        Assert.Equal(0, s.Count);
        Assert.Equal("", s.GetString("Language"));
    }

    [Fact]
    public void Snapshot_is_typed_and_detached_from_later_writes()
    {
        var s = new SavedState();
        s.SetInt("Money", 1000);
        s.SetFloat("StratoAdsTimer", 11f);
        var snapshot = s.Snapshot();
        // Written after the snapshot was taken: a live view would show 0 below, a detached one
        // keeps 1000.
        s.SetInt("Money", 0);

        Assert.Equal(SavedValue.OfInt(1000), snapshot["Money"]);
        Assert.Equal(SavedValueKind.Float, snapshot["StratoAdsTimer"].Kind);
        Assert.Equal(11f, snapshot["StratoAdsTimer"].FloatValue);
        // The int side of a float entry stays 0; the 11 is not converted.
        Assert.Equal(0, snapshot["StratoAdsTimer"].IntValue);
    }
}
