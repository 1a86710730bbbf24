/*
 * Checks the daily reward calendar end to end, by loading the garage scene in a headless game and
 * reading what the panels, buttons, log and save then show. Each test builds its own game with an
 * optionally seeded save, and OpenMenu stands for one start of the game at a chosen clock time.
 * Collect taps a day's button, and the next OpenMenu on the same game has to work out the series
 * from what that tap saved. ReceivedDays and OpenDays turn the seven day cards into lists of day
 * numbers, so one assertion covers the whole week. The order matters: clock and format first, then
 * the load, then the checks, because the calendar is judged as that load left it.
 */
using System.Globalization;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.scenes;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.garage;

/// <summary>
/// The seven-day calendar as a player meets it: open the menu on a given day of the device's clock,
/// collect the day that is open, come back another day.
/// </summary>
public class CalendarTests
{
    /// <summary>
    /// Noon leaves room for the tests that add a few hours and must stay on the same date. Whole
    /// days are added to reach later days of the series, so AddDays(4) is Friday.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 12, 21, 12, 0, 0, DateTimeKind.Local);
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    /// <summary>
    /// Compared for exact equality in ReceivedDays, so a change of the card's tint in the game has
    /// to be repeated here.
    /// </summary>
    private static readonly Engine.Rendering.Color Received = Engine.Rendering.Color.FromBytes(73, 242, 102, 128);

    /// <summary>A game whose calendar has not been touched unless <paramref name="seed"/> says so.</summary>
    private static MenuTestHost Game(Action<SavedState>? seed = null) => new(seed, rewardTakenToday: false);

    /// <summary>Opens the menu scene at <paramref name="now"/> (the menu is loaded afresh each time).</summary>
    private static dailyRewardSystem OpenMenu(MenuTestHost game, DateTime now, CultureInfo? format = null)
    {
        // Clock and format are set before the scene starts so that the load already sees them. A
        // null format leaves the device's current one in place, so a format given once also holds
        // for later calls on the same game that give none. The returned component comes from this
        // load, so take it anew after each call instead of keeping an earlier one.
        game.Host.Device.Now = now;
        if (format != null) game.Host.Device.RegionalFormat = format;
        game.StartGarage();
        return game.Host.Get<dailyRewardSystem>("DailyRewardSystem");
    }

    /// <summary>
    /// Days are 1-based here, as in the scene's object names: day 3 gives "WinRewardButton3". The
    /// method shares its name with the UI type, but in GetComponent&lt;Button&gt;() the name still
    /// means the type.
    /// </summary>
    private static string Button(int day) => "WinRewardButton" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes through a tap on the button, not a direct call of the reward method, so the button's
    /// own wiring is tested as well.
    /// </summary>
    private static void Collect(MenuTestHost game, int day) => game.Tap(Button(day));

    /// <summary>Days shown as received (not interactable, tinted, the received word), 1-based.</summary>
    private static List<int> ReceivedDays(MenuTestHost game, string word = "RECEIVED")
    {
        var list = new List<int>();
        for (int d = 1; d <= 7; d++)
        {
            var go = game.Host.Find(Button(d));
            var b = go.GetComponent<Button>()!;
            var card = game.Host.Find("Day" + d.ToString(CultureInfo.InvariantCulture)).GetComponent<Image>()!;
            // All four signs must agree, so a button that is merely disabled does not count as
            // received. ActiveSelf ignores hidden parents, which lets the list be read while the
            // calendar panel is closed, as the seven-day test does on the evening of day 7.
            bool received = go.ActiveSelf && !b.Interactable && card.Color == Received && Ui.TextIn(go)!.Value == word;
            if (received) list.Add(d);
        }
        return list;
    }

    /// <summary>The days whose button can be pressed right now, 1-based.</summary>
    private static List<int> OpenDays(MenuTestHost game)
    {
        // Tests that expect nothing to be open on a reopened day first open the panel by hand, so
        // that the empty list comes from the cards and not from a closed calendar.
        var list = new List<int>();
        for (int d = 1; d <= 7; d++)
            if (game.CanTap(Button(d))) list.Add(d);
        return list;
    }

    /// <summary>
    /// With no saved date the calendar falls back to DateTime.MinValue, and the log line carries
    /// that value. The count of exactly 1 also fails if the date is logged twice during a load.
    /// </summary>
    [Fact]
    public void First_start_ever_opens_day_1_over_the_menu_and_logs_the_year_1_date()
    {
        using var game = Game();
        var calendar = OpenMenu(game, Monday);

        Assert.True(game.Shown("DailyRewardPanel"));
        Assert.False(game.Shown("Buttons"));
        Assert.False(game.Shown("DailyRewardButton"));
        Assert.Equal("Daily Reward", game.Header);
        Assert.Equal(0, calendar.daysCounter);
        Assert.Equal(new[] { 1 }, OpenDays(game));
        Assert.Empty(ReceivedDays(game));
        Assert.Equal(1, game.LogCount("daysCounter" + DateTime.MinValue.ToString(EnUs)));
    }

    /// <summary>
    /// Walks one full series and the wrap after it. Each round checks the state before the tap,
    /// then the payment, then that the tap opened no further day. On day 4, for instance, days 1 to
    /// 3 must show as received and only day 4 may be open.
    /// </summary>
    [Fact]
    public void Seven_consecutive_days_pay_each_day_then_the_eighth_day_starts_again_at_day_1()
    {
        using var game = Game();
        for (int d = 1; d <= 7; d++)
        {
            OpenMenu(game, Monday.AddDays(d - 1));
            Assert.True(game.Shown("DailyRewardPanel"), $"day {d}: the calendar opens by itself");
            // For day 1 the range has length zero, so nothing may show as received yet.
            Assert.Equal(Enumerable.Range(1, d - 1), ReceivedDays(game));
            Assert.Equal(new[] { d }, OpenDays(game));

            // Read before the tap, because the payment is checked as a difference and the starting
            // balance does not matter.
            int money = game.Saved.GetInt("Money");
            int amount = GarageScene.CalendarAmounts[d - 1];
            Collect(game, d);
            // GiftCarAmount marks the day that gives a car instead of money. On that day the
            // balance must stay as it was and Car10 must become owned.
            if (amount == dailyRewardSystem.GiftCarAmount)
            {
                Assert.Equal(money, game.Saved.GetInt("Money"));
                Assert.Equal(1, game.Saved.GetInt("Car10"));
            }
            else
            {
                Assert.Equal(money + amount, game.Saved.GetInt("Money"));
            }
            Assert.Equal(d, game.Saved.GetInt("NumberOfDays"));
            Assert.Empty(OpenDays(game));
        }

        // later on day 7: all seven received, the calendar stays closed
        OpenMenu(game, Monday.AddDays(6).AddHours(5));
        Assert.False(game.Shown("DailyRewardPanel"));
        Assert.True(game.Shown("Buttons"));
        Assert.Equal(Enumerable.Range(1, 7), ReceivedDays(game));

        // the eighth day: only day 1 is open and nothing shows as received
        var calendar = OpenMenu(game, Monday.AddDays(7));
        Assert.True(game.Shown("DailyRewardPanel"));
        // The save still holds 7 from the day before, so the counter has to wrap to 0 during the
        // load, before anything is collected.
        Assert.Equal(0, calendar.daysCounter);
        Assert.Equal(new[] { 1 }, OpenDays(game));
        Assert.Empty(ReceivedDays(game));
        int before = game.Saved.GetInt("Money");
        Collect(game, 1);
        Assert.Equal(before + GarageScene.CalendarAmounts[0], game.Saved.GetInt("Money"));
        Assert.Equal(1, game.Saved.GetInt("NumberOfDays"));
    }

    /// <summary>
    /// Collects Monday to Wednesday, then returns on Friday. The gap of two dates must drop the
    /// saved count of 3, and the payment must be day 1's amount, not that of day 4.
    /// </summary>
    [Fact]
    public void Missing_a_day_restarts_the_series_at_day_1_without_received_days()
    {
        using var game = Game();
        for (int d = 1; d <= 3; d++)
        {
            OpenMenu(game, Monday.AddDays(d - 1));
            Collect(game, d);
        }

        // Wednesday's reward taken; Thursday skipped; Friday
        var calendar = OpenMenu(game, Monday.AddDays(4));
        Assert.Equal(0, calendar.daysCounter);
        Assert.Equal(new[] { 1 }, OpenDays(game));
        Assert.Empty(ReceivedDays(game));
        Assert.Equal("WIN REWARD", Ui.TextIn(game.Host.Find(Button(1)))!.Value);
        int before = game.Saved.GetInt("Money");
        Collect(game, 1);
        Assert.Equal(before + GarageScene.CalendarAmounts[0], game.Saved.GetInt("Money"));
        Assert.Equal(1, game.Saved.GetInt("NumberOfDays"));
    }

    /// <summary>
    /// The saved date lies ten days ahead of the clock. Such a date must count as a broken series,
    /// otherwise the player would be locked out until the clock caught up with it.
    /// </summary>
    [Fact]
    public void A_saved_date_later_than_today_restarts_the_series()
    {
        // the device clock was turned back after a collection
        using var game = Game();
        OpenMenu(game, Monday.AddDays(10));
        Collect(game, 1);
        var calendar = OpenMenu(game, Monday);
        Assert.True(calendar.canUserGetGift);
        Assert.Equal(new[] { 1 }, OpenDays(game));
    }

    /// <summary>
    /// Only two minutes pass, yet the date changes. This holds the calendar to comparing dates and
    /// not elapsed hours.
    /// </summary>
    [Fact]
    public void Collecting_at_23_59_and_opening_at_00_01_is_the_next_day()
    {
        using var game = Game();
        OpenMenu(game, new DateTime(2026, 12, 22, 23, 59, 0));
        Collect(game, 1);

        OpenMenu(game, new DateTime(2026, 12, 23, 0, 1, 0));
        Assert.True(game.Shown("DailyRewardPanel"));
        Assert.Equal(new[] { 1 }, ReceivedDays(game));
        Assert.Equal(new[] { 2 }, OpenDays(game));
    }

    /// <summary>
    /// The counterpart of the midnight case: 00:01 and 23:59 are almost 24 hours apart but share
    /// one date, so nothing more may be paid.
    /// </summary>
    [Fact]
    public void A_day_is_collected_once_whatever_the_player_taps_or_reloads_that_day()
    {
        using var game = Game();
        OpenMenu(game, new DateTime(2026, 12, 22, 0, 1, 0));
        Collect(game, 1);
        int afterFirst = game.Saved.GetInt("Money");

        // the pressed button is spent at once
        Assert.False(game.CanTap(Button(1)));
        Assert.False(game.CanTap(Button(2)));

        // later that day: the calendar stays closed; opened by hand it offers nothing
        OpenMenu(game, new DateTime(2026, 12, 22, 23, 59, 0));
        Assert.False(game.Shown("DailyRewardPanel"));
        game.Tap("DailyRewardButton");
        Assert.True(game.Shown("DailyRewardPanel"));
        Assert.Equal("Daily Reward", game.Header);
        Assert.Empty(OpenDays(game));
        Assert.Equal(new[] { 1 }, ReceivedDays(game));
        // Calls the reward method directly, past the disabled button. The unchanged balance and
        // day count show that the method itself refuses a second reward, not only the button.
        game.Host.Get<dailyRewardSystem>("DailyRewardSystem").GetGift(5000);
        Assert.Equal(afterFirst, game.Saved.GetInt("Money"));
        Assert.Equal(1, game.Saved.GetInt("NumberOfDays"));

        game.Tap("DailyRewardCloseButton");
        Assert.False(game.Shown("DailyRewardPanel"));
        Assert.True(game.Shown("Buttons"));
        Assert.Equal("Veltrano Driving Simulator", game.Header);
    }

    /// <summary>
    /// The first two rows are the usual course: the car is given once, then money is paid in its
    /// place. In the third the car is owned without the flag, and the flag stays 0 after the
    /// payment. In the fourth the flag is set without the car, and the day counts as collected but
    /// gives neither.
    /// </summary>
    public static TheoryData<bool, int, int, int, int> GiftCarCases => new()
    {
        // Car10 owned, ReceivedGiftCar before -> Car10 after, money paid, ReceivedGiftCar after
        { false, 0, 1, 0, 1 },
        { true, 1, 1, 40000, 1 },
        { true, 0, 1, 40000, 0 },
        { false, 1, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(GiftCarCases))]
    public void The_gift_day_gives_the_car_once_then_pays_40000(bool carOwned, int receivedBefore, int carAfter, int paid, int receivedAfter)
    {
        // The gift day is found from the amounts table, so moving the car to another day needs no
        // change here. Without such an entry IndexOf gives -1 and the day becomes 0, which the
        // check of the open day below rejects.
        int giftDay = GarageScene.CalendarAmounts.ToList().IndexOf(dailyRewardSystem.GiftCarAmount) + 1;
        using var game = Game(s =>
        {
            // The count of the day before together with yesterday's date makes the gift day the
            // next one in the series, without playing through the earlier days.
            s.SetInt("NumberOfDays", giftDay - 1);
            s.SetString("LastGiftDateTime", Monday.AddDays(-1).ToString("D", EnUs));
            s.SetInt("Car10", carOwned ? 1 : 0);
            s.SetInt("ReceivedGiftCar", receivedBefore);
        });
        OpenMenu(game, Monday);
        Assert.Equal(new[] { giftDay }, OpenDays(game));
        // the gift day shows the car until it is owned, the money after
        Assert.Equal(!carOwned, game.Shown("GiftCarPanel"));
        Assert.Equal(carOwned, game.Shown("MoneyPanel"));

        int money = game.Saved.GetInt("Money");
        Collect(game, giftDay);
        Assert.Equal(carAfter, game.Saved.GetInt("Car10"));
        Assert.Equal(money + paid, game.Saved.GetInt("Money"));
        Assert.Equal(receivedAfter, game.Saved.GetInt("ReceivedGiftCar"));
        Assert.Equal(giftDay, game.Saved.GetInt("NumberOfDays"));
        // the picture switches only when the menu is loaded again
        Assert.Equal(!carOwned, game.Shown("GiftCarPanel"));
        OpenMenu(game, Monday.AddHours(2));
        // The day is already collected, so this load leaves the calendar closed, and it must be
        // opened by hand before its panels can show.
        game.Tap("DailyRewardButton");
        // The picture follows ownership of Car10 and not the ReceivedGiftCar flag: in the fourth
        // row the flag is 1, yet the car is still pictured.
        Assert.Equal(carAfter == 1, game.Shown("MoneyPanel"));
        Assert.Equal(carAfter == 0, game.Shown("GiftCarPanel"));
    }

    /// <summary>
    /// The first number is the offset of the last collection from today. Only yesterday (-1) raises
    /// the seeded timer from 5 to 301; the same day (0) and a gap of two dates (-2) leave it at 5.
    /// Nothing is tapped, so the change comes from loading the menu alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 301f)]
    [InlineData(0, 5f)]
    [InlineData(-2, 5f)]
    public void A_consecutive_day_sets_the_video_timer_to_301_without_collecting(int lastCollectedDaysAgo, float expected)
    {
        using var game = Game(s =>
        {
            s.SetString("LastGiftDateTime", Monday.AddDays(lastCollectedDaysAgo).ToString("D", EnUs));
            s.SetInt("NumberOfDays", 2);
            s.SetFloat("StratoAdsTimer", 5f);
        });
        OpenMenu(game, Monday);
        Assert.Equal(expected, game.Saved.GetFloat("StratoAdsTimer"));
    }

    [Fact]
    public void An_unreadable_saved_date_starts_the_menu_at_day_1_with_one_log_line()
    {
        // a long date of a format that is none of the game's languages, or a damaged text
        using var game = Game(s =>
        {
            s.SetString("LastGiftDateTime", "Вторник, 22 декабря 2026 г. #");
            // A count of 3 is seeded to show that it is dropped along with the date: the series
            // restarts at day 1 instead of going on at day 4.
            s.SetInt("NumberOfDays", 3);
        });
        var calendar = OpenMenu(game, new DateTime(2026, 12, 23, 9, 0, 0), EnUs);

        Assert.Equal(0, calendar.daysCounter);
        Assert.True(game.Shown("DailyRewardPanel"));
        Assert.Equal(new[] { 1 }, OpenDays(game));
        Assert.Empty(ReceivedDays(game));
        var lines = game.Host.Log.Lines.Where(l => l.Text.Contains("LastGiftDateTime", StringComparison.Ordinal)).ToList();
        // Exactly one warning may name the key, and the fallback to DateTime.MinValue is then
        // logged just as on a first start.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal(1, game.LogCount("daysCounter" + DateTime.MinValue.ToString(EnUs)));

        // collecting writes a readable date again and the series goes on the next day
        Collect(game, 1);
        Assert.Equal("Wednesday, December 23, 2026", game.Saved.GetString("LastGiftDateTime"));
        // No format is passed, so the en-US one set above still applies when the date is read
        // back.
        OpenMenu(game, new DateTime(2026, 12, 24, 9, 0, 0));
        Assert.Equal(new[] { 2 }, OpenDays(game));
    }

    private static readonly DateTime ChristmasMorning = new(2026, 12, 25, 9, 30, 0);

    public static TheoryData<string, string> FormatChanges => new()
    {
        // regional format at the collection, then at the next starts
        { "tr-TR", "de-DE" },
        { "de-DE", "en-US" },
        { "en-US", "tr-TR" },
        { "ja-JP", "de-DE" },
        { "de-DE", "he-IL" },
        { "tr-TR", "fr-FR" },
        { "fr-FR", "tr-TR" },
    };

    /// <summary>
    /// The date is saved as text in the format of the first start and read under another. If it
    /// were not recognised, the evening start would look like a new series and pay day 1 twice, and
    /// the next morning would not reach day 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormatChanges))]
    public void A_change_of_regional_format_later_the_same_day_pays_the_day_once_and_the_series_goes_on(string first, string then)
    {
        using var game = Game();
        OpenMenu(game, ChristmasMorning, CultureInfo.GetCultureInfo(first));
        int before = game.Saved.GetInt("Money");
        Collect(game, 1);
        int afterCollect = game.Saved.GetInt("Money");
        Assert.Equal(before + GarageScene.CalendarAmounts[0], afterCollect);

        // the desktop's format is changed; the game is started again in the evening
        var calendar = OpenMenu(game, ChristmasMorning.AddHours(10), CultureInfo.GetCultureInfo(then));
        Assert.False(calendar.canUserGetGift);
        Assert.False(game.Shown("DailyRewardPanel"));
        game.Tap("DailyRewardButton");
        Assert.Empty(OpenDays(game));
        Assert.Equal(new[] { 1 }, ReceivedDays(game));
        Assert.Equal(afterCollect, game.Saved.GetInt("Money"));
        Assert.Equal(1, game.Saved.GetInt("NumberOfDays"));

        // the next morning the series goes on at day 2, still under the new format
        OpenMenu(game, ChristmasMorning.AddDays(1), CultureInfo.GetCultureInfo(then));
        Assert.Equal(new[] { 2 }, OpenDays(game));
        Collect(game, 2);
        Assert.Equal(afterCollect + GarageScene.CalendarAmounts[1], game.Saved.GetInt("Money"));
        Assert.Equal(2, game.Saved.GetInt("NumberOfDays"));
    }

    public static TheoryData<string, string?, string> SavesOfChristmasDay => new()
    {
        // "LastGiftDateTime", "LastGiftDate" (null: absent), the format the game starts under
        { "25 Aralık 2026 Cuma", null, "de-DE" },
        { "Freitag, 25. Dezember 2026", null, "en-US" },
        { "Friday, December 25, 2026", null, "tr-TR" },
        { "Friday, December 25, 2026", null, "ja-JP" },
        { "12/25/2026", null, "de-DE" },
        // the invariant copy wins over the long date, whatever that one says
        { "vendredi 25 décembre 2026", "2026-12-25", "tr-TR" },
        { "Thursday, December 24, 2026", "2026-12-25", "en-US" },
        // a damaged copy is passed over for the long date
        { "Freitag, 25. Dezember 2026", "25-12-2026?", "de-DE" },
    };

    /// <summary>
    /// Every row stands for 25 December with four days collected. Opening on that date must keep
    /// the count at 4 with the calendar closed, and the next day must open day 5. No warning is
    /// allowed, not even for the damaged copy, because the long date still gives an answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavesOfChristmasDay))]
    public void A_saved_date_is_read_whatever_format_it_was_written_in(string longDate, string? invariant, string format)
    {
        using var game = Game(s =>
        {
            s.SetString("LastGiftDateTime", longDate);
            if (invariant != null) s.SetString("LastGiftDate", invariant);
            s.SetInt("NumberOfDays", 4);
        });
        var culture = CultureInfo.GetCultureInfo(format);
        var calendar = OpenMenu(game, ChristmasMorning.AddHours(3), culture);
        Assert.Equal(new DateTime(2026, 12, 25), calendar.lastGiftDateTime);
        Assert.False(game.Shown("DailyRewardPanel"));
        Assert.Equal(4, calendar.daysCounter);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Warning);

        OpenMenu(game, ChristmasMorning.AddDays(1), culture);
        Assert.Equal(new[] { 5 }, OpenDays(game));
        Collect(game, 5);
        // both forms are written at every collection
        Assert.Equal("2026-12-26", game.Saved.GetString("LastGiftDate"));
        Assert.Equal(new DateTime(2026, 12, 26).ToString("D", culture), game.Saved.GetString("LastGiftDateTime"));
    }

    /// <summary>
    /// The expected texts are written out in full, so the test pins what is stored as well as the
    /// round trip. Each culture must read its own text back, or the next day would open day 1
    /// instead of day 2.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Tuesday, December 22, 2026")]
    [InlineData("de-DE", "Dienstag, 22. Dezember 2026")]
    [InlineData("tr-TR", "22 Aralık 2026 Salı")]
    // long dates these formats write but their own general parser does not read back
    [InlineData("ja-JP", "2026年12月22日火曜日")]
    [InlineData("he-IL", "יום שלישי, 22 בדצמבר 2026")]
    public void The_saved_date_is_the_regional_long_date_and_reads_back_the_next_day(string culture, string longDate)
    {
        var format = CultureInfo.GetCultureInfo(culture);
        using var game = Game();
        OpenMenu(game, new DateTime(2026, 12, 22, 18, 30, 0), format);
        Collect(game, 1);
        Assert.Equal(longDate, game.Saved.GetString("LastGiftDateTime"));

        // the same evening: nothing open; the log shows the date read back, at midnight
        var calendar = OpenMenu(game, new DateTime(2026, 12, 22, 21, 0, 0), format);
        Assert.False(calendar.canUserGetGift);
        // The collection was at 18:30, but the long date keeps no time, so the date read back is
        // midnight. The first load had no saved date to log, which leaves exactly one line with
        // this one.
        Assert.Equal(1, game.LogCount("daysCounter" + new DateTime(2026, 12, 22).ToString(format)));

        OpenMenu(game, new DateTime(2026, 12, 23, 8, 0, 0), format);
        Assert.Equal(new[] { 2 }, OpenDays(game));
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("LastGiftDateTime", StringComparison.Ordinal));
    }

    /// <summary>
    /// The language comes from the save and not from the regional format, which is not set here.
    /// The word is checked right after the tap and again after a new load, so both ways of writing
    /// it are covered.
    /// </summary>
    [Theory]
    [InlineData("TR", "ALINDI", "Veltrano Sürüş Simulator", "Günlük Ödül")]
    [InlineData("ALM", "EMPFANGEN", "Veltrano Driving Simulator", "Tägliche Belohnung")]
    [InlineData("ENG", "RECEIVED", "Veltrano Driving Simulator", "Daily Reward")]
    public void Received_word_and_header_follow_the_language(string code, string received, string title, string rewardHeader)
    {
        using var game = Game(s => s.SetString("Language", code));
        OpenMenu(game, Monday);
        Assert.Equal(rewardHeader, game.Header);
        Collect(game, 1);
        Assert.Equal(received, Ui.TextIn(game.Host.Find(Button(1)))!.Value);

        OpenMenu(game, Monday.AddHours(3));
        Assert.Equal(title, game.Header);
        Assert.Equal(new[] { 1 }, ReceivedDays(game, received));
    }

    /// <summary>
    /// Guards the way from the self-opened calendar back to the main buttons: after Escape the
    /// video button must be visible, enabled and reachable by a real tap. Two frames are run first,
    /// so the button is judged after the scene has updated.
    /// </summary>
    [Fact]
    public void The_video_button_works_after_the_calendar_that_opened_by_itself_is_closed()
    {
        using var game = Game();
        OpenMenu(game, Monday);
        Assert.True(game.Menu.dailyRewardPanel.ActiveInHierarchy, "the calendar should open on a fresh save");
        game.Escape(); // closes the calendar and shows the main buttons
        game.Host.RunFrames(2);
        var video = game.Host.Get<Button>(Veltrano.Game.ads.stratoAdsTimer.ButtonName);
        Assert.True(video.GameObject.ActiveInHierarchy);
        Assert.True(video.Interactable, "online with the cooldown over, the video button must be offered");
        Assert.True(game.Host.Tap(video));
    }
}
