namespace Veltrano.Tests.Shared;

/// <summary>Measures rendered sound: level, peak, the strength of a frequency and the pitch of a harmonic note.</summary>
internal static class SoundMeter
{
    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return 0f;
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        foreach (var v in x) peak = MathF.Max(peak, float.IsFinite(v) ? MathF.Abs(v) : float.PositiveInfinity);
        return peak;
    }

    /// <summary>Amplitude of one frequency in the samples (a single bin of a Hann-windowed transform).</summary>
    public static float Magnitude(ReadOnlySpan<float> x, float frequency, int sampleRate)
    {
        double re = 0, im = 0, w = 2 * Math.PI * frequency / sampleRate;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            re += x[i] * hann * Math.Cos(w * i);
            im -= x[i] * hann * Math.Sin(w * i);
        }
        return (float)(Math.Sqrt(re * re + im * im) * 4.0 / n);
    }

    /// <summary>
    /// The fundamental of a harmonic note near <paramref name="guess"/> (searched from 0.7× to 1.4× of it):
    /// the frequency whose first four harmonics together are strongest.
    /// </summary>
    public static float Pitch(ReadOnlySpan<float> x, int sampleRate, float guess)
    {
        float best = 0f, bestScore = -1f;
        for (float f = guess * 0.7f; f <= guess * 1.4f; f *= 1.004f)
        {
            float score = 0f;
            for (int k = 1; k <= 4; k++)
                if (k * f < sampleRate * 0.45f) score += Magnitude(x, k * f, sampleRate);
            if (score > bestScore) { bestScore = score; best = f; }
        }
        return best;
    }
}
