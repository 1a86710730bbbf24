using Veltrano.Game.localisation.texts;

namespace Veltrano.Game.localisation;

/// <summary>
/// The text tables, one per language, each in its own file under texts/. A screen asks for a text by
/// its key (<see cref="Lang.Text(GameLanguage, string)"/>); adding a language is adding a table here.
/// </summary>
public static class Texts
{
    public static readonly IReadOnlyDictionary<GameLanguage, IReadOnlyDictionary<string, string>> Tables =
        new Dictionary<GameLanguage, IReadOnlyDictionary<string, string>>
        {
            [GameLanguage.English] = EnglishTexts.Table,
            [GameLanguage.Turkish] = TurkishTexts.Table,
            [GameLanguage.German] = GermanTexts.Table,
        };

    /// <summary>The text of <paramref name="key"/> in a language; a key no table has shows as itself.</summary>
    public static string Get(GameLanguage language, string key)
    {
        if (Tables.TryGetValue(language, out var table) && table.TryGetValue(key, out var text)) return text;
        return EnglishTexts.Table.TryGetValue(key, out var english) ? english : key;
    }
}
