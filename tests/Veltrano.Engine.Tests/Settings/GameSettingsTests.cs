using System.Text;
using System.Text.Json.Nodes;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Settings;
using Veltrano.Engine.Tests.Saving;

namespace Veltrano.Engine.Tests.Settings;

/// <summary>settings.json: defaults, full and partial files, malformed files and bad values, saving.</summary>
public class GameSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string SettingsPath => _folder.File(GameSettings.FileName);

    private GameSettings LoadText(string json)
    {
        File.WriteAllText(SettingsPath, json);
        return GameSettings.Load(SettingsPath, _log);
    }

    private const string FullFile = """
        {
          "links": {
            "promotedGamePage": "https://store.example/app/dravonique",
            "gamePage": "https://store.example/app/veltrano",
            "developerPage": "https://store.example/dev/makers",
            "socialPage": "http://social.example/makers"
          },
          "push": { "applicationId": "ABCDEF01-2345-6789-abcd-ef0123456789" },
          "promotion": {
            "urlForCheck": "https://promo.example/check",
            "urlForGetUrl": "https://promo.example/url",
            "urlForGetImage": "https://promo.example/image.png"
          },
          "adverts": { "adsEnabled": false, "interstitialLoadTimeSeconds": 2.5, "rewardedVideoEnabled": false },
          "network": { "offline": true },
          "controls": { "bindings": { "Brake": "Space", "Lift": "J" }, "deadZone": 0.2, "sensitivity": 1.75, "onScreenControls": "Off" }
        }
        """;

    [Fact]
    public void Without_a_file_every_setting_has_its_default_and_nothing_is_logged()
    {
        var s = GameSettings.Load(SettingsPath, _log);

        Assert.Empty(_log.Lines);
        Assert.All(new[] { s.Links.PromotedGamePage, s.Links.GamePage, s.Links.DeveloperPage, s.Links.SocialPage },
            a => Assert.True(GameSettings.IsWebAddress(a) && a.StartsWith("https://", StringComparison.Ordinal), a));
        Assert.Equal(4, new[] { s.Links.PromotedGamePage, s.Links.GamePage, s.Links.DeveloperPage, s.Links.SocialPage }.Distinct().Count());
        Assert.Equal(36, s.Push.ApplicationId.Length);
        Assert.True(GameSettings.IsValidApplicationId(s.Push.ApplicationId));
        Assert.False(s.Promotion.IsEnabled);
        Assert.Equal("", s.Promotion.UrlForCheck);
        Assert.True(s.Adverts.AdsEnabled);
        Assert.True(s.Adverts.RewardedVideoEnabled);
        Assert.Equal(AdvertSettings.DefaultInterstitialLoadTimeSeconds, s.Adverts.InterstitialLoadTimeSeconds);
        Assert.False(s.Network.Offline);
        Assert.Empty(s.Controls.Bindings);
        Assert.Equal(ControlSettings.DefaultDeadZone, s.Controls.DeadZone);
        Assert.Equal(ControlSettings.DefaultSensitivity, s.Controls.Sensitivity);
        Assert.Equal(OnScreenControls.Auto, s.Controls.OnScreen);
    }

    [Fact]
    public void A_full_file_sets_every_value()
    {
        var s = LoadText(FullFile);

        Assert.Empty(_log.Lines);
        Assert.Equal("https://store.example/app/dravonique", s.Links.PromotedGamePage);
        Assert.Equal("https://store.example/app/veltrano", s.Links.GamePage);
        Assert.Equal("https://store.example/dev/makers", s.Links.DeveloperPage);
        Assert.Equal("http://social.example/makers", s.Links.SocialPage);
        Assert.Equal("ABCDEF01-2345-6789-abcd-ef0123456789", s.Push.ApplicationId);
        Assert.True(s.Promotion.IsEnabled);
        Assert.Equal("https://promo.example/image.png", s.Promotion.UrlForGetImage);
        Assert.False(s.Adverts.AdsEnabled);
        Assert.Equal(2.5f, s.Adverts.InterstitialLoadTimeSeconds);
        Assert.False(s.Adverts.RewardedVideoEnabled);
        Assert.True(s.Network.Offline);
        Assert.Equal("Space", s.Controls.Bindings["Brake"]);
        Assert.Equal("J", s.Controls.Bindings["Lift"]);
        Assert.Equal(0.2f, s.Controls.DeadZone);
        Assert.Equal(1.75f, s.Controls.Sensitivity);
        Assert.Equal(OnScreenControls.Off, s.Controls.OnScreen);
    }

    [Fact]
    public void Missing_keys_take_defaults_unknown_keys_are_ignored_and_names_ignore_case()
    {
        var s = LoadText("""
            {
              // hand-edited: comments and trailing commas are fine
              "Network": { "OFFLINE": true, "proxy": "none", },
              "adverts": { "rewardedVideoEnabled": false },
              "futureSection": { "anything": [1, 2, 3] },
            }
            """);

        Assert.Empty(_log.Lines);
        Assert.True(s.Network.Offline);
        Assert.False(s.Adverts.RewardedVideoEnabled);
        Assert.True(s.Adverts.AdsEnabled);
        Assert.Equal(LinkSettings.DefaultGamePage, s.Links.GamePage);
        Assert.Equal(PushSettings.DefaultApplicationId, s.Push.ApplicationId);
    }

    [Theory]
    [InlineData("{ \"links\": { \"gamePage\": \"https://x.example\" ", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[ { \"links\": {} } ]", "does not hold a JSON object")]
    [InlineData("\"offline\"", "does not hold a JSON object")]
    public void A_malformed_file_gives_the_defaults_and_one_line_naming_the_file_and_the_problem(string json, string problem)
    {
        var s = LoadText(json);

        var line = Assert.Single(_log.Lines);
        Assert.Contains(SettingsPath, line.Text);
        Assert.Contains(problem, line.Text);
        Assert.Contains("using the default settings", line.Text);
        Assert.Equal(LinkSettings.DefaultSocialPage, s.Links.SocialPage);
        Assert.False(s.Network.Offline);
    }

    [Theory]
    [InlineData("\"links\": { \"gamePage\": \"javascript:alert(1)\" }", "links.gamePage")]
    [InlineData("\"links\": { \"socialPage\": \"file:///etc/passwd\" }", "links.socialPage")]
    [InlineData("\"links\": { \"developerPage\": \"\" }", "links.developerPage")]
    [InlineData("\"links\": { \"promotedGamePage\": 42 }", "links.promotedGamePage")]
    [InlineData("\"push\": { \"applicationId\": \"5d1f3c2a7b844e69a0c39f2e6b8d4a17\" }", "push.applicationId")]
    [InlineData("\"push\": { \"applicationId\": \"5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a1g\" }", "push.applicationId")]
    [InlineData("\"promotion\": { \"urlForCheck\": \"promo.example/check\" }", "promotion.urlForCheck")]
    [InlineData("\"adverts\": { \"adsEnabled\": \"no\" }", "adverts.adsEnabled")]
    [InlineData("\"adverts\": { \"interstitialLoadTimeSeconds\": -1 }", "adverts.interstitialLoadTimeSeconds")]
    [InlineData("\"adverts\": { \"interstitialLoadTimeSeconds\": 1e40 }", "adverts.interstitialLoadTimeSeconds")]
    [InlineData("\"network\": { \"offline\": 1 }", "network.offline")]
    [InlineData("\"network\": true", "\"network\" must be an object")]
    [InlineData("\"controls\": { \"deadZone\": 1 }", "controls.deadZone")]
    [InlineData("\"controls\": { \"sensitivity\": 0 }", "controls.sensitivity")]
    [InlineData("\"controls\": { \"bindings\": { \"Brake\": 32 } }", "controls.bindings.Brake")]
    [InlineData("\"controls\": { \"bindings\": [\"Space\"] }", "controls.bindings")]
    [InlineData("\"controls\": { \"onScreenControls\": \"Sometimes\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": \"1\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": \"off\" }", "controls.onScreenControls")]
    [InlineData("\"controls\": { \"onScreenControls\": true }", "controls.onScreenControls")]
    public void A_bad_value_keeps_its_default_with_one_line_and_the_rest_is_read(string badPart, string named)
    {
        var expected = new GameSettings();
        expected.Adverts.RewardedVideoEnabled = false;

        // The bad value sits next to one good value, which must still be read.
        var root = JsonNode.Parse("{ " + badPart + " }")!.AsObject();
        if (root["adverts"] is JsonObject adverts) adverts["rewardedVideoEnabled"] = false;
        else root["adverts"] = new JsonObject { ["rewardedVideoEnabled"] = false };

        var s = LoadText(root.ToJsonString());

        var line = Assert.Single(_log.Lines);
        Assert.Contains(SettingsPath, line.Text);
        Assert.Contains(named, line.Text);
        // Everything but the one good value is at its default.
        Assert.Equal(Encoding.UTF8.GetString(expected.ToJsonBytes()), Encoding.UTF8.GetString(s.ToJsonBytes()));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void Save_and_load_round_trip_under_the_regional_format(string culture)
    {
        using var scope = new CultureScope(culture);
        var s = LoadText(FullFile);
        s.Controls.DeadZone = 0.35f;
        s.Controls.Bindings["Pause"] = "Escape";
        s.Controls.OnScreen = OnScreenControls.On;

        s.Save(SettingsPath);
        string text = File.ReadAllText(SettingsPath);
        var again = GameSettings.Load(SettingsPath, _log);

        Assert.Contains("0.35", text);
        Assert.Empty(_log.Lines);
        Assert.Equal(s.ToJsonBytes(), again.ToJsonBytes());
        Assert.Equal(0.35f, again.Controls.DeadZone);
        Assert.Equal("Escape", again.Controls.Bindings["Pause"]);
        Assert.Equal(OnScreenControls.On, again.Controls.OnScreen);
        Assert.Equal(2.5f, again.Adverts.InterstitialLoadTimeSeconds);
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, _folder.Entries());
    }
}
