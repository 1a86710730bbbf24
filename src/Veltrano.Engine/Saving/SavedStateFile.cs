using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Veltrano.Engine.Saving;

/// <summary>
/// The JSON form of the saved state. Every value carries its type, so a float that happens to be whole
/// (301) is read back as a float and never turns into an int:
/// <code>
/// { "format": "veltrano-saved-state", "version": 1,
///   "values": { "Money": { "type": "int", "value": 1000 }, "StratoAdsTimer": { "type": "float", "value": 301 } } }
/// </code>
/// Numbers are written and parsed culture-free.
/// </summary>
public static class SavedStateFile
{
    public const string FormatName = "veltrano-saved-state";
    public const int FormatVersion = 1;

    // Anything bigger is not a file this game wrote.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The relaxed encoder leaves letters such as é and characters such as &lt; and &amp;
    /// unescaped, so the text suits a file but must not be pasted into HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The written form nests three objects deep (root, values, entry), so 16 leaves room; anything
    /// deeper raises JsonException and makes the file Unreadable.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 16 };

    /// <summary>Result of reading one file.</summary>
    public enum ReadStatus { Missing, Loaded, Unreadable }

    /// <summary>What <see cref="Read"/> found: the values, the entries it skipped, or why it failed.</summary>
    public sealed class ReadResult
    {
        public ReadStatus Status { get; init; }
        public Dictionary<string, SavedValue> Values { get; init; } = new(StringComparer.Ordinal);
        /// <summary>One text per skipped entry: the key and the problem.</summary>
        public List<string> Skipped { get; init; } = new();
        /// <summary>One text per entry that was read in a form other than the one the game writes (a number as text, past the int range, a key twice).</summary>
        public List<string> Notes { get; init; } = new();
        /// <summary>
        /// Entries of a type this version does not know (a newer game's), as their JSON text: they are
        /// written back as they were, so a newer game finds them again.
        /// </summary>
        public Dictionary<string, string> Foreign { get; init; } = new(StringComparer.Ordinal);
        /// <summary>The file's format version; above <see cref="FormatVersion"/> for a newer game's file.</summary>
        public long Version { get; init; }
        /// <summary>Why the file could not be used (only when <see cref="Status"/> is Unreadable).</summary>
        public string Problem { get; init; } = "";
    }

    /// <summary>Writes <paramref name="values"/> (sorted by key) as the file's bytes; values that JSON cannot hold go to <paramref name="unstorable"/>.</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, SavedValue>> values, List<string>? unstorable = null,
        IEnumerable<KeyValuePair<string, string>>? foreign = null)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!CanStore(key, value))
                {
                    unstorable?.Add(key);
                    continue;
                }
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SavedValueKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.IntValue);
                        break;
                    case SavedValueKind.Float:
                        writer.WriteString("type", "float");
                        writer.WriteNumber("value", value.FloatValue);
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.StringValue);
                        break;
                }
                writer.WriteEndObject();
            }
            if (foreign != null)
            {
                foreach (var (key, json) in foreign.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(json, skipInputValidation: true);
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the file at <paramref name="path"/>; never throws for a bad or missing file.</summary>
    public static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // FileInfo.Exists is false for a folder too. Reporting a folder as Missing would
                // look like a first launch, and the later rename onto that path would fail.
                return Directory.Exists(path)
                    ? new ReadResult { Status = ReadStatus.Unreadable, Problem = "it is a folder" }
                    : new ReadResult { Status = ReadStatus.Missing };
            }
            // Checked before the bytes are loaded, so a huge file costs no memory; exactly
            // 67,108,864 bytes still passes.
            if (info.Length > MaxFileBytes)
                return new ReadResult { Status = ReadStatus.Unreadable, Problem = Inv($"it is {info.Length} bytes long") };
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Must not become Missing: the file may exist and merely be locked or denied, and
            // Unreadable makes the store try to keep it aside before writing.
            return new ReadResult { Status = ReadStatus.Unreadable, Problem = e.Message };
        }
        return Parse(bytes);
    }

    /// <summary>
    /// Parses the bytes of a file (UTF-8, with or without a byte-order mark, UTF-16 or UTF-32). A file of
    /// another format, or without a version, is unreadable; entries with a wrong type or an impossible value
    /// are skipped one by one, numbers in another form are read as the number they say, and entries of
    /// types this version does not know are kept aside for writing back.
    /// </summary>
    public static ReadResult Parse(ReadOnlyMemory<byte> bytes)
    {
        if (!TextBytes.TryToUtf8(bytes, out ReadOnlyMemory<byte> utf8, out string encodingProblem))
            return Unreadable(encodingProblem);

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, ReaderOptions);
        }
        catch (JsonException e)
        {
            // NaN and Infinity are not JSON, but a hand edit or another tool may leave them: such a token
            // spoils its own entry, not the file
            ReadOnlyMemory<byte>? marked = MarkNonFiniteTokens(utf8.Span);
            if (marked == null) return Unreadable("not valid JSON: " + e.Message);
            try
            {
                document = JsonDocument.Parse(marked.Value, ReaderOptions);
            }
            catch (JsonException)
            {
                return Unreadable("not valid JSON: " + e.Message);
            }
        }

        using (document)
        {
            try
            {
                return ReadDocument(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // a name at the top compared with "format" or "values" holds a broken escape
                return Unreadable("a name in it is not valid text");
            }
        }
    }

    private static ReadResult ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return Unreadable("the top level is not an object");
        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String)
            return Unreadable("it has no \"format\" name, so it is not a saved game of this game");
        if (!format.ValueEquals(FormatName))
            return Unreadable("its format is " + Quote(format) + ", not \"" + FormatName + "\"");
        if (!root.TryGetProperty("version", out JsonElement versionElement) || !versionElement.TryGetInt64(out long version) || version < 1)
            return Unreadable("it has no version number");
        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
            return Unreadable("it has no \"values\" object");

        var result = new ReadResult { Status = ReadStatus.Loaded, Version = version };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        int position = 0;
        foreach (JsonProperty entry in values.EnumerateObject())
        {
            position++;
            string name;
            try
            {
                name = entry.Name;
            }
            catch (InvalidOperationException)
            {
                result.Skipped.Add(Inv($"entry {position}: its key is not valid text"));
                continue;
            }
            if (!seen.Add(name) && repeated.Add(name))
                result.Notes.Add($"\"{name}\" appears more than once; the last one counts");
            // the last entry under a key decides, even when it is a bad one
            result.Values.Remove(name);
            result.Foreign.Remove(name);

            Entry read;
            try
            {
                read = ReadEntry(entry.Value);
            }
            catch (InvalidOperationException)
            {
                read = Entry.Bad("the value is not valid text");
            }

            switch (read.Outcome)
            {
                case EntryOutcome.Value:
                    result.Values[name] = read.Value;
                    if (read.Note.Length > 0) result.Notes.Add($"\"{name}\": {read.Note}");
                    break;
                case EntryOutcome.Foreign:
                    result.Foreign[name] = entry.Value.GetRawText();
                    break;
                default:
                    result.Skipped.Add($"\"{name}\": {read.Note}");
                    break;
            }
        }
        return result;
    }

    private enum EntryOutcome { Value, Foreign, Bad }

    private readonly record struct Entry(EntryOutcome Outcome, SavedValue Value, string Note)
    {
        public static Entry Ok(SavedValue value, string note = "") => new(EntryOutcome.Value, value, note);
        public static Entry Bad(string problem) => new(EntryOutcome.Bad, default, problem);
    }

    // A bare NaN or Infinity token is replaced by this text, so the entry that held it can be named.
    private const char NonFiniteMark = '\u0001';

    private static Entry ReadEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out JsonElement raw))
        {
            return Entry.Bad("expected an object with \"type\" and \"value\"");
        }

        string typeName = type.GetString()!;
        if (raw.ValueKind == JsonValueKind.String && raw.GetString() is [NonFiniteMark, ..] mark)
            return Entry.Bad("value " + mark[1..] + " is not a finite number");

        switch (typeName)
        {
            case "int":
                return ReadInt(raw);
            case "float":
                return ReadFloat(raw);
            case "string":
                if (raw.ValueKind != JsonValueKind.String) return Entry.Bad("expected a string, found " + Describe(raw));
                return Entry.Ok(SavedValue.OfString(raw.GetString()!));
            default:
                return new Entry(EntryOutcome.Foreign, default, "");
        }
    }

    /// <summary>
    /// An int as the file says it: a whole number in another form (1500.0, 1e3, "5000") is that int; one past
    /// the int range is the nearest int, so the start-up check brings it into its own range; a fraction is
    /// handed on as a float, which the start-up check judges for the keys it knows.
    /// </summary>
    private static Entry ReadInt(JsonElement raw)
    {
        if (!TryNumber(raw, out double d, out string text))
            return Entry.Bad("expected an int, found " + Describe(raw));
        if (IsNotFinite(d, text)) return Entry.Bad("value " + text + " is not a finite number");
        string form = raw.ValueKind == JsonValueKind.String ? "the text \"" + text + "\"" : text;
        if (d >= int.MaxValue + 1.0 || d < int.MinValue)
        {
            int nearest = d > 0 ? int.MaxValue : int.MinValue;
            return Entry.Ok(SavedValue.OfInt(nearest), Inv($"{form} is past the 32-bit int range; read as int {nearest}"));
        }
        if (d != Math.Truncate(d))
        {
            var f = SavedValue.OfFloat((float)d);
            return Entry.Ok(f, $"int written as {form}, which is not whole; read as {f}");
        }
        var i = SavedValue.OfInt((int)d);
        if (raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out _)) return Entry.Ok(i);
        return Entry.Ok(i, $"int written as {form}; read as {i}");
    }

    /// <summary>A float as the file says it: a number as text is that number, one past the float range the largest float.</summary>
    private static Entry ReadFloat(JsonElement raw)
    {
        if (!TryNumber(raw, out double d, out string text) || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            return Entry.Bad("expected a float, found " + Describe(raw));
        if (IsNotFinite(d, text))
            return Entry.Bad("value " + text + " is not a finite number");
        string form = raw.ValueKind == JsonValueKind.String ? "the text \"" + text + "\"" : text;
        if (float.IsInfinity(f))
        {
            var nearest = SavedValue.OfFloat(f > 0 ? float.MaxValue : -float.MaxValue);
            return Entry.Ok(nearest, $"{form} is past the 32-bit float range; read as {nearest}");
        }
        var value = SavedValue.OfFloat(f);
        return raw.ValueKind == JsonValueKind.String ? Entry.Ok(value, $"float written as {form}; read as {value}") : Entry.Ok(value);
    }

    /// <summary>NaN, or infinity written as a word: a number past the range (1e400) has digits and is only large.</summary>
    private static bool IsNotFinite(double d, string text) =>
        double.IsNaN(d) || (double.IsInfinity(d) && !text.Any(char.IsAsciiDigit));

    /// <summary>A JSON number, or text holding one, as a double (±infinity past the double range).</summary>
    private static bool TryNumber(JsonElement raw, out double value, out string text)
    {
        value = 0;
        switch (raw.ValueKind)
        {
            case JsonValueKind.Number:
                text = raw.GetRawText();
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.String:
                text = raw.GetString()!.Trim();
                if (text.Length > 64) return false;
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            default:
                text = "";
                return false;
        }
    }

    /// <summary>
    /// The bytes with every bare NaN, Infinity or -Infinity token outside strings replaced by a marked string;
    /// null when there is none (the file is then broken in some other way).
    /// </summary>
    private static ReadOnlyMemory<byte>? MarkNonFiniteTokens(ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> nan = "NaN"u8, inf = "Infinity"u8;
        var output = new List<byte>(json.Length + 32);
        bool inString = false, found = false;
        for (int i = 0; i < json.Length; i++)
        {
            byte b = json[i];
            if (inString)
            {
                output.Add(b);
                if (b == (byte)'\\' && i + 1 < json.Length) output.Add(json[++i]);
                else if (b == (byte)'"') inString = false;
                continue;
            }
            if (b == (byte)'"')
            {
                inString = true;
                output.Add(b);
                continue;
            }
            int sign = b is (byte)'-' or (byte)'+' ? 1 : 0;
            ReadOnlySpan<byte> rest = json[(i + sign)..];
            int length = rest.StartsWith(nan) ? nan.Length : rest.StartsWith(inf) ? inf.Length : 0;
            if (length > 0)
            {
                found = true;
                output.AddRange("\"\\u0001"u8.ToArray());
                for (int k = 0; k < sign + length; k++) output.Add(json[i + k]);
                output.Add((byte)'"');
                i += sign + length - 1;
                continue;
            }
            output.Add(b);
        }
        return found ? output.ToArray() : null;
    }

    private static string Quote(JsonElement text)
    {
        try { return "\"" + text.GetString() + "\""; }
        catch (InvalidOperationException) { return "a name that is not valid text"; }
    }

    /// <summary>JSON has no NaN or infinity, and cannot carry broken UTF-16.</summary>
    private static bool CanStore(string key, SavedValue value) =>
        IsWellFormed(key)
        && (value.Kind != SavedValueKind.Float || float.IsFinite(value.FloatValue))
        && (value.Kind != SavedValueKind.String || IsWellFormed(value.StringValue));

    /// <summary>
    /// A high surrogate must be followed at once by a low one, and the extra i++ steps over that
    /// pair. D83D DE00 passes, while either half alone fails; an empty string passes.
    /// </summary>
    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static ReadResult Unreadable(string problem) => new() { Status = ReadStatus.Unreadable, Problem = problem };

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied; a
    /// plain string parameter would already hold culture-dependent text.
    /// </summary>
    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
