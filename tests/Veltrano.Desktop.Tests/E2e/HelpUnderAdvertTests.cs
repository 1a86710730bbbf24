using Veltrano.Desktop.Ads;
using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.menu;
using Veltrano.Game.platform;
using Veltrano.Game.Tests.e2e;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// The F1 help and the full-screen adverts, headless with the shipped advert services: F1 does nothing
/// while an advert is up, the advert is always above the help and closes by its X or Escape, and a help
/// that was open is there again afterwards.
/// </summary>
public sealed class HelpUnderAdvertTests
{
    private const string Help = ControlsOverlay.PanelName;

    private sealed class Session : IDisposable
    {
        public Session()
        {
            S = new GameSession(seed: st => st.SetString(SaveKeys.Language, "ENG"));
            // made in the order the desktop makes them: the advert services first, then the help
            Ads = new AdService(S.Runtime, new AdvertSettings { InterstitialLoadTimeSeconds = 0.5f }, () => true);
            Video = new RewardedVideoService(S.Runtime, new AdvertSettings(), () => true);
            S.Runtime.Services.Set<IAdService>(Ads);
            S.Runtime.Services.Set<IRewardedVideoService>(Video);
            S.Runtime.Scenes.Register("Blank", rt => rt.CreateObject("Nothing"));
            ControlsOverlay.Ensure(S.Runtime);
        }

        public GameSession S { get; }
        public AdService Ads { get; }
        public RewardedVideoService Video { get; }

        public bool HelpShown => S.Shown(Help);

        /// <summary>Brings up an advert of the kind and returns its close button.</summary>
        public Button Show(string kind)
        {
            if (kind == "interstitial")
            {
                Ads.ShowInterstitial();
                Assert.True(S.Host.RunUntil(() => Ads.InterstitialShowing, 120), "the interstitial did not come");
                return Ads.CloseButton;
            }
            Video.Show("rewardedVideo", _ => { });
            S.Host.RunFrames(1);
            Assert.True(Video.Playing);
            return Video.CloseButton;
        }

        public bool Showing(string kind) => kind == "interstitial" ? Ads.InterstitialShowing : Video.Playing;

        /// <summary>Whether a tap at the button's centre reaches it.</summary>
        public bool CanTap(Button button)
        {
            S.Runtime.Ui.Invalidate();
            return button.GameObject.ActiveInHierarchy && S.Runtime.Ui.HitTest(S.Runtime.Ui.ScreenCenterOf(button)) == button;
        }

        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData("interstitial", "X")]
    [InlineData("interstitial", "Escape")]
    [InlineData("rewarded video", "X")]
    [InlineData("rewarded video", "Escape")]
    public void F1_does_nothing_while_an_advert_is_up_and_the_advert_still_closes(string kind, string close)
    {
        using var a = new Session();
        a.S.Start(SceneNames.City);
        var x = a.Show(kind);

        a.S.Press(Key.F1);
        a.S.Host.RunFrames(2);
        Assert.False(a.HelpShown, $"F1 opened the help over the {kind}");
        a.S.Press(Key.F1);
        Assert.False(a.HelpShown);
        Assert.True(a.Showing(kind));
        Assert.True(a.CanTap(x), $"the {kind}'s close button is covered");

        if (close == "X") Assert.True(a.S.Host.Tap(x));
        else a.S.Press(Key.Escape);
        a.S.Host.RunFrames(2);
        Assert.False(a.Showing(kind));
        Assert.False(a.HelpShown);

        // the game's again: F1 opens the help
        a.S.Press(Key.F1);
        Assert.True(a.HelpShown, "F1 did not open the help once the advert had closed");
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded video")]
    public void An_advert_that_comes_up_over_the_open_help_is_on_top_and_the_help_is_back_after_it(string kind)
    {
        using var a = new Session();
        a.S.Start(SceneNames.City);
        if (a.Ads.InterstitialShowing || a.S.Host.RunUntil(() => a.Ads.InterstitialShowing, 150))
        {
            Assert.True(a.S.Host.Tap(a.Ads.CloseButton));   // the city's own first advert
            a.S.Host.RunSeconds(0.6f);
        }
        a.S.Press(Key.F1);
        Assert.True(a.HelpShown);

        var x = a.Show(kind);
        Assert.True(a.CanTap(x), $"the help covers the {kind}'s close button");
        a.S.Press(Key.F1);
        a.S.Host.RunFrames(2);
        Assert.True(a.Showing(kind), $"F1 closed the {kind}");
        Assert.True(a.HelpShown, $"F1 closed the help under the {kind}");

        // Escape closes the advert only; the help under it is the same as before
        a.S.Press(Key.Escape);
        a.S.Host.RunFrames(2);
        Assert.False(a.Showing(kind));
        Assert.True(a.HelpShown, "Escape closed the advert and the help together");
        a.S.Press(Key.F1);
        Assert.False(a.HelpShown);
    }

    [Fact]
    public void F1_in_the_very_frame_a_waiting_interstitial_comes_up_does_not_open_the_help()
    {
        // the interstitial waits half a second to load and comes up in one frame of that wait; F1 is pressed
        // once, in one frame of a sweep around it: before that frame it opens the help (under the advert),
        // in that frame or later it does nothing
        bool sameFrameSeen = false;
        for (int frame = 24; frame <= 36; frame++)
        {
            using var a = new Session();
            a.S.Start("Blank");
            a.Ads.ShowInterstitial();
            Assert.True(a.Ads.ShowPending);
            a.S.Host.RunFrames(frame);
            bool upBefore = a.Ads.InterstitialShowing;
            a.S.Host.Input.HoldKey(Key.F1);
            a.S.Host.RunFrames(1);
            bool upAfter = a.Ads.InterstitialShowing;
            a.S.Host.Input.ReleaseKey(Key.F1);
            a.S.Host.RunFrames(1);
            Assert.True(a.S.Host.RunUntil(() => a.Ads.InterstitialShowing, 120), "the interstitial did not come");

            sameFrameSeen |= !upBefore && upAfter;
            Assert.True(a.HelpShown == !upAfter, $"F1 {(upBefore ? "under" : upAfter ? "in the frame of" : "before")} the interstitial (frame {frame}): help shown {a.HelpShown}");
            Assert.True(a.CanTap(a.Ads.CloseButton), $"frame {frame}: the interstitial's close button is covered");
        }
        Assert.True(sameFrameSeen, "the sweep missed the frame the interstitial came up in");
    }
}
