using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

namespace Veltrano.Engine.Settings;

public sealed partial class GameSettings
{
    private static readonly Regex ApplicationIdPattern = new(
        "^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$",
        RegexOptions.CultureInvariant);

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>. A missing file gives the defaults silently;
    /// an unreadable or malformed one gives the defaults and one log line naming the file and the problem.
    /// </summary>
    public static GameSettings Load(string path, DebugLog log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new GameSettings();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"settings: cannot read {path} ({e.Message}); using the default settings");
            return new GameSettings();
        }
        return Parse(bytes, path, log);
    }

    /// <summary>Parses settings JSON; <paramref name="source"/> names the file in log lines.</summary>
    public static GameSettings Parse(ReadOnlyMemory<byte> json, string source, DebugLog log)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReaderOptions);
        }
        catch (JsonException e)
        {
            log.LogError($"settings: {source} is not valid JSON ({e.Message}); using the default settings");
            return new GameSettings();
        }

        using (document)
        {
            var settings = new GameSettings();
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogError($"settings: {source} does not hold a JSON object; using the default settings");
                return settings;
            }
            var reader = new Reader(source, log);
            reader.ReadLinks(document.RootElement, settings.Links);
            reader.ReadPush(document.RootElement, settings.Push);
            reader.ReadPromotion(document.RootElement, settings.Promotion);
            reader.ReadAdverts(document.RootElement, settings.Adverts);
            reader.ReadNetwork(document.RootElement, settings.Network);
            reader.ReadControls(document.RootElement, settings.Controls);
            return settings;
        }
    }

    /// <summary>Parses settings from text (tests and tools).</summary>
    public static GameSettings Parse(string json, string source, DebugLog log) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json), source, log);

    /// <summary>Writes every setting to <paramref name="path"/> the same way the saved state is written: temporary file, sync, rename.</summary>
    public void Save(string path) => AtomicFile.Write(path, ToJsonBytes(), path + SavedState.BackupSuffix);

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
                        if (binding.Value.ValueKind == JsonValueKind.String)
                            controls.Bindings[binding.Name] = binding.Value.GetString()!;
                        else
                            log.LogWarning($"settings: {source}: binding \"controls.bindings.{binding.Name}\" must be a key name (text); it is ignored");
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
                text = value.GetString()!;
                return true;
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
            log.LogWarning($"settings: {source}: \"{path}\" {rule}; using {usedValue}");

        // Names are matched without regard to case: the file is written by hand.
        private static bool TryGet(JsonElement obj, string name, out JsonElement value)
        {
            foreach (JsonProperty property in obj.EnumerateObject())
            {
                if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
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
