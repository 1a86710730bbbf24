using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>
/// DejaVu Sans and DejaVu Sans Bold from assets/fonts, loaded with every letter the game's texts use:
/// ASCII, Latin-1 (ä ö ü ß ç ...), Latin Extended-A (ğ ı İ ş ...) and the usual punctuation and
/// currency signs. A letter outside that set would draw as '?', so it is logged once.
/// Atlases are made per size step on first use, so small and large labels both stay sharp.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Atlas sizes in pixels; a label uses the smallest one at least as big as it is drawn.</summary>
    public static readonly int[] AtlasSizes = { 18, 28, 42, 64, 96, 144 };

    // before Codepoints: static fields are set in the order they are written
    /// <summary>Dashes, quotes, the euro and lira signs, arrows and the tick and cross the UI draws.</summary>
    private static readonly int[] Punctuation =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030,
        0x2039, 0x203A, 0x20AC, 0x20BA, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715,
    };
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly HashSet<int> _codepointSet = new(Codepoints);
    private readonly HashSet<int> _reportedMissing = new();
    private readonly Action<string>? _log;

    public FontSet(string fontDirectory, Action<string>? log = null)
    {
        Directory = fontDirectory;
        _log = log;
        foreach (var f in new[] { RegularFile, BoldFile })
            if (!File.Exists(Path.Combine(fontDirectory, f)))
                throw new FileNotFoundException($"font file missing: {Path.Combine(fontDirectory, f)}");
    }

    public string Directory { get; }

    /// <summary>The two font files, both needed.</summary>
    public static readonly string[] Files = { RegularFile, BoldFile };

    /// <summary>assets/fonts next to the executable, or up the tree from it (tests, bench): the first that holds both fonts.</summary>
    public static string FindFontDirectory() =>
        TryFindFontDirectory() ?? throw new DirectoryNotFoundException($"no assets/fonts with {RegularFile} and {BoldFile} next to {AppContext.BaseDirectory} or above it");

    /// <summary>As <see cref="FindFontDirectory"/>, or null when no folder holds both fonts.</summary>
    public static string? TryFindFontDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (Files.All(f => File.Exists(Path.Combine(candidate, f)))) return candidate;
        }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        list.AddRange(Enumerable.Range(0x20, 0x5F));     // ASCII
        list.AddRange(Enumerable.Range(0xA0, 0x60));     // Latin-1 supplement
        list.AddRange(Enumerable.Range(0x100, 0x80));    // Latin Extended-A
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    /// <summary>The atlas for text drawn at <paramref name="pixelSize"/>.</summary>
    public Font For(bool bold, float pixelSize)
    {
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes) if (s >= pixelSize * 0.95f) { size = s; break; }
        return Get(bold, size);
    }

    public unsafe Font Get(bool bold, int atlasSize)
    {
        if (_fonts.TryGetValue((bold, atlasSize), out var f)) return f;
        string path = Path.Combine(Directory, bold ? BoldFile : RegularFile);
        // raylib warns about tall capitals (Ĵ) at small sizes; the glyphs are still right
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (int* cps = Codepoints)
        {
            var pathBytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = pathBytes) f = Raylib.LoadFontEx((sbyte*)p, atlasSize, cps, Codepoints.Length);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(f) || f.GlyphCount < Codepoints.Length)
            throw new InvalidOperationException($"font {path} did not load at {atlasSize} px");
        Window.FontAtlas.Slim(ref f);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(bold, atlasSize)] = f;
        return f;
    }

    /// <summary>Atlases up to this size are made ahead, while nothing else is drawn; bigger ones cost megabytes and wait until a label asks.</summary>
    public const int AheadMaxSize = 64;
    private bool _allAhead;

    /// <summary>
    /// Makes one atlas a label has not asked for yet (the biggest first, up to <see cref="AheadMaxSize"/>);
    /// false once they are all made. The window calls it in frames that draw little (the launch screen),
    /// so the menu's first frame does not stop to make them.
    /// </summary>
    public bool LoadOneAhead()
    {
        if (_allAhead) return false;
        for (int i = AtlasSizes.Length - 1; i >= 0; i--)
        {
            int size = AtlasSizes[i];
            if (size > AheadMaxSize) continue;
            foreach (bool bold in BoldFirst)
            {
                if (_fonts.ContainsKey((bold, size))) continue;
                Get(bold, size);
                return true;
            }
        }
        _allAhead = true;
        return false;
    }

    private static readonly bool[] BoldFirst = { true, false };

    /// <summary>Codepoints of <paramref name="text"/> that the loaded set lacks (they would draw as '?').</summary>
    public IReadOnlyList<int> MissingCodepoints(string text)
    {
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp is '\n' or '\r' or '\t') continue;
            if (!_codepointSet.Contains(cp) && (missing == null || !missing.Contains(cp))) (missing ??= new()).Add(cp);
        }
        return (IReadOnlyList<int>?)missing ?? Array.Empty<int>();
    }

    /// <summary>Whether the atlas really holds a glyph for each codepoint (raylib answers '?' for unknown ones).</summary>
    public unsafe bool AtlasHasGlyph(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        return i >= 0 && i < font.GlyphCount && font.Glyphs[i].Value == codepoint;
    }

    /// <summary>Logs, once per letter, text that asks for letters the fonts lack.</summary>
    public void ReportMissing(string text)
    {
        if (_log == null) return;
        var missing = MissingCodepoints(text);
        for (int i = 0; i < missing.Count; i++)
        {
            int cp = missing[i];
            if (!_reportedMissing.Add(cp)) continue;
            _log($"Font: no glyph for U+{cp:X4} in \"{text}\"; it draws as '?'");
        }
    }

    /// <summary>Width of a string at an atlas's own size (widths scale linearly with the drawn size).</summary>
    public static unsafe float MeasureAtBase(Font font, ReadOnlySpan<byte> utf8NulTerminated)
    {
        fixed (byte* p = utf8NulTerminated)
            return Raylib.MeasureTextEx(font, (sbyte*)p, font.BaseSize, 0f).X;
    }

    public static unsafe void Draw(Font font, ReadOnlySpan<byte> utf8NulTerminated, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8NulTerminated)
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0f, color);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
