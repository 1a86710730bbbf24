using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>
/// Keeps a label outside the text tables in the saved language (the gift-car note, the language names'
/// heading, the mute captions). It looks at "Language" each frame and rewrites only when it changed.
/// </summary>
public sealed class LocalisedText : Component
{
    /// <summary>The text tables' key of the label's text.</summary>
    public string Key = "";

    private Text? _label;
    private string? _appliedCode;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        _label ??= GetComponent<Text>();
        if (_label == null) return;
        string code = SavedState.GetString(SaveKeys.Language);
        if (!force && code == _appliedCode) return;
        _appliedCode = code;
        _label.Value = Lang.Text(Lang.FromCode(code), Key);
    }
}
