using Veltrano.Engine.Services;
using Content = Veltrano.Game.content;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// Every screen in the three languages at three window sizes (1280×720, 1920×1080 and a small
/// 1024×600): every label fits its box and stays inside the panel or button it sits in, the fonts
/// carry its letters, nothing of one panel lies on anything else of it, every shown control can be
/// tapped, and in Turkish and German no label still shows its English text.
/// </summary>
public class ScreenLayoutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var screen in Screens.All)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 600) })
                foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Turkish, SystemLanguage.German })
                    yield return new object[] { screen, language, w, h };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_overflows_overlaps_or_hides(string screen, SystemLanguage language, int width, int height)
    {
        using var s = Screens.Open(screen, language, width, height);
        var findings = LayoutInspector.Inspect(s.Runtime);
        foreach (var f in findings) output.WriteLine(f.ToString());
        Assert.True(findings.Count == 0, $"{screen} in {language} at {width}x{height}:\n" + string.Join("\n", findings));
    }

    /// <summary>Names, units and signs: the same in every language.</summary>
    public static readonly HashSet<string> SameInEveryLanguage = new(StringComparer.Ordinal)
    {
        "VELTRANO", "TÜRKÇE", "DEUTSCH", "ENGLISH", "Facebook", "Dravonique", "KMH", "MPH", "KM/H", "ESC", "F11", "ESC = ←",
        "SHIFT", "CTRL", "ALT", "TAB", "ENTER", "START",
        "+15000  ·  +30 KM",
        // the new-game card's fixed label, in every language
        "Download the new game", "Play Dravonique",
    };

    /// <summary>German words spelt as in English, and the title and garage header, which have no German form.</summary>
    public static readonly HashSet<string> SameInGerman = new(StringComparer.Ordinal)
    {
        "Veltrano Driving Simulator", "DRIVING SIMULATOR", "Garage", "GARAGE", "GAMEPAD", "PAUSE", "GAS", "AUTO",
    };

    /// <summary>
    /// The vehicle package's HUD captions, English in every language (reported to the vehicle package),
    /// and the help's on-screen column, which quotes them as the player sees them.
    /// </summary>
    public static readonly HashSet<string> HudCaptions = new(StringComparer.Ordinal)
    {
        "GAS", "BRAKE", "HAND", "NOS", "REPAIR", "RESET", "CAM",
    };

    private static bool IsNeutral(string text, SystemLanguage language)
    {
        if (SameInEveryLanguage.Contains(text) || HudCaptions.Contains(text)) return true;
        if (language == SystemLanguage.German && SameInGerman.Contains(text)) return true;
        if (text.StartsWith("KM : ", StringComparison.Ordinal)) return true;   // the distance label's fixed prefix
        if (Content.CarCatalog.Cars.Any(c => c.DisplayName == text || c.DisplayName.ToUpperInvariant() == text)) return true;
        // key letters and pad buttons ("W", "↑ / W", "RB", "II"): no run of three letters
        return !System.Text.RegularExpressions.Regex.IsMatch(text, @"\p{L}{3}");
    }

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void Every_label_is_in_the_chosen_language(string screen, SystemLanguage language)
    {
        using var english = Screens.Open(screen, SystemLanguage.English, 1280, 720);
        using var other = Screens.Open(screen, language, 1280, 720);
        var inEnglish = LayoutInspector.Labels(english.Runtime);
        var problems = new List<string>();
        foreach (var (path, text) in LayoutInspector.Labels(other.Runtime))
        {
            if (!inEnglish.TryGetValue(path, out var en) || en != text) continue;
            if (!text.Any(char.IsLetter) || IsNeutral(text, language)) continue;
            problems.Add($"{path}: \"{text}\"");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{screen} in {language} still shows English:\n" + string.Join("\n", problems));
    }

    public static IEnumerable<object[]> LanguageCases()
    {
        foreach (var screen in Screens.All)
            foreach (var language in new[] { SystemLanguage.Turkish, SystemLanguage.German })
                yield return new object[] { screen, language };
    }
}
