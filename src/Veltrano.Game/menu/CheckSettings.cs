using System.Globalization;
using Veltrano.Engine;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The settings applier of every scene: reads the saved choices back into the vehicle settings and the
/// engine when the scene loads, and captures the screen size on a fresh install (so the launch scene
/// carries one too, before the garage marks the first run done).
/// </summary>
public sealed class CheckSettings : Component
{
    /// <summary>The gear lever of the driving HUD; none outside the city scenes.</summary>
    public GameObject? gear;
    /// <summary>The control type last read from "ControlType".</summary>
    public string controlType = "";

    private const float GearDelay = 0.1f;

    protected override void OnEnable()
    {
        string scene = Runtime.ActiveSceneName;
        var settings = VehicleSettings.For(Runtime);
        settings.ControllerType = scene == SceneNames.Garage ? ControllerType.Keyboard : ControllerType.Mobile;

        if (SavedState.HasKey(SaveKeys.QualityLevel))
            Runtime.Screen.SetQualityLevel(SavedState.GetInt(SaveKeys.QualityLevel));

        if (scene != SceneNames.DriftArena && scene != SceneNames.Garage)
        {
            if (SavedState.GetInt(SaveKeys.Gear) != 0)
            {
                gear?.SetActive(true);
                Invoke(Gear, GearDelay);
            }
            else
            {
                gear?.SetActive(false);
            }
        }
        if (scene == SceneNames.DriftArena) settings.UseAutomaticGear = true;

        settings.Units = SavedState.GetString(SaveKeys.Units) == "MPH" ? SpeedUnits.MPH : SpeedUnits.KMH;

        controlType = SavedState.GetString(SaveKeys.ControlType);
        SteeringChoice.SetFlags(settings, controlType, out _);
    }

    protected override void Start()
    {
        var screen = Runtime.Screen;
        if (SavedState.GetInt(SaveKeys.FirstPlay) != 1)
        {
            SavedState.SetInt(SaveKeys.ScreenWidth, screen.Width);
            SavedState.SetInt(SaveKeys.ScreenHeight, screen.Height);
        }
        int level = screen.QualityLevel;
        int w = SavedState.GetInt(SaveKeys.ScreenWidth);
        int h = SavedState.GetInt(SaveKeys.ScreenHeight);
        if (level != 0)
        {
            ApplyResolution(Runtime, w, h);
        }
        else
        {
            Log.Log(w.ToString(CultureInfo.InvariantCulture));
            Log.Log(h.ToString(CultureInfo.InvariantCulture));
            ApplyResolution(Runtime, w / 2, h / 2);
        }
        Log.Log("width" + screen.Width.ToString(CultureInfo.InvariantCulture));
        Log.Log("height" + screen.Height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the first vehicle of the scene (the player's car) in semi-automatic gear, driving forward.</summary>
    public void Gear()
    {
        var car = Runtime.FindObjectOfType<VehicleController>();
        if (car == null) return;
        car.SemiAutomaticGear = true;
        car.SetDirectionForward();
    }

    /// <summary>
    /// Full-screen resolution change. A size never captured (0 by 0, when the garage was reached without the
    /// launch scene's capture) is skipped: it would leave the game drawing into a single pixel.
    /// </summary>
    public static void ApplyResolution(Runtime rt, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        rt.Screen.SetResolution(width, height, true);
    }
}
