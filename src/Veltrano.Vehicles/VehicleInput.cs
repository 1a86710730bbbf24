namespace Veltrano.Vehicles;

/// <summary>
/// What a driver asks of a car in one step. The player's keys, pad and HUD are turned into this;
/// traffic and the autopilot set it directly through <see cref="VehicleController.ExternalInput"/>.
/// </summary>
public struct VehicleInput
{
    /// <summary>−1..1: positive drives forward; negative brakes and, once the car has stopped, drives backwards.</summary>
    public float Throttle;
    /// <summary>0..1: brakes only (never engages reverse).</summary>
    public float Brake;
    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public float Steer;
    /// <summary>0..1 on the rear wheels.</summary>
    public float Handbrake;
    /// <summary>Nitrous while held (needs <see cref="VehicleController.UseNOS"/> and a filled meter).</summary>
    public bool Boost;

    public VehicleInput(float throttle, float steer = 0f, float brake = 0f, float handbrake = 0f, bool boost = false)
    {
        Throttle = throttle;
        Steer = steer;
        Brake = brake;
        Handbrake = handbrake;
        Boost = boost;
    }

    public static VehicleInput None => default;
}
