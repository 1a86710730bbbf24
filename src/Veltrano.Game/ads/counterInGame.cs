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

    // the countdown's texts (5 .. 0 seconds, in both wordings) are made when the component starts
    private readonly NumberText _turkish = new(suffix: " saniye içinde reklam");
    private readonly NumberText _english = new(prefix: "Ad in .. ");

    protected override void Start()
    {
        // starting at the end of a cycle makes the first frame ask for an interstitial
        timer = Cycle;
        sayac?.GameObject.SetActive(false);
        int longest = (int)MathF.Ceiling(Cycle - CountdownFrom);
        _turkish.PrepareRange(0, longest + 1);
        _english.PrepareRange(0, longest + 1);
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
                sayac.Value = (language == "TR" ? _turkish : _english).For(seconds);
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
