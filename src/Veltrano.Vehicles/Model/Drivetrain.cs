namespace Veltrano.Vehicles.Model;

/// <summary>
/// Engine and gearbox: the torque curve, revs, an automatic clutch for pulling away, gear changes
/// (automatic or by the driver), the rev limiter, engine braking and the turbo's boost pressure.
/// Gear 0 is neutral and −1 reverse. The final drive follows from the car's top speed, so every car
/// reaches the top speed its data gives at the limiter in top gear.
/// </summary>
public sealed class Drivetrain
{
    public const float Efficiency = 0.9f;
    /// <summary>Seconds without drive while the gearbox changes gear.</summary>
    public const float ShiftTime = 0.22f;
    /// <summary>Torque gain of a fully spooled turbo.</summary>
    public const float TurboGain = 0.3f;
    private const float RpmPerRadPerSecond = 60f / (2f * MathF.PI);
    private const float LimiterBand = 220f;
    /// <summary>How fast the clutch's slip revs fall as the wheels' revs rise while pulling away.</summary>
    private const float ClutchBite = 0.6f;

    private readonly float[] _ratios;
    private float _shiftTimer;

    public Drivetrain(VehicleSetup setup)
    {
        Setup = setup;
        _ratios = setup.GearRatios.Length > 0 ? setup.GearRatios : new[] { 1f };
        FinalDrive = setup.GearingFromTopSpeed && setup.TopSpeed > 0f
            ? setup.MaxRpm / RpmPerRadPerSecond * setup.WheelRadius / (setup.TopSpeed / 3.6f * TopSpeedHeadroom * _ratios[^1])
            : setup.FinalDrive;
        Rpm = setup.IdleRpm;
        Gear = 1;
    }

    /// <summary>Top gear at the limiter is this much faster than the top speed: the car's speed governor, not the limiter, sets the top speed (nitrous may pass it a little).</summary>
    public const float TopSpeedHeadroom = 1.08f;

    public VehicleSetup Setup { get; }
    public float FinalDrive { get; }
    public int GearCount => _ratios.Length;
    /// <summary>Engaged gear: −1 reverse, 0 neutral, 1.. forward. During a change it already shows the new gear.</summary>
    public int Gear { get; private set; }
    public float Rpm { get; private set; }
    public bool IsShifting => _shiftTimer > 0f;
    /// <summary>Turbo boost pressure 0..1; it builds with revs and throttle.</summary>
    public float TurboPressure { get; private set; }
    public float RpmFraction => Math.Clamp((Rpm - Setup.IdleRpm) / MathF.Max(1f, Setup.MaxRpm - Setup.IdleRpm), 0f, 1f);

    /// <summary>Total ratio from engine to wheels for a gear (negative in reverse, 0 in neutral).</summary>
    public float Ratio(int gear)
    {
        if (gear == 0) return 0f;
        if (gear < 0) return -Setup.ReverseRatio * FinalDrive;
        return _ratios[Math.Clamp(gear, 1, _ratios.Length) - 1] * FinalDrive;
    }

    /// <summary>Share of the peak torque at some revs: rising to the peak, easing off towards the limiter.</summary>
    public float TorqueShape(float rpm)
    {
        var s = Setup;
        if (rpm <= s.PeakTorqueRpm)
        {
            float x = Math.Clamp((rpm - s.IdleRpm) / MathF.Max(1f, s.PeakTorqueRpm - s.IdleRpm), 0f, 1f);
            return 0.62f + 0.38f * (2f * x - x * x);
        }
        float y = Math.Clamp((rpm - s.PeakTorqueRpm) / MathF.Max(1f, s.MaxRpm - s.PeakTorqueRpm), 0f, 1.2f);
        return 1f - 0.3f * y * y;
    }

    /// <summary>Puts a gear in at once (a reset, or the direction the driver picks at rest).</summary>
    public void SetGear(int gear)
    {
        Gear = Math.Clamp(gear, -1, _ratios.Length);
        _shiftTimer = 0f;
    }

    /// <summary>Starts a gear change; drive is cut for <see cref="ShiftTime"/>.</summary>
    public void ChangeGear(int gear)
    {
        gear = Math.Clamp(gear, -1, _ratios.Length);
        if (gear == Gear) return;
        Gear = gear;
        _shiftTimer = ShiftTime;
    }

    public void ShiftUp() => ChangeGear(Gear + 1);
    public void ShiftDown() => ChangeGear(Gear - 1);

    /// <summary>Revs the engine turns at a road speed (m/s) in a gear, with the clutch closed.</summary>
    public float RpmAtSpeed(int gear, float roadSpeed) => MathF.Abs(roadSpeed / Setup.WheelRadius * Ratio(gear)) * RpmPerRadPerSecond;

    /// <summary>
    /// The automatic gearbox's choice among the forward gears, by road speed: the revs each gear would turn
    /// at this speed, not the revs of wheels that spin or stand locked. Light throttle shifts up early, full
    /// throttle holds the gear to the top of the revs and kicks down a gear when the revs sag. While
    /// <paramref name="hold"/> is set (the handbrake is pulled) the gear stays.
    /// </summary>
    /// <param name="throttle">0..1.</param>
    /// <param name="roadSpeed">The car's speed over the ground (m/s, ≥ 0).</param>
    public void AutoShift(float throttle, float roadSpeed, bool hold = false)
    {
        if (Gear < 1 || IsShifting || hold) return;
        var s = Setup;
        float t = Math.Clamp(throttle, 0f, 1f);
        float rpm = RpmAtSpeed(Gear, roadSpeed);
        float up = s.MaxRpm * (0.62f + 0.31f * t);
        float down = MathF.Max(s.IdleRpm * 1.6f, s.MaxRpm * (t > 0.9f ? 0.55f : 0.3f));
        if (rpm > up && Gear < _ratios.Length) ChangeGear(Gear + 1);
        else if (Gear > 1 && rpm < down && RpmAtSpeed(Gear - 1, roadSpeed) < s.MaxRpm * 0.88f) ChangeGear(Gear - 1);
    }

    /// <summary>
    /// One step: updates the revs from the driven wheels' mean spin and returns the torque the engine
    /// sends to all driven wheels together (N·m, positive drives forward).
    /// </summary>
    /// <param name="throttle">0..1.</param>
    /// <param name="drivenOmega">Mean spin of the driven wheels (rad/s).</param>
    /// <param name="torqueScale">Extra gain (nitrous), 1 for none.</param>
    public float Step(float throttle, float drivenOmega, float dt, float torqueScale, bool turbo)
    {
        var s = Setup;
        throttle = Math.Clamp(throttle, 0f, 1f);
        if (_shiftTimer > 0f) _shiftTimer = MathF.Max(0f, _shiftTimer - dt);

        float ratio = Ratio(Gear);
        float wheelRpm = MathF.Abs(drivenOmega * ratio) * RpmPerRadPerSecond;
        // the automatic clutch lets the engine rev up to pull away, and bites as the wheels pick up speed,
        // so the revs meet the wheels early in first gear instead of sitting flat at the launch revs
        float launchRpm = s.IdleRpm + throttle * (MathF.Min(s.PeakTorqueRpm * 0.85f, s.MaxRpm * 0.6f) - s.IdleRpm);
        float clutchRpm = MathF.Max(s.IdleRpm, launchRpm - wheelRpm * ClutchBite);
        bool coupled = Gear != 0 && !IsShifting && wheelRpm >= clutchRpm;
        float target = Gear == 0 || IsShifting
            ? (IsShifting ? MathF.Max(wheelRpm, s.IdleRpm) : s.IdleRpm + throttle * (s.MaxRpm - s.IdleRpm) * 0.9f)
            : MathF.Max(wheelRpm, clutchRpm);
        // the revs follow the wheels when coupled, and swing freely (but quickly) otherwise
        Rpm = coupled ? wheelRpm : Approach(Rpm, target, 9000f * dt);
        Rpm = Math.Clamp(Rpm, s.IdleRpm * 0.9f, s.MaxRpm * 1.05f);

        float pressureTarget = turbo ? throttle * Math.Clamp((Rpm - 0.35f * s.MaxRpm) / (0.45f * s.MaxRpm), 0f, 1f) : 0f;
        TurboPressure = Approach(TurboPressure, pressureTarget, (pressureTarget > TurboPressure ? 1.6f : 3f) * dt);

        if (Gear == 0 || IsShifting) return 0f;
        float engineTorque;
        if (throttle > 0.02f)
        {
            float limiter = Math.Clamp((s.MaxRpm - Rpm) / LimiterBand, 0f, 1f);
            engineTorque = s.MaxEngineTorque * TorqueShape(Rpm) * throttle * limiter * torqueScale * (1f + TurboGain * TurboPressure);
        }
        else
        {
            // engine braking only when the clutch is closed
            engineTorque = coupled ? -s.MaxEngineTorque * 0.12f * (Rpm / s.MaxRpm) * MathF.Sign(drivenOmega * ratio) : 0f;
        }
        return engineTorque * ratio * Efficiency;
    }

    private static float Approach(float v, float target, float maxDelta) =>
        MathF.Abs(target - v) <= maxDelta ? target : v + MathF.Sign(target - v) * maxDelta;

    /// <summary>The speed (m/s) where the top gear meets the limiter.</summary>
    public float TopGearLimiterSpeed => Setup.MaxRpm / RpmPerRadPerSecond / Ratio(_ratios.Length) * Setup.WheelRadius;

    /// <summary>Full-throttle force (N) at the driven wheels in a gear at a road speed (m/s), without turbo or nitrous.</summary>
    public float GearForceAt(int gear, float roadSpeed) =>
        Setup.MaxEngineTorque * TorqueShape(MathF.Min(RpmAtSpeed(gear, roadSpeed), Setup.MaxRpm)) * MathF.Abs(Ratio(gear)) * Efficiency / Setup.WheelRadius;

    /// <summary>Full-throttle wheel force (N) at the limiter in top gear, without turbo or nitrous.</summary>
    public float TopGearForce => Setup.MaxEngineTorque * TorqueShape(Setup.MaxRpm) * Ratio(_ratios.Length) * Efficiency / Setup.WheelRadius;
}
