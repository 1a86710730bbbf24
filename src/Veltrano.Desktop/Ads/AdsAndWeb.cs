using Veltrano.Engine;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Ads;

/// <summary>Puts the desktop's advert, rewarded-video, push, web and address-opening services into a runtime.</summary>
public static class AdsAndWeb
{
    /// <param name="offline">The --offline option or the settings' override: no advert loads and no request is sent.</param>
    /// <param name="headless">No window and no player to close an advert: a shown interstitial closes itself after <see cref="AdService.HeadlessShowSeconds"/>.</param>
    public static void Install(Runtime rt, GameSettings settings, bool offline, bool headless = false)
    {
        bool Online() => !offline && rt.Services.Get<IDevice>() is { InternetReachability: not NetworkReachability.NotReachable };

        var urls = new SafeUrlOpener(rt.Log);
        rt.Services.Set<IUrlOpener>(urls);

        if (offline) rt.Services.Set<IWebClient>(new OfflineWebClient());
        else HttpWebClient.Install(rt);

        string promotedGame = settings.Links.PromotedGamePage;
        rt.Services.Set<IAdService>(new AdService(rt, settings.Adverts, Online, () => urls.OpenUrl(promotedGame))
        {
            CloseItselfAfterSeconds = headless ? AdService.HeadlessShowSeconds : null,
        });
        rt.Services.Set<IRewardedVideoService>(new RewardedVideoService(rt, settings.Adverts, Online));
        rt.Services.Set<IPushService>(new PushService(rt.Log));
    }
}
