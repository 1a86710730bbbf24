using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>
/// The car: physics body on four ray-cast wheels, driving assists, gears, boost, drift detection,
/// damage and repair, resets, and the car's own saved customisation (wheel smoke, flames).
/// This file holds the surface the game uses; the vehicle package fills in the driving.
/// </summary>
public partial class VehicleController : Component
{
    // ---- what the game reads ------------------------------------------------------------------------
    /// <summary>Speed in km/h (always positive).</summary>
    public float Speed { get; protected set; }
    /// <summary>Current gear: 0 neutral, negative in reverse.</summary>
    public int Gear { get; protected set; }
    /// <summary>1 while driving forward, -1 while driving backwards.</summary>
    public int Direction { get; protected set; } = 1;
    /// <summary>The car slides: rear slip angle past a threshold at speed.</summary>
    public bool IsDrifting { get; protected set; }

    // ---- switches the game sets -------------------------------------------------------------------------
    public bool UseNOS { get; set; }
    public bool UseTurbo { get; set; }
    public bool ABS { get; set; } = true;
    public bool TCS { get; set; } = true;
    public bool ESP { get; set; } = true;
    public bool SteeringHelper { get; set; } = true;
    public bool TractionHelper { get; set; } = true;
    /// <summary>Semi-automatic gear: the driver shifts with the HUD lever or keys.</summary>
    public bool SemiAutomaticGear { get; set; }
    /// <summary>The car is out of the player's hands (garage turntable, end of a drift run).</summary>
    public bool CustomizationMode { get; set; }
    /// <summary>Set to ask for the body damage to be restored.</summary>
    public bool RepairNow { get; set; }

    /// <summary>Ground materials for wheel smoke; index 0 is asphalt.</summary>
    public Color[] SmokeColors { get; } = { new(0.85f, 0.85f, 0.85f, 0.7f), new(0.6f, 0.5f, 0.35f, 0.7f) };

    /// <summary>Makes the driving direction forward (the gear lever's starting point).</summary>
    public void SetDirectionForward() { Direction = 1; if (Gear < 0) Gear = 1; }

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
}
