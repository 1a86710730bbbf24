using Veltrano.Engine;

namespace Veltrano.Vehicles;

/// <summary>
/// Marks level geometry as a ground material other than asphalt: its index picks the wheel-smoke
/// colour (<see cref="VehicleController.SmokeColors"/>) and its grip scales the tyres' grip.
/// Colliders without one are asphalt (material 0, full grip).
/// </summary>
public sealed class GroundSurface : Component
{
    /// <summary>Index into the car's smoke colours (0 asphalt, 1 dirt or grass, ...).</summary>
    public int Material { get; set; }
    /// <summary>Grip of the surface relative to asphalt.</summary>
    public float Grip { get; set; } = 1f;
}
