/*
 * Holds a picture as a byte array and paints shapes into it, each over what is already there, so
 * the order of calls decides what is seen. Rectangles, gradients, discs and polygons work out
 * which pixels they cover and pass them to Set, which drops those outside the picture and blends
 * translucent colours; text is built from rectangles. Callers can therefore let shapes run over
 * the edges. When the painting is done, ToTexture copies the bytes into a texture.
 */
using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;

namespace Veltrano.Game.content;

/// <summary>
/// A small RGBA picture painted in code (posters, map pictures): fills, gradients, polygons, discs and
/// block letters. Row 0 is the top of the picture; x grows to the right.
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Four bytes a pixel in the order R, G, B, A, row after row from the top: in a picture 320
    /// wide, pixel (5, 2) starts at (2 * 320 + 5) * 4 = 2580.
    /// </summary>
    private readonly byte[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // The bytes start at zero, so a pixel that is never painted stays fully transparent.
        _px = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Reads without a bounds check, unlike Set: x and y must lie inside the picture, since x =
    /// Width would address the first pixel of the next row.
    /// </summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return Color.FromBytes(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
    }

    public void Set(int x, int y, Color c)
    {
        // The one clip that Disc and Text rely on; without it an x past the right edge would paint
        // into the next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        if (c.A < 0.999f)
        {
            // blend over what is there
            float a = Math.Clamp(c.A, 0f, 1f);
            // Moves the stored byte towards the new colour by the share a: 55% of 18 over 252
            // gives 123. The result is made opaque, so painting over an untouched pixel mixes with
            // black.
            _px[i] = (byte)(_px[i] + (c.R * 255f - _px[i]) * a);
            _px[i + 1] = (byte)(_px[i + 1] + (c.G * 255f - _px[i + 1]) * a);
            _px[i + 2] = (byte)(_px[i + 2] + (c.B * 255f - _px[i + 2]) * a);
            _px[i + 3] = 255;
            return;
        }
        // Adding 0.5 rounds to the nearest byte, where the cast alone would cut down; the clamp
        // keeps the value within a byte.
        _px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f);
        _px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f);
        _px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f);
        _px[i + 3] = 255;
    }

    public void Fill(Color c) => Rect(0, 0, Width, Height, c);

    public void Rect(int x, int y, int w, int h, Color c)
    {
        // The right and bottom ends are exclusive, so rectangles side by side neither overlap nor
        // leave a gap. A zero or negative size paints nothing.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Set(xx, yy, c);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over rows y0 to y1.</summary>
    public void Gradient(int y0, int y1, Color top, Color bottom)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            // Dividing by one less than the row count gives the last row exactly the bottom
            // colour: 191 for 192 rows. Max keeps a single row from dividing by zero; it gets the
            // top colour. Counting from the unclipped y0 keeps the colours in place when the top
            // is cut off.
            var c = Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        // The box is one pixel larger than the radius on all sides to make room for the soft edge.
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                // Distance is measured from the pixel's middle, hence the 0.5.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (d <= r) Set(x, y, c);
                else if (d <= r + 1f) Set(x, y, c.WithAlpha(c.A * (r + 1f - d)));
            }
    }

    /// <summary>Fills a polygon (even-odd rule) given in pixel coordinates.</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        // Fewer than three points enclose nothing, and an empty list would make Min throw.
        if (pts.Count < 3) return;
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            // Each row is sampled along its middle, and the points where the outline crosses that
            // line bound the filled spans.
            float sy = y + 0.5f;
            xs.Clear();
            for (int i = 0; i < pts.Count; i++)
            {
                // The modulo joins the last point to the first, so callers need not repeat it.
                var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                // Keeps only edges whose ends lie on different sides of the line. A point exactly
                // on the line counts as above it for both its edges, so a closed outline gives an
                // even number of crossings, and level edges drop out before the division below.
                if ((a.Y <= sy) == (b.Y <= sy)) continue;
                xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            // Crossings arrive in edge order; they must run left to right for the pairs below to
            // be the inside spans.
            xs.Sort();
            // Fills between the first and second crossing, the third and fourth, and so on.
            // Crossings at 10.4 and 20.6 round to 10 and 21 and fill pixels 10 to 20.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(Width, (int)MathF.Round(xs[k + 1])); x++)
                    Set(x, y, c);
        }
    }

    // ---- block letters ---------------------------------------------------------------------------------

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['B'] = new[] { "11110", "10001", "10001", "11110", "10001", "10001", "11110" },
        ['C'] = new[] { "01111", "10000", "10000", "10000", "10000", "10000", "01111" },
        ['D'] = new[] { "11110", "10001", "10001", "10001", "10001", "10001", "11110" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['F'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "10000" },
        ['I'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "11111" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['N'] = new[] { "10001", "11001", "10101", "10011", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['R'] = new[] { "11110", "10001", "10001", "11110", "10100", "10010", "10001" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        ['U'] = new[] { "10001", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['V'] = new[] { "10001", "10001", "10001", "10001", "01010", "01010", "00100" },
        ['Y'] = new[] { "10001", "10001", "01010", "00100", "00100", "00100", "00100" },
        ['1'] = new[] { "00100", "01100", "00100", "00100", "00100", "00100", "01110" },
        ['2'] = new[] { "01110", "10001", "00001", "00110", "01000", "10000", "11111" },
        [' '] = new[] { "00000", "00000", "00000", "00000", "00000", "00000", "00000" },
    };

    /// <summary>Width in pixels of <paramref name="text"/> in block letters of <paramref name="scale"/> pixels a dot.</summary>
    public static int TextWidth(string text, int scale) => text.Length == 0 ? 0 : text.Length * 6 * scale - scale;

    /// <summary>Block letters with their top-left corner at (x, y), slanted by <paramref name="slant"/> pixels per row.</summary>
    public void Text(string text, int x, int y, int scale, Color c, float slant = 0f)
    {
        // A character without a glyph paints nothing but still takes its place, which keeps the
        // drawn text in step with TextWidth.
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (int r = 0; r < 7; r++)
                    for (int k = 0; k < 5; k++)
                        if (rows[r][k] == '1')
                        {
                            // The bottom row stays put and the rows above lean right. At scale 9
                            // and slant 0.18 the top row moves 6 * 9 * 0.18 = 9.72, rounded to 10
                            // pixels.
                            int shift = (int)MathF.Round((6 - r) * scale * slant);
                            Rect(x + k * scale + shift, y + r * scale, scale, scale, c);
                        }
            // Five columns of dots and one blank between letters.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// The texture gets its own copy of the bytes, so painting on afterwards does not reach it.
    /// </summary>
    public Texture2D ToTexture(string name) => new(Width, Height, (byte[])_px.Clone()) { Name = name };
}
