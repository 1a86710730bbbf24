using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>Builds the "Launch" scene.</summary>
public static class LaunchScene
{
    public static void Build(Runtime rt) => PlaceholderScene.Build(rt, "Launch");
}
