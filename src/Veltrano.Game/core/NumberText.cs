using System.Globalization;

namespace Veltrano.Game.core;

/// <summary>
/// The text of a whole number with a fixed prefix and suffix ("1250", "3000 KM", "+500") for a label that
/// is set every frame or at every pickup: the string is built again only when the number changes.
/// </summary>
public sealed class NumberText
{
    private readonly string _prefix;
    private readonly string _suffix;
    private int _value;
    private string? _text;

    public NumberText(string suffix = "", string prefix = "")
    {
        _suffix = suffix;
        _prefix = prefix;
    }

    public string For(int value)
    {
        if (_text == null || value != _value)
        {
            _value = value;
            _text = _prefix + value.ToString(CultureInfo.InvariantCulture) + _suffix;
        }
        return _text;
    }
}
