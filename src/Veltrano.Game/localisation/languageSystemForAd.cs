/*
 * Writes the rewarded-video button's text on the Text component of its own object, choosing by the
 * saved language code whenever the component is enabled.
 */
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>Fills the rewarded-video button's label in the saved language each time it is enabled.</summary>
public sealed class languageSystemForAd : Component
{
    public const string Turkish = "5,000 PARA KAZANMAK \n İÇİN VİDEO İZLE!";
    public const string German = "5000 UHR VIDEOS \n GELD VERDIENEN";
    public const string English = "WATCH A VIDEO AND \n GET 5,000 MONEY!";

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        // The codes match those in Lang and must change with them; a missing or unknown code gives
        // English.
        label.Value = SavedState.GetString(SaveKeys.Language) switch
        {
            "TR" => Turkish,
            "ALM" => German,
            _ => English,
        };
    }
}
