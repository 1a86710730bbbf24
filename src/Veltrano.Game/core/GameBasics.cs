using Veltrano.Engine;
using Veltrano.Engine.Settings;

namespace Veltrano.Game.core;

/// <summary>The game's name and the settings every screen reads.</summary>
public static class GameBasics
{
    public const string Title = "Veltrano Driving Simulator";

    /// <summary>The settings the game was installed with (defaults when there are none).</summary>
    public static GameSettings Settings(this Runtime rt) => rt.Services.Get<GameSettings>() ?? new GameSettings();
}
