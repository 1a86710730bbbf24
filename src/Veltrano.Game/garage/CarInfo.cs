using Veltrano.Engine;

namespace Veltrano.Game.garage;

/// <summary>How one car of the garage is bought: for money and a KM threshold, or for packages of one colour.</summary>
public sealed class CarInfo : Component
{
    /// <summary>The garage's own package colours; the colour names are what meets the driving scenes' packages.</summary>
    public enum PackageType { Red = 0, Green = 1, Blue = 2 }

    /// <summary>Colour of the packages that buy this car.</summary>
    public PackageType neededPackageType;
    /// <summary>Number of packages of that colour needed.</summary>
    public int packageQuantity;
    /// <summary>True: bought with packages, no money or KM needed. False: bought for money with a KM threshold.</summary>
    public bool canBeBoughtWithPackage;

    /// <summary>The colour name the package key and the requirement text use ("Red", "Green", "Blue").</summary>
    public static string ColourName(PackageType type) => type switch
    {
        PackageType.Red => "Red",
        PackageType.Green => "Green",
        _ => "Blue",
    };
}
