using System.Globalization;
using System.Text;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.localisation;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.Tests.e2e;

/// <summary>What a journey needs of the thing the game runs in: frames, taps through the hit test, keys.</summary>
public interface IPlayerHands
{
    Runtime Runtime { get; }
    void Frames(int n);
    /// <summary>Steps until the condition holds; false when the limit ran out first.</summary>
    bool FramesUntil(Func<bool> condition, int maxFrames);
    /// <summary>Taps the named control through the hit test; fails when it is hidden, covered or not interactable.</summary>
    void Tap(string name);
    /// <summary>A key down for one frame, then its release frame.</summary>
    void Press(Key key);
    void Hold(Key key);
    void Release(Key key);
    /// <summary>A picture of this moment (a window takes one; headless does nothing).</summary>
    void Shot(string name);
}

/// <summary>Every payment and purchase of a journey, as the player saw it, and the totals it must add up to.</summary>
public sealed class Ledger
{
    private readonly List<(string What, int Money, int Km)> _lines = new();

    public int StartMoney { get; private set; }
    public int StartKm { get; private set; }
    public int ExpectedMoney => StartMoney + _lines.Sum(l => l.Money);
    public int ExpectedKm => StartKm + _lines.Sum(l => l.Km);

    public void Start(int money, int km)
    {
        StartMoney = money;
        StartKm = km;
    }

    public void Add(string what, int money, int km = 0) => _lines.Add((what, money, km));

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"start: money {StartMoney}, KM {StartKm}\n");
        foreach (var (what, money, km) in _lines) sb.Append(CultureInfo.InvariantCulture, $"{what}: money {money:+#;-#;0}, KM {km:+#;-#;0}\n");
        sb.Append(CultureInfo.InvariantCulture, $"expected: money {ExpectedMoney}, KM {ExpectedKm}");
        return sb.ToString();
    }
}

/// <summary>
/// The player's first session, step by step through the UI: collect the calendar's reward, buy and
/// select car 1, paint it, drive "City" in free roam with the autopilot, pause and go back to the
/// garage, run the drift arena to its results and go back again. Every step checks what the player sees
/// (labels in the language, panels, the car on the road) and writes what it earned into a
/// <see cref="Ledger"/>; at the end the garage must show exactly the ledger's money and KM.
/// </summary>
public sealed class PlayerJourney
{
    private readonly IPlayerHands _hands;
    private readonly float _driveSeconds;
    private readonly float? _driftSeconds;
    private readonly GameLanguage _language;

    /// <param name="driveSeconds">Seconds of autopilot driving in the city.</param>
    /// <param name="driftSeconds">When set, the arena's clock is cut to this many seconds (a shorter run for slow hosts).</param>
    public PlayerJourney(IPlayerHands hands, GameLanguage language, float driveSeconds, float? driftSeconds = null)
    {
        _hands = hands;
        _language = language;
        _driveSeconds = driveSeconds;
        _driftSeconds = driftSeconds;
    }

    public Ledger Ledger { get; } = new();
    /// <summary>Metres the autopilot drove in the city.</summary>
    public int CityMetres { get; private set; }
    public int Pickups { get; private set; }
    public int FlightMoney { get; private set; }
    public int DriftScore { get; private set; }
    public int DriftMoney { get; private set; }

    private Runtime Rt => _hands.Runtime;
    private int Money => Rt.SavedState.GetInt(SaveKeys.Money);
    private int Km => Rt.SavedState.GetInt(SaveKeys.KM);
    private string Pick(string turkish, string german, string english) => Say(_language, turkish, german, english);

    /// <summary>What the player reads in a language, spelled out in the three.</summary>
    public static string Say(GameLanguage language, string turkish, string german, string english) => language switch
    {
        GameLanguage.Turkish => turkish,
        GameLanguage.German => german,
        _ => english,
    };

    private GameObject Find(string name) => Rt.FindIncludingHidden(name) ?? throw new InvalidOperationException($"no '{name}' in '{Rt.ActiveSceneName}'");
    private bool Shown(string name) => Rt.FindIncludingHidden(name)?.ActiveInHierarchy == true;
    private string Label(string name) => Find(name).GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"'{name}' has no label");
    private string Caption(string button) => Ui.TextIn(Find(button))!.Value;
    private static int Number(string text) => int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private void WaitForScene(string scene, int maxFrames = 120) =>
        Assert.True(_hands.FramesUntil(() => Rt.ActiveSceneName == scene, maxFrames), $"still in '{Rt.ActiveSceneName}', waiting for '{scene}'\n{Ledger}");

    private void Check(bool condition, string what)
    {
        if (!condition) Assert.Fail(what + "\n" + Ledger);
    }

    /// <summary>The whole journey, from the launch scene (already started) to the final totals.</summary>
    public void Run()
    {
        WaitForScene(SceneNames.Garage);
        _hands.Frames(2);
        CollectCalendarReward();
        BuyAndSelectCarOne();
        PaintIt();
        DriveTheCity();
        PauseAndReturn();
        RunTheDriftArena();
        CheckTheTotals();
    }

    public void CollectCalendarReward()
    {
        Check(Shown("DailyRewardPanel"), "the calendar did not open on the first launch");
        Ledger.Start(Money, Km);
        Assert.Equal(SavedGameSetup.StartingMoney, Money);
        Assert.Equal(Pick("ÖDÜLÜ AL", "GEWINNEN", "WIN REWARD"), Caption("WinRewardButton1"));
        Assert.Equal(Pick("İlk Gün", "Erster Tag", "First Day"), Label("Day1Text"));
        int amount = Number(Label("Day1RewardAmount"));
        _hands.Shot("calendar");

        _hands.Tap("WinRewardButton1");
        Check(Money == Ledger.StartMoney + amount, $"the day's {amount} was not paid: money {Money}");
        Ledger.Add("calendar, day 1", amount);
        Assert.Equal(Pick("ALINDI", "EMPFANGEN", "RECEIVED"), Caption("WinRewardButton1"));
        _hands.Tap("DailyRewardCloseButton");
        Check(!Shown("DailyRewardPanel") && Shown("DriveButton"), "the calendar did not close onto the main menu");
        Assert.Equal(Pick("BAŞLA", "FAHRT", "DRIVE"), Caption("DriveButton"));
    }

    public void BuyAndSelectCarOne()
    {
        _hands.Tap("GarageButton");
        _hands.Tap("RightArrowButton");
        var car = CarCatalog.Get(1);
        Assert.Equal(car.DisplayName.ToUpperInvariant(), Label("CarNameText"));
        Check(Shown("BuyButton") && Shown("LockImage"), "car 1 is not offered for sale");
        Assert.Equal(Pick("SATIN AL", "KAUFEN", "BUY"), Caption("BuyButton"));
        int price = Number(Label("NeededMoneyText"));
        Assert.Equal(car.NeededMoney, price);

        int before = Money;
        _hands.Tap("BuyButton");
        Check(Money == before - price, $"buying for {price} left money {Money} (was {before})");
        Ledger.Add("car 1 bought", -price);
        Check(Rt.SavedState.GetInt(SaveKeys.CarKey(1)) == 1 && !Shown("BuyButton"), "car 1 is not owned after the purchase");

        _hands.Tap("SelectButton");
        Assert.Equal(1, Rt.SavedState.GetInt(SaveKeys.SelectedCar));
        Check(Shown("SelectedIcon"), "the selected mark is not shown");
        Assert.Equal(Pick("SEÇİLDİ", "AUSGEWÄHLT", "SELECTED"), Label("SelectedText"));
    }

    public void PaintIt()
    {
        _hands.Tap("ColorBlue");
        Assert.Equal(GarageScene.PaintColors[3], CarMaterials.For(Rt).Body(1).Color);
        _hands.Frames(10);
        _hands.Shot("garage");
        _hands.Tap("BackButton");
        Check(Shown("DriveButton"), "Back did not return to the main menu");
    }

    public void DriveTheCity()
    {
        // as the desktop's --autopilot does: the driving scenes put it on the player's car
        Autopilot.Request(Rt);
        _hands.Tap("DriveButton");
        Assert.Equal(Pick("SERBEST MOD", "FREIER MODUS", "FREE MODE"), Label("FreeModeButtonText"));
        _hands.Tap("FreeModeButton");
        _hands.Tap("City1Button");
        WaitForScene(SceneNames.City, 5);
        Check(_hands.FramesUntil(() => Rt.FindWithTag(Tags.Player)?.GetComponent<Autopilot>() != null, 30), "no autopilot on the car");

        var car = Rt.FindWithTag(Tags.Player)!;
        Check(car.Name.StartsWith(CarCatalog.Get(1).TemplateName, StringComparison.Ordinal), $"the road has '{car.Name}', not car 1");
        var body = CarMaterials.For(Rt).Body(1);
        Check(car.GetComponentsInChildren<MeshRenderer>().Any(r => r.Material == body), "car 1's body paint is not on the road car");
        Assert.Equal(GarageScene.PaintColors[3], body.Color);

        var pickups = Rt.FindGameObjectsWithTag(Tags.MoneyBonus).Select(p => p.Name).ToList();
        var flying = car.GetComponentInChildren<FlyingCar>(includeHidden: true);
        var distance = car.GetComponent<DistanceCalculator>()!;
        int kmBefore = Km, moneyBefore = Money, last = Money, lastFly = 0, collected = 0, flights = 0;
        int frames = (int)MathF.Round(_driveSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            _hands.Frames(1);
            int now = Money;
            int gain = now - last;
            int newPickups = pickups.Count(n => Rt.SavedState.GetInt(n) == 1) - collected;
            if (gain != 0 || newPickups != 0)
            {
                Check(gain >= 0, $"money fell by {-gain} while driving (frame {i})");
                int fromPickups = newPickups * 500;
                int rest = gain - fromPickups;
                // a landing pays the flight's points (once per collider the car lands on)
                Check(rest == 0 || (lastFly > 0 && rest % lastFly == 0),
                    $"frame {i}: +{gain} with {newPickups} new pickups and {lastFly} flight points: money from nowhere");
                collected += newPickups;
                flights += rest;
            }
            last = now;
            lastFly = flying?.flyPoint ?? 0;
            if (i == frames / 2) _hands.Shot("city");
        }
        CityMetres = distance.iDistance;
        Pickups = collected;
        FlightMoney = flights;
        Check(CityMetres >= _driveSeconds * 3f, $"the autopilot drove only {CityMetres} m in {_driveSeconds} s");
        int kmGain = CityMetres / 1000;
        Check(Km == kmBefore + kmGain, $"KM {Km} after {CityMetres} m from {kmBefore}");
        Check(Money - moneyBefore == collected * 500 + flights, "the city's money does not add up");
        Ledger.Add($"city: {CityMetres} m, {collected} pickups", collected * 500, kmGain);
        if (flights > 0) Ledger.Add("city: flights", flights);
    }

    public void PauseAndReturn()
    {
        _hands.Press(Key.Escape);
        Check(Shown("PauseCanvas"), "Escape did not pause");
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.Equal(Pick("OYUN DURDU", "SPIEL PAUSIERT", "GAME PAUSED"), Label("GamePausedText"));
        Assert.Equal(Pick("Menüye Dön", "Zurück zum Menü", "Return to Menu"), Caption("ReturnMenuButton"));
        _hands.Shot("pause");

        int money = Money, km = Km;
        _hands.Tap("ReturnMenuButton");
        WaitForScene(SceneNames.Garage, 5);
        _hands.Frames(2);
        Check(Money == money && Km == km, $"returning changed money {money} -> {Money} or KM {km} -> {Km}");
        Check(!Shown("DailyRewardPanel"), "the calendar opened again on the same day");
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    public void RunTheDriftArena()
    {
        _hands.Tap("DriveButton");
        Assert.Equal(Pick("DRİFT MODU", "DRIFTMODUS", "DRIFT MODE"), Label("DriftModeButtonText"));
        _hands.Tap("DriftModeButton");
        WaitForScene(SceneNames.DriftArena, 5);
        _hands.Frames(1);
        var car = Rt.FindWithTag(Tags.Player)!;
        Check(car.Name.StartsWith(CarCatalog.Get(1).TemplateName, StringComparison.Ordinal), $"the arena has '{car.Name}', not car 1");
        var drifting = car.GetComponent<CarDrifting>()!;
        var distance = car.GetComponent<DistanceCalculator>();
        if (_driftSeconds is float cut) drifting.time = cut;
        int kmBefore = Km, moneyBefore = Money;

        // handbrake flicks: a run-up on the gas, then full lock and the handbrake for a moment to kick the tail out
        _hands.Hold(Key.Up);
        int limit = (int)(drifting.time * 60f) + 120, frame = 0;
        bool done = _hands.FramesUntil(() =>
        {
            int phase = frame++ % 300;
            if (phase == 0) _hands.Release(Key.Right);
            if (phase == 200) { _hands.Hold(Key.Right); _hands.Hold(Key.Space); }
            if (phase == 224) _hands.Release(Key.Space);
            if (frame == 60 * 8) _hands.Shot("drift");
            return drifting.isGameOver;
        }, limit);
        _hands.Release(Key.Up);
        _hands.Release(Key.Right);
        _hands.Release(Key.Space);
        Check(done, $"the drift run did not end within {limit} frames (time {drifting.time})");
        Check(_hands.FramesUntil(() => Shown(DriftArenaScene.ResultsCanvasName), 60 * 20), "the results never showed (the car did not come to rest)");
        _hands.Frames(2);
        _hands.Shot("results");

        Assert.Equal(Pick("Kazanılan Para :", "Verdientes Geld :", "Money Earned :"), Label("MoneyEarnedCaption"));
        DriftScore = Number(Label("ScoreValue"));
        DriftMoney = Number(Label("MoneyEarnedValue"));
        Assert.Equal((int)MathF.Ceiling(drifting.totalDriftPoint * 0.25f), DriftMoney);
        Check(DriftScore > 0, "no drift was scored in the whole run");
        Check(Money == moneyBefore, "the drift money was paid before the player left");

        int kmGain = distance != null ? Km - kmBefore : 0;
        if (distance != null) Check(kmGain == distance.iDistance / 1000, $"KM +{kmGain} for {distance.iDistance} m in the arena");

        _hands.Tap(DriftArenaScene.ReturnButtonName);
        WaitForScene(SceneNames.Garage, 5);
        _hands.Frames(2);
        Check(Money == moneyBefore + DriftMoney, $"the drift paid {Money - moneyBefore}, the results said {DriftMoney}");
        Ledger.Add($"drift: score {DriftScore}", DriftMoney, kmGain);
    }

    public void CheckTheTotals()
    {
        _hands.Tap("GarageButton");
        _hands.Frames(1);
        Check(Money == Ledger.ExpectedMoney, $"money {Money}");
        Check(Km == Ledger.ExpectedKm, $"KM {Km}");
        Assert.Equal(Ledger.ExpectedMoney.ToString(CultureInfo.InvariantCulture), Label("MoneyText"));
        Assert.Equal(Ledger.ExpectedKm.ToString(CultureInfo.InvariantCulture), Label("KmText"));
        _hands.Shot("garage-after");
    }
}
