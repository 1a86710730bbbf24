using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;
using Veltrano.Game.content;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: picks up a package it drives into. The package's own name is saved as 1, so it stays
/// collected, and one is added to the counter of its colour ("RedPackages", "GreenPackages",
/// "BluePackages"), which the garage reads to hand out the package cars.
/// </summary>
public sealed class PackageCollector : Component
{
    /// <summary>Packages collected on this drive.</summary>
    public int collectedThisDrive;

    protected override void OnTriggerEnter(Collider other)
    {
        var package = other.GameObject.GetComponentInParent<PackageType>();
        if (package == null || package.isCollected || !package.GameObject.ActiveInHierarchy) return;
        // the name key makes a second touch (another collider of the car, a later drive) collect nothing
        if (SavedState.GetInt(package.Name) == 1) { package.isCollected = true; package.GameObject.SetActive(false); return; }

        package.isCollected = true;
        SavedState.SetInt(package.Name, 1);
        string counter = package.CounterKey;
        SavedState.SetInt(counter, SavedState.GetInt(counter) + 1);
        package.GameObject.SetActive(false);
        collectedThisDrive++;
    }
}
