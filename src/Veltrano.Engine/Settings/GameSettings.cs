namespace Veltrano.Engine.Settings;

/// <summary>
/// The game's fixed settings, read from the optional settings.json in the data folder: outbound web
/// addresses, the push application id, the promotion service's addresses, advert switches, a network
/// override and the controls. A missing file or key takes the defaults below; a bad value is reported
/// in the log and replaced by its default.
/// </summary>
public sealed partial class GameSettings
{
    /// <summary>Name of the settings file in the data folder.</summary>
    public const string FileName = "settings.json";

    public LinkSettings Links { get; init; } = new();
    public PushSettings Push { get; init; } = new();
    public PromotionSettings Promotion { get; init; } = new();
    public AdvertSettings Adverts { get; init; } = new();
    public NetworkSettings Network { get; init; } = new();
    public ControlSettings Controls { get; init; } = new();

    /// <summary>The settings file the game writes back to (the controls screen); null when the settings live in no file.</summary>
    public string? FilePath { get; set; }
}

/// <summary>The four pages the game's link buttons open. Absolute http or https addresses.</summary>
public sealed class LinkSettings
{
    public const string DefaultPromotedGamePage = "https://play.example/dravonique";
    public const string DefaultGamePage = "https://play.example/veltrano";
    public const string DefaultDeveloperPage = "https://play.example/developer/veltrano-games";
    public const string DefaultSocialPage = "https://social.example/veltranogames";

    /// <summary>Store page of the promoted game (the new-game button).</summary>
    public string PromotedGamePage { get; set; } = DefaultPromotedGamePage;

    /// <summary>Store page of this game, where the player can rate it.</summary>
    public string GamePage { get; set; } = DefaultGamePage;

    /// <summary>Store page listing all the makers' games.</summary>
    public string DeveloperPage { get; set; } = DefaultDeveloperPage;

    /// <summary>The makers' page on a social network.</summary>
    public string SocialPage { get; set; } = DefaultSocialPage;
}

/// <summary>Push-notification service settings.</summary>
public sealed class PushSettings
{
    /// <summary>A fixed, well-formed placeholder id (8-4-4-4-12 hexadecimal digits).</summary>
    public const string DefaultApplicationId = "5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a17";

    /// <summary>The push service's application id: 36 characters, 8-4-4-4-12 hexadecimal groups.</summary>
    public string ApplicationId { get; set; } = DefaultApplicationId;
}

/// <summary>The remote promotion panel's three service addresses. Empty addresses switch the panel off.</summary>
public sealed class PromotionSettings
{
    /// <summary>Answers "Show" when the panel should be shown.</summary>
    public string UrlForCheck { get; set; } = "";

    /// <summary>Answers the address the panel's button opens.</summary>
    public string UrlForGetUrl { get; set; } = "";

    /// <summary>Serves the panel's picture.</summary>
    public string UrlForGetImage { get; set; } = "";

    /// <summary>True when all three addresses are set.</summary>
    public bool IsEnabled => UrlForCheck.Length > 0 && UrlForGetUrl.Length > 0 && UrlForGetImage.Length > 0;
}

/// <summary>Advert switches.</summary>
public sealed class AdvertSettings
{
    public const float DefaultInterstitialLoadTimeSeconds = 1f;
    public const float MaxInterstitialLoadTimeSeconds = 60f;

    /// <summary>Banners and interstitials are shown at all.</summary>
    public bool AdsEnabled { get; set; } = true;

    /// <summary>How long an interstitial takes to become ready after it was requested, in seconds (0 to 60).</summary>
    public float InterstitialLoadTimeSeconds { get; set; } = DefaultInterstitialLoadTimeSeconds;

    /// <summary>The rewarded video can be watched.</summary>
    public bool RewardedVideoEnabled { get; set; } = true;
}

/// <summary>Network override.</summary>
public sealed class NetworkSettings
{
    /// <summary>When true the game behaves as if the device had no internet connection.</summary>
    public bool Offline { get; set; }
}

/// <summary>When the driving screen shows its touch controls (the pedals, the steering and the gear lever).</summary>
public enum OnScreenControls
{
    /// <summary>Hidden while the car is driven with keys or a pad; shown once the pointer or a finger is used on the driving screen.</summary>
    Auto,
    /// <summary>Always shown, as on a phone.</summary>
    On,
    /// <summary>Never shown.</summary>
    Off,
}

/// <summary>The controls screen's choices: key and pad bindings, two analogue tunings and the on-screen controls.</summary>
public sealed class ControlSettings
{
    public const float DefaultDeadZone = 0.12f;
    public const float DefaultSensitivity = 1f;
    public const float MaxSensitivity = 10f;

    /// <summary>Action name to key name, e.g. "Brake" = "Space". Case-sensitive.</summary>
    public Dictionary<string, string> Bindings { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Share of the stick or tilt range ignored around the centre, 0 (inclusive) to 1 (exclusive).</summary>
    public float DeadZone { get; set; } = DefaultDeadZone;

    /// <summary>Steering sensitivity multiplier, above 0 and at most 10.</summary>
    public float Sensitivity { get; set; } = DefaultSensitivity;

    /// <summary>When the driving screen shows its touch controls; "Auto", "On" or "Off" in the file.</summary>
    public OnScreenControls OnScreen { get; set; } = OnScreenControls.Auto;
}
