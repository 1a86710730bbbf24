using Veltrano.Engine.Saving;

namespace Veltrano.Game.core;

/// <summary>
/// Every payment of the game, on the road and off it (calendar, rewarded video, new-game bonus): read the
/// saved sum, add, write it back at once. The sum stops at the largest int instead of wrapping round to a debt.
/// </summary>
public static class Earnings
{
    /// <summary>Adds to "Money".</summary>
    public static void AddMoney(SavedState saved, long amount) => Add(saved, SaveKeys.Money, amount);

    /// <summary>Adds to "KM".</summary>
    public static void AddKM(SavedState saved, long amount) => Add(saved, SaveKeys.KM, amount);

    private static void Add(SavedState saved, string key, long amount)
    {
        ArgumentNullException.ThrowIfNull(saved);
        long sum = (long)saved.GetInt(key) + amount;
        saved.SetInt(key, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }
}
