using Veltrano.Engine.UI;

namespace Veltrano.Vehicles.Hud;

/// <summary>An on-screen control that acts while a finger holds it (gas, brake, handbrake, boost, steer buttons).</summary>
public sealed class HudPedal : Selectable
{
    /// <summary>1 while held, 0 otherwise.</summary>
    public float Value => IsPressed && IsActiveAndEnabled ? 1f : 0f;
}
