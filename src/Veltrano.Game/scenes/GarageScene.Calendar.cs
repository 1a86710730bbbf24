using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.garage;
using Veltrano.Game.localisation;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>
    /// What each day of the calendar pays, day 1 first. The day that passes 40000 gives the gift car (and
    /// 40000 money once the car is owned); it is day 5, as the "Log in to the game for 5 days." note says.
    /// </summary>
    public static readonly IReadOnlyList<int> CalendarAmounts = new[] { 1000, 2000, 3000, 5000, dailyRewardSystem.GiftCarAmount, 7500, 10000 };

    private const float DayWidth = 212f;
    private const float DayHeight = 430f;
    private const float DayGap = 18f;

    /// <summary>
    /// The calendar: a dimmed overlay below the header with seven day cards (day name, amount, reward
    /// button), the gift-car picture on the gift day, a close button, and the main menu's calendar button.
    /// The panel is built shown so the language system labels its reward buttons when it is created; the
    /// calendar's start then decides whether it stays open.
    /// </summary>
    private static void BuildCalendar(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var menu = ctx.Menu;
        var lang = ctx.Language;

        var backdrop = Ui.Fill(ctx.OverlayCanvas, "DailyRewardPanel");
        var dim = backdrop.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        dim.CornerRadius = 0f;
        backdrop.GetComponent<RectTransform>()!.Stretch(0, 150, 0, 0);

        float cardWidth = 7 * DayWidth + 6 * DayGap + Theme.Gap * 4;
        var card = Theme.Card(backdrop, "DailyRewardCard", Ui.Center, new Vector2(0, -20), new Vector2(cardWidth, 640), Theme.PanelSolid);
        card.RaycastTarget = true;
        var cg = card.GameObject;

        var system = rt.CreateObject("DailyRewardSystem").AddComponent<dailyRewardSystem>();
        system.playerPrefsController = ctx.Prefs;
        system.dailyRewardPanel = backdrop;
        system.mainButtons = ctx.MainButtons;
        system.dailyRewardButton = ctx.DailyRewardButton;
        system.panelHeaderText = ctx.Header;

        float x0 = -(7 * DayWidth + 6 * DayGap) / 2 + DayWidth / 2;
        var dayCenters = new List<Vector2>();
        for (int i = 0; i < CalendarAmounts.Count; i++)
        {
            int amount = CalendarAmounts[i];
            var pos = new Vector2(x0 + i * (DayWidth + DayGap), -10);
            dayCenters.Add(pos);
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var day = Theme.Card(cg, "Day" + n, Ui.Center, pos, new Vector2(DayWidth, DayHeight), Theme.Surface, 18f);
            var dg = day.GameObject;
            lang.days.Add(Theme.Label(dg, "Day" + n + "Text", SceneText.English(languageSystem.DayKeys[i]), Ui.Top, new Vector2(0, 18),
                new Vector2(DayWidth - 20, 44), 28f, bold: true));
            Theme.AccentBar(dg, "Day" + n + "Bar", Ui.Top, new Vector2(0, 68), 60f);
            if (amount != dailyRewardSystem.GiftCarAmount) MoneyPicture(dg, "Day" + n + "Reward", amount);

            var button = Theme.Primary(dg, "WinRewardButton" + n, SceneText.English("Menu.WinReward"), Ui.Bottom, new Vector2(0, -16), new Vector2(DayWidth - 24, 72),
                () => system.GetGift(amount), 24f);
            var caption = Ui.TextIn(button.GameObject)!;
            system.winRewardButtons.Add(button.GameObject);
            system.winRewardTexts.Add(caption);
            system.rewardPanels.Add(day);
            lang.winRewardButtonsText.Add(caption);
        }

        // the gift day shows the car until it is owned, then the money it pays instead
        int giftDay = IndexOfGiftDay();
        var giftCard = system.rewardPanels[giftDay].GameObject;
        var giftCar = Ui.Group(giftCard, "GiftCarPanel", Ui.Center, new Vector2(0, -20), new Vector2(DayWidth - 16, 220));
        CarPicture(giftCar);
        Theme.Label(giftCar, "GiftCarName", GiftCarName(), Ui.Bottom, new Vector2(0, -4), new Vector2(DayWidth - 24, 40), 26f, color: Theme.Gold, bold: true);
        var moneyPanel = Ui.Group(giftCard, "MoneyPanel", Ui.Center, new Vector2(0, -20), new Vector2(DayWidth - 16, 220));
        MoneyPicture(moneyPanel, "GiftMoney", dailyRewardSystem.GiftCarAmount);
        system.giftCarPanel = giftCar;
        system.moneyPanel = moneyPanel;

        var hint = Theme.Label(cg, "FiveDayText", SceneText.English("Menu.FiveDayText"), Ui.Bottom, new Vector2(0, -22), new Vector2(cardWidth - 200, 50),
            28f, color: Theme.Muted, bold: true);
        lang.fiveDayText = hint;

        void Close()
        {
            backdrop.SetActive(false);
            ctx.MainButtons.SetActive(true);
            ctx.DailyRewardButton.SetActive(true);
            menu.DailyRewardHeaderText("Off");
        }
        Theme.Secondary(cg, "DailyRewardCloseButton", "✕", Ui.TopRight, new Vector2(-Theme.Gap, Theme.Gap), new Vector2(84, 72), Close, 40f);

        ctx.DailyRewardOpenButton.OnClick.AddListener(() =>
        {
            backdrop.SetActive(true);
            ctx.MainButtons.SetActive(false);
            ctx.DailyRewardButton.SetActive(false);
            menu.DailyRewardHeaderText("On");
        });

        menu.dailyRewardPanel = backdrop;
        menu.dailyRewardButton = ctx.DailyRewardButton;
        lang.dailyRewardsPanel = backdrop;
    }

    private static int IndexOfGiftDay()
    {
        for (int i = 0; i < CalendarAmounts.Count; i++)
            if (CalendarAmounts[i] == dailyRewardSystem.GiftCarAmount) return i;
        return CalendarAmounts.Count - 1;
    }

    private static string GiftCarName() => content.CarCatalog.Get(content.CarCatalog.GiftCarIndex).DisplayName;

    /// <summary>A coin and the amount, in the middle of a day card.</summary>
    private static void MoneyPicture(GameObject parent, string name, int amount)
    {
        var coin = Ui.Panel(parent, name + "Coin", Ui.Center, new Vector2(0, -46), new Vector2(110, 110), Theme.Gold, 55f);
        coin.RaycastTarget = false;
        coin.Sprite = "money";
        coin.OutlineColor = Theme.AccentDark;
        coin.OutlineWidth = 4f;
        Theme.Label(coin.GameObject, name + "CoinMark", "$", Ui.Center, Vector2.Zero, new Vector2(90, 90), 64f, color: Theme.PanelSolid, bold: true);
        Theme.Label(parent, name + "Amount", amount.ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(0, 48), new Vector2(190, 56),
            40f, color: Theme.Gold, bold: true);
    }

    /// <summary>A small side view of a car drawn from rounded panels (the gift day's picture).</summary>
    private static void CarPicture(GameObject parent)
    {
        var paint = Theme.Accent;
        Image Part(string name, Vector2 pos, Vector2 size, Color color, float radius)
        {
            var p = Ui.Panel(parent, name, Ui.Center, pos, size, color, radius);
            p.RaycastTarget = false;
            return p;
        }
        Part("GiftCarCabin", new Vector2(-6, -58), new Vector2(104, 46), paint, 22f);
        Part("GiftCarWindow", new Vector2(-6, -56), new Vector2(84, 30), new Color(0.12f, 0.16f, 0.22f), 14f);
        Part("GiftCarBody", new Vector2(0, -22), new Vector2(180, 46), paint, 20f);
        Part("GiftCarLight", new Vector2(80, -26), new Vector2(16, 12), new Color(1f, 0.95f, 0.8f), 6f);
        Part("GiftCarWheelFront", new Vector2(52, 4), new Vector2(44, 44), new Color(0.05f, 0.05f, 0.06f), 22f);
        Part("GiftCarWheelRear", new Vector2(-52, 4), new Vector2(44, 44), new Color(0.05f, 0.05f, 0.06f), 22f);
        Part("GiftCarRimFront", new Vector2(52, 4), new Vector2(20, 20), Theme.Muted, 10f);
        Part("GiftCarRimRear", new Vector2(-52, 4), new Vector2(20, 20), Theme.Muted, 10f);
    }
}
