using System.Text;
using System.Text.Json.Nodes;
using Veltrano.Engine.Settings;
using Veltrano.Game.scenes;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Input;

/// <summary>
/// The keys-and-gamepad screen writes settings.json. A hand-written file that did not load is kept aside,
/// byte for byte, before the first write; a file that loaded keeps everything the screen does not own. The
/// player presses "Restore defaults" in two runs of the game, as a player whose controls went wrong would.
/// </summary>
public class SettingsFileWriteTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(GameSettings.FileName);

    /// <summary>One run of the game: the garage, Settings, Keys and gamepad, Restore defaults, back out.</summary>
    private void RestoreDefaultsInOneRun()
    {
        using var game = new GameHost(_folder.Path, settings: null, settingsFile: SettingsPath);
        game.Launch();
        if (game.Shown("DailyRewardPanel")) game.Tap("DailyRewardCloseButton");
        game.Host.RunFrames(2);
        game.Tap("OptionsButton");
        game.Host.RunFrames(30);
        game.Tap(GarageScene.ControlsScreenButtonName);
        game.Host.RunFrames(5);
        game.Tap("ControlsDefaultsButton");
        game.Host.RunFrames(5);
        game.Tap("ControlsCloseButton");
        game.Host.RunFrames(5);
        game.Host.Quit();
        Assert.Equal(0, game.Runtime.Lifecycle.ExceptionCount);
    }

    private const string PlayersFile = """
        {
          "links": { "gamePage": "https://mine.example/game", "socialPage": "https://mine.example/social" },
          "promotion": { "urlForCheck": "http://127.0.0.1:8765/check.txt", "urlForGetUrl": "http://127.0.0.1:8765/url.txt",
                         "urlForGetImage": "http://127.0.0.1:8765/image.png" },
          "adverts": { "adsEnabled": false },
          "controls": { "bindings": { "Brake": "Space" }, "deadZone": 0.3 }
        }
        """;

    [Fact]
    public void A_file_with_one_comma_missing_is_kept_aside_exactly_and_the_players_values_survive_two_runs()
    {
        string broken = PlayersFile.Replace("\"https://mine.example/game\",", "\"https://mine.example/game\"", StringComparison.Ordinal);
        File.WriteAllText(SettingsPath, broken);
        byte[] original = File.ReadAllBytes(SettingsPath);

        RestoreDefaultsInOneRun();
        RestoreDefaultsInOneRun();

        string aside = Assert.Single(_folder.Entries(), e => e.StartsWith("settings.json.unreadable-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
        // the new file and its backup hold the defaults the screen restored, and load without a word
        var log = new Engine.Diagnostics.DebugLog();
        var now = GameSettings.Load(SettingsPath, log);
        Assert.Empty(log.Lines);
        Assert.Equal(ControlSettings.DefaultDeadZone, now.Controls.DeadZone);
    }

    [Fact]
    public void A_file_that_loaded_keeps_its_links_promotion_and_advert_switch_through_two_runs()
    {
        File.WriteAllText(SettingsPath, PlayersFile.Replace("\"adverts\"", "\"display\": { \"onScreenControls\": \"Off\" },\n  \"adverts\"", StringComparison.Ordinal));

        RestoreDefaultsInOneRun();
        RestoreDefaultsInOneRun();

        var file = JsonNode.Parse(File.ReadAllText(SettingsPath, Encoding.UTF8))!.AsObject();
        Assert.Equal("https://mine.example/game", (string?)file["links"]!["gamePage"]);
        Assert.Equal("https://mine.example/social", (string?)file["links"]!["socialPage"]);
        Assert.Equal("http://127.0.0.1:8765/image.png", (string?)file["promotion"]!["urlForGetImage"]);
        Assert.False((bool?)file["adverts"]!["adsEnabled"]);
        Assert.Equal("Off", (string?)file["display"]!["onScreenControls"]);
        // the controls are the screen's: restored
        Assert.Equal(ControlSettings.DefaultDeadZone, (float?)file["controls"]!["deadZone"]);
        Assert.NotEqual("Space", (string?)file["controls"]!["bindings"]!["Brake"]);
        Assert.DoesNotContain(_folder.Entries(), e => e.Contains(".unreadable-", StringComparison.Ordinal));
    }
}
