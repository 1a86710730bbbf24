using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;

namespace Veltrano.Game.content;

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

    /// <summary>The saved counter of this colour ("RedPackages", ...), looked up when the package starts.</summary>
    public string CounterKey
    {
        get
        {
            if (_counterKey == null || _counterKeyColour != _packageType)
            {
                _counterKeyColour = _packageType;
                _counterKey = SaveKeys.PackageKey(ColourName);
            }
            return _counterKey;
        }
    }

    private string? _counterKey;
    private Package _counterKeyColour;

    protected override void Start()
    {
        // resolved here, with the scene, rather than on the frame the car drives through it
        _ = CounterKey;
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
