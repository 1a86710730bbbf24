using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>Builds a city driving scene from its map, with or without traffic.</summary>
public static class CityScene
{
    public static void Build(Runtime rt, string map, bool traffic) => PlaceholderScene.Build(rt, traffic ? map + " with traffic" : map);
}
