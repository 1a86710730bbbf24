/*
 * Presses the menu's link buttons and checks which address was opened, what was paid and what the
 * new-game label says. Menu() builds a game with test addresses, and the tests then tap, change
 * the device's connection or reopen the garage. The saved key "DownloadGame" carries the bonus
 * state between visits: 0 leaves the bonus on offer, 1 marks it as paid. Money and KM are compared
 * with their values before the press, except where the store was emptied and the totals are known.
 */
using System.Globalization;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;

namespace Veltrano.Game.Tests.menu;

/// <summary>The menu's link buttons and the one-time new-game bonus, pressed as a player would.</summary>
public class LinksTests
{
    /// <summary>
    /// The last theory repeats DeveloperPage and SocialPage as literals, because attribute
    /// arguments must be constants. Change both places together.
    /// </summary>
    private static readonly LinkSettings Links = new()
    {
        PromotedGamePage = "https://store.test/dravonique",
        GamePage = "https://store.test/veltrano",
        DeveloperPage = "https://store.test/dev/veltrano-games",
        SocialPage = "https://social.test/veltrano",
    };

    /// <summary>The main menu of a game whose calendar reward was taken today, with test addresses for the links.</summary>
    private static MenuTestHost Menu(Action<Engine.Saving.SavedState>? seed = null)
    {
        var game = new MenuTestHost(seed);
        // The settings go in after the host has installed the game and before the garage starts,
        // so the menu scene runs with these addresses.
        game.Runtime.Services.Set(new GameSettings { Links = Links });
        return game.StartGarage();
    }

    private static string Label(MenuTestHost game) => game.Label("DownloadNewGameText");

    [Fact]
    public void The_first_press_opens_the_store_page_and_pays_once_the_second_only_opens_it()
    {
        using var game = Menu();
        Assert.Equal("Download the new game", Label(game));
        Assert.True(game.Shown("BonusNewGameText"));
        // Balances are noted before the tap, so the test depends on the bonus of 15000 money and
        // 30 KM and not on what a new game starts with.
        int money = game.Saved.GetInt("Money"), km = game.Saved.GetInt("KM");

        game.Tap("DownloadNewGame");
        Assert.Equal(new[] { Links.PromotedGamePage }, game.Host.Urls.Opened);
        Assert.Equal(money + 15000, game.Saved.GetInt("Money"));
        Assert.Equal(km + 30, game.Saved.GetInt("KM"));
        Assert.Equal(1, game.Saved.GetInt("DownloadGame"));
        Assert.Equal("Dravonique", Label(game));
        Assert.False(game.Shown("BonusNewGameText"));

        // The second press adds another entry to the opened addresses, while both balances stay at
        // the level of the first payment.
        game.Tap("DownloadNewGame");
        Assert.Equal(new[] { Links.PromotedGamePage, Links.PromotedGamePage }, game.Host.Urls.Opened);
        Assert.Equal(money + 15000, game.Saved.GetInt("Money"));
        Assert.Equal(km + 30, game.Saved.GetInt("KM"));
        Assert.Equal("Dravonique", Label(game));

        // the next visit to the menu
        game.StartGarage();
        // The label has three states: the offer before the bonus, the bare name straight after the
        // paying press, and "Play Dravonique" when the menu starts with DownloadGame already at 1.
        Assert.Equal("Play Dravonique", Label(game));
        Assert.False(game.Shown("BonusNewGameText"));
    }

    [Fact]
    public void Without_a_connection_nothing_opens_or_pays_until_the_connection_returns()
    {
        using var game = Menu();
        int money = game.Saved.GetInt("Money"), km = game.Saved.GetInt("KM");
        // The connection is cut after the menu has started, so the press itself has to look at the
        // current state.
        game.Host.Device.InternetReachability = NetworkReachability.NotReachable;

        game.Tap("DownloadNewGame");
        Assert.Equal("CHECK YOUR INTERNET CONNECTION", Label(game));
        Assert.False(game.Shown("BonusNewGameText"));
        Assert.Empty(game.Host.Urls.Opened);
        Assert.Equal(money, game.Saved.GetInt("Money"));
        Assert.Equal(km, game.Saved.GetInt("KM"));
        // The flag staying at 0 is what leaves the bonus open for the later press with a
        // connection.
        Assert.Equal(0, game.Saved.GetInt("DownloadGame"));

        // mobile data is a connection too
        game.Host.Device.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        game.Tap("DownloadNewGame");
        Assert.Equal("Dravonique", Label(game));
        Assert.Equal(money + 15000, game.Saved.GetInt("Money"));
        Assert.Equal(km + 30, game.Saved.GetInt("KM"));
        // One address in total means the offline press was not queued and opened later.
        Assert.Single(game.Host.Urls.Opened);
    }

    [Fact]
    public void An_offline_press_after_the_bonus_shows_the_note_and_the_next_visit_brings_the_label_back()
    {
        using var game = Menu(s =>
        {
            s.SetInt("FirstPlay", 1);
            s.SetInt("DownloadGame", 1);
        });
        Assert.Equal("Play Dravonique", Label(game));
        Assert.False(game.Shown("BonusNewGameText"));
        game.Host.Device.InternetReachability = NetworkReachability.NotReachable;
        game.Tap("DownloadNewGame");
        Assert.Equal("CHECK YOUR INTERNET CONNECTION", Label(game));

        // Starting the garage again sets the label from the saved flag, which replaces the offline
        // note even though the device is still offline.
        game.StartGarage();
        Assert.Equal("Play Dravonique", Label(game));
        Assert.Empty(game.Host.Urls.Opened);
    }

    [Fact]
    public void After_the_store_is_emptied_the_bonus_can_be_earned_again()
    {
        using var game = Menu();
        game.Tap("DownloadNewGame");
        Assert.Equal(1, game.Saved.GetInt("DownloadGame"));

        // Emptying the store also removes the key that marks the calendar reward as taken, so it
        // has to be written back before the menu opens. Its text must name the headless device's
        // current day in the long date format.
        game.Saved.DeleteAll();
        // today's reward is still taken, so the main menu stays in front
        game.Saved.SetString("LastGiftDateTime", new DateTime(2026, 12, 22).ToString("D", CultureInfo.GetCultureInfo("en-US")));
        game.StartGarage();
        Assert.Equal("Download the new game", Label(game));
        Assert.True(game.Shown("BonusNewGameText"));
        // The emptied store starts again with 1000 money, so the bonus gives 1000 + 15000 = 16000,
        // and KM goes from 0 to 30.
        Assert.Equal(1000, game.Saved.GetInt("Money"));
        game.Tap("DownloadNewGame");
        Assert.Equal(16000, game.Saved.GetInt("Money"));
        Assert.Equal(30, game.Saved.GetInt("KM"));
    }

    [Theory]
    [InlineData("MoreGamesButton", "https://store.test/dev/veltrano-games")]
    [InlineData("SocialButton", "https://social.test/veltrano")]
    public void The_other_link_buttons_open_their_page_even_offline(string button, string page)
    {
        using var game = Menu();
        // These buttons skip the connection check that holds back the new-game button, so the page
        // opens, nothing is paid and the new-game label does not turn into the offline note.
        game.Host.Device.InternetReachability = NetworkReachability.NotReachable;
        int money = game.Saved.GetInt("Money");
        game.Tap(button);
        Assert.Equal(new[] { page }, game.Host.Urls.Opened);
        Assert.Equal(money, game.Saved.GetInt("Money"));
        Assert.Equal("Download the new game", Label(game));
    }
}
