namespace Veltrano.Desktop.AudioOut;

/// <summary>
/// The game's sounds, made in code as 16-bit mono samples: a looping music pattern, an engine hum
/// (its pitch follows the source), a tyre screech, and short blips for pickups, clicks and checkpoints.
/// The cars themselves are not played from these clips: their engine, tyres, wind and crashes are
/// rendered as they drive (<see cref="Veltrano.Engine.Audio.CarSoundSynth"/>).
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>Clip names the synthesiser makes; any other name plays nothing.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "music", "engine", "screech", "pickup", "click", "checkpoint", "crash" };

    public static bool Has(string clip) => Names.Contains(clip, StringComparer.Ordinal);

    /// <summary>The samples of a clip, or null for a name the game has no sound for.</summary>
    public static short[]? Make(string clip) => clip switch
    {
        "music" => Music(),
        "engine" => Engine(),
        "screech" => Screech(),
        "pickup" => Pickup(),
        "click" => Click(),
        "checkpoint" => Checkpoint(),
        "crash" => Crash(),
        _ => null,
    };

    private static short[] ToPcm(float[] x, float gain)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp((int)(x[i] * gain * 32767f), -32767, 32767);
        return s;
    }

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Eight bars of bass, arpeggio and hi-hat at 120 bpm; a whole number of beats, so it loops cleanly.</summary>
    private static short[] Music()
    {
        const float bpm = 120f;
        float beat = 60f / bpm;
        int bars = 8;
        int n = (int)(SampleRate * beat * 4 * bars);
        var x = new float[n];
        int[] roots = { -21, -16, -19, -14, -21, -16, -12, -14 }; // semitones from A4: a simple minor progression
        int[] chord = { 0, 3, 7, 12 };
        var rng = new Random(7);
        for (int bar = 0; bar < bars; bar++)
        {
            for (int step = 0; step < 16; step++)
            {
                int start = (int)((bar * 4 + step * 0.25f) * beat * SampleRate);
                int len = (int)(0.25f * beat * SampleRate);
                // arpeggio: soft square wave two octaves above the bass
                float f = Note(roots[bar] + 24 + chord[step % 4]);
                for (int i = 0; i < len && start + i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    float env = MathF.Exp(-t * 9f);
                    float ph = (t * f) % 1f;
                    x[start + i] += (ph < 0.5f ? 0.16f : -0.16f) * env;
                }
                // bass on every other step: a triangle wave
                if (step % 2 == 0)
                {
                    float fb = Note(roots[bar]);
                    for (int i = 0; i < len * 2 && start + i < n; i++)
                    {
                        float t = i / (float)SampleRate;
                        float ph = (t * fb) % 1f;
                        float tri = 4f * MathF.Abs(ph - 0.5f) - 1f;
                        x[start + i] += tri * 0.32f * MathF.Exp(-t * 3f);
                    }
                }
                // hi-hat on the off-beats
                if (step % 4 == 2)
                    for (int i = 0; i < len / 3 && start + i < n; i++)
                        x[start + i] += ((float)rng.NextDouble() * 2f - 1f) * 0.07f * MathF.Exp(-i / (float)SampleRate * 60f);
            }
        }
        FadeEnds(x, 300);
        return ToPcm(x, 0.9f);
    }

    /// <summary>Ramps both ends to silence so a loop's seam does not click.</summary>
    private static void FadeEnds(float[] x, int samples)
    {
        samples = Math.Min(samples, x.Length / 2);
        for (int i = 0; i < samples; i++)
        {
            float k = i / (float)samples;
            x[i] *= k;
            x[x.Length - 1 - i] *= k;
        }
    }

    /// <summary>One second of engine hum at 55 Hz with harmonics; whole cycles, so it loops without a click.</summary>
    private static short[] Engine()
    {
        int n = SampleRate;
        var x = new float[n];
        const float f = 55f;
        var rng = new Random(3);
        float noise = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float ph = t * f * MathF.Tau;
            noise = noise * 0.97f + ((float)rng.NextDouble() * 2f - 1f) * 0.03f;
            x[i] = 0.5f * MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph) + 0.18f * MathF.Sin(3 * ph + 0.5f) + 0.1f * MathF.Sin(4 * ph) + noise * 0.6f;
        }
        return ToPcm(x, 0.6f);
    }

    /// <summary>A second of band-limited noise with a wobble, for tyres sliding.</summary>
    private static short[] Screech()
    {
        int n = SampleRate;
        var x = new float[n];
        var rng = new Random(5);
        float lp = 0f, hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = (float)rng.NextDouble() * 2f - 1f;
            lp += (w - lp) * 0.35f;
            hp = 0.9f * (hp + lp - prev);
            prev = lp;
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(t * MathF.Tau * (1800f + 150f * MathF.Sin(t * MathF.Tau * 3f)));
            x[i] = hp * 0.6f + tone * 0.25f;
        }
        FadeEnds(x, 200);
        return ToPcm(x, 0.7f);
    }

    private static short[] Sweep(float seconds, float f0, float f1, float decay, float gain)
    {
        int n = (int)(SampleRate * seconds);
        var x = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            phase += (f0 + (f1 - f0) * t) / SampleRate;
            x[i] = MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t * decay) * MathF.Min(1f, i / 40f);
        }
        return ToPcm(x, gain);
    }

    private static short[] Pickup()
    {
        var a = Sweep(0.09f, 880f, 880f, 2f, 0.5f);
        var b = Sweep(0.16f, 1320f, 1760f, 4f, 0.5f);
        return a.Concat(b).ToArray();
    }

    private static short[] Click() => Sweep(0.03f, 2200f, 1200f, 8f, 0.45f);

    private static short[] Checkpoint()
    {
        var a = Sweep(0.12f, 660f, 660f, 3f, 0.5f);
        var b = Sweep(0.25f, 990f, 990f, 4f, 0.5f);
        return a.Concat(b).ToArray();
    }

    private static short[] Crash()
    {
        int n = (int)(SampleRate * 0.5f);
        var x = new float[n];
        var rng = new Random(11);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            lp += (((float)rng.NextDouble() * 2f - 1f) - lp) * 0.2f;
            x[i] = lp * MathF.Exp(-i / (float)SampleRate * 7f);
        }
        return ToPcm(x, 1.4f);
    }

    /// <summary>The samples as a RIFF/WAVE file in memory (what raylib's decoders read).</summary>
    public static byte[] ToWav(short[] samples)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);            // PCM
        w.Write((short)1);            // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);      // bytes per second
        w.Write((short)2);            // bytes per frame
        w.Write((short)16);           // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        return wav;
    }
}
