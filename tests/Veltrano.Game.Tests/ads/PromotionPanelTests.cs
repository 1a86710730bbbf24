/*
 * Loads the garage scene on a scripted game and checks when the promotion panel asks the web, what
 * it shows and what it saves. Game prepares answers that lead to a full show, and a test replaces
 * single answers before its first Visit. Each Visit raises the saved counter by one; once the
 * count reaches 8 the panel requests the check text, and only "Show" leads on to the link and the
 * picture. The counter and the request list live in the game object, so visits within one test
 * build on each other.
 */
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.ads;

/// <summary>The menu's promotion panel: the visit counter, the "Show" switch, the link and the picture.</summary>
public class PromotionPanelTests
{
    private const string Check = "http://promo.test/check.txt";
    private const string Link = "http://promo.test/url.txt";
    private const string Picture = "http://promo.test/image.png";
    private const string Store = "https://play.example/dravonique";

    private static GameSettings Configured() => new()
    {
        Promotion = { UrlForCheck = Check, UrlForGetUrl = Link, UrlForGetImage = Picture },
    };

    /// <summary>
    /// A null savedCounter leaves the key unwritten, which is how a fresh install is played; a
    /// number is stored before the game starts. The answers are only registered here, nothing is
    /// requested until a scene loads, so a test can still answer the same address differently.
    /// </summary>
    private static AdScenes Game(int? savedCounter, GameSettings? settings = null)
    {
        var game = new AdScenes(s => { if (savedCounter is { } c) s.SetInt(SaveKeys.AdvertisementCounter, c); }, settings ?? Configured());
        game.Web.AnswerText(Check, "Show");
        game.Web.AnswerText(Link, Store);
        game.Web.AnswerImage(Picture, 300, 250);
        return game;
    }

    private static int SavedCounter(AdScenes game) => game.Host.SavedState.GetInt(SaveKeys.AdvertisementCounter);

    /// <summary>
    /// Loading the garage is what counts as a visit. The three frames after it give the check, and
    /// then the link and picture that depend on it, time to be answered.
    /// </summary>
    private static void Visit(AdScenes game)
    {
        game.Load(SceneNames.Garage);
        game.Host.RunFrames(3);
    }

    [Fact]
    public void Fresh_install_visit_1_saves_7_and_asks_nothing_visit_2_saves_8_and_checks()
    {
        // With no stored counter the first visit already saves 7, one short of the 8 that triggers
        // the check, so a new player is asked about on the second visit.
        using var game = Game(savedCounter: null);
        game.Web.AnswerText(Check, "no");

        Visit(game);
        Assert.Equal(7, SavedCounter(game));
        Assert.Empty(game.Web.Requested);

        Visit(game);
        Assert.Equal(8, SavedCounter(game));
        Assert.Equal(new[] { Check }, game.Web.Requested);
        Assert.False(game.PromotionPanel.ActiveSelf);
    }

    [Fact]
    public void A_show_arms_the_panel_with_the_picture_at_its_size_and_resets_the_counter_to_0()
    {
        using var game = Game(savedCounter: 7);
        Visit(game);

        // The order matters: the check goes out alone, and its "Show" releases the other two
        // requests.
        Assert.Equal(new[] { Check, Link, Picture }, game.Web.Requested);
        Assert.True(game.PromotionPanel.ActiveInHierarchy);
        var image = game.Host.Get<RawImage>(AdsUi.PromotionImageName);
        Assert.NotNull(image.Texture);
        Assert.Equal((300f, 250f), (image.Rect.Width, image.Rect.Height));
        // The visit takes 7 to 8, which starts the check, and the completed show then puts the
        // counter back to 0.
        Assert.Equal(0, SavedCounter(game));
        Assert.Equal(Store, game.Promotion.advURL);

        Assert.True(game.Host.Tap(image));
        Assert.Equal(new[] { Store }, game.Host.Urls.Opened);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("SHOW")]
    [InlineData("Show\n")]
    [InlineData("Show ")]
    [InlineData(" Show")]
    [InlineData("\uFEFFShow")]
    [InlineData("")]
    [InlineData("Hide")]
    public void Any_answer_but_exactly_Show_keeps_the_panel_hidden_and_the_counter(string answer)
    {
        // Starting at 9 puts the visit past the threshold, so the check is certain to go out and
        // only its answer can keep the panel hidden. The text is compared as it arrives, without
        // trimming or ignoring case.
        using var game = Game(savedCounter: 9);
        game.Web.AnswerText(Check, answer);
        Visit(game);

        Assert.Equal(new[] { Check }, game.Web.Requested);
        Assert.False(game.PromotionPanel.ActiveSelf);
        // 9 becomes 10 and is not reset, because the reset belongs to a completed show.
        Assert.Equal(10, SavedCounter(game));
    }

    [Fact]
    public void An_error_status_is_no_show_even_when_its_body_says_Show()
    {
        using var game = Game(savedCounter: 9);
        game.Web.AnswerError(Check, "HTTP 500", body: "Show");
        Visit(game);

        Assert.Equal(new[] { Check }, game.Web.Requested);
        Assert.False(game.PromotionPanel.ActiveSelf);
        Assert.Equal(10, SavedCounter(game));

        Visit(game);   // a failed check asks again next visit
        Assert.Equal(new[] { Check, Check }, game.Web.Requested);
    }

    [Fact]
    public void After_a_show_the_next_seven_visits_only_count_and_the_eighth_asks_again()
    {
        using var game = Game(savedCounter: 7);
        Visit(game);
        Assert.Equal(0, SavedCounter(game));
        // Drops the three requests of the first show, so the empty list asserted after the loop
        // covers just the seven counting visits.
        game.Web.Requested.Clear();

        for (int visit = 1; visit <= 7; visit++)
        {
            Visit(game);
            Assert.Equal(visit, SavedCounter(game));
            Assert.False(game.PromotionPanel.ActiveSelf);
        }
        Assert.Empty(game.Web.Requested);

        // This visit takes the counter from 7 to 8, which starts the full round again and ends at
        // 0.
        Visit(game);
        Assert.Equal(new[] { Check, Link, Picture }, game.Web.Requested);
        Assert.True(game.PromotionPanel.ActiveSelf);
        Assert.Equal(0, SavedCounter(game));
    }

    [Fact]
    public void With_the_daily_reward_panel_open_the_panel_waits_and_shows_in_the_first_frame_after_it_closes()
    {
        using var game = Game(savedCounter: 7);
        // Must be set before Visit, since the daily panel is opened as the scene loads.
        game.DailyPanelOpenOnLoad = true;
        Visit(game);
        game.Host.RunFrames(120);
        // The show flag marks a promotion that is ready but held back; it drops once the panel has
        // opened.
        Assert.True(game.Promotion.show);
        Assert.False(game.PromotionPanel.ActiveSelf);

        game.DailyPanel.SetActive(false);
        game.Host.RunFrames(1);
        Assert.True(game.PromotionPanel.ActiveSelf);
        Assert.False(game.Promotion.show);
    }

    [Fact]
    public void The_picture_can_arrive_before_the_link_tapping_then_opens_nothing()
    {
        using var game = Game(savedCounter: 7);
        // Requests are still recorded while answers are held, so the test can release them one by
        // one and choose the order of arrival.
        game.Web.HoldAnswers = true;
        Visit(game);
        Assert.Equal(new[] { Check }, game.Web.Requested);

        game.Web.Release(Check);
        game.Host.RunFrames(2);
        Assert.Equal(new[] { Check, Link, Picture }, game.Web.Requested);
        game.Web.Release(Picture);
        game.Host.RunFrames(2);

        Assert.True(game.PromotionPanel.ActiveSelf);
        // The panel opens on the picture alone. Until the link arrives advURL is null, and a tap
        // still lands on the image but opens no address.
        Assert.Null(game.Promotion.advURL);
        var image = game.Host.Get<RawImage>(AdsUi.PromotionImageName);
        Assert.True(game.Host.Tap(image));
        Assert.Empty(game.Host.Urls.Opened);

        // The late link takes effect on the panel already showing, without another visit.
        game.Web.Release(Link);
        game.Host.RunFrames(2);
        Assert.True(game.Host.Tap(image));
        Assert.Equal(new[] { Store }, game.Host.Urls.Opened);
    }

    [Fact]
    public void A_picture_that_does_not_arrive_leaves_the_panel_hidden_and_the_next_visit_asks_again()
    {
        using var game = Game(savedCounter: 7);
        game.Web.AnswerError(Picture, "not an image");
        Visit(game);

        Assert.Equal(new[] { Check, Link, Picture }, game.Web.Requested);
        Assert.False(game.PromotionPanel.ActiveSelf);
        // A "Show" without a picture does not reset the counter. It stays at 8, so the next visit
        // makes it 9 and is still past the threshold.
        Assert.Equal(8, SavedCounter(game));
    }

    [Fact]
    public void Without_the_three_addresses_the_panel_is_off_and_nothing_is_asked()
    {
        // One blank address out of three is enough to switch the requests off. The count still
        // runs, 20 to 21, although it is far beyond 8.
        var settings = new GameSettings { Promotion = { UrlForCheck = Check, UrlForGetUrl = "", UrlForGetImage = Picture } };
        using var game = Game(savedCounter: 20, settings);
        Visit(game);

        Assert.Empty(game.Web.Requested);
        Assert.False(game.PromotionPanel.ActiveSelf);
        Assert.Equal(21, SavedCounter(game));
    }

    [Fact]
    public void The_close_control_hides_the_panel()
    {
        using var game = Game(savedCounter: 7);
        Visit(game);
        Assert.True(game.Host.Tap(game.Host.Get<Button>(AdsUi.PromotionCloseName)));
        Assert.False(game.PromotionPanel.ActiveSelf);
    }
}
