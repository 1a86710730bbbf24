using Veltrano.Engine;
using Veltrano.Game.platform;

namespace Veltrano.Game.menu;

/// <summary>
/// Hands a web address to the device (store application or browser). The game goes on at once and
/// never learns whether the page opened; a runtime without a link service opens nothing.
/// </summary>
public static class OutboundLinks
{
    public static void Open(Runtime rt, string url)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (string.IsNullOrEmpty(url)) return;
        rt.Urls()?.OpenUrl(url);
    }

    /// <summary>Whether the device can reach the internet by any kind of connection.</summary>
    public static bool IsOnline(Runtime rt) =>
        rt.Device().InternetReachability != Engine.Services.NetworkReachability.NotReachable;
}
