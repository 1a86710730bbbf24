using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles;

/// <summary>
/// The car: physics body on four ray-cast wheels, driving assists, gears, boost, drift detection,
/// damage and repair, resets, and the car's own saved customisation (wheel smoke, flames).
/// This file holds the surface the game uses. The driving step reads as its phases (Driving): the
/// input it drives by (Input), the steering (Steering), the assists (Assists), the engine and gearbox
/// (Drivetrain), the suspension and tyres (Tyres), the body (Chassis) and the drawn body's lean and the
/// skid marks (Lean). The other parts hold the wheel rays (Body), damage and resets (Damage), smoke,
/// flames and sound (Effects) and the saved customisation (Customization). The player's keys, pad and
/// HUD reach the car through its <see cref="PlayerDriver"/>; <see cref="VehicleFactory"/> builds a working car.
/// </summary>
public partial class VehicleController : Component
{
    /// <summary>Kilometres in a mile, for the miles-per-hour display.</summary>
    public const float KmPerMile = 1.609344f;

    // ---- what the game reads ------------------------------------------------------------------------
    /// <summary>Speed in km/h (always positive).</summary>
    public float Speed { get; protected set; }
    /// <summary>Current gear: 0 neutral, negative in reverse.</summary>
    public int Gear { get; protected set; } = 1;
    /// <summary>1 while driving forward, -1 while driving backwards.</summary>
    public int Direction { get; protected set; } = 1;
    /// <summary>The car drifts: the rear slides past <see cref="DriftEnterAngle"/> at <see cref="DriftEnterSpeed"/> or more, until it grips again or slows below <see cref="DriftExitSpeed"/>.</summary>
    public bool IsDrifting { get; protected set; }

    // ---- switches the game sets -------------------------------------------------------------------------
    /// <summary>Nitrous: Shift (pad west, HUD boost) gives a torque boost while the meter lasts.</summary>
    public bool UseNOS { get; set; }
    /// <summary>Turbo: a torque gain that builds with revs.</summary>
    public bool UseTurbo { get; set; }
    /// <summary>Anti-lock braking: the wheels keep turning under full brake.</summary>
    public bool ABS { get; set; } = true;
    /// <summary>Traction control: limits wheel spin under power.</summary>
    public bool TCS { get; set; } = true;
    /// <summary>Stability control: counters yaw beyond what the steering asks for.</summary>
    public bool ESP { get; set; } = true;
    /// <summary>Steering helper: in a real slide (past <see cref="HelperSlideAngle"/>, or the tail sliding more than the nose) it counter-steers for the driver; ordinary corners are left alone.</summary>
    public bool SteeringHelper { get; set; } = true;
    /// <summary>Traction helper: takes power away while the car slides sideways.</summary>
    public bool TractionHelper { get; set; } = true;
    /// <summary>Semi-automatic gear: the driver shifts with the HUD lever or keys.</summary>
    public bool SemiAutomaticGear { get; set; }
    /// <summary>The car is out of the player's hands (garage turntable, end of a drift run): input is ignored and the car brakes to rest.</summary>
    public bool CustomizationMode { get; set; }
    /// <summary>Set to ask for the body damage to be restored.</summary>
    public bool RepairNow { get; set; }

    /// <summary>Ground materials for wheel smoke; index 0 is asphalt.</summary>
    public Color[] SmokeColors { get; } = { new(0.85f, 0.85f, 0.85f, 0.7f), new(0.6f, 0.5f, 0.35f, 0.7f) };

    // ---- set-up (the factory fills these) ----------------------------------------------------------------
    /// <summary>The handling data the car drives by.</summary>
    public VehicleSetup Setup
    {
        get => _setup;
        set
        {
            _setup = value ?? throw new ArgumentNullException(nameof(value));
            _drivetrain = null;
            InitWheels();
        }
    }

    /// <summary>The rigid body the wheels push (on the car's object).</summary>
    public Rigidbody? Body { get; set; }
    /// <summary>Wheel visuals, front left, front right, rear left, rear right (spun and steered each frame).</summary>
    public Transform?[] WheelVisuals { get; } = new Transform?[4];
    /// <summary>Smoke at the rear wheels (left, right); may be empty.</summary>
    public ParticleEmitter[] SmokeEmitters { get; set; } = Array.Empty<ParticleEmitter>();
    /// <summary>Flames at the exhaust tips; may be empty.</summary>
    public ParticleEmitter[] ExhaustFlames { get; set; } = Array.Empty<ParticleEmitter>();
    public AudioSource? EngineSound { get; set; }
    public AudioSource? ScreechSound { get; set; }

    /// <summary>
    /// A cheaper car for traffic: no smoke, flames, sound or damage. The driving itself is the same.
    /// </summary>
    public bool SimpleMode { get; set; }

    /// <summary>When set, the car drives by <see cref="ExternalInput"/> (traffic, autopilot) instead of <see cref="PlayerInput"/>.</summary>
    public bool UseExternalInput { get; set; }
    /// <summary>The driver's request when <see cref="UseExternalInput"/> is set.</summary>
    public VehicleInput ExternalInput { get; set; }

    // ---- read-outs -------------------------------------------------------------------------------------------
    public float Rpm => Drivetrain.Rpm;
    /// <summary>Forward speed along the car's heading (m/s, negative backwards).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Nitrous left, 0..1.</summary>
    public float BoostMeter { get; private set; } = 1f;
    /// <summary>Nitrous is burning this step.</summary>
    public bool IsBoosting { get; private set; }
    public float TurboPressure => Drivetrain.TurboPressure;
    /// <summary>Body damage, 0 (none) .. 100.</summary>
    public float Damage { get; private set; }
    /// <summary>Wheels touching the ground after the last step.</summary>
    public int WheelsOnGround { get; private set; }
    public bool IsGrounded => WheelsOnGround > 0;
    /// <summary>Front wheels' steer angle in degrees (positive right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Mean slip angle of the rear wheels on the ground, degrees.</summary>
    public float RearSlipAngle { get; private set; }
    /// <summary>Yaw torque the stability control applied in the last step (N·m).</summary>
    public float StabilityTorque { get; private set; }
    /// <summary>Throttle after the assists in the last step (0..1).</summary>
    public float AppliedThrottle { get; private set; }
    /// <summary>What the driver asked for in the last step, after the controls were read.</summary>
    public VehicleInput LastInput { get; private set; }
    /// <summary>Seconds the car has lain on its roof or side (the automatic reset fires at <see cref="AutoResetDelay"/>).</summary>
    public float ResetTimer { get; private set; }
    public const float AutoResetDelay = 3f;

    /// <summary>One wheel's state after the last step (0 front left, 1 front right, 2 rear left, 3 rear right).</summary>
    public WheelInfo GetWheel(int index) => _wheels[index].Info;

    /// <summary>The engine and gearbox.</summary>
    public Drivetrain Drivetrain => _drivetrain ??= new Drivetrain(_setup);

    /// <summary>Makes the driving direction forward (the gear lever's starting point).</summary>
    public void SetDirectionForward()
    {
        Direction = 1;
        if (Gear < 0 || Drivetrain.Gear < 1) Drivetrain.SetGear(1);
        Gear = Drivetrain.Gear;
    }

    /// <summary>One gear up (semi-automatic gear; from reverse through neutral to first).</summary>
    public void ShiftUp()
    {
        if (!IsSemiAutomatic) return;
        Drivetrain.ShiftUp();
        Gear = Drivetrain.Gear;
    }

    /// <summary>One gear down (semi-automatic gear; below first come neutral and, near rest, reverse).</summary>
    public void ShiftDown()
    {
        if (!IsSemiAutomatic) return;
        if (Drivetrain.Gear <= 0 && MathF.Abs(ForwardSpeed) > 2f) return; // no reverse while rolling
        Drivetrain.ShiftDown();
        Gear = Drivetrain.Gear;
    }

    /// <summary>Gears are the driver's: this car's semi-automatic switch, or automatic gear off for all cars.</summary>
    public bool IsSemiAutomatic => !UseExternalInput && (SemiAutomaticGear || !Settings.UseAutomaticGear);

    // ---- customisation (kept in the saved state under keys formed from the car's object name) ------------
    /// <summary>Loads this car's saved customisation (wheel-smoke colour and the rest).</summary>
    public void LoadCustomization() => LoadCustomizationCore();
    /// <summary>Saves this car's customisation.</summary>
    public void SaveCustomization() => SaveCustomizationCore();
    /// <summary>Sets the wheel-smoke colour for one ground material (0 = asphalt).</summary>
    public void SetSmokeColor(int groundMaterial, Color color)
    {
        if (groundMaterial < 0 || groundMaterial >= SmokeColors.Length) return;
        SmokeColors[groundMaterial] = color;
        OnSmokeColorChanged();
    }
    /// <summary>Switches the wheel-smoke particles on or off (the garage preview).</summary>
    public void SetSmoke(bool on) => SetSmokeCore(on);
    /// <summary>Switches the exhaust flames on or off (the garage preview).</summary>
    public void SetExhaustFlame(bool on) => SetExhaustFlameCore(on);
    /// <summary>The manual reset: upright, 3 units up; skipped while kinematic or when automatic reset is off.</summary>
    public void ResetCar() => ResetCarCore();

    partial void OnSmokeColorChanged();

    // ---- lifecycle ---------------------------------------------------------------------------------------------
    private VehicleSetup _setup = new();
    private Drivetrain? _drivetrain;

    protected override void Awake()
    {
        Body ??= GetComponent<Rigidbody>();
        InitWheels();
    }

    protected override void Start()
    {
        CaptureBodyParts();
        StartEffects();
        // made with the car, so the first slide of a drive makes no garbage
        if (!SimpleMode) _skids = SkidMarks.For(Runtime);
    }

    protected override void Update()
    {
        if (RepairNow)
        {
            RepairNow = false;
            Repair();
        }
        UpdateWheelVisuals();
        ApplyBodyPose();
        UpdateEffects();
    }

    protected override void FixedUpdate() => StepDriving(Time.FixedDeltaTime);

    protected override void OnDisable() => StopEffects();
}

/// <summary>A wheel's state as tests and effects read it.</summary>
public readonly record struct WheelInfo(
    bool Grounded,
    float Omega,
    float SlipRatio,
    float SlipAngleDegrees,
    float CombinedSlip,
    float Load,
    float Compression,
    float DriveTorque,
    float BrakeTorque,
    float ForwardSpeed,
    int GroundMaterial);
