/*
 * Checks what AdsAndWeb.Install puts into a runtime with and without the offline option. Each test
 * installs first, then starts an empty scene and reaches the services through the runtime's
 * accessors, judging them by type and by behaviour.
 */
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>The desktop's services as the program installs them, online and with --offline.</summary>
public class AdsAndWebInstallTests
{
    [Fact]
    public void Offline_nothing_is_sent_no_advert_loads_and_the_video_fails()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        AdsAndWeb.Install(rt, new GameSettings(), offline: true);
        rt.Scenes.Register("Empty", _ => { });
        host.Start("Empty");

        var request = rt.Web()!.Get("http://127.0.0.1:9/check.txt", WebRequestKind.Text);
        // No frame has run since Get, so the request must have been failed on the spot, without
        // waiting for a connection.
        Assert.True(request.IsDone);
        Assert.Equal("offline", request.Error);

        var ads = Assert.IsType<AdService>(rt.Ads());
        ads.ShowInterstitial();
        ads.ShowBanner();
        var results = new List<ShowResult>();
        rt.RewardedVideo()!.Show(null, results.Add);
        // Four seconds is well past the 1.2 s in which the online test sees its interstitial, so a
        // slow load cannot explain the missing adverts.
        host.RunSeconds(4);

        Assert.False(ads.InterstitialShowing);
        Assert.False(ads.BannerShowing);
        Assert.Equal(new[] { ShowResult.Failed }, results);
    }

    [Fact]
    public void Online_the_real_services_are_in_place()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        AdsAndWeb.Install(rt, new GameSettings(), offline: false);
        // Declared after the host, so the client is disposed before it.
        using var web = Assert.IsType<HttpWebClient>(rt.Web());
        Assert.IsType<SafeUrlOpener>(rt.Urls());
        Assert.IsType<RewardedVideoService>(rt.RewardedVideo());
        Assert.IsType<PushService>(rt.Push());

        rt.Scenes.Register("Empty", _ => { });
        host.Start("Empty");
        rt.Ads()!.ShowInterstitial();
        host.RunSeconds(1.2f);
        Assert.True(((AdService)rt.Ads()!).InterstitialShowing);
    }
}
