using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>Builds the "TestTrack" scene.</summary>
public static class TestTrackScene
{
    public static void Build(Runtime rt) => PlaceholderScene.Build(rt, "TestTrack");
}
