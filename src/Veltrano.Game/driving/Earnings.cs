using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>Payments on the road: read the saved money, add, write it back at once.</summary>
internal static class Earnings
{
    /// <summary>Adds to "Money". The sum stops at the largest int instead of wrapping round to a debt.</summary>
    public static void AddMoney(SavedState saved, long amount)
    {
        long sum = (long)saved.GetInt(SaveKeys.Money) + amount;
        saved.SetInt(SaveKeys.Money, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }
}
