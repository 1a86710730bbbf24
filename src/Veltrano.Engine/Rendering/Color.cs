/*
 * Represents an immutable RGBA colour with value equality, so each operation returns a new colour
 * and leaves its operands alone. Hex text is parsed to bytes and passed through FromBytes, while
 * FromHsv and ToHsv convert to and from hue, saturation and value. The constructor does not clamp,
 * so channels outside 0 to 1 are kept as given.
 */
using System.Globalization;

namespace Veltrano.Engine.Rendering;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Cyan = new(0, 1, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>An 8-bit colour: each byte divided by 255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(string hex)
    {
        // Digits are read in pairs as RRGGBB, with alpha taken only when eight or more are
        // present, otherwise 255. Fewer than six digits, or a non-hex one, throws.
        hex = hex.TrimStart('#');
        byte P(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is left alone and nothing is clamped, so a factor above 1 can push channels past 1.
    /// </summary>
    public Color Scale(float k) => new(R * k, G * k, B * k, A);

    /// <summary>Hue, saturation, value (each 0..1) to a colour.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, then splits it into six sectors: -0.25 becomes 0.75,
        // then 4.5, giving sector 4 and fraction 0.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public void ToHsv(out float h, out float s, out float v)
    {
        float max = MathF.Max(R, MathF.Max(G, B)), min = MathF.Min(R, MathF.Min(G, B));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue, so 0 is reported; returning here also avoids dividing by zero.
        if (d <= 1e-6f) { h = 0; return; }
        if (max == R) h = ((G - B) / d) % 6f;
        else if (max == G) h = (B - R) / d + 2f;
        else h = (R - G) / d + 4f;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6, which wraps to about
        // 0.917.
        if (h < 0) h += 1f;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
