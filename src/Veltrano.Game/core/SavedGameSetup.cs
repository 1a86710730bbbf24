using Veltrano.Engine.Saving;

namespace Veltrano.Game.core;

/// <summary>Which start-up routine ran when the garage's ownership controller was created.</summary>
public enum SavedGameSetupStep { None, FirstRunInitialisation, CarKeyMigration }

/// <summary>
/// The two routines that keep the car keys in shape. The garage's ownership controller calls
/// <see cref="RunOnControllerCreation"/> as the very first thing it does when it is created.
/// </summary>
public static class SavedGameSetup
{
    /// <summary>Money on a fresh store.</summary>
    public const int StartingMoney = 1000;

    /// <summary>
    /// Old car indices and where the migration moves them, tried in this order; only the first owned one moves.
    /// </summary>
    public static readonly IReadOnlyList<(int From, int To)> CarKeyMoves = new[] { (3, 4), (4, 5), (5, 8), (6, 10), (7, 12) };

    /// <summary>
    /// Runs the first-run initialisation while "FirstPlay" is not 1, else the car-key migration while
    /// "ChangedCars" reads 0, else nothing. Returns which one ran.
    /// </summary>
    /// <param name="currentCar">The controller's <c>currentCar</c> as set in the scene.</param>
    public static SavedGameSetupStep RunOnControllerCreation(SavedState s, int currentCar)
    {
        if (s.GetInt(SaveKeys.FirstPlay) != 1)
        {
            RunFirstRunInitialisation(s, currentCar);
            return SavedGameSetupStep.FirstRunInitialisation;
        }
        if (s.GetInt(SaveKeys.ChangedCars) == 0)
        {
            RunCarKeyMigration(s);
            return SavedGameSetupStep.CarKeyMigration;
        }
        return SavedGameSetupStep.None;
    }

    /// <summary>
    /// Clears the car keys below <paramref name="currentCar"/>, gives car 0, resets the new-game bonus,
    /// sets the starting money and marks the first run done. "ChangedCars" is left alone, so the
    /// migration runs at the next creation.
    /// </summary>
    public static void RunFirstRunInitialisation(SavedState s, int currentCar)
    {
        for (int i = 0; i < currentCar; i++) s.SetInt(SaveKeys.CarKey(i), 0);
        s.SetInt(SaveKeys.CarKey(0), 1);
        s.SetInt(SaveKeys.DownloadGame, 0);
        s.SetInt(SaveKeys.Money, StartingMoney);
        s.SetInt(SaveKeys.FirstPlay, 1);
    }

    /// <summary>
    /// Moves the first owned car of <see cref="CarKeyMoves"/> to its new index (new key written 1 first,
    /// then the old key 0), then marks the migration done whether or not a car moved.
    /// </summary>
    public static void RunCarKeyMigration(SavedState s)
    {
        foreach (var (from, to) in CarKeyMoves)
        {
            if (s.GetInt(SaveKeys.CarKey(from)) != 1) continue;
            s.SetInt(SaveKeys.CarKey(to), 1);
            s.SetInt(SaveKeys.CarKey(from), 0);
            break;
        }
        s.SetInt(SaveKeys.ChangedCars, 1);
    }
}
