using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>The three interface languages.</summary>
public enum GameLanguage { English, Turkish, German }

/// <summary>
/// The language rule every localised text follows: Turkish when "Language" is exactly "TR", German
/// when it is exactly "ALM", English for anything else, an absent key included.
/// </summary>
public static class Lang
{
    public const string TurkishCode = "TR";
    public const string GermanCode = "ALM";
    public const string EnglishCode = "ENG";

    /// <summary>The language a saved code selects.</summary>
    public static GameLanguage FromCode(string? code) => code switch
    {
        TurkishCode => GameLanguage.Turkish,
        GermanCode => GameLanguage.German,
        _ => GameLanguage.English,
    };

    /// <summary>The language the saved "Language" selects.</summary>
    public static GameLanguage Current(SavedState s) => FromCode(s.GetString(SaveKeys.Language));

    /// <summary>The code saved for a language.</summary>
    public static string Code(GameLanguage language) => language switch
    {
        GameLanguage.Turkish => TurkishCode,
        GameLanguage.German => GermanCode,
        _ => EnglishCode,
    };

    /// <summary>The text of <paramref name="key"/> in the saved language, from the text tables.</summary>
    public static string Text(SavedState s, string key) => Texts.Get(Current(s), key);

    /// <summary>The text of <paramref name="key"/> in a language, from the text tables.</summary>
    public static string Text(GameLanguage language, string key) => Texts.Get(language, key);
}
