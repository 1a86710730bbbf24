namespace Veltrano.Vehicles;

public enum ControllerType { Keyboard, Mobile }
public enum SpeedUnits { KMH, MPH }
public enum BehaviorType { Custom, Drift }

/// <summary>
/// Global settings of the vehicle package, one per runtime; they outlive scene loads.
/// </summary>
public sealed class VehicleSettings
{
    /// <summary>The settings of a runtime (made on first use).</summary>
    public static VehicleSettings For(Engine.Runtime runtime)
    {
        return runtime.Services.GetOrAdd(() => new VehicleSettings());
    }

    /// <summary>Keyboard in the garage, mobile (on-screen HUD) on the road.</summary>
    public ControllerType ControllerType { get; set; } = ControllerType.Keyboard;
    /// <summary>Steer by tilting: the on-screen steering follows like a tilted phone; keys and stick answer at once whatever this says.</summary>
    public bool UseAccelerometerForSteering { get; set; }
    /// <summary>Steer with the on-screen steering wheel.</summary>
    public bool UseSteeringWheelForSteering { get; set; }
    public SpeedUnits Units { get; set; } = SpeedUnits.KMH;
    public bool UseAutomaticGear { get; set; } = true;
    public BehaviorType BehaviorType { get; set; } = BehaviorType.Custom;
    /// <summary>Gates the manual reset button and the car's own automatic reset.</summary>
    public bool AutoReset { get; set; } = true;
}
