using Veltrano.Engine;
using Veltrano.Engine.Saving;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.garage;
using Veltrano.Game.scenes;

namespace Veltrano.Reliability.Tests.Monkey;

/// <summary>
/// Watches the saved game at the end of every frame and explains each change of "Money" by the game's own
/// payments seen in the same frame: the first run's 1000, the new-game bonus (+15000, with "DownloadGame"
/// turning 1), a calendar day (its amount, with "NumberOfDays" moving on), a rewarded video watched to the
/// end (+5000, counted by the video service), a pickup (+500, with its key turning 1), a car bought (its
/// price off, with its key turning 1), and on the road a checkpoint (+300 each in a checkpoint run), a
/// landing after a flight (the points flown) and a finished drift run (its earnings). Whatever is left
/// over is a payment nobody made, and a failure. KM may only grow: by the bonus's 30 in the menu, by
/// driving on the road.
/// </summary>
public sealed class MoneyLedger
{
    private readonly Runtime _rt;
    private readonly Func<int> _videosWatched;
    private Dictionary<string, SavedValue> _before;
    private int _videosBefore;
    private string _sceneBefore;
    private FlightState _flightBefore;
    private int _driftEarningsBefore;

    private readonly record struct FlightState(bool Flying, int Points);

    public MoneyLedger(Runtime rt, Func<int> videosWatched)
    {
        _rt = rt;
        _videosWatched = videosWatched;
        _before = Snapshot();
        _videosBefore = videosWatched();
        _sceneBefore = rt.ActiveSceneName;
        rt.FrameEnded += OnFrameEnded;
    }

    public List<string> Failures { get; } = new();

    /// <summary>Payments explained, by kind, for the test's report and to show the ledger was used.</summary>
    public Dictionary<string, int> Payments { get; } = new(StringComparer.Ordinal);

    public int Frames { get; private set; }

    private Dictionary<string, SavedValue> Snapshot() => new(_rt.SavedState.Snapshot(), StringComparer.Ordinal);

    private static int Int(Dictionary<string, SavedValue> s, string key) =>
        s.TryGetValue(key, out var v) && v.Kind == SavedValueKind.Int ? v.IntValue : 0;

    private static bool TurnedOne(Dictionary<string, SavedValue> before, Dictionary<string, SavedValue> now, string key) =>
        Int(before, key) != 1 && Int(now, key) == 1;

    private void Paid(string kind) => Payments[kind] = Payments.TryGetValue(kind, out int n) ? n + 1 : 1;

    private void OnFrameEnded()
    {
        Frames++;
        var now = Snapshot();
        int videos = _videosWatched();
        string scene = _rt.ActiveSceneName;
        Check(_before, now, videos - _videosBefore, scene);
        _before = now;
        _videosBefore = videos;
        _sceneBefore = scene;
        _flightBefore = Flight();
        _driftEarningsBefore = DriftEarnings();
    }

    private void Check(Dictionary<string, SavedValue> before, Dictionary<string, SavedValue> now, int videos, string scene)
    {
        int m0 = Int(before, SaveKeys.Money), m1 = Int(now, SaveKeys.Money);
        int km0 = Int(before, SaveKeys.KM), km1 = Int(now, SaveKeys.KM);
        string where = $"frame {Frames} ({_sceneBefore} -> {scene})";
        if (m1 < 0) Failures.Add($"{where}: money is {m1}");

        // the first run sets the money outright
        if (TurnedOne(before, now, SaveKeys.FirstPlay))
        {
            if (m1 != SavedGameSetup.StartingMoney) Failures.Add($"{where}: the first run left money {m1}");
            Paid("first run");
            return;
        }

        long expected = 0;
        bool bonus = TurnedOne(before, now, SaveKeys.DownloadGame);
        if (bonus) { expected += 15000; Paid("new-game bonus"); }

        bool migration = TurnedOne(before, now, SaveKeys.ChangedCars);
        bool giftCar = TurnedOne(before, now, SaveKeys.ReceivedGiftCar);
        for (int i = 0; i < CarCatalog.Cars.Count; i++)
        {
            if (!TurnedOne(before, now, SaveKeys.CarKey(i)) || migration) continue;
            if (i == CarCatalog.GiftCarIndex && giftCar) continue;
            var car = CarCatalog.Cars[i];
            if (!car.CanBeBoughtWithPackage) expected -= car.NeededMoney;
            Paid("car bought");
        }

        int days0 = Int(before, SaveKeys.NumberOfDays), days1 = Int(now, SaveKeys.NumberOfDays);
        bool dateWritten = !Equals(before.GetValueOrDefault(SaveKeys.LastGiftDateTime), now.GetValueOrDefault(SaveKeys.LastGiftDateTime));
        if (dateWritten || days1 != days0)
        {
            if (days1 < 1 || days1 > GarageScene.CalendarAmounts.Count) Failures.Add($"{where}: the calendar saved day {days1}");
            else
            {
                int amount = GarageScene.CalendarAmounts[days1 - 1];
                // the gift-car day gives the car the first time, its amount once the car is owned
                if (amount == dailyRewardSystem.GiftCarAmount && !(Int(before, SaveKeys.CarKey(CarCatalog.GiftCarIndex)) == 1)) amount = 0;
                expected += amount;
                Paid("calendar day " + days1);
            }
        }

        if (videos > 0) { expected += 5000L * videos; Paid("video"); }

        foreach (var (key, _) in now)
        {
            if (!key.Contains("_Money_", StringComparison.Ordinal) || !TurnedOne(before, now, key)) continue;
            expected += 500;
            Paid("pickup");
        }

        long rest = (long)m1 - m0 - expected;
        if (rest != 0 && !RoadPayment(rest, now, scene))
            Failures.Add($"{where}: money {m0} -> {m1}, {rest:+#;-#} not paid by the game (explained {expected:+#;-#;0})");

        // KM: the bonus's 30 in the menu, a few metres per frame on the road
        int kmRest = km1 - km0 - (bonus ? 30 : 0);
        bool onRoad = SceneNames.IsDriving(_sceneBefore) || _sceneBefore == SceneNames.TestTrack;
        if (kmRest < 0 || (kmRest > 0 && !onRoad) || kmRest > 2)
            Failures.Add($"{where}: KM {km0} -> {km1}");
    }

    /// <summary>The payments of the road that leave no key of their own behind.</summary>
    private bool RoadPayment(long rest, Dictionary<string, SavedValue> now, string scene)
    {
        if (rest <= 0 || !SceneNames.IsDriving(_sceneBefore)) return false;
        if (_sceneBefore != SceneNames.DriftArena && Int(now, SaveKeys.CheckPointMode) == 1 && rest % BonusEarner.CheckPointBonus == 0)
        {
            Paid("checkpoint");
            return true;
        }
        if (_flightBefore is { Flying: true, Points: > 0 } f && rest % f.Points == 0)
        {
            Paid("flight");
            return true;
        }
        if (_sceneBefore == SceneNames.DriftArena && rest == _driftEarningsBefore)
        {
            Paid("drift run");
            return true;
        }
        return false;
    }

    private FlightState Flight()
    {
        foreach (var f in _rt.FindObjectsOfType<FlyingCar>())
            if (f.isFlying) return new FlightState(true, f.flyPoint);
        return default;
    }

    private int DriftEarnings()
    {
        if (_rt.ActiveSceneName != SceneNames.DriftArena) return 0;
        var pause = _rt.FindObjectOfType<PauseMenu>();
        return pause is { isGameOver: true, driftingScript: { } d } ? d.earnedMoney : 0;
    }
}
