namespace Veltrano.Game.core;

/// <summary>The scenes of the game, by the names the components load them with.</summary>
public static class SceneNames
{
    /// <summary>The first scene; no component loads it by name.</summary>
    public const string Launch = "Launch";
    public const string Garage = "Garage";
    public const string City = "City";
    public const string CityWithTraffic = "City With Traffic";
    public const string City2 = "City2";
    public const string City2WithTraffic = "City2 With Traffic";
    public const string DriftArena = "DriftArena";
    /// <summary>A flat track with a ramp and walls for trying the cars.</summary>
    public const string TestTrack = "TestTrack";

    public static readonly string[] All = { Launch, Garage, City, CityWithTraffic, City2, City2WithTraffic, DriftArena, TestTrack };

    public static bool IsDriving(string scene) => scene is City or CityWithTraffic or City2 or City2WithTraffic or DriftArena;
}

/// <summary>Tags the components find one another by.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Music = "Music";
    public const string Scripts = "Scripts";
    public const string MoneyBonus = "MoneyBonus";
    public const string CheckPoint = "Check Point";
    public const string Ramp = "Ramp";
}
