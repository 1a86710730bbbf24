/*
 * Opens the rewarded video twice in one headless game and reads the line shown in it, first by
 * tapping the menu button, then by calling the service directly. The constructor sets up the
 * service and a small garage scene, and the test case starts that scene once its language code is
 * saved. The code changes between the two videos, so a line fixed at construction or at the first
 * showing would fail the second check.
 */
using System.Numerics;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>The rewarded video's own line speaks the game's language, the one chosen when the video starts.</summary>
public sealed class RewardedVideoLanguageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RewardedVideoService _video;

    public RewardedVideoLanguageTests()
    {
        _video = new RewardedVideoService(_host.Runtime, new AdvertSettings(), () => true);
        _host.Runtime.Services.Set<IRewardedVideoService>(_video);
        _host.Runtime.Scenes.Register(SceneNames.Garage, rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            AdsUi.AddStratoAdsTimer(rt);
            AdsUi.AddVideoButton(canvas, Ui.Center, Vector2.Zero);
        });
    }

    public void Dispose() => _host.Dispose();

    private string Line => _host.Get<Text>("RewardedVideo_Text").Value;

    [Theory]
    [InlineData("TR", "Ödülü kazanmak için videoyu sonuna kadar izle")]
    [InlineData("ALM", "Sieh das Video bis zum Ende, um die Belohnung zu erhalten")]
    [InlineData("ENG", "Watch to the end to earn your reward")]
    [InlineData("", "Watch to the end to earn your reward")]
    public void The_line_under_the_title_follows_the_language_of_the_moment(string code, string line)
    {
        // Saved before the scene starts, so the first video already finds it; the empty code is
        // expected to give the English line.
        _host.SavedState.SetString(SaveKeys.Language, code);
        _host.Start(SceneNames.Garage);
        _host.RunFrames(2);

        Assert.True(_host.Tap(_host.Get<Button>(stratoAdsTimer.ButtonName)));
        Assert.True(_video.Playing);
        Assert.True(_host.Find("RewardedVideo").ActiveInHierarchy);
        Assert.Equal(line, Line);

        // closed, the language changed, the next video speaks the new one
        Assert.True(_host.Tap(_video.CloseButton));
        // The new code differs from the first in each case: "TR" becomes "ALM", while "ALM", "ENG"
        // and "" become "TR", so the line has to change.
        _host.SavedState.SetString(SaveKeys.Language, code == "TR" ? "ALM" : "TR");
        _video.Show(null, _ => { });
        Assert.Equal(code == "TR" ? "Sieh das Video bis zum Ende, um die Belohnung zu erhalten" : "Ödülü kazanmak için videoyu sonuna kadar izle", Line);
    }
}
