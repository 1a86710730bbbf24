using Veltrano.Engine;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// The HUD's reset button: the car's controller puts the car upright and 3 units up, unless its body is
/// kinematic or automatic reset is switched off in the vehicle settings.
/// </summary>
public sealed class ManualResetCar : Component
{
    /// <summary>The car's controller, found by the tag "Player".</summary>
    public VehicleController? script;

    protected override void Start() => script = Runtime.FindWithTag(Tags.Player)?.GetComponent<VehicleController>();

    public void resetCarButton() => script?.ResetCar();
}
