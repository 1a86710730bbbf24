/*
 * Steps the City scene frame by frame and checks the countdown label against the calls recorded by
 * the fake advert service. An interstitial comes in the first frame and then every 110 s of game
 * time, with the label counting down the last 5 s. Frame budgets are written as seconds * 60, on
 * the basis of 60 frames per second.
 */
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.ads;

/// <summary>The interstitial countdown of the driving scenes and the banner they put up.</summary>
public class CountdownTests
{
    private static AdScenes CityIn(string? language)
    {
        // The seed runs before the scene loads, so the language is in place when the scene is
        // built. Null leaves the key unset and exercises the default.
        var game = new AdScenes(s => { if (language != null) s.SetString(SaveKeys.Language, language); });
        game.Load(SceneNames.City);
        return game;
    }

    [Theory]
    [InlineData("TR", "0 saniye içinde reklam")]
    [InlineData("ALM", "Ad in .. 0")]
    [InlineData("ENG", "Ad in .. 0")]
    [InlineData(null, "Ad in .. 0")]
    public void The_first_frame_asks_for_an_interstitial_and_shows_the_count_0_for_that_frame_only(string? language, string expected)
    {
        using var game = CityIn(language);
        Assert.False(game.Sayac.GameObject.ActiveSelf);
        Assert.DoesNotContain("ShowInterstitial", game.Ads.Calls);

        game.Host.RunFrames(1);
        Assert.Equal(1, game.Ads.Interstitials);
        Assert.True(game.Sayac.GameObject.ActiveSelf);
        Assert.Equal(expected, game.Sayac.Value);

        game.Host.RunFrames(1);
        Assert.False(game.Sayac.GameObject.ActiveSelf);
        Assert.Equal(1, game.Ads.Interstitials);
    }

    [Fact]
    public void A_driving_scene_puts_the_banner_up_when_it_starts_the_menu_does_not()
    {
        using var game = new AdScenes();
        game.Load(SceneNames.City);
        Assert.Equal(new[] { "ShowBanner" }, game.Ads.Calls);

        game.Load(SceneNames.Garage);
        // Cleared after the menu has loaded, so anything recorded from here on comes from the
        // component added by hand; the menu scene has none itself.
        game.Ads.Calls.Clear();
        var showAdv = game.Runtime.CreateObject("ShowAdv").AddComponent<Veltrano.Game.ads.ShowAdv>();
        game.Host.RunFrames(2);
        Assert.Empty(game.Ads.Calls);

        showAdv.bannerGoster();
        showAdv.bannerGizle();
        Assert.Equal(new[] { "ShowBanner", "HideBanner" }, game.Ads.Calls);
    }

    [Theory]
    [InlineData("TR", "3 saniye içinde reklam")]
    [InlineData("ALM", "Ad in .. 3")]
    [InlineData("ENG", "Ad in .. 3")]
    public void Pausing_at_107_s_freezes_the_count_at_3_until_play_resumes(string language, string frozen)
    {
        using var game = CityIn(language);
        game.Host.RunFrames(1);   // the first interstitial; the cycle starts again from 0

        // The count is what remains of 110 s: at 107 s it shows 3. The budget of 108 s leaves one
        // second to spare.
        Assert.True(game.Host.RunUntil(() => game.Counter.timer >= 107f, maxFrames: 108 * 60));
        Assert.Equal(frozen, game.Sayac.Value);

        game.Runtime.Time.TimeScale = 0f;   // what the pause screen does
        // Twenty seconds of frames, far more than the 3 s left, so a count running on unscaled
        // time would reach the interstitial here.
        game.Host.RunFrames(20 * 60);
        Assert.True(game.Sayac.GameObject.ActiveSelf);
        Assert.Equal(frozen, game.Sayac.Value);
        Assert.Equal(1, game.Ads.Interstitials);

        game.Runtime.Time.TimeScale = 1f;
        Assert.True(game.Host.RunUntil(() => game.Ads.Interstitials == 2, maxFrames: 4 * 60));
        // Game time still lands on 110 s because the paused frames added nothing; the margins
        // absorb frame rounding.
        Assert.InRange(game.Runtime.Time.Time, 110.0 - 0.05, 110.0 + 0.1);
    }

    [Fact]
    public void Each_cycle_counts_5_to_1_a_second_each_shows_0_with_the_interstitial_then_hides()
    {
        using var game = CityIn("ENG");
        game.Host.RunFrames(1);
        var seen = new List<string>();   // label per frame while shown, run-length encoded below
        var framesPerValue = new List<int>();
        for (int frame = 0; frame < 111 * 60 && game.Ads.Interstitials < 2; frame++)
        {
            game.Host.RunFrames(1);
            // Once the label has appeared it may not vanish before the interstitial, so a hidden
            // frame is accepted only while nothing has been seen.
            if (!game.Sayac.GameObject.ActiveSelf) { Assert.Empty(seen); continue; }
            // A new value opens a new run: frames showing 5, 5, 4 give the values 5, 4 with the
            // counts 2, 1.
            if (seen.Count == 0 || seen[^1] != game.Sayac.Value) { seen.Add(game.Sayac.Value); framesPerValue.Add(0); }
            framesPerValue[^1]++;
        }

        Assert.Equal(2, game.Ads.Interstitials);
        Assert.Equal(new[] { "Ad in .. 5", "Ad in .. 4", "Ad in .. 3", "Ad in .. 2", "Ad in .. 1", "Ad in .. 0" }, seen);
        // One second is 60 frames, give or take one for rounding. The 0 lasts a single frame, the
        // one in which the loop ends.
        Assert.All(framesPerValue.Take(5), n => Assert.InRange(n, 59, 61));
        Assert.Equal(1, framesPerValue[^1]);

        game.Host.RunFrames(1);
        Assert.False(game.Sayac.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restarting_the_scene_asks_again_in_its_first_frame()
    {
        using var game = CityIn("ENG");
        // 30 s is well short of a full cycle, so the second interstitial can only come from the
        // reloaded scene starting afresh.
        game.Host.RunSeconds(30);
        Assert.Equal(1, game.Ads.Interstitials);

        game.Load(SceneNames.City);
        game.Host.RunFrames(1);
        Assert.Equal(2, game.Ads.Interstitials);
    }
}
