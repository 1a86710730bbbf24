using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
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

    // the countdown's texts (5 .. 0 seconds) in every language, made when the component starts
    private readonly NumberText[] _countdown = new NumberText[Enum.GetValues<GameLanguage>().Length];

    protected override void Start()
    {
        // starting at the end of a cycle makes the first frame ask for an interstitial
        timer = Cycle;
        sayac?.GameObject.SetActive(false);
        int longest = (int)MathF.Ceiling(Cycle - CountdownFrom);
        foreach (var language in Enum.GetValues<GameLanguage>())
        {
            var text = CountdownIn(language);
            text.PrepareRange(0, longest + 1);
            _countdown[(int)language] = text;
        }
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
                sayac.Value = _countdown[(int)Lang.Current(SavedState)].For(seconds);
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

    /// <summary>The countdown's wording in a language: the text table's line with the seconds where it says {0}.</summary>
    private static NumberText CountdownIn(GameLanguage language)
    {
        string line = Lang.Text(language, "Ads.Countdown");
        int at = line.IndexOf("{0}", StringComparison.Ordinal);
        return at < 0 ? new NumberText(prefix: line) : new NumberText(prefix: line[..at], suffix: line[(at + 3)..]);
    }
}
