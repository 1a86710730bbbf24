using Veltrano.Engine.Input;
using Veltrano.Tests.Shared;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>The marks a sliding car leaves: laid while it slides, fading after, and no garbage made laying them.</summary>
[Collection(AllocationCounting.Name)]
public class SkidMarkTests
{
    [Fact]
    public void A_handbrake_turn_lays_skid_marks_that_fade_away_and_laying_them_makes_no_garbage()
    {
        using var t = new TrackSession(2);
        var marks = t.Runtime.FindObjectOfType<SkidMarks>()!;
        Assert.Equal(0, marks.LivePieces);
        // a first turn runs whatever code has not run yet in this process; the second is the one weighed
        t.ReachSpeed(70f);
        t.Hold(Key.W, Key.D, Key.Space);
        t.Seconds(0.8f);
        t.Release(Key.W, Key.D, Key.Space);
        t.Seconds(3f);
        t.ReachSpeed(70f);
        t.Hold(Key.W, Key.D, Key.Space);
        t.Seconds(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Seconds(0.5f);
        long laid = GC.GetAllocatedBytesForCurrentThread() - before;
        t.Release(Key.W, Key.D, Key.Space);
        Assert.True(marks.LivePieces > 10, $"{marks.LivePieces} pieces of mark");
        Assert.Equal(0L, laid);
        int version = marks.Mesh.Version;
        t.Seconds(1f);
        Assert.NotEqual(version, marks.Mesh.Version);
        t.Seconds(SkidMarks.Lifetime + 1f);
        Assert.Equal(0, marks.LivePieces);
    }
}
