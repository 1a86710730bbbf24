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
    // caption object, then Turkish, German, English
    private static readonly (string Label, string Turkish, string German, string English)[] Captions =
    {
        ("RepairButtonText", "ONAR", "REPARIEREN", "REPAIR"),
        ("ResetButtonText", "SIFIRLA", "RESET", "RESET"),
        ("CameraButtonText", "KAMERA", "KAMERA", "CAM"),
        ("GasText", "GAZ", "GAS", "GAS"),
        ("BrakeText", "FREN", "BREMSE", "BRAKE"),
        ("HandbrakeText", "EL FRENİ", "HANDBREMSE", "HAND"),
        ("BoostText", "NOS", "NOS", "NOS"),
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
            label.Value = Lang.Pick(language, c.Turkish, c.German, c.English);
        }
    }
}
