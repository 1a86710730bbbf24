using System.Globalization;

namespace Veltrano.Game.core;

/// <summary>
/// The text of a whole number with a fixed suffix ("1250", "3000 KM") for a label that is set every frame:
/// the string is built again only when the number changes, so a steady frame formats nothing.
/// </summary>
public sealed class NumberText
{
    private readonly string _suffix;
    private int _value;
    private string? _text;

    public NumberText(string suffix = "") { _suffix = suffix; }

    public string For(int value)
    {
        if (_text == null || value != _value)
        {
            _value = value;
            _text = value.ToString(CultureInfo.InvariantCulture) + _suffix;
        }
        return _text;
    }
}
