/*
 * Turns the store's typed values into UTF-8 JSON and back, keeping damage to one entry apart from
 * damage to the whole file. Serialize builds the bytes in memory and leaves putting them on disk
 * to its caller. Read fetches the bytes and hands them to Parse, which checks the outer shape and
 * passes each entry to TryReadEntry. A bad entry only adds a text to Skipped, while a bad outer
 * shape gives Unreadable, which makes the store move the file aside and turn to its backup. No
 * state is kept between calls.
 */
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
        /// <summary>Why the file could not be used (only when <see cref="Status"/> is Unreadable).</summary>
        public string Problem { get; init; } = "";
    }

    /// <summary>Writes <paramref name="values"/> (sorted by key) as the file's bytes; values that JSON cannot hold go to <paramref name="unstorable"/>.</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, SavedValue>> values, List<string>? unstorable = null)
    {
        // The store calls this while holding its lock, so the values cannot change during the
        // enumeration and only memory work belongs here.
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            // Ordinal order makes equal contents give equal bytes whatever the dictionary's order;
            // "B" sorts before "a".
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // Tested before the entry is opened, because the writer throws on NaN or infinity
                // and would leave a half-written object. The value is only left out of the bytes
                // and stays in memory.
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
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its last bytes into
        // the buffer.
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

    /// <summary>Parses the bytes of a file; entries with a wrong type or an impossible number are skipped.</summary>
    public static ReadResult Parse(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument document;
        try
        {
            // Empty input, comments and trailing commas also raise JsonException here, so a
            // zero-byte file ends as Unreadable, not as an empty store.
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            return Unreadable("not valid JSON: " + e.Message);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Unreadable("the top level is not an object");
            if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
                return Unreadable("it has no \"values\" object");

            // From here the result stays Loaded even if every entry is skipped, so the backup is
            // not consulted for bad entries.
            var result = new ReadResult { Status = ReadStatus.Loaded };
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

                bool ok;
                SavedValue value;
                string problem;
                try
                {
                    ok = TryReadEntry(entry.Value, out value, out problem);
                }
                catch (InvalidOperationException)
                {
                    (ok, value, problem) = (false, default, "the value is not valid text");
                }

                // The indexer lets a repeated key overwrite the earlier one, where Add would
                // throw. The last readable entry wins, since a bad duplicate leaves the earlier
                // value in place.
                if (ok) result.Values[name] = value;
                else result.Skipped.Add($"\"{name}\": {problem}");
            }
            return result;
        }
    }

    private static bool TryReadEntry(JsonElement entry, out SavedValue value, out string problem)
    {
        value = default;
        // The kind test comes first because TryGetProperty throws on anything but an object.
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out JsonElement raw))
        {
            problem = "expected an object with \"type\" and \"value\"";
            return false;
        }

        switch (type.GetString())
        {
            case "int":
                // TryGetInt32 throws InvalidOperationException on a non-number, which Parse would
                // report as invalid text, so the kind is checked beforehand.
                if (raw.ValueKind != JsonValueKind.Number) { problem = "expected an int, found " + Describe(raw); return false; }
                // Fails without rounding or wrapping: 1.5 and 2147483648 are both skipped.
                if (!raw.TryGetInt32(out int i)) { problem = "value " + raw.GetRawText() + " is not a 32-bit int"; return false; }
                value = SavedValue.OfInt(i);
                break;
            case "float":
                if (raw.ValueKind != JsonValueKind.Number) { problem = "expected a float, found " + Describe(raw); return false; }
                // A number such as 1e39 can parse to infinity instead of failing, hence the extra
                // finite test.
                if (!raw.TryGetSingle(out float f) || !float.IsFinite(f)) { problem = "value " + raw.GetRawText() + " is not a finite 32-bit float"; return false; }
                value = SavedValue.OfFloat(f);
                break;
            case "string":
                if (raw.ValueKind != JsonValueKind.String) { problem = "expected a string, found " + Describe(raw); return false; }
                value = SavedValue.OfString(raw.GetString()!);
                break;
            default:
                problem = "unknown type \"" + type.GetString() + "\"";
                return false;
        }
        problem = "";
        return true;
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
