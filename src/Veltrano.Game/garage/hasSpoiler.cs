using Veltrano.Engine;

namespace Veltrano.Game.garage;

/// <summary>Marks whether a car offers spoilers; the customise view reads it to offer the spoiler controls.</summary>
public sealed class hasSpoiler : Component
{
    /// <summary>True when the car offers spoilers (set in the scene).</summary>
    public bool Spoiler;
}
