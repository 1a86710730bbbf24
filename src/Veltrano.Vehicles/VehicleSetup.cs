namespace Veltrano.Vehicles;

/// <summary>
/// A car's handling: what the vehicle model needs to drive it. Units are SI (kg, m, N·m, km/h for
/// speeds the player sees). The vehicle package may add fields; content sets them per car.
/// </summary>
public sealed record VehicleSetup
{
    public float Mass { get; init; } = 1350f;
    /// <summary>Peak engine torque (N·m) and the revs where it peaks.</summary>
    public float MaxEngineTorque { get; init; } = 420f;
    public float PeakTorqueRpm { get; init; } = 4800f;
    public float MaxRpm { get; init; } = 7200f;
    public float IdleRpm { get; init; } = 900f;
    /// <summary>Top speed in km/h the car reaches on flat ground.</summary>
    public float TopSpeed { get; init; } = 230f;
    public float[] GearRatios { get; init; } = { 3.4f, 2.3f, 1.7f, 1.3f, 1.05f, 0.85f };
    public float ReverseRatio { get; init; } = 3.2f;
    /// <summary>Used only when <see cref="GearingFromTopSpeed"/> is off.</summary>
    public float FinalDrive { get; init; } = 3.6f;
    /// <summary>Derive the final drive from <see cref="TopSpeed"/>, so top gear meets the limiter at the top speed.</summary>
    public bool GearingFromTopSpeed { get; init; } = true;
    /// <summary>Front-to-rear axle distance and left-to-right wheel distance (m).</summary>
    public float Wheelbase { get; init; } = 2.6f;
    public float TrackWidth { get; init; } = 1.6f;
    public float WheelRadius { get; init; } = 0.34f;
    public float SuspensionTravel { get; init; } = 0.22f;
    public float SpringStrength { get; init; } = 38000f;
    public float DamperStrength { get; init; } = 3800f;
    /// <summary>Tyre grip multiplier (1 = an ordinary sports tyre).</summary>
    public float Grip { get; init; } = 1f;
    /// <summary>Share of grip at the rear (above 1: planted, below 1: tail-happy).</summary>
    public float RearGripBias { get; init; } = 1f;
    public float MaxSteerAngle { get; init; } = 34f;
    public float BrakeTorque { get; init; } = 2600f;
    public float HandbrakeTorque { get; init; } = 3200f;
    /// <summary>0 = rear-wheel drive, 1 = front-wheel drive, 0.5 = all-wheel drive.</summary>
    public float FrontDriveShare { get; init; }
    /// <summary>Height of the centre of mass above the wheel centres (m): below them for a low supercar, well above for a pickup.</summary>
    public float CenterOfMassHeight { get; init; } = -0.05f;
    /// <summary>How hard the body resists rolling (N·m per degree); with the centre of mass it sets the drawn roll per g.</summary>
    public float RollStiffness { get; init; } = 2600f;
    /// <summary>How hard the body resists pitching (N·m per degree) under the brakes and the throttle.</summary>
    public float PitchStiffness { get; init; } = 6800f;
    /// <summary>Share of the weight on the rear axle (0.5: even; more puts the centre of mass further back).</summary>
    public float RearWeightShare { get; init; } = 0.5f;
    /// <summary>Car body size (width, height, length) for the collider and the camera.</summary>
    public System.Numerics.Vector3 BodySize { get; init; } = new(1.9f, 1.2f, 4.4f);
}
