using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>Builds the "DriftArena" scene.</summary>
public static class DriftArenaScene
{
    public static void Build(Runtime rt) => PlaceholderScene.Build(rt, "DriftArena");
}
