using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// The tail lights: red while the driver brakes (the HUD's brake control, the brake keys, the pad's trigger)
/// or the car drives backwards, grey otherwise.
/// </summary>
public sealed class Fren : Component
{
    public const string TaillightsName = "Taillights";
    public static readonly Color Grey = Color.FromBytes(150, 150, 150, 255);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>The HUD's brake control; it reports whether it is held.</summary>
    public Selectable? target;
    /// <summary>The car's controller, found by the tag "Player".</summary>
    public VehicleController? car;
    /// <summary>The renderer of the object named "Taillights".</summary>
    public MeshRenderer? lightMesh;
    public Material? normal, red, white;

    protected override void Start()
    {
        var player = Runtime.FindWithTag(Tags.Player);
        // the player's own lights first: traffic cars may carry lights of the same name
        var lights = player?.FindDescendant(TaillightsName) ?? Runtime.Find(TaillightsName);
        lightMesh = lights?.GetComponent<MeshRenderer>() ?? lights?.GetComponentInChildren<MeshRenderer>(includeHidden: true);
        car = player?.GetComponent<VehicleController>();
    }

    protected override void Update()
    {
        if (lightMesh == null) return;
        bool braking = (target != null && target.IsPressed) || (car != null && (car.IsBraking || car.Direction < 0));
        var colour = braking ? Red : Grey;
        var material = lightMesh.OwnMaterial;
        if (material.Color != colour) material.Color = colour;
    }
}
