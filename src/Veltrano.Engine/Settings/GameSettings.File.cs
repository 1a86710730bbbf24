using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Settings;

public sealed partial class GameSettings
{
    /// <summary>
    /// Hexadecimal digits match in either case, but the hyphens are required and an id wrapped in
    /// braces does not match.
    /// </summary>
    private static readonly Regex ApplicationIdPattern = new(
        "^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// Comments and trailing commas are tolerated in the input. Nesting beyond 16 levels makes the
    /// parser throw JsonException, which Parse turns into the defaults; the settings themselves
    /// need only three levels (root, controls, bindings).
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Suffix (followed by a UTC stamp) of a settings file that could not be read and was kept aside before the game wrote a new one.</summary>
    public const string UnreadableSuffix = SavedState.UnreadableSuffix;

    // What the file held when it was read: a file that did not load is moved aside before the game writes
    // one of its own; one that loaded keeps what the game did not change.
    private enum FileState { None, Loaded, Unreadable }

    private FileState _fileState;
    private string? _fileFullPath;
    private JsonObject? _fileTree;
    private JsonObject? _treeAsRead;

    /// <summary>True when a settings file was there but could not be used as a whole (the defaults apply).</summary>
    public bool FileWasUnreadable => _fileState == FileState.Unreadable;

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>. A missing file gives the defaults silently;
    /// an unreadable or malformed one (a folder in its place included) gives the defaults and one log line
    /// naming the file and the problem.
    /// </summary>
    public static GameSettings Load(string path, DebugLog log)
    {
        byte[] bytes;
        string full = Path.GetFullPath(path);
        try
        {
            if (Directory.Exists(path))
            {
                log.LogError($"settings: {path} is a folder, not a settings file; using the default settings");
                return new GameSettings { _fileState = FileState.Unreadable, _fileFullPath = full };
            }
            if (!File.Exists(path)) return new GameSettings();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"settings: cannot read {path} ({e.Message}); using the default settings");
            return new GameSettings { _fileState = FileState.Unreadable, _fileFullPath = full };
        }
        var settings = Parse(bytes, path, log);
        settings._fileFullPath = full;
        return settings;
    }

    /// <summary>Parses settings JSON (UTF-8 with or without a byte-order mark, UTF-16 or UTF-32); <paramref name="source"/> names the file in log lines.</summary>
    public static GameSettings Parse(ReadOnlyMemory<byte> json, string source, DebugLog log)
    {
        if (!TextBytes.TryToUtf8(json, out ReadOnlyMemory<byte> utf8, out string encodingProblem))
        {
            log.LogError($"settings: {source} {encodingProblem}; using the default settings");
            return new GameSettings { _fileState = FileState.Unreadable };
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, ReaderOptions);
        }
        catch (JsonException e)
        {
            log.LogError($"settings: {source} is not valid JSON ({e.Message}); using the default settings");
            return new GameSettings { _fileState = FileState.Unreadable };
        }

        using (document)
        {
            var settings = new GameSettings();
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogError($"settings: {source} does not hold a JSON object; using the default settings");
                settings._fileState = FileState.Unreadable;
                return settings;
            }
            try
            {
                var reader = new Reader(source, log);
                reader.ReadLinks(document.RootElement, settings.Links);
                reader.ReadPush(document.RootElement, settings.Push);
                reader.ReadPromotion(document.RootElement, settings.Promotion);
                reader.ReadAdverts(document.RootElement, settings.Adverts);
                reader.ReadNetwork(document.RootElement, settings.Network);
                reader.ReadControls(document.RootElement, settings.Controls);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                // text the reader could not turn into a string (bad bytes, a broken escape) where no single value could be refused
                log.LogError($"settings: {source} holds text that cannot be read ({e.Message}); using the default settings");
                return new GameSettings { _fileState = FileState.Unreadable };
            }
            settings._fileState = FileState.Loaded;
            settings._fileTree = TreeOf(utf8);
            settings._treeAsRead = TreeOf(settings.ToJsonBytes());
            return settings;
        }
    }

    /// <summary>Parses settings from text (tests and tools).</summary>
    public static GameSettings Parse(string json, string source, DebugLog log) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json), source, log);

    /// <summary>
    /// Writes the settings to <paramref name="path"/> the same way the saved state is written: temporary
    /// file, sync, rename. A settings file that could not be read when the game started is first moved
    /// aside as <c>settings.json.unreadable-&lt;UTC time&gt;</c>, exactly as it was (when that fails,
    /// nothing is written and the exception is passed on). A file that was read keeps every section and
    /// value the game did not change (values it refused, sections and names it does not know); the
    /// controls, which the controls screen owns, are written as they are now.
    /// </summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        bool sameFile = string.Equals(full, _fileFullPath, StringComparison.Ordinal);
        if (sameFile && _fileState == FileState.Unreadable)
        {
            if (File.Exists(full) || Directory.Exists(full)) KeepAside(full);
            _fileState = FileState.None;
        }

        byte[] bytes = ToJsonBytes();
        if (sameFile && _fileState == FileState.Loaded)
        {
            byte[]? merged = _fileTree != null && _treeAsRead != null && TreeOf(bytes) is { } now ? Merge(_fileTree, _treeAsRead, now) : null;
            if (merged != null) bytes = merged;
            else if (File.Exists(full)) KeepAside(full); // the file's own text cannot be carried over: keep it whole
        }

        AtomicFile.Write(path, bytes, path + SavedState.BackupSuffix);
        _fileFullPath = full;
        _fileState = FileState.Loaded;
        _fileTree = TreeOf(bytes);
        _treeAsRead = TreeOf(ToJsonBytes());
    }

    /// <summary>Path of the last settings file moved aside by <see cref="Save"/>; null when none was.</summary>
    public string? KeptAsidePath { get; private set; }

    private void KeepAside(string full)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = full + UnreadableSuffix + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = full + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(full)) Directory.Move(full, target);
        else File.Move(full, target);
        KeptAsidePath = target;
    }

    // The sections the controls screen writes whole.
    private static readonly string[] OwnedSections = { "controls" };

    /// <summary>
    /// The file's tree with the game's changes laid over it: in the sections the game owns every value it
    /// writes replaces the file's; elsewhere a value replaces the file's only when the game changed it
    /// since reading the file, and values the file lacks are added. Null when the file's text cannot be
    /// written back (a name twice, text that is not valid).
    /// </summary>
    private static byte[]? Merge(JsonObject file, JsonObject asRead, JsonObject now)
    {
        try
        {
            var result = (JsonObject)file.DeepClone();
            foreach (var (section, value) in now)
            {
                string? key = FindKey(result, section);
                if (key == null)
                {
                    result[section] = value?.DeepClone();
                    continue;
                }
                bool owned = OwnedSections.Contains(section, StringComparer.Ordinal);
                if (result[key] is not JsonObject fileSection || value is not JsonObject nowSection)
                {
                    if (owned || !JsonNode.DeepEquals(value, asRead[section])) result[key] = value?.DeepClone();
                    continue;
                }
                var readSection = asRead[section] as JsonObject;
                foreach (var (name, setting) in nowSection)
                {
                    string? fileName = FindKey(fileSection, name);
                    if (fileName == null) fileSection[name] = setting?.DeepClone();
                    else if (owned || !JsonNode.DeepEquals(setting, readSection?[name])) fileSection[fileName] = setting?.DeepClone();
                }
            }
            var buffer = new ArrayBufferWriter<byte>(2048);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                result.WriteTo(w);
            return buffer.WrittenSpan.ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            return null;
        }
    }

    private static string? FindKey(JsonObject obj, string name)
    {
        foreach (var (key, _) in obj)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return key;
        return null;
    }

    private static JsonObject? TreeOf(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            return JsonNode.Parse(utf8.Span, documentOptions: ReaderOptions) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The settings as indented JSON.</summary>
    public byte[] ToJsonBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("links");
            w.WriteString("promotedGamePage", Links.PromotedGamePage);
            w.WriteString("gamePage", Links.GamePage);
            w.WriteString("developerPage", Links.DeveloperPage);
            w.WriteString("socialPage", Links.SocialPage);
            w.WriteEndObject();
            w.WriteStartObject("push");
            w.WriteString("applicationId", Push.ApplicationId);
            w.WriteEndObject();
            w.WriteStartObject("promotion");
            w.WriteString("urlForCheck", Promotion.UrlForCheck);
            w.WriteString("urlForGetUrl", Promotion.UrlForGetUrl);
            w.WriteString("urlForGetImage", Promotion.UrlForGetImage);
            w.WriteEndObject();
            w.WriteStartObject("adverts");
            w.WriteBoolean("adsEnabled", Adverts.AdsEnabled);
            w.WriteNumber("interstitialLoadTimeSeconds", Adverts.InterstitialLoadTimeSeconds);
            w.WriteBoolean("rewardedVideoEnabled", Adverts.RewardedVideoEnabled);
            w.WriteEndObject();
            w.WriteStartObject("network");
            w.WriteBoolean("offline", Network.Offline);
            w.WriteEndObject();
            w.WriteStartObject("controls");
            w.WriteStartObject("bindings");
            foreach (var (action, key) in Controls.Bindings.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteString(action, key);
            w.WriteEndObject();
            w.WriteNumber("deadZone", Controls.DeadZone);
            w.WriteNumber("sensitivity", Controls.Sensitivity);
            w.WriteString("onScreenControls", Controls.OnScreen.ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>True for a 36-character 8-4-4-4-12 hexadecimal id.</summary>
    public static bool IsValidApplicationId(string id) => ApplicationIdPattern.IsMatch(id);

    /// <summary>True for an absolute http or https address; nothing else is handed to the device to open.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Reads one section at a time; every bad value gives one log line and keeps its default.</summary>
    private readonly struct Reader(string source, DebugLog log)
    {
        public void ReadLinks(JsonElement root, LinkSettings links)
        {
            if (!Section(root, "links", out JsonElement s)) return;
            links.PromotedGamePage = Address(s, "links", "promotedGamePage", links.PromotedGamePage, allowEmpty: false);
            links.GamePage = Address(s, "links", "gamePage", links.GamePage, allowEmpty: false);
            links.DeveloperPage = Address(s, "links", "developerPage", links.DeveloperPage, allowEmpty: false);
            links.SocialPage = Address(s, "links", "socialPage", links.SocialPage, allowEmpty: false);
        }

        public void ReadPush(JsonElement root, PushSettings push)
        {
            if (!Section(root, "push", out JsonElement s)) return;
            if (!TryString(s, "push", "applicationId", out string? id)) return;
            if (IsValidApplicationId(id)) push.ApplicationId = id;
            else Bad("push.applicationId", "must be 36 hexadecimal characters in 8-4-4-4-12 groups", push.ApplicationId);
        }

        public void ReadPromotion(JsonElement root, PromotionSettings promotion)
        {
            if (!Section(root, "promotion", out JsonElement s)) return;
            promotion.UrlForCheck = Address(s, "promotion", "urlForCheck", promotion.UrlForCheck, allowEmpty: true);
            promotion.UrlForGetUrl = Address(s, "promotion", "urlForGetUrl", promotion.UrlForGetUrl, allowEmpty: true);
            promotion.UrlForGetImage = Address(s, "promotion", "urlForGetImage", promotion.UrlForGetImage, allowEmpty: true);
        }

        public void ReadAdverts(JsonElement root, AdvertSettings adverts)
        {
            if (!Section(root, "adverts", out JsonElement s)) return;
            adverts.AdsEnabled = Bool(s, "adverts", "adsEnabled", adverts.AdsEnabled);
            adverts.InterstitialLoadTimeSeconds = Number(s, "adverts", "interstitialLoadTimeSeconds",
                adverts.InterstitialLoadTimeSeconds, v => v >= 0 && v <= AdvertSettings.MaxInterstitialLoadTimeSeconds, "from 0 to 60");
            adverts.RewardedVideoEnabled = Bool(s, "adverts", "rewardedVideoEnabled", adverts.RewardedVideoEnabled);
        }

        public void ReadNetwork(JsonElement root, NetworkSettings network)
        {
            if (!Section(root, "network", out JsonElement s)) return;
            network.Offline = Bool(s, "network", "offline", network.Offline);
        }

        public void ReadControls(JsonElement root, ControlSettings controls)
        {
            if (!Section(root, "controls", out JsonElement s)) return;
            if (TryGet(s, "bindings", out JsonElement bindings))
            {
                if (bindings.ValueKind != JsonValueKind.Object)
                {
                    log.LogWarning($"settings: {source}: \"controls.bindings\" must be an object of action names to key names; using no bindings");
                }
                else
                {
                    foreach (JsonProperty binding in bindings.EnumerateObject())
                    {
                        string? action = NameOf(binding);
                        if (action == null)
                        {
                            log.LogWarning($"settings: {source}: a name in \"controls.bindings\" is not valid text (bad bytes or a broken escape); that binding is ignored");
                            continue;
                        }
                        if (binding.Value.ValueKind == JsonValueKind.String && TextOf(binding.Value) is { } keys)
                            controls.Bindings[action] = keys;
                        else if (binding.Value.ValueKind == JsonValueKind.String)
                            log.LogWarning($"settings: {source}: binding \"controls.bindings.{action}\" is not valid text (bad bytes or a broken escape); it is ignored");
                        else
                            log.LogWarning($"settings: {source}: binding \"controls.bindings.{action}\" must be a key name (text); it is ignored");
                    }
                }
            }
            controls.DeadZone = Number(s, "controls", "deadZone", controls.DeadZone, v => v >= 0 && v < 1, "from 0 up to (not including) 1");
            controls.Sensitivity = Number(s, "controls", "sensitivity", controls.Sensitivity, v => v > 0 && v <= ControlSettings.MaxSensitivity, "above 0 and at most 10");
            if (TryString(s, "controls", "onScreenControls", out string? onScreen))
            {
                if (onScreen is "Auto" or "On" or "Off") controls.OnScreen = Enum.Parse<OnScreenControls>(onScreen);
                else Bad("controls.onScreenControls", "must be \"Auto\", \"On\" or \"Off\"", controls.OnScreen.ToString());
            }
        }

        private bool Section(JsonElement root, string name, out JsonElement section)
        {
            if (!TryGet(root, name, out section)) return false;
            if (section.ValueKind == JsonValueKind.Object) return true;
            log.LogWarning($"settings: {source}: \"{name}\" must be an object; using its defaults");
            return false;
        }

        private string Address(JsonElement section, string sectionName, string name, string fallback, bool allowEmpty)
        {
            if (!TryString(section, sectionName, name, out string? text)) return fallback;
            if ((allowEmpty && text.Length == 0) || IsWebAddress(text)) return text;
            Bad(sectionName + "." + name, allowEmpty ? "must be empty or an http(s) address" : "must be an http(s) address", fallback);
            return fallback;
        }

        private bool TryString(JsonElement section, string sectionName, string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
        {
            text = null;
            if (!TryGet(section, name, out JsonElement value)) return false;
            if (value.ValueKind == JsonValueKind.String)
            {
                text = TextOf(value);
                if (text != null) return true;
                log.LogWarning($"settings: {source}: \"{sectionName}.{name}\" is not valid text (bad bytes or a broken escape); using its default");
                return false;
            }
            log.LogWarning($"settings: {source}: \"{sectionName}.{name}\" must be text; using its default");
            return false;
        }

        private bool Bool(JsonElement section, string sectionName, string name, bool fallback)
        {
            if (!TryGet(section, name, out JsonElement value)) return fallback;
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            Bad(sectionName + "." + name, "must be true or false", fallback ? "true" : "false");
            return fallback;
        }

        private float Number(JsonElement section, string sectionName, string name, float fallback, Func<float, bool> inRange, string range)
        {
            if (!TryGet(section, name, out JsonElement value)) return fallback;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float number) && float.IsFinite(number) && inRange(number))
                return number;
            Bad(sectionName + "." + name, "must be a number " + range, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        private void Bad(string path, string rule, string usedValue) =>
            log.LogWarning($"settings: {source}: \"{path}\" {rule}; using {(usedValue.Length == 0 ? "\"\" (empty)" : usedValue)}");

        /// <summary>A string value, or null when its bytes or escapes do not make valid text (invalid UTF-8, a lone surrogate).</summary>
        private static string? TextOf(JsonElement value)
        {
            try { return value.GetString(); }
            catch (InvalidOperationException) { return null; }
        }

        private static string? NameOf(JsonProperty property)
        {
            try { return property.Name; }
            catch (InvalidOperationException) { return null; }
        }

        // Names are matched without regard to case: the file is written by hand.
        private static bool TryGet(JsonElement obj, string name, out JsonElement value)
        {
            foreach (JsonProperty property in obj.EnumerateObject())
            {
                if (string.Equals(NameOf(property), name, StringComparison.OrdinalIgnoreCase))
                {
                    value = property.Value;
                    return true;
                }
            }
            value = default;
            return false;
        }
    }
}
