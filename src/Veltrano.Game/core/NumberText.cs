using System.Globalization;

namespace Veltrano.Game.core;

/// <summary>
/// The text of a whole number with a fixed prefix and suffix ("1250", "3000 KM", "+500") for a label that
/// is set every frame or at every pickup. The last few numbers keep their strings, so a label that goes
/// back and forth between amounts ("+300" at a checkpoint, "+500" at a pickup) builds each one once; a
/// new number costs exactly its one string. <see cref="Prepare"/> and <see cref="PrepareRange"/> build
/// the numbers a label will show while the scene loads, so the drive itself makes none.
/// </summary>
public sealed class NumberText
{
    private const int Kept = 4;

    private readonly string _prefix;
    private readonly string _suffix;
    private readonly int[] _values = new int[Kept];
    private readonly string?[] _texts = new string?[Kept];
    private int _last;  // slot of the number asked for last
    private int _next;  // slot the next new number takes
    private int _tableFrom;
    private string[] _table = Array.Empty<string>();

    public NumberText(string suffix = "", string prefix = "")
    {
        _suffix = suffix;
        _prefix = prefix;
    }

    public string For(int value)
    {
        uint index = (uint)(value - _tableFrom);
        if (index < (uint)_table.Length) return _table[index];
        // the label asks for the same number frame after frame: one compare
        if (_texts[_last] is { } same && _values[_last] == value) return same;
        for (int i = 0; i < Kept; i++)
        {
            if (_texts[i] is { } kept && _values[i] == value)
            {
                _last = i;
                return kept;
            }
        }
        int slot = _next;
        _next = (_next + 1) % Kept;
        _values[slot] = value;
        _texts[slot] = Build(value);
        _last = slot;
        return _texts[slot]!;
    }

    /// <summary>Builds the text of <paramref name="value"/> now, for a label that will show it later.</summary>
    public void Prepare(int value)
    {
        int last = _last;
        For(value);
        _last = last;
    }

    /// <summary>
    /// Builds the texts of <paramref name="count"/> numbers from <paramref name="from"/> on now, for a
    /// counter that climbs during a drive (the distance) or runs through a few values (a countdown).
    /// Replaces the range prepared before.
    /// </summary>
    public void PrepareRange(int from, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var table = new string[count];
        for (int i = 0; i < count; i++) table[i] = Build(from + i);
        _tableFrom = from;
        _table = table;
    }

    private string Build(int value)
    {
        // an int is at most 11 characters; the digits go to the stack, only the result to the heap
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        digits = digits[..n];
        return string.Concat(_prefix.AsSpan(), digits, _suffix.AsSpan());
    }
}
