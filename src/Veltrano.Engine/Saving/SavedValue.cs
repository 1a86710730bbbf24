using System.Globalization;

namespace Veltrano.Engine.Saving;

/// <summary>The type of a value kept in <see cref="SavedState"/>.</summary>
public enum SavedValueKind : byte
{
    /// <summary>No value (the default of the struct; never stored).</summary>
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// One typed value of the saved state. Floats compare by their bits, so writing the same float
/// twice is recognised as "unchanged" and NaN equals NaN.
/// </summary>
public readonly record struct SavedValue
{
    private readonly int _bits;
    private readonly string? _text;

    private SavedValue(SavedValueKind kind, int bits, string? text)
    {
        Kind = kind;
        _bits = bits;
        _text = text;
    }

    public SavedValueKind Kind { get; }

    /// <summary>The int held, or 0 when this is not an int.</summary>
    public int IntValue => Kind == SavedValueKind.Int ? _bits : 0;

    /// <summary>The float held, or 0 when this is not a float.</summary>
    public float FloatValue => Kind == SavedValueKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    /// <summary>The string held, or "" when this is not a string.</summary>
    public string StringValue => Kind == SavedValueKind.String ? _text! : "";

    public static SavedValue OfInt(int value) => new(SavedValueKind.Int, value, null);

    public static SavedValue OfFloat(float value) => new(SavedValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static SavedValue OfString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(SavedValueKind.String, 0, value);
    }

    public override string ToString() => Kind switch
    {
        SavedValueKind.Int => "int " + IntValue.ToString(CultureInfo.InvariantCulture),
        SavedValueKind.Float => "float " + FloatValue.ToString("R", CultureInfo.InvariantCulture),
        SavedValueKind.String => "string \"" + StringValue + "\"",
        _ => "none",
    };
}
