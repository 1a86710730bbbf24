using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.driving;

/// <summary>The colour of a collectible package on the road. Not the garage's colour list, which has another order.</summary>
public enum Package { Green = 0, Blue = 1, Red = 2 }

/// <summary>
/// On each collectible package: hides a package that was collected on an earlier drive and paints it
/// by its colour.
/// </summary>
public sealed class PackageType : Component
{
    /// <summary>The package's colour.</summary>
    public Package _packageType;
    public Material? greenPackageMat;
    public Material? bluePackageMat;
    public Material? redPackageMat;
    /// <summary>True when the package's saved key is 1.</summary>
    public bool isCollected;

    /// <summary>The colour's name as the package counters spell it: "Green", "Blue" or "Red".</summary>
    public string ColourName => _packageType switch
    {
        Package.Green => "Green",
        Package.Blue => "Blue",
        _ => "Red",
    };

    protected override void Start()
    {
        isCollected = SavedState.GetInt(Name) == 1;
        GameObject.SetActive(!isCollected);

        var material = _packageType switch
        {
            Package.Green => greenPackageMat,
            Package.Blue => bluePackageMat,
            _ => redPackageMat,
        };
        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.GetComponentInChildren<MeshRenderer>(includeHidden: true);
        if (renderer != null && material != null) renderer.Material = material;
    }
}
