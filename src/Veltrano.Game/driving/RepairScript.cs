using Veltrano.Engine;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>The HUD's repair button: asks the car's controller to restore the damaged body.</summary>
public sealed class RepairScript : Component
{
    /// <summary>The car's controller, found by the tag "Player".</summary>
    public VehicleController? script;

    protected override void Start() => script = Runtime.FindWithTag(Tags.Player)?.GetComponent<VehicleController>();

    public void RepairCar()
    {
        if (script != null) script.RepairNow = true;
    }
}
