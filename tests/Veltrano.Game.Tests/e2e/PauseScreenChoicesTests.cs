/*
 * Plays headless game sessions through the UI and checks that a tapped choice is marked on screen,
 * stored, and obeyed by the driving screen. Each test opens its own session, walks to a screen,
 * taps, runs a frame and only then reads the marks through Marked. The on-screen controls choice
 * is checked by loading the settings file again from the session's path, the language choice by
 * reading the session's saved state.
 */
using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.theme;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// The pause screen's choices as a player uses them: the on-screen controls (Auto, On, Off) written to
/// settings.json and followed by the driving screen once play resumes, and the language buttons marking
/// the language in force.
/// </summary>
public sealed class PauseScreenChoicesTests
{
    /// <summary>
    /// A button counts as marked only when its target graphic's outline equals the accent colour
    /// exactly; a button without that component or graphic throws instead of reading as unmarked.
    /// </summary>
    private static bool Marked(GameSession s, string button) => s.Find(button).GetComponent<Button>()!.TargetGraphic!.OutlineColor == Theme.Accent;

    [Theory]
    [InlineData("On", true)]
    [InlineData("Off", false)]
    [InlineData("Auto", false)]
    public void The_on_screen_controls_choice_is_saved_in_the_settings_file_and_the_hud_follows_it(string choice, bool shownWhileKeysDrive)
    {
        using var s = new GameSession(seed: st => st.SetString(SaveKeys.Language, "ENG"));
        s.Start(SceneNames.City);
        s.Host.RunFrames(5);
        s.Press(Key.Escape);
        Assert.True(Marked(s, "OnScreenControlsAuto"), "Auto is the choice as shipped");

        s.Tap("OnScreenControls" + choice);
        s.Host.RunFrames(1);
        Assert.True(Marked(s, "OnScreenControls" + choice));
        // With the chosen button marked, two unmarked ones mean the choice is exclusive: for
        // "Off", Auto and On are counted.
        Assert.Equal(2, new[] { "Auto", "On", "Off" }.Count(c => !Marked(s, "OnScreenControls" + c)));
        // Auto is already in force before the tap, so finding it on disk would not show that the
        // tap wrote it.
        if (choice != "Auto")
        {
            var onDisk = GameSettings.Load(s.SettingsPath, s.Log);
            Assert.Equal(Enum.Parse<OnScreenControls>(choice), onDisk.Controls.OnScreen);
        }

        s.Press(Key.Escape);   // back to the road, driving with the keys
        s.Hold(Key.W);
        s.Host.RunFrames(20);
        s.Release(Key.W);
        Assert.Equal(shownWhileKeysDrive, s.Shown("Controls"));
        // Holds for all three choices: even with the pedals hidden by Off, the player can still
        // pause by tapping.
        Assert.True(s.CanTap("PauseButton"));
    }

    [Fact]
    public void The_pause_screen_marks_the_language_in_force()
    {
        using var s = new GameSession(seed: st => st.SetString(SaveKeys.Language, "TR"));
        s.Start(SceneNames.City);
        s.Host.RunFrames(5);
        s.Press(Key.Escape);
        s.Host.RunFrames(1);
        // The flags follow the order of the button names, so exactly one language may be marked.
        Assert.Equal(new[] { true, false, false }, new[] { "TurkishButton", "GermanButton", "EnglishButton" }.Select(b => Marked(s, b)));

        s.Tap("GermanButton");
        s.Host.RunFrames(1);
        Assert.Equal("ALM", s.Saved.GetString(SaveKeys.Language));
        Assert.Equal(new[] { false, true, false }, new[] { "TurkishButton", "GermanButton", "EnglishButton" }.Select(b => Marked(s, b)));
    }

    [Fact]
    public void The_keys_and_gamepad_screen_offers_the_same_choice_and_the_next_drive_follows_it()
    {
        using var s = Screens.Open("controls", SystemLanguage.English, 1024, 600);
        Assert.True(Marked(s, "OnScreenControlsAuto"));
        s.Tap("OnScreenControlsOn");
        s.Host.RunFrames(1);
        Assert.True(Marked(s, "OnScreenControlsOn"));
        Assert.Equal(OnScreenControls.On, GameSettings.Load(s.SettingsPath, s.Log).Controls.OnScreen);

        // The same session goes on to the city, with no key or touch sent before the check, so
        // only the choice can bring the controls up.
        s.Start(SceneNames.City);
        s.Host.RunFrames(5);
        Assert.True(s.Shown("Controls"), "with On the pedals are up from the first frame");
    }
}
