namespace Veltrano.Engine.Audio;

/// <summary>
/// A car's sound, made sample by sample: the engine, the tyres, the wind and the crashes.
/// <list type="bullet">
/// <item>The engine is a stack of harmonics of its firing frequency (revs / 60 × cylinders / 2), with a
/// little of the slower engine-cycle orders for its lumpy character and a puff of combustion noise on each
/// firing. Under load it is louder and its upper harmonics stronger (brighter); on the overrun it falls back
/// to a darker, quieter note.</item>
/// <item>A gear change dips the note for a moment and then blips it, a little higher for a change down.</item>
/// <item>The tyres squeal, a wavering tone over band-passed noise, as they slide; the wind is low-passed noise
/// that grows louder and brighter with speed; an impact is a thump, a burst of noise and a ring of bent metal,
/// all louder and longer the harder the hit.</item>
/// </list>
/// The mix goes through a peak limiter, so it never clips. Nothing here allocates once built.
/// </summary>
public sealed class CarSoundSynth : ISampleSource
{
    /// <summary>Engine harmonics above this are left out (they only hiss and fold back at low rates).</summary>
    public const float HighestHarmonic = 5000f;
    private const int MaxHarmonics = 12;
    private const int Block = 32;
    private const int CrashVoices = 4;
    /// <summary>Impacts softer than this (m/s) make no sound.</summary>
    public const float QuietestImpact = 1.5f;
    /// <summary>Seconds a gear change's dip and blip last.</summary>
    public const float ShiftSeconds = 0.26f;

    private struct Crash
    {
        public float Time, Length, Strength, Phase, Noise;
        public bool Active;
    }

    private readonly float[] _harmonicPhase = new float[MaxHarmonics];
    private readonly float[] _harmonicAmp = new float[MaxHarmonics];
    private readonly Crash[] _crashes = new Crash[CrashVoices];
    private CarSoundInput _target, _now;
    private bool _started;
    private float _cyclePhase, _squealPhase, _wobblePhase, _gustPhase;
    private float _combustionLp, _windLp1, _windLp2, _bandLow, _bandBand;
    private float _shiftTime = ShiftSeconds, _shiftPitch;
    private uint _noise;
    private PeakLimiter _limiter;

    public CarSoundSynth(EngineSoundProfile profile, uint seed = 0x9E3779B9u)
    {
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _noise = seed == 0 ? 1u : seed;
        // fixed, spread starting phases keep the harmonics from lining up into one sharp peak
        for (int i = 0; i < MaxHarmonics; i++) _harmonicPhase[i] = (i * 0.618034f) % 1f;
    }

    public EngineSoundProfile Profile { get; }

    /// <summary>The revs the car last asked the engine note for.</summary>
    public float Rpm => Profile.RpmAt(_target.Revs);

    /// <summary>The firing frequency (Hz) of those revs: the note's fundamental once it has glided there.</summary>
    public float FiringFrequency => Profile.FiringFrequency(Rpm);

    /// <summary>The revs sounding now: glided towards the car's, with a gear change's blip.</summary>
    private float SoundingRpm => Profile.RpmAt(_now.Revs) * (1f + _shiftPitch);

    /// <summary>Takes the car's state; the sound glides towards it over a few hundredths of a second.</summary>
    public void Set(in CarSoundInput input)
    {
        _target = Sanitise(input);
        if (!_started)
        {
            _now = _target;
            _started = true;
        }
    }

    /// <summary>A gear change: the note dips and blips.</summary>
    public void ShiftGear(bool up)
    {
        _shiftTime = 0f;
        _shiftUp = up;
    }

    private bool _shiftUp;

    /// <summary>A hit at this speed (m/s along the contact): the harder, the louder and longer the crash.</summary>
    public void Impact(float speed)
    {
        if (!float.IsFinite(speed) || speed < QuietestImpact) return;
        float strength = Math.Clamp((speed - QuietestImpact) / 18f, 0f, 1f);
        // a free voice, else the one closest to its end
        int pick = 0;
        float best = float.MinValue;
        for (int i = 0; i < CrashVoices; i++)
        {
            ref var c = ref _crashes[i];
            float left = c.Active ? c.Time / c.Length : float.MaxValue;
            if (left > best) { best = left; pick = i; }
        }
        _crashes[pick] = new Crash { Active = true, Strength = strength, Length = 0.3f + 0.9f * strength };
    }

    private static CarSoundInput Sanitise(CarSoundInput i) => new()
    {
        Revs = Clean(i.Revs, 0f, 1.1f),
        Throttle = Clean(i.Throttle, 0f, 1f),
        Load = Clean(i.Load, 0f, 1f),
        Speed = Clean(i.Speed, 0f, 150f),
        TyreSlip = Clean(i.TyreSlip, 0f, 1f),
    };

    private static float Clean(float x, float lo, float hi) => float.IsFinite(x) ? Math.Clamp(x, lo, hi) : lo;

    private float Noise()
    {
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public void Render(Span<float> output, int sampleRate)
    {
        if (output.IsEmpty) return;
        if (sampleRate < 1000)
        {
            output.Clear();
            return;
        }
        float sr = sampleRate;
        float dt = 1f / sr;
        float maxHarmonic = MathF.Min(HighestHarmonic, sr * 0.42f);
        // parameters glide at these rates (per sub-block)
        float revsGlide = 1f - MathF.Exp(-Block / (0.035f * sr));
        float loadGlide = 1f - MathF.Exp(-Block / (0.06f * sr));
        float slowGlide = 1f - MathF.Exp(-Block / (0.15f * sr));
        int cylinders = Math.Clamp(Profile.Cylinders, 1, 16);

        for (int start = 0; start < output.Length; start += Block)
        {
            int end = Math.Min(output.Length, start + Block);
            _now.Revs += (_target.Revs - _now.Revs) * revsGlide;
            _now.Throttle += (_target.Throttle - _now.Throttle) * loadGlide;
            _now.Load += (_target.Load - _now.Load) * loadGlide;
            _now.TyreSlip += (_target.TyreSlip - _now.TyreSlip) * loadGlide;
            _now.Speed += (_target.Speed - _now.Speed) * slowGlide;

            // ---- the gear change's dip and blip, for this sub-block ----
            float shiftGain = 1f;
            _shiftPitch = 0f;
            if (_shiftTime < ShiftSeconds)
            {
                float t = _shiftTime;
                // off the throttle while the clutch is out, then a blip as it comes back in
                if (t < 0.03f) shiftGain = 1f - 0.65f * (t / 0.03f);
                else if (t < 0.08f) shiftGain = 0.35f;
                else if (t < 0.11f) shiftGain = 0.35f + 1.15f * ((t - 0.08f) / 0.03f);
                else if (t < 0.16f) shiftGain = 1.5f;
                else shiftGain = 1.5f - 0.5f * ((t - 0.16f) / (ShiftSeconds - 0.16f));
                float blip = t < 0.08f ? 0f : t < 0.11f ? (t - 0.08f) / 0.03f : t < 0.16f ? 1f : 1f - (t - 0.16f) / (ShiftSeconds - 0.16f);
                _shiftPitch = blip * (_shiftUp ? 0.03f : 0.07f);
                _shiftTime += (end - start) * dt;
            }

            float load = _now.Load;
            float rpm = SoundingRpm;
            float cycleHz = rpm / 120f;
            float firingHz = cycleHz * cylinders;
            // brighter under load: the harmonics fall off as 1/n^tilt
            float tilt = 1.9f - 1.05f * load;
            int harmonics = 0;
            float power = 0f;
            for (int n = 1; n <= MaxHarmonics; n++)
            {
                float f = n * firingHz;
                if (f > maxHarmonic) break;
                float edge = Math.Clamp((maxHarmonic - f) / (0.2f * maxHarmonic), 0f, 1f);
                float a = MathF.Pow(n, -tilt) * edge;
                _harmonicAmp[n - 1] = a;
                power += a * a;
                harmonics = n;
            }
            float norm = power > 0f ? 1f / MathF.Sqrt(power) : 0f;
            float engineLevel = (0.3f + 0.5f * load + 0.2f * _now.Revs) * shiftGain;
            float harmonicGain = 0.3f * engineLevel * norm;
            float lumpGain = 0.05f * engineLevel * (0.6f + load);
            float combustionGain = 0.12f * engineLevel * (0.25f + load);
            float combustionK = 1f - MathF.Exp(-MathF.Tau * MathF.Min(2500f, sr * 0.4f) / sr);

            float slip = _now.TyreSlip;
            float squealLevel = 0.32f * SmoothStep(0.08f, 0.85f, slip);
            float squealHz = 640f + 420f * slip;
            float bandF = 2f * MathF.Sin(MathF.PI * MathF.Min(1400f, sr * 0.2f) / sr);

            float speed = _now.Speed;
            float windShare = Math.Clamp(speed / 70f, 0f, 1f);
            float windLevel = 0.35f * windShare * MathF.Sqrt(windShare);
            float windK = 1f - MathF.Exp(-MathF.Tau * MathF.Min(150f + 18f * speed, sr * 0.4f) / sr);
            float windNorm = MathF.Sqrt((2f - windK) / windK) * 0.9f;

            for (int i = start; i < end; i++)
            {
                // ---- engine ----
                _cyclePhase += cycleHz * dt;
                if (_cyclePhase >= 1f) _cyclePhase -= MathF.Floor(_cyclePhase);
                float firing = _cyclePhase * cylinders;
                float sum = 0f;
                for (int n = 0; n < harmonics; n++)
                {
                    float ph = firing * (n + 1) + _harmonicPhase[n];
                    sum += _harmonicAmp[n] * MathF.Sin(MathF.Tau * ph);
                }
                float x = sum * harmonicGain;
                // the engine cycle's own orders: one cylinder never fires quite like the next
                float cycle = MathF.Tau * _cyclePhase;
                x += lumpGain * (MathF.Sin(cycle) + 0.7f * MathF.Sin(2f * cycle + 1.3f) + 0.5f * MathF.Sin(3f * cycle + 0.4f));
                // a puff of noise on each firing
                float pulse = 0.5f + 0.5f * MathF.Cos(MathF.Tau * firing);
                pulse *= pulse;
                _combustionLp += (Noise() - _combustionLp) * combustionK;
                x += combustionGain * _combustionLp * pulse * pulse * 3f;

                // ---- tyres ----
                if (squealLevel > 1e-4f)
                {
                    _wobblePhase += 5.3f * dt;
                    if (_wobblePhase >= 1f) _wobblePhase -= 1f;
                    float f = squealHz * (1f + 0.035f * MathF.Sin(MathF.Tau * _wobblePhase));
                    _squealPhase += f * dt;
                    if (_squealPhase >= 1f) _squealPhase -= MathF.Floor(_squealPhase);
                    float sp = MathF.Tau * _squealPhase;
                    float tone = MathF.Sin(sp) + 0.35f * MathF.Sin(2f * sp + 0.3f) + 0.15f * MathF.Sin(3f * sp + 1.1f);
                    // a resonant band of noise round 1.4 kHz
                    float high = Noise() - _bandLow - 0.25f * _bandBand;
                    _bandBand += bandF * high;
                    _bandLow += bandF * _bandBand;
                    x += squealLevel * (0.55f * tone + 0.5f * _bandBand);
                }

                // ---- wind ----
                if (windLevel > 1e-4f)
                {
                    _gustPhase += 0.31f * dt;
                    if (_gustPhase >= 1f) _gustPhase -= 1f;
                    _windLp1 += (Noise() - _windLp1) * windK;
                    _windLp2 += (_windLp1 - _windLp2) * windK;
                    x += windLevel * (1f + 0.2f * MathF.Sin(MathF.Tau * _gustPhase)) * _windLp2 * windNorm;
                }

                // ---- crashes ----
                for (int c = 0; c < CrashVoices; c++)
                {
                    ref var v = ref _crashes[c];
                    if (!v.Active) continue;
                    float t = v.Time;
                    float s = v.Strength;
                    float level = (0.3f + 0.7f * s) * MathF.Min(1f, (v.Length - t) / (0.2f * v.Length));
                    float body = MathF.Exp(-t * (9f - 5f * s));
                    v.Phase += (38f + 45f * MathF.Exp(-t * 18f)) * dt;
                    if (v.Phase >= 1f) v.Phase -= 1f;
                    float thump = MathF.Sin(MathF.Tau * v.Phase) * body;
                    v.Noise += (Noise() - v.Noise) * (0.12f + 0.5f * s);
                    float burst = v.Noise * MathF.Exp(-t * (16f - 8f * s)) * 1.6f;
                    float metal = (MathF.Sin(MathF.Tau * 410f * t) * MathF.Exp(-t * 11f)
                                 + 0.7f * MathF.Sin(MathF.Tau * 1130f * t) * MathF.Exp(-t * 17f)
                                 + 0.5f * MathF.Sin(MathF.Tau * 2370f * t) * MathF.Exp(-t * 25f)) * s;
                    x += level * (0.55f * thump + 0.45f * burst + 0.2f * metal);
                    v.Time += dt;
                    if (v.Time >= v.Length) v.Active = false;
                }

                output[i] = x;
            }
        }
        _limiter.Process(output, sampleRate);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
