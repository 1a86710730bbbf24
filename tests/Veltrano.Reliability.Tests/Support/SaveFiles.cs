using System.Globalization;
using System.Text;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Reliability.Tests.Support;

/// <summary>Saved-game files as a test writes them (good, damaged or hand-edited) and reads them back.</summary>
public static class SaveFiles
{
    /// <summary>A value written in the short form the tables use: "int:-50", "float:NaN", "string:abc", "absent".</summary>
    public static SavedValue? Parse(string text)
    {
        if (text == "absent") return null;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string kind = text[..colon], raw = text[(colon + 1)..];
        return kind switch
        {
            "int" => SavedValue.OfInt(int.Parse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)),
            "float" => SavedValue.OfFloat(float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)),
            "string" => SavedValue.OfString(raw),
            _ => throw new ArgumentException("unknown kind in " + text),
        };
    }

    /// <summary>The short form of what the store holds under a key.</summary>
    public static string Describe(SavedState s, string key) =>
        !s.TryGetValue(key, out var v) ? "absent" : v.Kind switch
        {
            SavedValueKind.Int => "int:" + v.IntValue.ToString(CultureInfo.InvariantCulture),
            SavedValueKind.Float => "float:" + v.FloatValue.ToString("R", CultureInfo.InvariantCulture),
            _ => "string:" + v.StringValue,
        };

    /// <summary>A well-formed file with these values, as the game writes it.</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, SavedValue>> values) =>
        File.WriteAllBytes(path, SavedStateFile.Serialize(values));

    /// <summary>A file whose "values" object holds these raw JSON entries, as a hand edit might leave it.</summary>
    public static void WriteRaw(string path, params (string Key, string Json)[] entries)
    {
        var sb = new StringBuilder("{ \"format\": \"veltrano-saved-state\", \"version\": 1, \"values\": {\n");
        for (int i = 0; i < entries.Length; i++)
        {
            sb.Append("  \"").Append(entries[i].Key).Append("\": ").Append(entries[i].Json);
            sb.Append(i + 1 < entries.Length ? ",\n" : "\n");
        }
        sb.Append("} }\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>A progressed game: first run and migration done, cars bought, settings chosen, calendar under way.</summary>
    public static Dictionary<string, SavedValue> PlayedGame(int money = 23_456, int km = 321) => new(StringComparer.Ordinal)
    {
        ["FirstPlay"] = SavedValue.OfInt(1),
        ["ChangedCars"] = SavedValue.OfInt(1),
        ["Car0"] = SavedValue.OfInt(1),
        ["Car1"] = SavedValue.OfInt(1),
        ["Car4"] = SavedValue.OfInt(1),
        ["SelectedCar"] = SavedValue.OfInt(4),
        ["idSpoiler"] = SavedValue.OfInt(2),
        ["Money"] = SavedValue.OfInt(money),
        ["KM"] = SavedValue.OfInt(km),
        ["DownloadGame"] = SavedValue.OfInt(1),
        ["HighScore"] = SavedValue.OfInt(4200),
        ["Language"] = SavedValue.OfString("ENG"),
        ["ControlType"] = SavedValue.OfString("Buttons"),
        ["Units"] = SavedValue.OfString("KMH"),
        ["QualityLevel"] = SavedValue.OfInt(2),
        ["ScreenWidth"] = SavedValue.OfInt(1280),
        ["ScreenHeight"] = SavedValue.OfInt(720),
        ["NumberOfDays"] = SavedValue.OfInt(3),
        ["StratoAdsTimer"] = SavedValue.OfFloat(4.5f),
        ["AdvertisementadvertisementCounter"] = SavedValue.OfInt(3),
        ["city1_Money_01"] = SavedValue.OfInt(1),
    };

    /// <summary>Opens a saved file on its own, as the next start of the game would, and returns the store and what it logged.</summary>
    public static (SavedState Store, IReadOnlyList<LogLine> Log) Load(string path)
    {
        using var log = new DebugLog();
        var store = new SavedState(path, log);
        return (store, log.Lines);
    }
}
