/*
 * Runs the garage's saved-game set-up against in-memory stores and compares the resulting keys.
 * Each RunOnControllerCreation call performs at most one step and returns which: the first-run
 * set-up unless FirstPlay is 1, otherwise the car migration if ChangedCars reads 0, otherwise
 * nothing. A new store therefore needs two calls to settle. Most checks turn the whole set of int
 * keys into one sorted line, so an unexpected extra key fails them too.
 */
using System.Globalization;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.core;

/// <summary>The first-run initialisation and the car-key migration, as the garage runs them on creation.</summary>
public class SavedGameSetupTests
{
    /// <summary>
    /// Keys that are not listed stay absent rather than 0, which matters because the tests compare
    /// the full set of keys.
    /// </summary>
    private static SavedState StoreWith(params (string Key, int Value)[] ints)
    {
        var s = new SavedState();
        foreach (var (key, value) in ints) s.SetInt(key, value);
        return s;
    }

    /// <summary>
    /// Keeps the int entries alone; a string such as Language has to be checked separately.
    /// </summary>
    private static Dictionary<string, int> Ints(SavedState s) =>
        s.Snapshot().Where(p => p.Value.Kind == SavedValueKind.Int)
            .ToDictionary(p => p.Key, p => p.Value.IntValue, StringComparer.Ordinal);

    /// <summary>
    /// Ordinal sorting compares character by character, so Car10 comes before Car6 in the expected
    /// lines.
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, int> ints) =>
        string.Join(", ", ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void An_empty_store_gets_car_0_and_1000_money_then_the_migration_runs_once(int currentCar)
    {
        var s = new SavedState();

        Assert.Equal(SavedGameSetupStep.FirstRunInitialisation, SavedGameSetup.RunOnControllerCreation(s, currentCar));

        var expected = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["Car0"] = 1, ["DownloadGame"] = 0, ["Money"] = 1000, ["FirstPlay"] = 1,
        };
        // The cars from 1 up to, but not including, currentCar are written as 0: 5 gives Car1 to
        // Car4, while 0 and 1 add none. Car0 is owned in each case.
        for (int i = 1; i < currentCar; i++) expected["Car" + i] = 0;
        Assert.Equal(Describe(expected), Describe(Ints(s)));
        // The first run leaves this key out, and that is why the next call goes on to the
        // migration.
        Assert.False(s.HasKey("ChangedCars"));

        Assert.Equal(SavedGameSetupStep.CarKeyMigration, SavedGameSetup.RunOnControllerCreation(s, currentCar));
        expected["ChangedCars"] = 1;
        Assert.Equal(Describe(expected), Describe(Ints(s)));

        Assert.Equal(SavedGameSetupStep.None, SavedGameSetup.RunOnControllerCreation(s, currentCar));
        Assert.Equal(Describe(expected), Describe(Ints(s)));
    }

    [Fact]
    public void First_run_resets_money_and_the_bonus_but_leaves_other_keys()
    {
        // With currentCar 3 the set-up clears Car1 and Car2, so the owned Car7 lies beyond its
        // reach and survives. Money and DownloadGame are overwritten; KM is not.
        var s = StoreWith(("Money", 25000), ("KM", 30), ("DownloadGame", 1), ("Car7", 1), ("FirstPlay", 0));
        s.SetString("Language", "TR");

        SavedGameSetup.RunOnControllerCreation(s, 3);

        Assert.Equal("Car0=1, Car1=0, Car2=0, Car7=1, DownloadGame=0, FirstPlay=1, KM=30, Money=1000", Describe(Ints(s)));
        Assert.Equal("TR", s.GetString("Language"));
    }

    /// <summary>
    /// The moves are 3 to 4, 4 to 5, 5 to 8, 6 to 10 and 7 to 12, tried from the lowest number up,
    /// and the first owned car ends the search. So "Car7 Car5" moves 5 to 8 and leaves 7 alone.
    /// ChangedCars is set even when no car moves.
    /// </summary>
    public static TheoryData<string, string, string> Migrations() => new()
    {
        // owned before (keys reading 1)      other keys before      after (every int key)
        { "Car3 Car6", "", "Car3=0, Car4=1, Car6=1, ChangedCars=1, FirstPlay=1" },
        { "Car3", "", "Car3=0, Car4=1, ChangedCars=1, FirstPlay=1" },
        { "Car4", "", "Car4=0, Car5=1, ChangedCars=1, FirstPlay=1" },
        { "Car5", "", "Car5=0, Car8=1, ChangedCars=1, FirstPlay=1" },
        { "Car6", "", "Car10=1, Car6=0, ChangedCars=1, FirstPlay=1" },
        { "Car7", "", "Car12=1, Car7=0, ChangedCars=1, FirstPlay=1" },
        { "Car7 Car5", "", "Car5=0, Car7=1, Car8=1, ChangedCars=1, FirstPlay=1" },
        { "Car3 Car4", "", "Car3=0, Car4=1, ChangedCars=1, FirstPlay=1" },
        { "Car0 Car1 Car2 Car8", "", "Car0=1, Car1=1, Car2=1, Car8=1, ChangedCars=1, FirstPlay=1" },
        { "", "", "ChangedCars=1, FirstPlay=1" },
        { "", "Car3=2 Car4=0", "Car3=2, Car4=0, ChangedCars=1, FirstPlay=1" }, // only a 1 counts as owned
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void The_migration_moves_the_first_owned_old_car_and_marks_itself_done(string owned, string others, string after)
    {
        // FirstPlay at 1 skips the first-run set-up, and the absent ChangedCars reads as 0, so
        // this store goes straight to the migration.
        var s = StoreWith(("FirstPlay", 1));
        foreach (string key in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s.SetInt(key, 1);
        foreach (string pair in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            s.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], CultureInfo.InvariantCulture));

        Assert.Equal(SavedGameSetupStep.CarKeyMigration, SavedGameSetup.RunOnControllerCreation(s, 13));

        Assert.Equal(after, Describe(Ints(s)));
    }

    [Fact]
    public void A_car_5_bought_before_the_second_creation_is_moved_to_car_8()
    {
        var s = new SavedState();
        SavedGameSetup.RunOnControllerCreation(s, 13);
        s.SetInt("Car5", 1); // bought in the first garage visit
        s.SetInt("Money", s.GetInt("Money") - 900);

        // ChangedCars is still unset after the first call, so this one migrates and treats the
        // newly bought Car5 as an old key. The money stays at 1000 - 900 = 100.
        SavedGameSetup.RunOnControllerCreation(s, 13);

        Assert.Equal(0, s.GetInt("Car5"));
        Assert.Equal(1, s.GetInt("Car8"));
        Assert.Equal(100, s.GetInt("Money"));
        Assert.Equal(1, s.GetInt("ChangedCars"));
    }

    [Theory]
    [InlineData(1, 1, SavedGameSetupStep.None)]
    [InlineData(1, 0, SavedGameSetupStep.CarKeyMigration)]
    [InlineData(1, 2, SavedGameSetupStep.None)]     // only 0 asks for the migration
    [InlineData(0, 1, SavedGameSetupStep.FirstRunInitialisation)]
    [InlineData(2, 0, SavedGameSetupStep.FirstRunInitialisation)] // only 1 means the first run is done
    public void Exactly_one_routine_or_neither_runs(int firstPlay, int changedCars, SavedGameSetupStep expected)
    {
        // Car3 and Money tell the outcomes apart: the first run resets the money to 1000 and
        // clears Car3, the migration turns Car3 into Car4, and no step leaves both as they are.
        var s = StoreWith(("FirstPlay", firstPlay), ("ChangedCars", changedCars), ("Car3", 1), ("Money", 50));

        Assert.Equal(expected, SavedGameSetup.RunOnControllerCreation(s, 4));

        Assert.Equal(expected == SavedGameSetupStep.FirstRunInitialisation ? 1000 : 50, s.GetInt("Money"));
        Assert.Equal(expected == SavedGameSetupStep.CarKeyMigration ? 1 : 0, s.GetInt("Car4"));
        // The first run clears Car3 (below currentCar 4); the migration moves it; neither leaves it.
        Assert.Equal(expected == SavedGameSetupStep.None ? 1 : 0, s.GetInt("Car3"));
    }

    [Fact]
    public void A_store_emptied_outside_the_game_starts_over()
    {
        var s = new SavedState();
        SavedGameSetup.RunOnControllerCreation(s, 2);
        SavedGameSetup.RunOnControllerCreation(s, 2);
        s.SetInt("Money", 99999);
        s.SetInt("Car9", 1);

        // This also removes FirstPlay and ChangedCars, so the next call is a first run again: Car9
        // is gone, and ChangedCars stays absent until a further call.
        s.DeleteAll();
        Assert.Equal(SavedGameSetupStep.FirstRunInitialisation, SavedGameSetup.RunOnControllerCreation(s, 2));

        Assert.Equal("Car0=1, Car1=0, DownloadGame=0, FirstPlay=1, Money=1000", Describe(Ints(s)));
    }
}
