namespace Veltrano.Engine.Audio;

/// <summary>
/// Sound made while the game runs rather than a stored clip: the backend asks for the next samples as the
/// device needs them, on the game's own thread.
/// </summary>
public interface ISampleSource
{
    /// <summary>Writes the next <c>output.Length</c> mono samples (-1..1) at this rate, overwriting the span.</summary>
    void Render(Span<float> output, int sampleRate);
}

/// <summary>
/// Holds a signal under a ceiling without clipping it: the gain drops at once, on the very sample that would
/// pass the ceiling, and comes back up slowly, so loud moments are turned down rather than flattened.
/// </summary>
public struct PeakLimiter
{
    /// <summary>The ceiling: no sample leaves louder than this (about -1 dB of full scale).</summary>
    public const float Ceiling = 0.89f;

    private float _gain;

    /// <summary>The gain applied to the last sample (1: untouched).</summary>
    public readonly float Gain => _gain == 0f ? 1f : _gain;

    /// <summary>Limits the samples in place; <paramref name="releaseSeconds"/> is how long the gain takes to recover.</summary>
    public void Process(Span<float> samples, int sampleRate, float releaseSeconds = 0.25f)
    {
        if (_gain == 0f) _gain = 1f;
        float release = 1f - MathF.Exp(-1f / (MathF.Max(1e-3f, releaseSeconds) * MathF.Max(1, sampleRate)));
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (!float.IsFinite(x)) x = 0f;
            _gain += (1f - _gain) * release;
            float a = MathF.Abs(x) * _gain;
            if (a > Ceiling) _gain = Ceiling / MathF.Abs(x);
            samples[i] = Math.Clamp(x * _gain, -Ceiling, Ceiling);
        }
    }
}

/// <summary>A car's engine as the sound hears it: how many cylinders fire, its idle and its red line (rpm).</summary>
public sealed record EngineSoundProfile(int Cylinders, float IdleRpm, float RedlineRpm)
{
    /// <summary>Firing pulses per second at these revs (four-stroke: each cylinder fires every second turn).</summary>
    public float FiringFrequency(float rpm) => rpm / 60f * Math.Clamp(Cylinders, 1, 16) * 0.5f;

    /// <summary>The revs the sound plays for a share of the engine's range (0 idle, 1 red line).</summary>
    public float RpmAt(float revsFraction) => IdleRpm + Math.Clamp(revsFraction, 0f, 1.1f) * (RedlineRpm - IdleRpm);
}

/// <summary>What the car tells its sound each frame.</summary>
public struct CarSoundInput
{
    /// <summary>Where the revs are in the engine's range: 0 at idle, 1 at the red line.</summary>
    public float Revs;
    /// <summary>The pedal as the engine gets it, 0..1.</summary>
    public float Throttle;
    /// <summary>How hard the engine works, 0 (coasting, on the overrun) .. 1 (pulling at full throttle).</summary>
    public float Load;
    /// <summary>Speed through the air, m/s.</summary>
    public float Speed;
    /// <summary>How much the tyres slide, 0 (gripping) .. 1 (a full slide).</summary>
    public float TyreSlip;
}
