using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles;

namespace Veltrano.Game.content;

/// <summary>How a car's body is shaped: the model builder turns these into meshes.</summary>
public enum BodyStyle { Coupe, Hatch, Muscle, Roadster, Supercar, Pickup, Rally, Gt }

/// <summary>What real cars a car is measured against: a hatch, a sports car, or a top supercar.</summary>
public enum CarClass { Hatch, Sports, Top }

/// <summary>Colour of the packages that buy a car (the garage's own list).</summary>
public enum CarPackageColour { Red = 0, Green = 1, Blue = 2 }

/// <summary>One car of the game, in garage order. The garage and the driving scenes build from the same entry.</summary>
public sealed record CarEntry
{
    public required int Index { get; init; }
    /// <summary>The template's object name; the car's saved customisation keys are formed from it.</summary>
    public required string TemplateName { get; init; }
    /// <summary>The name the player sees.</summary>
    public required string DisplayName { get; init; }
    public required BodyStyle Style { get; init; }
    public required Color Paint { get; init; }
    public Color Trim { get; init; } = new(0.08f, 0.08f, 0.09f);
    public required VehicleSetup Setup { get; init; }
    /// <summary>The class of real cars its handling is held against.</summary>
    public CarClass Class { get; init; } = CarClass.Sports;
    /// <summary>Price in money (unused for package cars).</summary>
    public required int NeededMoney { get; init; }
    /// <summary>KM the player must have driven (a threshold, not spent).</summary>
    public required int NeededKm { get; init; }
    public bool CanBeBoughtWithPackage { get; init; }
    public CarPackageColour PackageColour { get; init; }
    public int PackageQuantity { get; init; }
    /// <summary>Whether the car offers spoilers; cars with spoilers all carry <see cref="CarCatalog.SpoilerCount"/> of them.</summary>
    public bool HasSpoiler { get; init; } = true;
}

/// <summary>The thirteen cars, index 0 to 12. Car 10 is the calendar's gift car.</summary>
public static class CarCatalog
{
    /// <summary>Spoiler variants per car with spoilers; entry 0 is the car without one.</summary>
    public const int SpoilerCount = 4;
    /// <summary>
    /// A position in Cars, so inserting or moving entries ahead of Regalo would hand the gift role
    /// to another car.
    /// </summary>
    public const int GiftCarIndex = 10;

    /// <summary>
    /// One car's handling. Brakes grow with the weight they stop; the body pitches more stiffly than it rolls
    /// (a car is longer than it is wide).
    /// </summary>
    private static VehicleSetup Setup(float mass, float torque, float top, float grip, float rearBias, float frontDrive = 0f,
        float steer = 34f, float wheelbase = 2.6f, Vector3? body = null, float rearWeight = 0.53f,
        float centreOfMass = 0f, float rollStiffness = 3400f) => new()
    {
        Mass = mass, MaxEngineTorque = torque, TopSpeed = top, Grip = grip, RearGripBias = rearBias,
        FrontDriveShare = frontDrive, MaxSteerAngle = steer, Wheelbase = wheelbase,
        BodySize = body ?? new Vector3(1.9f, 1.25f, 4.4f), RearWeightShare = rearWeight,
        CenterOfMassHeight = centreOfMass, RollStiffness = rollStiffness, PitchStiffness = rollStiffness * 1.45f,
        BrakeTorque = 2600f * MathF.Max(1f, mass / 1350f),
    };

    public static readonly IReadOnlyList<CarEntry> Cars = new[]
    {
        new CarEntry { Index = 0, Class = CarClass.Hatch, TemplateName = "Veltrano Civetta", DisplayName = "Civetta", Style = BodyStyle.Hatch,
            Paint = Color.FromBytes(232, 236, 240), Setup = Setup(1150, 230, 185, 1.0f, 1.1f, frontDrive: 1f, wheelbase: 2.45f, body: new(1.8f, 1.4f, 3.9f), rearWeight: 0.4f, centreOfMass: -0.02f, rollStiffness: 2750f),
            NeededMoney = 0, NeededKm = 0 },
        new CarEntry { Index = 1, TemplateName = "Veltrano Rondine", DisplayName = "Rondine", Style = BodyStyle.Coupe,
            Paint = Color.FromBytes(210, 30, 38), Setup = Setup(1280, 360, 215, 1.0f, 1.0f, centreOfMass: 0.02f, rollStiffness: 3420f),
            NeededMoney = 800, NeededKm = 0 },
        new CarEntry { Index = 2, TemplateName = "Veltrano Toro", DisplayName = "Toro", Style = BodyStyle.Muscle,
            Paint = Color.FromBytes(240, 170, 20), Setup = Setup(1650, 760, 235, 0.98f, 0.92f, wheelbase: 2.8f, body: new(2.0f, 1.3f, 4.8f), rearWeight: 0.56f, centreOfMass: 0.06f, rollStiffness: 4770f),
            NeededMoney = 4000, NeededKm = 20 },
        new CarEntry { Index = 3, TemplateName = "Veltrano Brezza", DisplayName = "Brezza", Style = BodyStyle.Roadster,
            Paint = Color.FromBytes(40, 120, 220), Setup = Setup(1050, 300, 210, 1.05f, 1.0f, steer: 36f, wheelbase: 2.35f, body: new(1.75f, 1.1f, 4.0f), centreOfMass: -0.02f, rollStiffness: 2730f),
            NeededMoney = 0, NeededKm = 0, CanBeBoughtWithPackage = true, PackageColour = CarPackageColour.Blue, PackageQuantity = 5 },
        new CarEntry { Index = 4, TemplateName = "Veltrano Falco", DisplayName = "Falco", Style = BodyStyle.Coupe,
            Paint = Color.FromBytes(30, 30, 34), Setup = Setup(1320, 450, 240, 1.05f, 0.98f, rollStiffness: 3380f),
            NeededMoney = 9000, NeededKm = 40 },
        new CarEntry { Index = 5, TemplateName = "Veltrano Lupo", DisplayName = "Lupo", Style = BodyStyle.Rally,
            Paint = Color.FromBytes(250, 250, 250), Trim = Color.FromBytes(0, 90, 200), Setup = Setup(1300, 320, 220, 1.08f, 0.95f, frontDrive: 0.45f, body: new(1.85f, 1.45f, 4.2f), rearWeight: 0.5f, centreOfMass: 0.08f, rollStiffness: 3900f),
            NeededMoney = 15000, NeededKm = 60 },
        new CarEntry { Index = 6, Class = CarClass.Hatch, TemplateName = "Veltrano Mulo", DisplayName = "Mulo", Style = BodyStyle.Pickup,
            Paint = Color.FromBytes(60, 110, 60), Setup = Setup(1900, 520, 190, 0.92f, 1.05f, wheelbase: 3.1f, body: new(2.05f, 1.75f, 5.2f), rearWeight: 0.46f, centreOfMass: 0.2f, rollStiffness: 6600f),
            NeededMoney = 0, NeededKm = 0, CanBeBoughtWithPackage = true, PackageColour = CarPackageColour.Green, PackageQuantity = 8, HasSpoiler = false },
        new CarEntry { Index = 7, TemplateName = "Veltrano Stella", DisplayName = "Stella", Style = BodyStyle.Gt,
            Paint = Color.FromBytes(120, 20, 140), Setup = Setup(1480, 560, 255, 1.06f, 0.97f, wheelbase: 2.75f, body: new(1.95f, 1.2f, 4.7f), rollStiffness: 3790f),
            NeededMoney = 22000, NeededKm = 90 },
        new CarEntry { Index = 8, TemplateName = "Veltrano Saetta", DisplayName = "Saetta", Style = BodyStyle.Supercar,
            Paint = Color.FromBytes(255, 90, 0), Setup = Setup(1380, 860, 285, 1.1f, 0.96f, body: new(2.0f, 1.1f, 4.5f), rearWeight: 0.58f, centreOfMass: -0.06f, rollStiffness: 3470f),
            NeededMoney = 35000, NeededKm = 130 },
        new CarEntry { Index = 9, TemplateName = "Veltrano Vortice", DisplayName = "Vortice", Style = BodyStyle.Muscle,
            Paint = Color.FromBytes(0, 170, 160), Setup = Setup(1700, 760, 265, 1.02f, 0.9f, wheelbase: 2.85f, body: new(2.05f, 1.3f, 4.9f), rearWeight: 0.56f, centreOfMass: 0.05f, rollStiffness: 4820f),
            NeededMoney = 48000, NeededKm = 170 },
        new CarEntry { Index = 10, TemplateName = "Veltrano Regalo", DisplayName = "Regalo", Style = BodyStyle.Gt,
            Paint = Color.FromBytes(220, 180, 60), Setup = Setup(1450, 600, 260, 1.07f, 0.96f, wheelbase: 2.7f, body: new(1.95f, 1.2f, 4.6f), rollStiffness: 3710f),
            NeededMoney = 60000, NeededKm = 200 },
        new CarEntry { Index = 11, Class = CarClass.Top, TemplateName = "Veltrano Fulmine", DisplayName = "Fulmine", Style = BodyStyle.Supercar,
            Paint = Color.FromBytes(250, 220, 0), Trim = Color.FromBytes(20, 20, 20), Setup = Setup(1350, 800, 310, 1.11f, 0.97f, frontDrive: 0.35f, body: new(2.05f, 1.08f, 4.55f), rearWeight: 0.57f, centreOfMass: -0.07f, rollStiffness: 3310f),
            NeededMoney = 80000, NeededKm = 260 },
        new CarEntry { Index = 12, Class = CarClass.Top, TemplateName = "Veltrano Tempesta", DisplayName = "Tempesta", Style = BodyStyle.Supercar,
            Paint = Color.FromBytes(180, 0, 30), Setup = Setup(1320, 900, 330, 1.12f, 0.98f, frontDrive: 0.3f, body: new(2.05f, 1.05f, 4.6f), rearWeight: 0.57f, centreOfMass: -0.08f, rollStiffness: 3160f),
            NeededMoney = 120000, NeededKm = 350 },
    };

    /// <summary>
    /// Does not throw on a bad index but returns the nearest car: -1 gives Civetta and 13 gives
    /// Tempesta. Use IsValidIndex first where a wrong number must be noticed.
    /// </summary>
    public static CarEntry Get(int index) => Cars[Math.Clamp(index, 0, Cars.Count - 1)];

    /// <summary>
    /// True for 0 to 12 with the present thirteen entries.
    /// </summary>
    public static bool IsValidIndex(int index) => index >= 0 && index < Cars.Count;
}
