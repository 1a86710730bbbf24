/*
 * Renders the car's sound into arrays and judges it by measurement, with SoundMeter giving pitch,
 * level and the strength of single frequencies. Steady sets an input, throws away the settling
 * time and returns what follows; the tests then compare such stretches, largely by ratio. Gear
 * changes and impacts are triggered on a synth that is already running, and Render takes the sound
 * after them without setting the input again. A synth carries its state from one render to the
 * next, so the order of Set, event and Render matters. The last two tests feed extreme input to
 * the whole mix and to the limiter alone.
 */
using Veltrano.Engine.Audio;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Audio;

/// <summary>The car's sound rendered into buffers and measured: pitch, level, brightness, and never a clipped sample.</summary>
public sealed class CarSoundSynthTests
{
    private const int Rate = 22050;

    private static readonly EngineSoundProfile Four = new(4, 850f, 6800f);
    private static readonly EngineSoundProfile Eight = new(8, 700f, 6200f);
    private static readonly EngineSoundProfile Twelve = new(12, 750f, 7500f);

    /// <summary>
    /// Any count other than 4 or 8 gets the twelve, so a new count in the test data needs its own
    /// arm here.
    /// </summary>
    private static EngineSoundProfile Profile(int cylinders) => cylinders switch { 4 => Four, 8 => Eight, _ => Twelve };

    /// <summary>Holds the input, lets the sound settle, and returns the next <paramref name="seconds"/> of it.</summary>
    private static float[] Steady(CarSoundSynth synth, CarSoundInput input, float seconds = 0.5f, float settle = 0.4f)
    {
        synth.Set(input);
        // The default 0.4 s is 8820 samples, rendered only to move the synth past the change of
        // input.
        var discard = new float[(int)(settle * Rate)];
        synth.Render(discard, Rate);
        return Render(synth, seconds);
    }

    /// <summary>Renders in frame-sized blocks, as the mixer asks for it.</summary>
    private static float[] Render(CarSoundSynth synth, float seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        // 367 samples is about 1/60 s at this rate. Half a second is 11025 samples: thirty full
        // blocks and a last one of 15, which Math.Min keeps inside the array.
        for (int at = 0; at < x.Length; at += 367) synth.Render(x.AsSpan(at, Math.Min(367, x.Length - at)), Rate);
        return x;
    }

    /// <summary>
    /// Throttle and load move together here, so a test has one figure for how hard the engine
    /// pulls; speed and tyre slip are not set.
    /// </summary>
    private static CarSoundInput Engine(float revs, float load) => new() { Revs = revs, Throttle = load, Load = load };

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(4, 0.35f)]
    [InlineData(4, 1f)]
    [InlineData(8, 0f)]
    [InlineData(8, 0.6f)]
    [InlineData(12, 0.2f)]
    [InlineData(12, 1f)]
    public void The_note_sounds_the_firing_frequency_of_the_revs_for_the_cars_cylinders(int cylinders, float revs)
    {
        var profile = Profile(cylinders);
        var synth = new CarSoundSynth(profile);
        var x = Steady(synth, Engine(revs, 0.6f));
        // A cylinder fires once in two turns, hence the half: at 3000 rpm a four gives 3000 / 60 ×
        // 4 / 2 = 100 Hz. It is worked out here by hand so that the synth's own figure is checked
        // against something separate.
        float expected = profile.RpmAt(revs) / 60f * cylinders / 2f;
        Assert.Equal(expected, synth.FiringFrequency, 2);
        float heard = SoundMeter.Pitch(x, Rate, expected);
        // The measured note may be 3% off, so 100 Hz passes from just above 97 to just below 103.
        Assert.True(MathF.Abs(heard / expected - 1f) < 0.03f, $"{cylinders} cylinders at {profile.RpmAt(revs):F0} rpm: heard {heard:F1} Hz, expected {expected:F1} Hz");
    }

    [Fact]
    public void The_pitch_climbs_as_the_revs_climb()
    {
        // One synth goes through all the steps, so the note has to follow a change of revs and not
        // just start out right.
        var synth = new CarSoundSynth(Four);
        float last = 0f;
        foreach (var revs in new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f })
        {
            float expected = Four.FiringFrequency(Four.RpmAt(revs));
            float heard = SoundMeter.Pitch(Steady(synth, Engine(revs, 0.5f), 0.3f), Rate, expected);
            // Each step must be over 10% higher than the one before; the first is compared with
            // zero and so passes with any positive pitch.
            Assert.True(heard > last * 1.1f, $"at revs {revs} the note is {heard:F1} Hz, after {last:F1} Hz");
            last = heard;
        }
    }

    [Theory]
    [InlineData(4, 0.2f)]
    [InlineData(4, 0.7f)]
    [InlineData(8, 0.5f)]
    [InlineData(12, 0.4f)]
    public void Under_load_the_engine_is_louder_and_brighter_than_on_the_overrun(int cylinders, float revs)
    {
        var profile = Profile(cylinders);
        // Each load gets a synth of its own, so nothing from the first run colours the second.
        var pulling = Steady(new CarSoundSynth(profile), Engine(revs, 1f));
        var coasting = Steady(new CarSoundSynth(profile), Engine(revs, 0f));
        float loud = SoundMeter.Rms(pulling), quiet = SoundMeter.Rms(coasting);
        Assert.True(loud > quiet * 1.6f, $"pulling {loud:F3}, coasting {quiet:F3}");

        // brightness: the third harmonic against the fundamental
        float f = profile.FiringFrequency(profile.RpmAt(revs));
        // Dividing by the fundamental cancels the overall level: a sound that is merely twice as
        // loud has the same share, so only a change of tone can pass.
        float Bright(float[] x) => SoundMeter.Magnitude(x, 3f * f, Rate) / SoundMeter.Magnitude(x, f, Rate);
        Assert.True(Bright(pulling) > Bright(coasting) * 1.5f, $"third harmonic share {Bright(pulling):F2} pulling, {Bright(coasting):F2} coasting");
    }

    [Fact]
    public void Halfway_on_the_throttle_is_between_off_and_full()
    {
        // Revs stay at 0.4 in all three runs, which leaves the load as the only cause of a
        // difference.
        float Level(float load) => SoundMeter.Rms(Steady(new CarSoundSynth(Eight), Engine(0.4f, load)));
        float off = Level(0f), half = Level(0.5f), full = Level(1f);
        Assert.True(off < half && half < full, $"levels off {off:F3}, half {half:F3}, full {full:F3}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gear_change_dips_the_note_then_blips_it(bool up)
    {
        var synth = new CarSoundSynth(Four);
        // This level is the yardstick for everything below, so it has to be taken before the
        // shift.
        var before = Steady(synth, Engine(0.5f, 1f), 0.1f);
        synth.ShiftGear(up);
        var after = Render(synth, 0.4f);
        float steady = SoundMeter.Rms(before);
        // Times are in seconds after the shift. AsSpan takes a start and a length, hence to -
        // from, and no window may end beyond the 0.4 s rendered above or the slice throws.
        float Window(float from, float to) => SoundMeter.Rms(after.AsSpan((int)(from * Rate), (int)((to - from) * Rate)));
        // The dip is read from 35 to 75 ms, the blip from 110 to 160 ms and the recovery from 300
        // ms on; a change to the timing of a shift has to keep to these windows.
        float dip = Window(0.035f, 0.075f), blip = Window(0.11f, 0.16f), later = Window(0.3f, 0.4f);
        Assert.True(dip < steady * 0.55f, $"dip {dip:F3} against {steady:F3}");
        Assert.True(blip > steady * 1.15f, $"blip {blip:F3} against {steady:F3}");
        Assert.True(MathF.Abs(later / steady - 1f) < 0.15f, $"after the change {later:F3} against {steady:F3}");
    }

    [Fact]
    public void The_tyres_squeal_as_they_slide_and_are_quiet_while_they_grip()
    {
        // the squeal's tone sits at 640 Hz plus 420 Hz of slide: measured across its wobble
        float Squeal(float slip)
        {
            var x = Steady(new CarSoundSynth(Four), new CarSoundInput { Revs = 0.3f, Load = 0.5f, Throttle = 0.5f, Speed = 15f, TyreSlip = slip });
            float f = 640f + 420f * slip, sum = 0f;
            // Adds up the strength from 5% below the tone to 5% above it in 1% steps. At half slip
            // the tone is 850 Hz, so about 807 to 892 Hz is covered.
            for (float k = 0.95f; k <= 1.05f; k += 0.01f) sum += SoundMeter.Magnitude(x, f * k, Rate);
            return sum;
        }
        // Each slip is measured around its own tone: 640, 850 and 1060 Hz.
        float grip = Squeal(0f), some = Squeal(0.5f), full = Squeal(1f);
        Assert.True(some > grip * 4f, $"half a slide {some:F4} against gripping {grip:F4}");
        Assert.True(full > some * 1.3f, $"a full slide {full:F4} against half {some:F4}");
    }

    [Fact]
    public void The_wind_grows_with_speed()
    {
        // Revs are zero at each speed, so the engine's share stays the same and the rise must come
        // from speed.
        float Level(float speed) => SoundMeter.Rms(Steady(new CarSoundSynth(Four), new CarSoundInput { Revs = 0f, Speed = speed }, settle: 0.8f));
        float still = Level(0f), town = Level(25f), fast = Level(45f), flat = Level(75f);
        Assert.True(still < town && town < fast && fast < flat, $"levels {still:F3}, {town:F3}, {fast:F3}, {flat:F3}");
        Assert.True(flat > still * 2f, $"flat out {flat:F3} against standing {still:F3}");
    }

    [Fact]
    public void A_harder_hit_crashes_louder_and_longer_and_a_touch_is_silent()
    {
        var idle = Engine(0f, 0f);
        (float loud, float length) Crash(float speed)
        {
            var synth = new CarSoundSynth(Four);
            // The engine's own level is measured on the same synth before the hit, so loudness and
            // length are both relative to it.
            var baseline = SoundMeter.Rms(Steady(synth, idle, 0.2f));
            synth.Impact(speed);
            var x = Render(synth, 1.5f);
            // Covers the first 1102 samples, about 50 ms.
            float loud = SoundMeter.Rms(x.AsSpan(0, Rate / 20));
            // how long the sound stays well above the engine alone, in 20 ms steps
            float length = 0f;
            // Keeps the end of the last loud step, not a sum of them, so a quiet gap in between
            // still counts. If the last loud step starts at sample 3969, the length is (3969 +
            // 441) / 22050 = 0.2 s; with no loud step it stays zero.
            for (int at = 0; at + Rate / 50 <= x.Length; at += Rate / 50)
                if (SoundMeter.Rms(x.AsSpan(at, Rate / 50)) > baseline * 1.5f) length = (at + Rate / 50) / (float)Rate;
            return (loud / baseline, length);
        }
        var touch = Crash(1f);
        Assert.True(touch.loud < 1.15f && touch.length == 0f, $"a touch: {touch.loud:F2}× the engine for {touch.length:F2} s");
        var (softLoud, softLength) = Crash(4f);
        var (midLoud, midLength) = Crash(10f);
        var (hardLoud, hardLength) = Crash(30f);
        Assert.True(softLoud > 1.5f, $"a knock: {softLoud:F2}× the engine");
        Assert.True(softLoud < midLoud && midLoud < hardLoud, $"loudness {softLoud:F2}, {midLoud:F2}, {hardLoud:F2}");
        Assert.True(softLength < midLength && midLength < hardLength, $"lengths {softLength:F2}, {midLength:F2}, {hardLength:F2} s");
    }

    /// <summary>
    /// Each name must match a case of the switch below, which has no default: an unknown one would
    /// render a synth that was never given an input.
    /// </summary>
    public static readonly TheoryData<string> Extremes = new() { "everything at once", "nonsense figures", "crash after crash" };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void The_mix_never_clips_and_never_goes_silent_by_accident(string what)
    {
        var synth = new CarSoundSynth(Twelve);
        var all = new List<float>();
        // Two seconds in all: 120 blocks of 367 samples, with new input before each.
        for (int frame = 0; frame < 120; frame++)
        {
            switch (what)
            {
                case "everything at once":
                    synth.Set(new CarSoundInput { Revs = 1.1f, Throttle = 1f, Load = 1f, Speed = 150f, TyreSlip = 1f });
                    if (frame % 20 == 0) synth.Impact(60f);
                    // Shifts come on every fifteenth frame and alternate: up on 0, 30, 60 and 90,
                    // down on 15, 45, 75 and 105.
                    if (frame % 15 == 0) synth.ShiftGear(frame % 30 == 0);
                    break;
                case "nonsense figures":
                    // Revs alternate between NaN and a huge number, so the synth must also recover
                    // from one bad figure on meeting the next.
                    synth.Set(new CarSoundInput { Revs = frame % 2 == 0 ? float.NaN : 1e9f, Throttle = float.PositiveInfinity, Load = -5f, Speed = float.NaN, TyreSlip = 40f });
                    synth.Impact(float.NaN);
                    synth.Impact(1e30f);
                    break;
                case "crash after crash":
                    synth.Set(Engine(0.8f, 1f));
                    // The hits overlap, one on every frame, and grow from 25 to 144.
                    synth.Impact(25f + frame);
                    break;
            }
            var block = new float[Rate / 60];
            synth.Render(block, Rate);
            all.AddRange(block);
        }
        var x = all.ToArray();
        Assert.True(SoundMeter.Peak(x) <= PeakLimiter.Ceiling, $"{what}: peak {SoundMeter.Peak(x)}");
        // Any comparison with NaN is false, so a level spoilt by a NaN sample fails here as
        // silence does.
        Assert.True(SoundMeter.Rms(x) > 0.05f, $"{what}: level {SoundMeter.Rms(x):F3}");
    }

    [Fact]
    public void The_limiter_turns_a_loud_signal_down_without_clipping_and_leaves_a_quiet_one_alone()
    {
        var limiter = new PeakLimiter();
        var quiet = Enumerable.Range(0, Rate / 10).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray();
        // Process works in place, so the limiter gets a copy and the untouched signal remains for
        // the exact comparison.
        var copy = quiet.ToArray();
        limiter.Process(copy, Rate);
        Assert.Equal(quiet, copy);

        var loud = Enumerable.Range(0, Rate / 2).Select(i => 3f * MathF.Sin(i * 0.1f)).ToArray();
        limiter.Process(loud, Rate);
        Assert.True(SoundMeter.Peak(loud) <= PeakLimiter.Ceiling);
        // turned down, not squared off: the wave keeps most of its rounded shape
        float last = SoundMeter.Rms(loud.AsSpan(loud.Length / 2));
        // Only the second half is measured, after the limiter has had time to turn down. A sine of
        // 3 cut off flat at the ceiling (0.63 × √2, about 0.89) would read about 0.83 and fail the
        // upper bound.
        Assert.True(last > 0.5f && last < 0.7f, $"level {last:F3} (a sine at the ceiling is 0.63)");
    }
}
