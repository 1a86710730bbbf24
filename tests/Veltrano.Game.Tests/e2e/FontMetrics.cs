/*
 * Measures text from a TrueType file by parsing just the tables that needs. Load finds the file,
 * the constructor locates its tables with ReadTables, maps characters to glyphs with ReadCmap and
 * stores one advance per character, and Width then only adds up stored numbers. Values in the file
 * are big-endian and offsets in the table directory count from the start of the file. Nothing
 * changes after construction, so the two shared instances can serve all tests.
 */
using System.Buffers.Binary;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// Advance widths of the game's two fonts (DejaVu Sans and Sans Bold in assets/fonts), read from the
/// font files' own tables (head, hhea, hmtx and the Unicode cmap), so a headless test measures a label
/// the way the window draws it: the sum of its letters' advances at the label's size, no extra spacing.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Unicode codepoint to advance, as a fraction of the font size.
    /// </summary>
    private readonly Dictionary<int, float> _advance = new();
    /// <summary>
    /// Advance of glyph 0, used for a character the font does not map.
    /// </summary>
    private readonly float _missing;

    private FontMetrics(byte[] ttf)
    {
        var tables = ReadTables(ttf);
        var head = tables["head"];
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(head + 18));
        var hhea = tables["hhea"];
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hhea + 34));
        var hmtx = tables["hmtx"];
        float Advance(int glyph)
        {
            // The table may hold fewer full records than there are glyphs; the rest share the last
            // advance. With 100 records, glyph 150 reads record 99.
            int i = Math.Min(glyph, metrics - 1);
            // A record is four bytes, the advance first. Dividing by the units per em gives the
            // width at size 1: 1024 of 2048 units is 0.5.
            return BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + i * 4)) / (float)unitsPerEm;
        }
        foreach (var (codepoint, glyph) in ReadCmap(ttf, tables["cmap"])) _advance[codepoint] = Advance(glyph);
        _missing = Advance(0);
    }

    /// <summary>
    /// Both fonts load when the class is first used, so a missing file shows up there, wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static FontMetrics Regular { get; } = Load("DejaVuSans.ttf");
    public static FontMetrics Bold { get; } = Load("DejaVuSans-Bold.ttf");

    /// <summary>Width of a line of text drawn at 1 unit (multiply by the font size).</summary>
    public float Width(string line)
    {
        float w = 0f;
        // Goes by runes, not chars, so a surrogate pair counts as one character.
        foreach (var rune in line.EnumerateRunes())
            w += _advance.TryGetValue(rune.Value, out var a) ? a : _missing;
        return w;
    }

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    private static FontMetrics Load(string file)
    {
        // Climbs from the folder of the test binaries to the root until one level has the font, so
        // the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "fonts", file);
            if (File.Exists(path)) return new FontMetrics(File.ReadAllBytes(path));
        }
        throw new FileNotFoundException("assets/fonts/" + file + " not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, int> ReadTables(byte[] ttf)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // A 12-byte header, then 16 bytes per table: the tag first, the table's offset at byte
            // 8. Table 2 starts at 44.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(ttf, rec, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8));
        }
        return tables;
    }

    /// <summary>Codepoint to glyph from the Windows Unicode BMP subtable (format 4).</summary>
    private static IEnumerable<(int, int)> ReadCmap(byte[] ttf, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        int sub = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec + 2));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
            // If several subtables qualify, the last one is used.
            if (platform == 3 && encoding == 1 && BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + offset)) == 4) sub = cmap + offset;
        }
        if (sub < 0) throw new InvalidDataException("no format-4 Unicode cmap");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6));
        // Four parallel arrays, each segX2 bytes long (two per segment). The extra 2 skips a
        // padding word that stands between the ends and the starts.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        var result = new List<(int, int)>();
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rangeOffsets + s * 2));
            // 0xFFFF is left out: it only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Wraps at 65536, as the format requires: character 65 with delta -29 is glyph 36,
                // and a sum below zero comes round from the top.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the file, not from
                    // the start of the subtable.
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a wrong one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Characters without a glyph are dropped, so Has answers false for them and Width
                // falls back to the missing glyph's advance.
                if (glyph != 0) result.Add((c, glyph));
            }
        }
        return result;
    }
}
