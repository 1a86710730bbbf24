using Veltrano.Engine;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game.scenes;

namespace Veltrano.Game;

/// <summary>Puts the game into a runtime: its settings, its scenes and the physics world.</summary>
public static class VeltranoGame
{
    /// <summary>
    /// Registers every scene and the settings, and checks a saved game read from disk before any scene
    /// reads it (<see cref="SaveSanitizer"/>). Platform services (adverts, device, web, push) are set
    /// by the host before or after; components look them up when they act.
    /// </summary>
    public static void Install(Runtime rt, GameSettings? settings = null)
    {
        SaveSanitizer.Run(rt);
        rt.Services.Set(settings ?? new GameSettings());
        SceneCatalog.RegisterAll(rt);
    }
}
