/*
 * Checks that the regional format changes neither the numbers nor the keys in the saved file. The
 * values are set, flushed and reloaded inside a comma-decimal culture, then the same file is
 * loaded again under en-US. The CultureScope must surround the flush and the load, because that is
 * where text and numbers are converted.
 */
using System.Globalization;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>The file reads the same whatever the player's regional format.</summary>
public class SavedStateCultureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void Floats_and_keys_round_trip_under_the_regional_format(string culture)
    {
        string path = _folder.File(SavedState.FileName);
        var log = new DebugLog();
        using (new CultureScope(culture))
        {
            // Proves that the scope took effect: with a point as separator, the checks below would
            // pass without testing anything.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            var s = new SavedState(path, log);
            s.SetFloat("StratoAdsTimer", 10.5f);
            s.SetFloat("Small", -0.000123f);
            s.SetInt("idSpoiler", 3);
            s.SetInt("ıdspoıler", 4); // dotless i: a different key, not a case variant
            s.SetInt("IDSPOILER", 5);
            s.SetString("LastGiftDateTime", "29 Şubat 2024 Perşembe");
            Assert.True(s.Flush());

            string text = File.ReadAllText(path);
            Assert.Contains("10.5", text);
            Assert.DoesNotContain("10,5", text);

            var again = new SavedState(path, log);
            Assert.Equal(10.5f, again.GetFloat("StratoAdsTimer", 11f));
            Assert.Equal(-0.000123f, again.GetFloat("Small"));
            Assert.Equal(3, again.GetInt("idSpoiler"));
            Assert.Equal(4, again.GetInt("ıdspoıler"));
            Assert.Equal(5, again.GetInt("IDSPOILER"));
            // This spelling was never set, so the default 0 comes back; a store that ignored case
            // would return 3 or 5.
            Assert.Equal(0, again.GetInt("IdSpoiler"));
        }

        // A file written under one format reads the same under another.
        using (new CultureScope("en-US"))
        {
            var s = new SavedState(path, log);
            Assert.Equal(10.5f, s.GetFloat("StratoAdsTimer", 11f));
            Assert.Equal("29 Şubat 2024 Perşembe", s.GetString("LastGiftDateTime"));
        }
        // One log served all three stores, so no load or flush had anything to report.
        Assert.Empty(log.Lines);
    }
}
