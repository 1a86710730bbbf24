using Veltrano.Engine.Audio;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.menu;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>The pause screen's steering choice, music and sound toggles and link buttons.</summary>
public sealed partial class PauseMenu
{
    /// <summary>The pause screen's music toggle (on = muted).</summary>
    public Toggle? musicToggle;
    /// <summary>The pause screen's sound toggle (on = all audio paused).</summary>
    public Toggle? soundToggle;
    /// <summary>The music object's audio source, looked up by the tag "Music" when the menu starts.</summary>
    public AudioSource? music;
    public Button? tiltControl;
    public Button? steeringWheelControl;
    public Button? buttonControl;
    /// <summary>The six pictures: tilt, tilt selected, steering wheel, wheel selected, buttons, buttons selected.</summary>
    public List<ControlPicture> controlSprites = new();

    /// <summary>The steering buttons: "Tilt", "Steering Wheel" or "Buttons". Any other text is saved and changes nothing.</summary>
    public void Control(string controlType) =>
        SteeringChoice.Choose(Runtime, controlType, tiltControl, steeringWheelControl, buttonControl, controlSprites);

    /// <summary>The music toggle: on pauses the music, off plays it. Nothing is saved from the pause screen.</summary>
    public void Music()
    {
        if (musicToggle == null || music == null) return;
        if (musicToggle.IsOn) music.Pause();
        else if (music.IsPaused) music.UnPause();
        else if (!music.IsPlaying) music.Play();
    }

    /// <summary>The sound toggle: on pauses all audio, off lets it play. Nothing is saved from the pause screen.</summary>
    public void Sound()
    {
        if (soundToggle != null) Runtime.Audio.Paused = soundToggle.IsOn;
    }

    /// <summary>Opens the promoted game's store page (no network test, no bonus).</summary>
    public void Advertisement() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.PromotedGamePage);

    /// <summary>Opens this game's store page.</summary>
    public void RateUs() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.GamePage);

    /// <summary>Opens the makers' social page.</summary>
    public void Facebook() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.SocialPage);
}
