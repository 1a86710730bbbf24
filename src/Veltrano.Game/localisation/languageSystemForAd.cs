using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>Fills the rewarded-video button's label in the saved language each time it is enabled.</summary>
public sealed class languageSystemForAd : Component
{
    /// <summary>The video button's key in the text tables.</summary>
    public const string Key = "Ads.WatchVideoButton";

    public static string Turkish => Texts.Get(GameLanguage.Turkish, Key);
    public static string German => Texts.Get(GameLanguage.German, Key);
    public static string English => Texts.Get(GameLanguage.English, Key);

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        label.Value = Lang.Text(SavedState, Key);
    }
}
