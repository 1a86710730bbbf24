using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>The options panel: steering control, gear lever, units, quality, music and sound.</summary>
public partial class MenuScript
{
    /// <summary>The steering buttons: "Tilt", "Steering Wheel" or "Buttons". Any other text is saved and changes nothing.</summary>
    public void Control(string controlType) =>
        SteeringChoice.Choose(Runtime, controlType, tiltControl, steeringWheelControl, buttonControl, controlSprites);

    /// <summary>The music toggle: on pauses the music and saves "Music" = 1.</summary>
    public void Music()
    {
        if (musicToggle.IsOn)
        {
            music?.Pause();
            SavedState.SetInt(SaveKeys.Music, 1);
        }
        else
        {
            if (music != null)
            {
                if (music.IsPaused) music.UnPause();
                else if (!music.IsPlaying) music.Play();
            }
            SavedState.SetInt(SaveKeys.Music, 0);
        }
    }

    /// <summary>The sound toggle: on pauses all audio and saves "Sound" = 1.</summary>
    public void Sound()
    {
        Runtime.Audio.Paused = soundToggle.IsOn;
        SavedState.SetInt(SaveKeys.Sound, soundToggle.IsOn ? 1 : 0);
    }

    /// <summary>The gear slider: 0 hides the gear lever in the city scenes, anything else shows it.</summary>
    public void GearChanger()
    {
        if (gearChangerSlider.Value == 0f)
        {
            Log.Log("gear olmayacak");
            SavedState.SetInt(SaveKeys.Gear, 0);
        }
        else
        {
            Log.Log("gear olacak");
            SavedState.SetInt(SaveKeys.Gear, 1);
            Runtime.Ads()?.ShowInterstitial();
        }
    }

    /// <summary>A quality button: sets and saves the level; level 0 renders at half the captured screen size.</summary>
    public void setQualityLevel(int whichLevel)
    {
        Runtime.Screen.SetQualityLevel(whichLevel);
        SavedState.SetInt(SaveKeys.QualityLevel, whichLevel);
        int w = SavedState.GetInt(SaveKeys.ScreenWidth);
        int h = SavedState.GetInt(SaveKeys.ScreenHeight);
        if (whichLevel == 0) CheckSettings.ApplyResolution(Runtime, w / 2, h / 2);
        else CheckSettings.ApplyResolution(Runtime, w, h);
    }

    /// <summary>The units button: switches between kilometres and miles per hour.</summary>
    public void KMHChanger()
    {
        var settings = VehicleSettings.For(Runtime);
        if (SavedState.GetString(SaveKeys.Units) == "MPH")
        {
            KMHChangerText.Value = "KMH";
            settings.Units = SpeedUnits.KMH;
            SavedState.SetString(SaveKeys.Units, "KMH");
        }
        else
        {
            KMHChangerText.Value = "MPH";
            settings.Units = SpeedUnits.MPH;
            SavedState.SetString(SaveKeys.Units, "MPH");
        }
    }
}
