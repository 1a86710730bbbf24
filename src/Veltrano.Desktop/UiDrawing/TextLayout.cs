using System.Text;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>A run of text's width when drawn at 1 px.</summary>
public delegate float MeasureText(ReadOnlySpan<char> text);

/// <summary>
/// One label's lines and the size they are drawn at. A label keeps its own layout and lays it out again
/// in place when its text or its box changes, into arrays the layout keeps: a speedometer going through
/// its figures, or a label whose box grows with the window, makes nothing once its arrays are big enough.
/// </summary>
public sealed class TextLayout
{
    public const float LineHeight = 1.15f;

    // the text with its carriage returns taken out; the lines are runs of it
    private char[] _text = new char[32];
    private int _length;
    private int _lineCount;
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _widths = new float[4];
    // every line as UTF-8 with a NUL after it, one after another
    private byte[] _utf8 = new byte[64];
    private int[] _utf8Start = new int[4];
    private int[] _utf8Length = new int[4];

    /// <summary>Font size in pixels after shrinking to fit.</summary>
    public float Size { get; private set; }

    public int LineCount => _lineCount;

    /// <summary>Line <paramref name="i"/>'s letters.</summary>
    public ReadOnlySpan<char> Line(int i) => _text.AsSpan(_lineStart[Check(i)], _lineLength[i]);

    /// <summary>Line <paramref name="i"/>'s width when drawn at 1 px.</summary>
    public float WidthPerPixel(int i) => _widths[Check(i)];

    /// <summary>Line <paramref name="i"/> as NUL-terminated UTF-8 for raylib (made when laid out, not every frame).</summary>
    public ReadOnlySpan<byte> Utf8(int i) => _utf8.AsSpan(_utf8Start[Check(i)], _utf8Length[i]);

    /// <summary>The lines as strings (made on each call: for tests and logs, not for drawing).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new string[_lineCount];
            for (int i = 0; i < lines.Length; i++) lines[i] = Line(i).ToString();
            return lines;
        }
    }

    public float Width
    {
        get
        {
            float widest = 0f;
            for (int i = 0; i < _lineCount; i++) widest = MathF.Max(widest, _widths[i]);
            return widest * Size;
        }
    }

    public float Height => _lineCount * Size * LineHeight;

    private int Check(int i) => (uint)i < (uint)_lineCount ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"the layout has {_lineCount} lines");

    /// <summary>
    /// Lays out <paramref name="text"/> in a box, as a new layout. <paramref name="widthPerPixel"/> gives a
    /// string's width drawn at 1 px. See <see cref="Rebuild"/>.
    /// </summary>
    public static TextLayout Build(string text, float boxWidth, float boxHeight, float fontSize, bool wrap, bool autoFit,
        Func<string, float> widthPerPixel)
    {
        var layout = new TextLayout();
        layout.Rebuild(text, boxWidth, boxHeight, fontSize, wrap, autoFit, s => widthPerPixel(s.ToString()));
        return layout;
    }

    /// <summary>
    /// Lays <paramref name="text"/> out again in a box, in place. With <paramref name="wrap"/> lines break at
    /// spaces to fit the width (a word longer than the width keeps its own line); with
    /// <paramref name="autoFit"/> the size shrinks in small steps, down to half, until the text fits the box.
    /// Allocates only when the text has more letters or lines than any this layout held before.
    /// </summary>
    public void Rebuild(string text, float boxWidth, float boxHeight, float fontSize, bool wrap, bool autoFit, MeasureText widthPerPixel)
    {
        fontSize = Math.Max(1f, fontSize);
        float minSize = fontSize * 0.5f;
        float size = fontSize;
        TakeText(text);
        if (!wrap)
        {
            // the lines and their widths do not change with the size
            SplitLines();
            for (int i = 0; i < _lineCount; i++) _widths[i] = widthPerPixel(Line(i));
        }
        while (true)
        {
            if (wrap) WrapLines(boxWidth / size, widthPerPixel);
            float width = 0f;
            for (int i = 0; i < _lineCount; i++) width = MathF.Max(width, _widths[i]);
            width *= size;
            float height = _lineCount * size * LineHeight;
            bool fits = width <= boxWidth + 0.5f && height <= boxHeight * 1.05f + 0.5f;
            if (!autoFit || fits || size <= minSize + 1e-3f) break;
            size = Math.Max(minSize, size * 0.93f);
        }
        Size = size;
        EncodeLines();
    }

    /// <summary>Greedy word wrap of each paragraph at spaces; <paramref name="maxWidth"/> is in 1 px units.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> width)
    {
        var layout = new TextLayout();
        layout.TakeText(text);
        layout.WrapLines(maxWidth, s => width(s.ToString()));
        return new List<string>(layout.Lines);
    }

    private void TakeText(string text)
    {
        if (_text.Length < text.Length) _text = new char[Math.Max(text.Length, _text.Length * 2)];
        int n = 0;
        foreach (char c in text)
            if (c != '\r') _text[n++] = c;
        _length = n;
    }

    private void AddLine(int start, int length, float widthPerPixel)
    {
        if (_lineCount == _lineStart.Length)
        {
            int room = _lineCount * 2;
            Array.Resize(ref _lineStart, room);
            Array.Resize(ref _lineLength, room);
            Array.Resize(ref _widths, room);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = length;
        _widths[_lineCount] = widthPerPixel;
        _lineCount++;
    }

    /// <summary>One line per paragraph (the text split at its line feeds), widths still to measure.</summary>
    private void SplitLines()
    {
        _lineCount = 0;
        int start = 0;
        for (int i = 0; i <= _length; i++)
        {
            if (i < _length && _text[i] != '\n') continue;
            AddLine(start, i - start, 0f);
            start = i + 1;
        }
    }

    /// <summary>
    /// Each paragraph broken at spaces so that its lines fit <paramref name="maxWidth"/>. Words are the runs
    /// between single spaces, so a line of words is a run of the text itself: the line so far with the next
    /// word is measured as it stands, and a line that starts empty takes the next word without a space.
    /// </summary>
    private void WrapLines(float maxWidth, MeasureText width)
    {
        _lineCount = 0;
        int paragraph = 0;
        while (paragraph <= _length)
        {
            int end = paragraph;
            while (end < _length && _text[end] != '\n') end++;
            int lineStart = paragraph, lineEnd = paragraph;
            float lineWidth = float.NaN; // not measured yet (a line of one word)
            int word = paragraph;
            while (true)
            {
                int wordEnd = word;
                while (wordEnd < end && _text[wordEnd] != ' ') wordEnd++;
                if (lineEnd == lineStart)
                {
                    lineStart = word;
                    lineEnd = wordEnd;
                    lineWidth = float.NaN;
                }
                else
                {
                    float candidate = width(_text.AsSpan(lineStart, wordEnd - lineStart));
                    if (candidate <= maxWidth)
                    {
                        lineEnd = wordEnd;
                        lineWidth = candidate;
                    }
                    else
                    {
                        AddLine(lineStart, lineEnd - lineStart, float.IsNaN(lineWidth) ? width(_text.AsSpan(lineStart, lineEnd - lineStart)) : lineWidth);
                        lineStart = word;
                        lineEnd = wordEnd;
                        lineWidth = float.NaN;
                    }
                }
                if (wordEnd >= end) break;
                word = wordEnd + 1;
            }
            AddLine(lineStart, lineEnd - lineStart, float.IsNaN(lineWidth) ? width(_text.AsSpan(lineStart, lineEnd - lineStart)) : lineWidth);
            paragraph = end + 1;
        }
    }

    private void EncodeLines()
    {
        if (_utf8Start.Length < _lineCount)
        {
            _utf8Start = new int[_lineStart.Length];
            _utf8Length = new int[_lineStart.Length];
        }
        int need = 0;
        for (int i = 0; i < _lineCount; i++) need += Encoding.UTF8.GetByteCount(Line(i)) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int at = 0;
        for (int i = 0; i < _lineCount; i++)
        {
            int n = Encoding.UTF8.GetBytes(Line(i), _utf8.AsSpan(at));
            _utf8[at + n] = 0;
            _utf8Start[i] = at;
            _utf8Length[i] = n + 1;
            at += n + 1;
        }
    }
}
