using System.Globalization;

namespace Veltrano.Engine.Services;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>The system languages the game tells apart; the numbers are those of the engine's list.</summary>
public enum SystemLanguage { German = 15, Turkish = 37, English = 10, French = 14, Unknown = 42 }

/// <summary>What the game asks of the device: language, regional format, local clock, reachability.</summary>
public interface IDevice
{
    SystemLanguage SystemLanguage { get; }
    /// <summary>The regional format for dates the player sees (the calendar's saved date).</summary>
    CultureInfo RegionalFormat { get; }
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
    NetworkReachability InternetReachability { get; }
}

/// <summary>Opens a web address on the device (browser or store).</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}

/// <summary>A device whose answers a test or the command line sets.</summary>
public sealed class FixedDevice : IDevice
{
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;
    public CultureInfo RegionalFormat { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public DateTime Now { get; set; } = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>Records every address it is asked to open (tests, and the desktop's refused addresses).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void OpenUrl(string url) => Opened.Add(url);
}
