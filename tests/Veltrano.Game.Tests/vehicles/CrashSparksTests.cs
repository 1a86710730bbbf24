using System.Numerics;
using Veltrano.Engine.Input;

using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

public sealed class CrashSparksTests
{
    [Theory]
    // start this far before the barrier (z = -1000), full throttle -> sparks thrown
    [InlineData(80f, true)]  // a run-up: a hard hit
    [InlineData(5f, false)]  // a bump from standstill
    public void A_hard_hit_on_a_wall_throws_sparks_at_the_wall_and_a_bump_throws_none(float runUp, bool sparks)
    {
        using var t = new TrackSession();
        var crash = t.Car.GetComponent<CrashSparks>();
        Assert.NotNull(crash);
        var emitter = crash!.Emitter!;
        // the barrier stands across the apron at z = -1000, x -70..-50
        t.Place(new Vector3(-60f, 0.05f, -1000f - runUp));
        t.Hold(Key.W);
        int most = 0;
        var nearest = float.MaxValue;
        // eight seconds of driving at most; a little longer than the hit once sparks flew
        for (int f = 0; f < 60 * 8; f++)
        {
            t.Host.RunFrames(1);
            if (emitter.Count > most)
            {
                most = emitter.Count;
                foreach (var p in emitter.Particles) nearest = MathF.Min(nearest, MathF.Abs(p.Position.Z + 1000f));
            }
            if (most > 0 && f > 60 * 3) break;
        }
        t.Release(Key.W);
        Assert.Equal(sparks, most > 0);
        Assert.Equal(sparks ? 1 : 0, Math.Min(crash.Bursts, 1));
        if (!sparks) return;
        Assert.True(nearest < 3f, $"the nearest spark was {nearest:0.0} m from the wall");

        // they fly, fall, bounce off the ground rather than sink through it, and die out
        for (int f = 0; f < 20; f++)
        {
            t.Host.RunFrames(1);
            foreach (var p in emitter.Particles)
                Assert.True(p.Position.Y >= p.Floor - 0.5f, $"a spark sank to {p.Position.Y:0.00} below the ground at {p.Floor:0.00}");
        }
        t.Seconds(2f);
        Assert.Equal(0, emitter.Count);
    }

    [Theory]
    // impact m/s -> sparks thrown (the emitter's pool holds twice the most)
    [InlineData(2f, 0)]
    [InlineData(CrashSparks.MinImpact - 0.1f, 0)]
    [InlineData(CrashSparks.MinImpact, 8)]
    [InlineData(CrashSparks.FullImpact, CrashSparks.MaxSparks)]
    [InlineData(200f, CrashSparks.MaxSparks)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Harder_hits_throw_more_sparks_up_to_a_limit(float impact, int expected)
    {
        using var t = new TrackSession();
        var crash = t.Car.GetComponent<CrashSparks>()!;
        crash.Emitter!.Clear();
        int made = crash.Hit(impact, t.Position + new Vector3(0, 0.5f, 2f), -Vector3.UnitZ, new Vector3(3f, 0f, 12f));
        Assert.Equal(expected, made);
        Assert.Equal(expected, crash.Emitter.Count);
        foreach (var p in crash.Emitter.Particles) Assert.True(float.IsFinite(p.Velocity.X + p.Velocity.Y + p.Velocity.Z));
    }
}
