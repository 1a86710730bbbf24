using System.Numerics;
using Veltrano.Engine;
using Veltrano.Vehicles.Traffic;
using Veltrano.Tests.Shared;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>The nearest traffic's engines heard from the player's car.</summary>
[Collection(AllocationCounting.Name)]
public class TrafficSoundTests
{
    // out of earshot of the cars placed below, but near enough that the spawner keeps them on the road
    private static readonly Vector3 Away = new(110f, 0f, -110f);

    private static TrafficScene Scene(out TrafficSound sound)
    {
        TrafficSound? made = null;
        var scene = TrafficScene.Create(RoadFixtures.Grid(), Away, Quaternion.Identity, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 3;
        }, extra: (_, player) => made = player.Children[0].AddComponent<TrafficSound>());
        sound = made!;
        return scene;
    }

    private static int VoiceOf(TrafficSound sound, TrafficCar car)
    {
        for (int v = 0; v < TrafficSound.Voices; v++) if (sound.HeardBy(v) == car) return v;
        return -1;
    }

    [Fact]
    public void The_two_nearest_cars_are_heard_the_nearer_louder_and_a_voice_stays_with_its_car_as_the_others_change()
    {
        using var scene = Scene(out var sound);
        var graph = scene.Graph;
        var cars = scene.Spawner.Cars;
        var (a, b, c) = (cars[0], cars[1], cars[2]);
        scene.Spawner.PutOnRoad(a, RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, -150f), Vector3.UnitZ), 10f);
        scene.Spawner.PutOnRoad(b, RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, -150f), Vector3.UnitZ), 40f);
        scene.Spawner.PutOnRoad(c, RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, -30f), Vector3.UnitZ), 10f);
        foreach (var car in cars) car.StopFor(1000f);
        scene.Host.RunFrames(2);
        var (pa, pb, pc) = (a.Transform.Position, b.Transform.Position, c.Transform.Position);
        Assert.True(Vector3.Distance(pa, pb) is > 20f and < 40f && Vector3.Distance(pa, pc) > 90f, $"placed at {pa}, {pb}, {pc}");

        // far from every car: nothing plays
        Assert.All(Enumerable.Range(0, TrafficSound.Voices), v => Assert.Null(sound.HeardBy(v)));
        Assert.All(Enumerable.Range(0, TrafficSound.Voices), v => Assert.Equal(0f, sound.Source(v).Volume));

        // beside a: a and b are heard, a louder; c, far up the road, is not
        scene.Player.Transform.Position = pa + new Vector3(6f, 0f, 0f);
        scene.Host.RunFrames(2);
        int va = VoiceOf(sound, a), vb = VoiceOf(sound, b);
        Assert.True(va >= 0 && vb >= 0, "the two nearest cars are not both heard");
        Assert.Equal(-1, VoiceOf(sound, c));
        float nearA = sound.Source(va).Volume, nearB = sound.Source(vb).Volume;
        Assert.True(nearA > nearB && nearB > 0f, $"a at 6 m {nearA}, b at {Vector3.Distance(scene.Player.Transform.Position, pb):F0} m {nearB}");
        Assert.True(sound.Source(va).IsPlaying);

        // c is put down just behind a, nearer than b, and the player moves beside it: a keeps its voice,
        // b's goes to c, b is silent
        scene.Spawner.PutOnRoad(c, RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, -150f), Vector3.UnitZ), 4f);
        c.StopFor(1000f);
        scene.Host.RunFrames(1);
        scene.Player.Transform.Position = c.Transform.Position + new Vector3(6f, 0f, 0f);
        scene.Host.RunFrames(2);
        Assert.Equal(va, VoiceOf(sound, a));
        Assert.Equal(vb, VoiceOf(sound, c));
        Assert.Equal(-1, VoiceOf(sound, b));

        // everything driven away: the voices fall silent
        scene.Player.Transform.Position = Away;
        scene.Host.RunFrames(2);
        Assert.All(Enumerable.Range(0, TrafficSound.Voices), v => Assert.Equal(0f, sound.Source(v).Volume));
    }

    [Fact]
    public void A_car_driving_off_is_heard_ever_quieter_its_note_rising_and_the_frames_allocate_nothing()
    {
        using var scene = Scene(out var sound);
        var car = scene.Spawner.Cars[0];
        var lane = RoadFixtures.LaneAt(scene.Graph, new Vector3(0f, 0f, -150f), Vector3.UnitZ);
        // twice from a standstill beside the player: the first drive runs everything once (the car's lanes,
        // the lists), the second is measured
        long allocated = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            scene.Spawner.PutOnRoad(car, lane, 5f, 0f);
            scene.Host.RunFrames(1);
            scene.Player.Transform.Position = car.Transform.Position + new Vector3(4f, 0f, 0f);
            scene.Host.RunFrames(2);
            int voice = VoiceOf(sound, car);
            Assert.True(voice >= 0, "the car beside the player is not heard");
            var source = sound.Source(voice);
            float lastVolume = source.Volume, idle = sound.Synth(voice).Rpm, highest = idle;

            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = 0;
            while (VoiceOf(sound, car) == voice && frames < 60 * 20)
            {
                scene.Host.RunFrames(1);
                frames++;
                highest = MathF.Max(highest, sound.Synth(voice).Rpm);
                if (frames % 30 == 0)
                {
                    // (the message made only on a failure: the loop's bytes are counted)
                    if (source.Volume > lastVolume + 1e-4f) Assert.Fail($"louder as it left: {source.Volume} after {lastVolume}");
                    lastVolume = source.Volume;
                }
            }
            if (pass == 1) allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(frames < 60 * 20, "the car was still heard after 20 s");
            Assert.Equal(0f, source.Volume);
            Assert.True(highest > idle + 1000f, $"the engine never revved as it pulled away ({idle:F0} -> {highest:F0} rpm)");
        }
        Assert.Equal(0, allocated);
    }

    [Theory]
    // speed m/s, acceleration m/s² -> revs share expected
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 2f, 0.26f)]
    [InlineData(8.4f, 2f, 0.54f)]  // the top of first gear
    [InlineData(8.6f, 2f, 0.25f)]  // just after the change up
    [InlineData(16f, 0f, 0.56f)]
    public void The_traffic_gearbox_revs_up_through_each_gear_and_drops_at_the_change(float speed, float accel, float revs)
    {
        var note = TrafficSound.Note(speed, accel);
        Assert.Equal(revs, note.Revs, 0.02f);
        Assert.True(note.Load >= 0.1f && note.Load <= 0.8f);
        if (accel > 0f) Assert.True(note.Throttle > TrafficSound.Note(speed, 0f).Throttle, "speeding up works the engine harder");
    }

    [Fact]
    public void Loudness_falls_with_distance_to_nothing_at_the_reach()
    {
        Assert.Equal(TrafficSound.LoudestVolume, TrafficSound.VolumeAt(0f));
        Assert.Equal(TrafficSound.LoudestVolume, TrafficSound.VolumeAt(TrafficSound.NearDistance));
        float last = TrafficSound.LoudestVolume;
        for (float d = TrafficSound.NearDistance + 1f; d < TrafficSound.Reach + 5f; d += 1f)
        {
            float v = TrafficSound.VolumeAt(d);
            Assert.True(v < last || v == 0f, $"{v} at {d} m after {last}");
            last = v;
        }
        Assert.Equal(0f, TrafficSound.VolumeAt(TrafficSound.Reach));
        Assert.Equal(0f, TrafficSound.VolumeAt(float.NaN));
    }
}
