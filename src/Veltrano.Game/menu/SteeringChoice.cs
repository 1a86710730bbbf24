using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The steering control types and what choosing one does: the two steering flags, the pictures of the
/// three buttons (indexes into the six pictures) and, for the steering wheel, an interstitial. The menu,
/// the pause screen and the settings applier all go through here.
/// </summary>
public static class SteeringChoice
{
    /// <summary>Sets the two steering flags for a control type; false (nothing set) for any other text.</summary>
    public static bool SetFlags(VehicleSettings settings, string controlType, out (int Tilt, int Wheel, int Buttons) pictures)
    {
        switch (controlType)
        {
            case "Steering Wheel":
                settings.UseAccelerometerForSteering = false;
                settings.UseSteeringWheelForSteering = true;
                pictures = (0, 3, 4);
                return true;
            case "Buttons":
                settings.UseAccelerometerForSteering = false;
                settings.UseSteeringWheelForSteering = false;
                pictures = (0, 2, 5);
                return true;
            case "Tilt":
                settings.UseAccelerometerForSteering = true;
                settings.UseSteeringWheelForSteering = false;
                pictures = (1, 2, 4);
                return true;
            default:
                pictures = default;
                return false;
        }
    }

    /// <summary>
    /// A press of a steering button (or the saved type at start): flags, pictures, the steering wheel's
    /// interstitial, and the given text saved under "ControlType" in every case.
    /// </summary>
    public static void Choose(Runtime rt, string controlType, Button? tilt, Button? wheel, Button? buttons, IReadOnlyList<ControlPicture> pictures)
    {
        if (SetFlags(VehicleSettings.For(rt), controlType, out var shown))
        {
            SetPicture(tilt, shown.Tilt, pictures);
            SetPicture(wheel, shown.Wheel, pictures);
            SetPicture(buttons, shown.Buttons, pictures);
            if (controlType == "Steering Wheel") rt.Ads()?.ShowInterstitial();
        }
        rt.SavedState.SetString(SaveKeys.ControlType, controlType);
    }

    private static void SetPicture(Button? button, int picture, IReadOnlyList<ControlPicture> pictures)
    {
        if (button == null || picture >= pictures.Count) return;
        var image = button.TargetGraphic ?? button.GetComponent<Image>();
        if (image != null) pictures[picture].ApplyTo(image);
    }
}
