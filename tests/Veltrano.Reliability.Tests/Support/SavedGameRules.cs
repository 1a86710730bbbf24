using System.Globalization;
using Veltrano.Engine.Saving;

namespace Veltrano.Reliability.Tests.Support;

/// <summary>
/// Every saved key the game writes, with its type and the values its writers may leave there, written out
/// again here (not taken from the game's own check) so a test can hold the game to it.
/// </summary>
public static class SavedGameRules
{
    private const int Cars = 13;
    private const int Spoilers = 4;

    /// <summary>
    /// What is wrong with the store, one text per key. <paramref name="gameWritten"/> holds text keys to the
    /// values the game itself writes; without it any text passes (a player's file may hold others).
    /// </summary>
    public static List<string> Violations(SavedState s, bool gameWritten, CultureInfo? dateFormat = null)
    {
        var problems = new List<string>();
        void Int(string key, int min, int max)
        {
            if (!s.TryGetValue(key, out var v)) return;
            if (v.Kind != SavedValueKind.Int) problems.Add($"{key} holds {v}, not an int");
            else if (v.IntValue < min || v.IntValue > max) problems.Add($"{key} = {v.IntValue}, outside {min}..{max}");
        }
        void Text(string key, params string[] allowed)
        {
            if (!s.TryGetValue(key, out var v)) return;
            if (v.Kind != SavedValueKind.String) problems.Add($"{key} holds {v}, not text");
            else if (gameWritten && allowed.Length > 0 && !allowed.Contains(v.StringValue, StringComparer.Ordinal))
                problems.Add($"{key} = \"{v.StringValue}\", not one of {string.Join(", ", allowed)}");
        }

        Int("FirstPlay", 1, 1);
        Int("ChangedCars", 1, 1);
        for (int i = 0; i < Cars; i++) Int("Car" + i.ToString(CultureInfo.InvariantCulture), 0, 1);
        Int("SelectedCar", 0, Cars - 1);
        Int("idSpoiler", 0, Spoilers - 1);
        Int("Money", 0, int.MaxValue);
        Int("KM", 0, int.MaxValue);
        foreach (string colour in new[] { "Red", "Green", "Blue" }) Int(colour + "Packages", 0, int.MaxValue);
        foreach (string flag in new[] { "CheckPointMode", "DownloadGame", "Music", "Sound", "Gear", "ReceivedGiftCar" }) Int(flag, 0, 1);
        Int("HighScore", 0, int.MaxValue);
        Int("QualityLevel", 0, 2);
        Int("ScreenWidth", 0, 16384);
        Int("ScreenHeight", 0, 16384);
        Int("NumberOfDays", 0, 7);
        Int("AdvertisementadvertisementCounter", 0, int.MaxValue);
        Text("Language", "TR", "ALM", "ENG");
        Text("ControlType", "Tilt", "Steering Wheel", "Buttons");
        Text("Units", "KMH", "MPH");
        Text("LastGiftDateTime");
        if (gameWritten && dateFormat != null && s.TryGetValue("LastGiftDateTime", out var date) && date.Kind == SavedValueKind.String
            && !DateTime.TryParse(date.StringValue, dateFormat, DateTimeStyles.None, out _))
            problems.Add($"LastGiftDateTime \"{date.StringValue}\" does not read back as a date");

        if (s.TryGetValue("StratoAdsTimer", out var timer))
        {
            if (timer.Kind != SavedValueKind.Float) problems.Add($"StratoAdsTimer holds {timer}, not a float");
            else if (!float.IsFinite(timer.FloatValue) || timer.FloatValue < 0) problems.Add($"StratoAdsTimer = {timer.FloatValue}");
        }

        // pickups and packages: a name key is a collected flag
        foreach (var (key, v) in s.Snapshot())
        {
            if (!key.Contains("_Money_", StringComparison.Ordinal) && !key.Contains("Package_", StringComparison.Ordinal)) continue;
            if (v != SavedValue.OfInt(1)) problems.Add($"pickup {key} holds {v}, not int 1");
        }
        return problems;
    }
}
