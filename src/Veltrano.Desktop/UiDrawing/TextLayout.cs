using System.Text;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>One laid-out label: its lines and the size they are drawn at.</summary>
public sealed class TextLayout
{
    public const float LineHeight = 1.15f;

    private TextLayout(List<string> lines, float size, float[] widthsPerPixel)
    {
        Lines = lines;
        Size = size;
        WidthsPerPixel = widthsPerPixel;
        Utf8 = new byte[lines.Count][];
        for (int i = 0; i < lines.Count; i++) Utf8[i] = Encoding.UTF8.GetBytes(lines[i] + "\0");
    }

    public IReadOnlyList<string> Lines { get; }
    /// <summary>Font size in pixels after shrinking to fit.</summary>
    public float Size { get; }
    /// <summary>Each line's width when drawn at 1 px.</summary>
    public float[] WidthsPerPixel { get; }
    /// <summary>Each line as NUL-terminated UTF-8 for raylib (made once, not every frame).</summary>
    public byte[][] Utf8 { get; }

    public float Width => WidthsPerPixel.Length == 0 ? 0 : WidthsPerPixel.Max() * Size;
    public float Height => Lines.Count * Size * LineHeight;

    /// <summary>
    /// Lays out <paramref name="text"/> in a box. <paramref name="widthPerPixel"/> gives a string's width
    /// drawn at 1 px. With <paramref name="wrap"/> lines break at spaces to fit the width (a word longer
    /// than the width keeps its own line); with <paramref name="autoFit"/> the size shrinks in small steps,
    /// down to half, until the text fits the box.
    /// </summary>
    public static TextLayout Build(string text, float boxWidth, float boxHeight, float fontSize, bool wrap, bool autoFit,
        Func<string, float> widthPerPixel)
    {
        fontSize = Math.Max(1f, fontSize);
        float minSize = fontSize * 0.5f;
        float size = fontSize;
        var cache = new Dictionary<string, float>(StringComparer.Ordinal);
        float W(string s)
        {
            if (!cache.TryGetValue(s, out var w)) cache[s] = w = widthPerPixel(s);
            return w;
        }
        while (true)
        {
            var lines = wrap ? Wrap(text, boxWidth / size, W) : Split(text);
            var widths = lines.Select(W).ToArray();
            float width = widths.Length == 0 ? 0 : widths.Max() * size;
            float height = lines.Count * size * LineHeight;
            bool fits = width <= boxWidth + 0.5f && height <= boxHeight * 1.05f + 0.5f;
            if (!autoFit || fits || size <= minSize + 1e-3f) return new TextLayout(lines, size, widths);
            size = Math.Max(minSize, size * 0.93f);
        }
    }

    private static List<string> Split(string text) => text.Replace("\r", "", StringComparison.Ordinal).Split('\n').ToList();

    /// <summary>Greedy word wrap of each paragraph at spaces; <paramref name="maxWidth"/> is in 1 px units.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> width)
    {
        var result = new List<string>();
        foreach (var paragraph in Split(text))
        {
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (width(candidate) <= maxWidth) { line.Append(' ').Append(word); continue; }
                result.Add(line.ToString());
                line.Clear().Append(word);
            }
            result.Add(line.ToString());
        }
        return result;
    }
}
