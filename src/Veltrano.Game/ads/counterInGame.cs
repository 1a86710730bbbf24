using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.ads;

/// <summary>
/// Asks for an interstitial in the first frame of a driving scene and then after every 110 s of play,
/// announcing each one with a five-second countdown on the <see cref="sayac"/> label.
/// </summary>
public sealed class counterInGame : Component
{
    public const float Cycle = 110f;
    public const float CountdownFrom = 105f;

    /// <summary>Game seconds since the last interstitial this component asked for.</summary>
    public float timer;

    /// <summary>The countdown label (set in the scene).</summary>
    public Text? sayac;

    // the countdown's text changes once a second; it is built again only then
    private int _shownSeconds = int.MinValue;
    private string? _shownLanguage;
    private string _shownText = "";

    protected override void Start()
    {
        // starting at the end of a cycle makes the first frame ask for an interstitial
        timer = Cycle;
        sayac?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;   // stands still while the game is paused

        if (timer >= CountdownFrom)
        {
            if (sayac != null)
            {
                sayac.GameObject.SetActive(true);
                int seconds = (int)MathF.Ceiling(Cycle - timer);
                string language = SavedState.GetString(SaveKeys.Language);
                if (seconds != _shownSeconds || !string.Equals(language, _shownLanguage, StringComparison.Ordinal))
                {
                    _shownSeconds = seconds;
                    _shownLanguage = language;
                    _shownText = CountdownText(seconds, language);
                }
                sayac.Value = _shownText;
            }
        }
        else
        {
            sayac?.GameObject.SetActive(false);
        }

        if (timer >= Cycle)
        {
            Runtime.Ads()?.ShowInterstitial();
            timer = 0f;
        }
    }

    /// <summary>The countdown wording: Turkish has its own; German and English share the English one.</summary>
    public static string CountdownText(int seconds, string language)
    {
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        return language == "TR" ? n + " saniye içinde reklam" : "Ad in .. " + n;
    }
}
