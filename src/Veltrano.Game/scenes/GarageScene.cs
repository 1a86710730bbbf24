using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>Builds the "Garage" scene.</summary>
public static class GarageScene
{
    public static void Build(Runtime rt) => PlaceholderScene.Build(rt, "Garage");
}
