using Veltrano.Game.core;

namespace Veltrano.Game.Tests.menu;

/// <summary>Choosing a drive puts the loading screen, in the player's language, over the menu before the drive is built.</summary>
public class LoadingScreenTests
{
    public static TheoryData<string, string, string, string> Drives => new()
    {
        // language, mode button, map button ("" for the arena), loading text
        { "TR", "FreeModeButton", "City1Button", "Yükleniyor..." },
        { "ALM", "TrafficModeButton", "City2Button", "Laden..." },
        { "ENG", "CheckpointModeButton", "City1Button", "Loading..." },
        { "", "DriftModeButton", "", "Loading..." },
        { "ALM", "DriftModeButton", "", "Laden..." },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void The_loading_text_covers_the_menu_for_a_frame_then_the_drive_loads(string language, string mode, string map, string loading)
    {
        using var game = new MenuTestHost(s => s.SetString(SaveKeys.Language, language)).StartGarage();
        Assert.False(game.Shown("LoadingScreen"));
        game.Tap("DriveButton");
        game.Tap(mode);
        if (map.Length > 0) game.Tap(map);

        // this frame is drawn with the loading screen over everything; no tap gets through it
        Assert.Equal(SceneNames.Garage, game.Runtime.ActiveSceneName);
        Assert.True(game.Shown("LoadingScreen"));
        Assert.True(game.Shown("LoadingText"));
        Assert.Equal(loading, game.Label("LoadingText"));
        Assert.True(game.Shown("BackButton"));
        Assert.False(game.CanTap("BackButton"));

        game.Host.RunFrames(1);
        Assert.NotEqual(SceneNames.Garage, game.Runtime.ActiveSceneName);
        Assert.Equal(2, game.Runtime.Scenes.LoadCount);
    }
}
