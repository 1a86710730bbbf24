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
    /// <summary>Where the exhaust resonates (Hz).</summary>
    public const float ExhaustResonance = 420f;
    /// <summary>Seconds a gear change's dip and blip last.</summary>
    public const float ShiftSeconds = 0.26f;

    private struct Crash
    {
        public float Time, Length, Strength, Phase, Noise;
        public bool Active;
    }

    // each harmonic's starting phase, as the parts of its sine and cosine (a sin(nx + o) = A sin nx + B cos nx)
    private readonly float[] _sineWeight = new float[MaxHarmonics], _cosineWeight = new float[MaxHarmonics];
    private readonly float[] _harmonicA = new float[MaxHarmonics], _harmonicB = new float[MaxHarmonics];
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
        for (int i = 0; i < MaxHarmonics; i++)
        {
            float offset = MathF.Tau * ((i * 0.618034f) % 1f);
            _sineWeight[i] = MathF.Cos(offset);
            _cosineWeight[i] = MathF.Sin(offset);
        }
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

    /// <summary>The next <see cref="Set"/> is taken at once instead of glided to (the voice now plays another car).</summary>
    public void Restart() => _started = false;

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
                // the exhaust's resonance lifts the harmonics round a few hundred hertz: the roar under load
                float r = (f - ExhaustResonance) / 260f;
                float a = MathF.Pow(n, -tilt) * edge * (1f + (0.4f + 0.8f * load) * MathF.Exp(-r * r));
                _harmonicA[n - 1] = a * _sineWeight[n - 1];
                _harmonicB[n - 1] = a * _cosineWeight[n - 1];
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
            // the slow wobbles (the squeal's waver, the wind's gusts) move once a sub-block
            float blockSeconds = (end - start) * dt;
            _wobblePhase = (_wobblePhase + 5.3f * blockSeconds) % 1f;
            _gustPhase = (_gustPhase + 0.31f * blockSeconds) % 1f;
            float squealStep = squealHz * (1f + 0.035f * MathF.Sin(MathF.Tau * _wobblePhase)) * dt;
            float windGain = windLevel * (1f + 0.2f * MathF.Sin(MathF.Tau * _gustPhase)) * windNorm;

            // the engine cycle, its firing and the squeal turn as phasors through the sub-block, set exactly
            // from their phases at its start: a rotation a sample instead of a sine
            float cycleStep = cycleHz * dt;
            var (cs1, cc1) = MathF.SinCos(MathF.Tau * _cyclePhase);
            var (cycleRotS, cycleRotC) = MathF.SinCos(MathF.Tau * cycleStep);
            float firing0 = _cyclePhase * cylinders;
            var (s1, c1) = MathF.SinCos(MathF.Tau * (firing0 - MathF.Floor(firing0)));
            var (fireRotS, fireRotC) = MathF.SinCos(MathF.Tau * (cycleStep * cylinders));
            var (q1, p1) = MathF.SinCos(MathF.Tau * _squealPhase);
            var (squealRotS, squealRotC) = MathF.SinCos(MathF.Tau * squealStep);
            int count = end - start;
            _cyclePhase = (_cyclePhase + cycleStep * count) % 1f;
            _squealPhase = (_squealPhase + squealStep * count) % 1f;

            for (int i = start; i < end; i++)
            {
                // ---- engine ----
                // sin nx and cos nx of the firing phase by the angle-sum recurrence
                float twoC = 2f * c1, sPrev = 0f, cPrev = 1f, sN = s1, cN = c1, sum = 0f;
                for (int n = 0; n < harmonics; n++)
                {
                    sum += _harmonicA[n] * sN + _harmonicB[n] * cN;
                    float sNext = twoC * sN - sPrev, cNext = twoC * cN - cPrev;
                    sPrev = sN; cPrev = cN; sN = sNext; cN = cNext;
                }
                float x = sum * harmonicGain;
                // the engine cycle's own orders: one cylinder never fires quite like the next
                float cs2 = 2f * cs1 * cc1, cc2 = cc1 * cc1 - cs1 * cs1;
                float cs3 = cs2 * cc1 + cc2 * cs1, cc3 = cc2 * cc1 - cs2 * cs1;
                // sin(2c + 1.3) and sin(3c + 0.4), from the angle sums
                x += lumpGain * (cs1 + 0.7f * (cs2 * 0.2675f + cc2 * 0.9636f) + 0.5f * (cs3 * 0.9211f + cc3 * 0.3894f));
                // a puff of noise on each firing
                float pulse = 0.5f + 0.5f * c1;
                pulse *= pulse;
                _combustionLp += (Noise() - _combustionLp) * combustionK;
                x += combustionGain * _combustionLp * pulse * pulse * 3f;
                (s1, c1) = (s1 * fireRotC + c1 * fireRotS, c1 * fireRotC - s1 * fireRotS);
                (cs1, cc1) = (cs1 * cycleRotC + cc1 * cycleRotS, cc1 * cycleRotC - cs1 * cycleRotS);

                // ---- tyres ----
                if (squealLevel > 1e-4f)
                {
                    float q2 = 2f * q1 * p1, p2 = p1 * p1 - q1 * q1;
                    float q3 = q2 * p1 + p2 * q1, p3 = p2 * p1 - q2 * q1;
                    // sin(2s + 0.3) and sin(3s + 1.1), from the angle sums
                    float tone = q1 + 0.35f * (q2 * 0.9553f + p2 * 0.2955f) + 0.15f * (q3 * 0.4536f + p3 * 0.8912f);
                    // a resonant band of noise round 1.4 kHz
                    float high = Noise() - _bandLow - 0.25f * _bandBand;
                    _bandBand += bandF * high;
                    _bandLow += bandF * _bandBand;
                    x += squealLevel * (0.55f * tone + 0.5f * _bandBand);
                    (q1, p1) = (q1 * squealRotC + p1 * squealRotS, p1 * squealRotC - q1 * squealRotS);
                }

                // ---- wind ----
                if (windLevel > 1e-4f)
                {
                    _windLp1 += (Noise() - _windLp1) * windK;
                    _windLp2 += (_windLp1 - _windLp2) * windK;
                    x += windGain * _windLp2;
                }

                output[i] = x;
            }

            // ---- crashes ----
            for (int c = 0; c < CrashVoices; c++)
                if (_crashes[c].Active) AddCrash(ref _crashes[c], output[start..end], dt);
        }
        _limiter.Process(output, sampleRate);
    }

    /// <summary>
    /// One crash over a sub-block: a falling thump, a burst of noise and three ringing partials of bent metal.
    /// Envelopes fall by a factor a sample and the tones turn as phasors, both set from the crash's age at the
    /// sub-block's start.
    /// </summary>
    private void AddCrash(ref Crash v, Span<float> output, float dt)
    {
        float t = v.Time, s = v.Strength;
        float level = (0.3f + 0.7f * s) * MathF.Min(1f, (v.Length - t) / (0.2f * v.Length));
        float bodyRate = 9f - 5f * s, burstRate = 16f - 8f * s;
        float body = 0.55f * level * MathF.Exp(-t * bodyRate), bodyFall = MathF.Exp(-bodyRate * dt);
        float burst = 0.45f * 1.6f * level * MathF.Exp(-t * burstRate), burstFall = MathF.Exp(-burstRate * dt);
        float metal = 0.2f * level * s;
        float m1 = metal * MathF.Exp(-t * 11f), m1Fall = MathF.Exp(-11f * dt);
        float m2 = 0.7f * metal * MathF.Exp(-t * 17f), m2Fall = MathF.Exp(-17f * dt);
        float m3 = 0.5f * metal * MathF.Exp(-t * 25f), m3Fall = MathF.Exp(-25f * dt);
        float thumpHz = 38f + 45f * MathF.Exp(-t * 18f);
        var (ts, tc) = MathF.SinCos(MathF.Tau * v.Phase);
        var (tRotS, tRotC) = MathF.SinCos(MathF.Tau * thumpHz * dt);
        var (a1, b1) = MathF.SinCos(MathF.Tau * ((410f * t) % 1f));
        var (r1s, r1c) = MathF.SinCos(MathF.Tau * 410f * dt);
        var (a2, b2) = MathF.SinCos(MathF.Tau * ((1130f * t) % 1f));
        var (r2s, r2c) = MathF.SinCos(MathF.Tau * 1130f * dt);
        var (a3, b3) = MathF.SinCos(MathF.Tau * ((2370f * t) % 1f));
        var (r3s, r3c) = MathF.SinCos(MathF.Tau * 2370f * dt);
        float noiseK = 0.12f + 0.5f * s;
        for (int i = 0; i < output.Length; i++)
        {
            v.Noise += (Noise() - v.Noise) * noiseK;
            output[i] += body * ts + burst * v.Noise + m1 * a1 + m2 * a2 + m3 * a3;
            body *= bodyFall; burst *= burstFall; m1 *= m1Fall; m2 *= m2Fall; m3 *= m3Fall;
            (ts, tc) = (ts * tRotC + tc * tRotS, tc * tRotC - ts * tRotS);
            (a1, b1) = (a1 * r1c + b1 * r1s, b1 * r1c - a1 * r1s);
            (a2, b2) = (a2 * r2c + b2 * r2s, b2 * r2c - a2 * r2s);
            (a3, b3) = (a3 * r3c + b3 * r3s, b3 * r3c - a3 * r3s);
        }
        v.Phase = (v.Phase + thumpHz * dt * output.Length) % 1f;
        v.Time += dt * output.Length;
        if (v.Time >= v.Length) v.Active = false;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
