using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.localisation;

namespace Veltrano.Game.driving;

/// <summary>
/// Puts the driving HUD's button captions in the player's language. It sits on the HUD canvas and
/// looks again whenever the canvas is shown (after the pause screen, where the language can change)
/// and when the saved language changes.
/// </summary>
public sealed class HudCaptions : Component
{
    // caption object, then its key in the text tables
    private static readonly (string Label, string Key)[] Captions =
    {
        ("RepairButtonText", "Hud.Repair"),
        ("ResetButtonText", "Hud.Reset"),
        ("CameraButtonText", "Hud.Camera"),
        ("GasText", "Hud.Gas"),
        ("BrakeText", "Hud.Brake"),
        ("HandbrakeText", "Hud.Handbrake"),
        ("BoostText", "Hud.Boost"),
    };

    private readonly Text?[] _labels = new Text?[Captions.Length];
    private string? _appliedCode;

    protected override void Awake()
    {
        for (int i = 0; i < Captions.Length; i++)
            _labels[i] = GameObject.FindDescendant(Captions[i].Label)?.GetComponent<Text>();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (!string.Equals(_appliedCode, SavedState.GetString(core.SaveKeys.Language), StringComparison.Ordinal)) Apply();
    }

    private void Apply()
    {
        _appliedCode = SavedState.GetString(core.SaveKeys.Language);
        var language = Lang.FromCode(_appliedCode);
        for (int i = 0; i < Captions.Length; i++)
        {
            var label = _labels[i];
            if (label == null) continue;
            var c = Captions[i];
            label.Value = Lang.Text(language, c.Key);
        }
    }
}
