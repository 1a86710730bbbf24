using System.Globalization;

namespace Veltrano.Game.core;

/// <summary>
/// Every key the game keeps in <see cref="Veltrano.Engine.Saving.SavedState"/>. Flags are ints, 1 for yes
/// and 0 for no. Pickup objects use their own scene names as keys, so no pickup may be named like a key here
/// (<see cref="IsFixedKey"/>).
/// </summary>
public static class SaveKeys
{
    /// <summary>int: 1 once the first-run initialisation has run.</summary>
    public const string FirstPlay = "FirstPlay";
    /// <summary>int: 1 once the car-key migration has run.</summary>
    public const string ChangedCars = "ChangedCars";
    /// <summary>int: index of the car the player drives.</summary>
    public const string SelectedCar = "SelectedCar";
    /// <summary>int: index of the chosen spoiler, one value for all cars; 0 is no spoiler.</summary>
    public const string IdSpoiler = "idSpoiler";
    /// <summary>int: the player's money.</summary>
    public const string Money = "Money";
    /// <summary>int: whole kilometres driven in total.</summary>
    public const string KM = "KM";
    /// <summary>int: 1 = the next drive in a city map is a checkpoint run.</summary>
    public const string CheckPointMode = "CheckPointMode";
    /// <summary>int: 1 = the new-game bonus has been paid.</summary>
    public const string DownloadGame = "DownloadGame";
    /// <summary>int: best drift score.</summary>
    public const string HighScore = "HighScore";
    /// <summary>string: "TR", "ALM" or "ENG"; anything else means English.</summary>
    public const string Language = "Language";
    /// <summary>int: 1 = music off.</summary>
    public const string Music = "Music";
    /// <summary>int: 1 = all sound off.</summary>
    public const string Sound = "Sound";
    /// <summary>string: "Tilt", "Steering Wheel" or "Buttons".</summary>
    public const string ControlType = "ControlType";
    /// <summary>int: 1 = on-screen gear control shown.</summary>
    public const string Gear = "Gear";
    /// <summary>string: "KMH" or "MPH"; anything but "MPH" means kilometres per hour.</summary>
    public const string Units = "Units";
    /// <summary>int: graphics quality level chosen in the settings.</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>int: screen width in pixels captured before the first run.</summary>
    public const string ScreenWidth = "ScreenWidth";
    /// <summary>int: screen height in pixels captured with the width.</summary>
    public const string ScreenHeight = "ScreenHeight";
    /// <summary>int: calendar days collected in the current series, 0 to 7.</summary>
    public const string NumberOfDays = "NumberOfDays";
    /// <summary>string: date of the last collected calendar reward, in the device's long date format.</summary>
    public const string LastGiftDateTime = "LastGiftDateTime";
    /// <summary>
    /// string: the same date as <see cref="LastGiftDateTime"/> in the invariant form "yyyy-MM-dd", which reads
    /// back whatever the regional format is at the next start; the calendar prefers it when present.
    /// </summary>
    public const string LastGiftDate = "LastGiftDate";
    /// <summary>int: 1 = the calendar's gift car has been given.</summary>
    public const string ReceivedGiftCar = "ReceivedGiftCar";
    /// <summary>float: seconds counted towards the next rewarded video.</summary>
    public const string StratoAdsTimer = "StratoAdsTimer";
    /// <summary>int: menu starts since the promotion panel was last shown.</summary>
    public const string AdvertisementCounter = "AdvertisementadvertisementCounter";

    /// <summary>Prefix of the ownership keys ("Car0", "Car10", ...).</summary>
    public const string CarPrefix = "Car";
    /// <summary>Suffix of the package keys ("RedPackages", ...).</summary>
    public const string PackagesSuffix = "Packages";

    /// <summary>Package colours by package type: Red (0), Green (1), Blue (2).</summary>
    public static readonly IReadOnlyList<string> PackageColours = new[] { "Red", "Green", "Blue" };

    /// <summary>The keys with a fixed literal.</summary>
    public static readonly IReadOnlyList<string> FixedKeys = new[]
    {
        FirstPlay, ChangedCars, SelectedCar, IdSpoiler, Money, KM, CheckPointMode, DownloadGame, HighScore,
        Language, Music, Sound, ControlType, Gear, Units, QualityLevel, ScreenWidth, ScreenHeight,
        NumberOfDays, LastGiftDateTime, LastGiftDate, ReceivedGiftCar, StratoAdsTimer, AdvertisementCounter,
    };

    private static readonly HashSet<string> FixedKeySet = new(FixedKeys, StringComparer.Ordinal);

    // the garage reads these keys every frame: each common one is made once, when first asked for
    private static readonly string?[] CarKeys = new string?[64];
    private static readonly string[] PackageKeys = { "Red" + PackagesSuffix, "Green" + PackagesSuffix, "Blue" + PackagesSuffix };

    private static string MakeCarKey(int index) => CarPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The ownership key of a car: "Car" followed by its index in decimal.</summary>
    public static string CarKey(int index) =>
        index >= 0 && index < CarKeys.Length ? CarKeys[index] ??= MakeCarKey(index) : MakeCarKey(index);

    /// <summary>The package key of a colour: "Red" gives "RedPackages".</summary>
    public static string PackageKey(string colourName)
    {
        ArgumentNullException.ThrowIfNull(colourName);
        for (int i = 0; i < PackageKeys.Length; i++)
            if (string.Equals(colourName, PackageColours[i], StringComparison.Ordinal)) return PackageKeys[i];
        return colourName + PackagesSuffix;
    }

    /// <summary>The package key of a package type: 0 Red, 1 Green, 2 Blue.</summary>
    public static string PackageKey(int packageType) => PackageKey(PackageColours[packageType]);

    /// <summary>
    /// True when <paramref name="name"/> is one of the game's own keys (a fixed key, a car key or a package
    /// key), so a pickup bearing that name would overwrite it.
    /// </summary>
    public static bool IsFixedKey(string name)
    {
        if (FixedKeySet.Contains(name)) return true;
        if (name.Length > CarPrefix.Length && name.StartsWith(CarPrefix, StringComparison.Ordinal)
            && name.AsSpan(CarPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0)
            return true;
        foreach (string colour in PackageColours)
            if (name == PackageKey(colour)) return true;
        return false;
    }
}
