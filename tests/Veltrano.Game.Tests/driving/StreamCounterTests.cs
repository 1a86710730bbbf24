using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>
/// The phase-slot counter against the plain way: one repeating timer per stream (first call after 0.1 s,
/// then every second), both fed the same frames by the same headless runtime.
/// </summary>
public class StreamCounterTests
{
    /// <summary>What a frame does: start a stream (airborne / drifting), stop them all (landed), or zero the points (a crash).</summary>
    public enum Act { Start, Stop, Zero, Idle }

    /// <summary>One timer per stream: InvokeRepeating each time, exactly as the rule reads.</summary>
    private sealed class TimerPerStream : Component
    {
        public long Points;
        private Action? _add;
        public void StartStream() => InvokeRepeating(_add ??= () => Points++, 0.1f, 1f);
        public void StopAll() => CancelInvoke();
    }

    /// <summary>The counter, collected after the timed calls as the game's components do.</summary>
    private sealed class Counted : Component
    {
        public readonly StreamCounter Counter = new();
        public long Points;
        protected override void LateUpdate() => Points += Counter.Collect(Time.Time);
    }

    private sealed class Script : Component
    {
        public Func<long, Act> ActFor = _ => Act.Idle;
        public TimerPerStream Reference = null!;
        public Counted Counted = null!;
        public long Frame;

        protected override void Update()
        {
            Frame++;
            switch (ActFor(Frame))
            {
                case Act.Start:
                    Reference.StartStream();
                    Counted.Counter.Start(Time.Time);
                    break;
                case Act.Stop:
                    Reference.StopAll();
                    Counted.Counter.Clear();
                    break;
                case Act.Zero:
                    Reference.Points = 0;
                    Counted.Points = 0;
                    break;
            }
        }
    }

    private static (HeadlessHost Host, Script Script) Fixture(float frameSeconds, Func<long, Act> acts)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        Script? script = null;
        host.Runtime.Scenes.Register("Streams", rt =>
        {
            var go = rt.CreateObject("Streams");
            script = go.AddComponent<Script>();
            script.Reference = go.AddComponent<TimerPerStream>();
            script.Counted = go.AddComponent<Counted>();
            script.ActFor = acts;
        });
        host.Start("Streams");
        return (host, script!);
    }

    /// <summary>Runs both side by side and fails at the first frame where they part, naming it.</summary>
    private static long RunSideBySide(HeadlessHost host, Script s, int frames, Action<long>? beforeFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(s.Frame + 1);
            host.RunFrames(1);
            if (s.Reference.Points != s.Counted.Points)
                Assert.Fail($"frame {s.Frame} (game time {host.Runtime.Time.Time:0.######}): timers {s.Reference.Points}, counter {s.Counted.Points}");
        }
        return s.Reference.Points;
    }

    [Theory]
    [InlineData(60, 60, 54)]      // a 1 s flight at 60 fps: about 54 additions
    [InlineData(60, 120, 168)]    // 2 s: about 168
    [InlineData(60, 300, 870)]    // 5 s: about 870
    [InlineData(30, 30, 27)]      // 1 s at 30 fps: about half
    [InlineData(30, 60, 84)]
    [InlineData(60, 5, 0)]        // shorter than 0.1 s earns nothing
    public void One_flight_adds_what_a_timer_per_stream_adds(int fps, int airborneFrames, long expected)
    {
        var (host, s) = Fixture(1f / fps, f => f <= airborneFrames ? Act.Start : f == airborneFrames + 1 ? Act.Stop : Act.Idle);
        using (host)
        {
            long points = RunSideBySide(host, s, airborneFrames + 30);
            Assert.Equal(expected, points);
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Flights_with_pauses_and_crashes_match_frame_by_frame(int fps)
    {
        // three flights; the second has a crash that wipes its points while its streams run on, and a
        // pause in the middle during which every paused frame still starts a stream
        int f1 = fps * 3, f2a = fps * 2, f2b = fps * 4;
        Act ActFor(long f)
        {
            if (f <= f1) return Act.Start;
            if (f == f1 + 1) return Act.Stop;
            long g = f - (f1 + 40);
            if (g >= 1 && g <= f2a) return Act.Start;
            if (g == f2a + 1) return Act.Zero;
            if (g > f2a + 1 && g <= f2a + 1 + f2b) return Act.Start;
            if (g == f2a + 2 + f2b) return Act.Stop;
            long h = g - (f2a + f2b + 60);
            if (h >= 1 && h <= fps * 8) return Act.Start;
            return h == fps * 8 + 1 ? Act.Stop : Act.Idle;
        }
        var (host, s) = Fixture(1f / fps, ActFor);
        using (host)
        {
            long pauseFrom = f1 + 40 + f2a + fps, pauseTo = pauseFrom + 45;
            long total = RunSideBySide(host, s, (int)(f1 + f2a + f2b + fps * 8 + 200), frame =>
                host.Runtime.Time.TimeScale = frame >= pauseFrom && frame < pauseTo ? 0f : 1f);
            Assert.True(total > 0);
        }
    }

    [Fact]
    public void A_long_flight_at_changing_frame_rates_matches_and_uses_a_bounded_number_of_slots()
    {
        var (host, s) = Fixture(1f / 60f, f => f <= 60 * 90 ? Act.Start : Act.Idle);
        using (host)
        {
            int frames = 0;
            // 90 s of flight, the frame rate switching between 60 and 30 every few seconds
            RunSideBySide(host, s, 60 * 90, frame =>
            {
                host.FrameSeconds = (frame / 200) % 2 == 0 ? 1f / 60f : 1f / 30f;
                frames++;
            });
            Assert.True(s.Counted.Counter.Streams == frames, $"{s.Counted.Counter.Streams} streams after {frames} airborne frames");
            // the streams share at most one slot per frame of a second, however long the flight goes on
            Assert.InRange(s.Counted.Counter.SlotsInUse, 1, 61);
            Assert.True(s.Reference.Points > 300_000, $"only {s.Reference.Points} additions");
        }
    }
}
