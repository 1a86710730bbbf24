using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.localisation;
using Veltrano.Game.platform;

namespace Veltrano.Game.garage;

/// <summary>
/// The seven-day login calendar of the menu. Once per calendar day the player collects the next day of the
/// series; consecutive days advance it through seven days and round again, a missed day starts it over.
/// The calendar compares dates on the device's local clock, not elapsed time, and decides once, when it is
/// created, whether today's reward is open.
/// </summary>
public sealed class dailyRewardSystem : Component
{
    public PlayerPrefsController playerPrefsController = null!;
    /// <summary>Shown while the gift car is not owned.</summary>
    public GameObject giftCarPanel = null!;
    /// <summary>Shown instead of the gift car once it is owned.</summary>
    public GameObject moneyPanel = null!;
    /// <summary>When the last reward was collected; the earliest date until one is loaded or collected.</summary>
    public DateTime lastGiftDateTime = DateTime.MinValue;
    /// <summary>Rewards collected in the current series (0 to 7), also the index of the day collected next.</summary>
    public int daysCounter;
    public bool canUserGetGift;
    /// <summary>The day buttons, day 1 first.</summary>
    public List<GameObject> winRewardButtons = new();
    /// <summary>The label of each day's button.</summary>
    public List<Text> winRewardTexts = new();
    /// <summary>The background image of each day.</summary>
    public List<Image> rewardPanels = new();
    /// <summary>Tint of a collected day.</summary>
    public Color receivedColor = Color.FromBytes(73, 242, 102, 128);
    public GameObject dailyRewardPanel = null!;
    public GameObject mainButtons = null!;
    public GameObject dailyRewardButton = null!;
    public Text panelHeaderText = null!;

    /// <summary>The amount whose day gives the gift car (and this much money once the car is owned).</summary>
    public const int GiftCarAmount = 40000;

    protected override void Awake()
    {
        LoadDate();
        Log.Log("daysCounter" + lastGiftDateTime.ToString(RegionalFormat));
        DateControl();
    }

    protected override void Start()
    {
        SetGamePanel();
        if (canUserGetGift)
        {
            panelHeaderText.Value = Lang.Text(SavedState, "DailyReward.DailyReward");
            dailyRewardPanel.SetActive(true);
            mainButtons.SetActive(false);
            dailyRewardButton.SetActive(false);
        }
        else
        {
            panelHeaderText.Value = Lang.Text(SavedState, "Menu.Title");
            mainButtons.SetActive(true);
            dailyRewardButton.SetActive(true);
            dailyRewardPanel.SetActive(false);
        }
    }

    /// <summary>Decides whether a reward can be collected today.</summary>
    public void DateControl()
    {
        var now = Runtime.Device().Now;
        if (SameDay(lastGiftDateTime, now.AddDays(-1)))
        {
            canUserGetGift = true;
            // a player who comes back the next day finds the rewarded video ready at once
            SavedState.SetFloat(SaveKeys.StratoAdsTimer, 301f);
            if (daysCounter == 7) daysCounter = 0;
        }
        else if (SameDay(lastGiftDateTime, now))
        {
            canUserGetGift = false;
        }
        else
        {
            // older, later or never: the series starts again at day 1
            canUserGetGift = true;
            daysCounter = 0;
        }
    }

    /// <summary>Lays out the days: collected ones as received, today's open while it can be collected, later ones hidden.</summary>
    public void SetGamePanel()
    {
        string received = ReceivedWord;
        for (int i = 0; i < winRewardButtons.Count; i++)
        {
            if (i < daysCounter)
            {
                winRewardButtons[i].SetActive(true);
                MarkReceived(i, received);
            }
            else
            {
                winRewardButtons[i].SetActive(i == daysCounter && canUserGetGift);
            }
        }

        bool giftCarOwned = SavedState.GetInt(SaveKeys.CarKey(PlayerPrefsController.GiftCarIndex)) != 0;
        giftCarPanel.SetActive(!giftCarOwned);
        moneyPanel.SetActive(giftCarOwned);
    }

    /// <summary>A day button: collects today's reward, paying <paramref name="money"/> or giving the gift car.</summary>
    public void GetGift(int money)
    {
        if (!canUserGetGift) return;

        MarkReceived(daysCounter, ReceivedWord);
        daysCounter++;

        if (money != GiftCarAmount)
        {
            Earnings.AddMoney(SavedState, money);
        }
        else if (SavedState.GetInt(SaveKeys.CarKey(PlayerPrefsController.GiftCarIndex)) != 0)
        {
            Earnings.AddMoney(SavedState, GiftCarAmount);
        }
        else if (SavedState.GetInt(SaveKeys.ReceivedGiftCar) == 0)
        {
            playerPrefsController.GiftCar();
            SavedState.SetInt(SaveKeys.ReceivedGiftCar, 1);
        }

        lastGiftDateTime = Runtime.Device().Now;
        SaveDate();
        canUserGetGift = false;
    }

    internal void LoadDate()
    {
        daysCounter = SavedState.GetInt(SaveKeys.NumberOfDays);

        // the invariant copy reads the same under any regional format
        if (SavedState.HasKey(SaveKeys.LastGiftDate)
            && TryReadInvariantDate(SavedState.GetString(SaveKeys.LastGiftDate), out var stored))
        {
            lastGiftDateTime = stored;
            return;
        }
        if (!SavedState.HasKey(SaveKeys.LastGiftDateTime)) return;

        string text = SavedState.GetString(SaveKeys.LastGiftDateTime);
        if (TryReadDate(text, RegionalFormat, out var date))
        {
            lastGiftDateTime = date;
            return;
        }
        // written before the regional format changed: the game's own languages and the invariant form
        foreach (var format in FallbackFormats)
        {
            if (!TryReadDate(text, format, out date)) continue;
            lastGiftDateTime = date;
            Log.Log("LastGiftDateTime \"" + text + "\" read in the regional format " + FormatName(format)
                + " (the current one is " + RegionalFormat.Name + ")");
            return;
        }
        // no format reads it: count it as no date, so the series starts again at day 1 and the menu goes on
        lastGiftDateTime = DateTime.MinValue;
        Log.LogWarning("LastGiftDateTime \"" + text + "\" cannot be read in the regional format "
            + RegionalFormat.Name + " nor in any of the game's languages; the calendar starts again at day 1");
    }

    internal void SaveDate()
    {
        SavedState.SetInt(SaveKeys.NumberOfDays, daysCounter);
        SavedState.SetString(SaveKeys.LastGiftDateTime, WriteDate(lastGiftDateTime, RegionalFormat));
        SavedState.SetString(SaveKeys.LastGiftDate, WriteInvariantDate(lastGiftDateTime));
    }

    /// <summary>The form of the invariant copy of the date.</summary>
    public const string InvariantDatePattern = "yyyy-MM-dd";

    /// <summary>
    /// Formats a long date written under another regional format may come from, after the current one:
    /// those of the game's three languages, then the invariant one.
    /// </summary>
    public static readonly IReadOnlyList<CultureInfo> FallbackFormats = new[]
    {
        CultureInfo.GetCultureInfo("tr-TR"),
        CultureInfo.GetCultureInfo("de-DE"),
        CultureInfo.GetCultureInfo("en-US"),
        CultureInfo.InvariantCulture,
    };

    /// <summary>The calendar date alone in the invariant form "yyyy-MM-dd".</summary>
    public static string WriteInvariantDate(DateTime date) =>
        date.ToString(InvariantDatePattern, CultureInfo.InvariantCulture);

    /// <summary>Reads a date written by <see cref="WriteInvariantDate"/>.</summary>
    public static bool TryReadInvariantDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, InvariantDatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    private static string FormatName(CultureInfo format) => format.Name.Length == 0 ? "invariant" : format.Name;

    /// <summary>The calendar date alone, as the long date text of a regional format.</summary>
    public static string WriteDate(DateTime date, CultureInfo format) => date.ToString("D", format);

    /// <summary>
    /// Reads a saved date with the general parser of the regional format. Some formats write long dates
    /// their own general parser does not take back (Japanese, Hebrew, Thai and other calendars among
    /// them); for those the exact long date pattern reads what <see cref="WriteDate"/> wrote.
    /// </summary>
    public static bool TryReadDate(string text, CultureInfo format, out DateTime date)
    {
        if (DateTime.TryParse(text, format, DateTimeStyles.None, out date)) return true;
        if (DateTime.TryParseExact(text, "D", format, DateTimeStyles.None, out date)) return true;
        date = DateTime.MinValue;
        return false;
    }

    /// <summary>Two moments fall on the same day when day of month, month and year are all equal.</summary>
    public static bool SameDay(DateTime a, DateTime b) => a.Day == b.Day && a.Month == b.Month && a.Year == b.Year;

    private CultureInfo RegionalFormat => Runtime.Device().RegionalFormat;

    private string ReceivedWord => Lang.Text(SavedState, "DailyReward.Received");

    private void MarkReceived(int day, string received)
    {
        if (day < winRewardTexts.Count) winRewardTexts[day].Value = received;
        if (day < winRewardButtons.Count)
        {
            var button = winRewardButtons[day].GetComponent<Button>();
            if (button != null) button.Interactable = false;
        }
        if (day < rewardPanels.Count) rewardPanels[day].Color = receivedColor;
    }
}
