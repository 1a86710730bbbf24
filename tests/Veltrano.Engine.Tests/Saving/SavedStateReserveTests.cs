/*
 * Compares the bytes the current thread allocates while 60 new keys are set, once after
 * ReserveNewKeys and once without it, so the pair shows that the reserve is what removes the
 * allocation.
 */
using Veltrano.Engine.Saving;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Saving;

/// <summary>Room made while a scene loads for the keys its drive writes for the first time.</summary>
[Collection(AllocationCounting.Name)]
public class SavedStateReserveTests
{
    [Fact]
    public void After_reserving_room_writing_that_many_new_keys_allocates_nothing_and_they_read_back()
    {
        var s = new SavedState();
        for (int i = 0; i < 40; i++) s.SetInt("Old" + i, i);
        // ToArray builds the key strings now; left lazy, their concatenation would run inside the
        // measured loop and be counted.
        var keys = Enumerable.Range(0, 60).Select(i => "City_Money_" + i).ToArray();
        s.SetInt("Warm", 1); // the write path has run once

        s.ReserveNewKeys(keys.Length);
        // Read after the reserve, so whatever that call allocates stays out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var key in keys) s.SetInt(key, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(keys, k => Assert.Equal(1, s.GetInt(k)));
        Assert.Equal(39, s.GetInt("Old39"));
        // 40 old keys, Warm and the 60 new ones make 101; reserved room itself must not count as
        // keys.
        Assert.Equal(40 + 1 + keys.Length, s.Count);
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void Without_room_the_store_grows_on_a_new_key_and_a_negative_reserve_is_refused()
    {
        var s = new SavedState();
        for (int i = 0; i < 40; i++) s.SetInt("Old" + i, i);
        var keys = Enumerable.Range(0, 60).Select(i => "City_Money_" + i).ToArray();
        // Same 41 starting keys as the reserved case, leaving the missing reserve as the only
        // difference.
        s.SetInt("Warm", 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var key in keys) s.SetInt(key, 1);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0); // what the reserve is for

        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReserveNewKeys(-1));
    }
}
