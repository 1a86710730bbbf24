/*
 * Registers the desktop's IDevice with the runtime and then sets up adverts and web, both from the
 * same offline decision. The device stores no language, format or time: each read asks the system
 * again.
 */
using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.platform;

namespace Veltrano.Desktop;

/// <summary>The desktop's platform services: device, links, web, adverts, push.</summary>
public static class DesktopServices
{
    public static void Install(Runtime rt, CommandLine options, GameSettings settings)
    {
        // Either source can force offline, and neither can cancel the other.
        bool offline = options.Offline || settings.Network.Offline;
        // Offline needs no reachability probe, so none is created.
        rt.Services.Set<IDevice>(new DesktopDevice(offline, offline ? null : new Ads.InterfaceReachability()));
        Ads.AdsAndWeb.Install(rt, settings, offline, headless: options.Headless);
    }
}

/// <summary>The desktop as the game's device: language from the UI culture, the local clock.</summary>
public sealed class DesktopDevice : IDevice
{
    private readonly bool _offline;
    private readonly Ads.InterfaceReachability? _reachability;

    public DesktopDevice(bool offline, Ads.InterfaceReachability? reachability = null)
    {
        _offline = offline;
        _reachability = reachability;
    }

    public SystemLanguage SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);
    public CultureInfo RegionalFormat => CultureInfo.CurrentCulture;
    public DateTime Now => DateTime.Now;
    /// <summary>
    /// Offline wins over the probe. A device built without a probe, as in new DesktopDevice(false),
    /// reports a local network.
    /// </summary>
    public NetworkReachability InternetReachability =>
        _offline ? NetworkReachability.NotReachable : _reachability?.Current ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Only the language part counts, so de-AT and de-DE both give German.
    /// </summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "tr" => SystemLanguage.Turkish,
        "de" => SystemLanguage.German,
        "en" => SystemLanguage.English,
        "fr" => SystemLanguage.French,
        _ => SystemLanguage.Unknown,
    };
}
