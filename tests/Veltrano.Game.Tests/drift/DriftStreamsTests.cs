using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.drift;

/// <summary>
/// The drift scorer's points against the rule done the plain way, on the same car in the same arena:
/// a component that starts one real repeating call per drifting frame (first after 0.1 s, then every
/// second), stops them all when the slide ends, banks on the same clock and is wiped by the same crashes.
/// Both are read after every frame.
/// </summary>
public class DriftStreamsTests
{
    /// <summary>One timer per stream, exactly as the rule reads.</summary>
    private sealed class TimerPerStreamScorer : Component
    {
        public float Current, Total;
        public long Timers;
        private float _left;
        private bool _over;
        private DriftFixtureCar _car = null!;
        private Action? _add;

        protected override void Start()
        {
            _car = GetComponent<DriftFixtureCar>()!;
            _left = GetComponent<CarDrifting>()!.time;
        }

        protected override void Update()
        {
            if (_car.Drift)
            {
                // no timer is started in a frame where the game's time stands still
                if (Time.DeltaTime > 0f)
                {
                    InvokeRepeating(_add ??= () => Current += 1.25f, 0.1f, 1f);
                    Timers++;
                }
            }
            else
            {
                CancelInvoke();
                Timers = 0;
                Total += Current;
                Current = 0f;
            }
            _left -= Time.DeltaTime;
            if (_left <= 0f && !_over)
            {
                if (_car.Drift)
                {
                    Total += Current;
                    Current = 0f;
                }
                _over = true;
            }
        }

        protected override void OnCollisionEnter(Collision collision) => Current = 0f;
    }

    private static ArenaFixture Arena(float runSeconds) =>
        new(runSeconds: runSeconds, dressCar: car => car.AddComponent<TimerPerStreamScorer>());

    /// <summary>Steps one frame and fails at the first frame where the two part, naming it.</summary>
    private static void Step(ArenaFixture arena, TimerPerStreamScorer reference, string phase)
    {
        arena.Host.RunFrames(1);
        var scorer = arena.Drifting;
        if (scorer.currentDriftPoint != reference.Current || scorer.totalDriftPoint != reference.Total)
            Assert.Fail($"{phase}, frame {arena.Runtime.Time.FrameCount} (game time {arena.Runtime.Time.Time:0.######}): " +
                $"scorer {scorer.currentDriftPoint} + {scorer.totalDriftPoint} banked, timers {reference.Current} + {reference.Total} banked");
        Assert.Equal(reference.Timers, scorer.RunningStreams);
    }

    private static void Frames(ArenaFixture arena, TimerPerStreamScorer reference, int frames, string phase, bool drifting)
    {
        arena.Scripted.Drift = drifting;
        for (int i = 0; i < frames; i++) Step(arena, reference, phase);
    }

    [Fact]
    public void Drifts_pauses_crashes_frame_rate_changes_and_the_time_out_score_as_one_timer_per_stream()
    {
        using var arena = Arena(runSeconds: 75f);
        var reference = arena.Car.GetComponent<TimerPerStreamScorer>()!;
        Frames(arena, reference, 20, "idle", false);
        Frames(arena, reference, 120, "2 s drift", true);
        Frames(arena, reference, 1, "banked", false);
        Frames(arena, reference, 4, "a flick under a tenth", true);
        Frames(arena, reference, 10, "idle", false);

        // paused in mid-drift with Escape: paused frames start no streams, the running ones wait for play to resume
        Frames(arena, reference, 70, "drift before the pause", true);
        arena.Host.Input.TapKey(Engine.Input.Key.Escape);
        Frames(arena, reference, 1, "pausing", true);
        Assert.Equal(0f, arena.Runtime.Time.TimeScale);
        Frames(arena, reference, 45, "paused, still sliding", true);
        arena.Host.Input.TapKey(Engine.Input.Key.Escape);
        Frames(arena, reference, 1, "resuming", true);
        Assert.Equal(1f, arena.Runtime.Time.TimeScale);
        Frames(arena, reference, 150, "drift after the pause", true);

        // into the wall mid-drift: both are wiped, the streams run on
        arena.SendIntoSouthWall();
        arena.Scripted.Drift = true;
        int crashes = arena.Scripted.Crashes;
        for (int i = 0; i < 60 && arena.Scripted.Crashes == crashes; i++) Step(arena, reference, "sliding into the wall");
        Assert.True(arena.Scripted.Crashes > crashes, "the car never reached the wall");
        arena.Stop();
        Frames(arena, reference, 130, "sliding on after the crash", true);
        Frames(arena, reference, 1, "banked", false);

        // half the frame rate for a while, in and out of a drift
        arena.Host.FrameSeconds = 1f / 30f;
        Frames(arena, reference, 90, "drift at 30 fps", true);
        arena.Host.FrameSeconds = 1f / 60f;
        Frames(arena, reference, 100, "the same drift back at 60 fps", true);
        Frames(arena, reference, 1, "banked", false);

        // a long slide across the time-out, ended after it
        Frames(arena, reference, 20, "idle", false);
        int toEnd = (int)(arena.Drifting.time * 60f);
        Frames(arena, reference, toEnd + 240, "a long drift across the time-out", true);
        Assert.True(arena.Drifting.isGameOver);
        Frames(arena, reference, 30, "after the run", false);
        Assert.True(reference.Total > 10_000f, $"only {reference.Total} points in all");
    }
}
