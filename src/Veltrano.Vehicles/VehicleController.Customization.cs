using System.Globalization;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>
/// The car's saved customisation: the wheel-smoke colour of each ground material, as four floats under
/// keys formed from the car's object name ("&lt;name&gt;_SmokeColor_R" for asphalt, "&lt;name&gt;_SmokeColor1_R"
/// for the next material, and so on). Works whether or not the component is enabled.
/// </summary>
public partial class VehicleController
{
    private static readonly string[] Channels = { "_R", "_G", "_B", "_A" };

    /// <summary>The saved-state key of one channel (0 red .. 3 alpha) of a car's smoke colour.</summary>
    public static string SmokeColorKey(string carName, int groundMaterial, int channel)
    {
        string material = groundMaterial == 0 ? "" : groundMaterial.ToString(CultureInfo.InvariantCulture);
        return carName + "_SmokeColor" + material + Channels[channel];
    }

    private void LoadCustomizationCore()
    {
        var store = GameObject.Runtime.SavedState;
        string name = GameObject.Name;
        for (int m = 0; m < SmokeColors.Length; m++)
        {
            if (!store.HasKey(SmokeColorKey(name, m, 0))) continue;
            var old = SmokeColors[m];
            SmokeColors[m] = new Color(
                Channel(store.GetFloat(SmokeColorKey(name, m, 0), old.R)),
                Channel(store.GetFloat(SmokeColorKey(name, m, 1), old.G)),
                Channel(store.GetFloat(SmokeColorKey(name, m, 2), old.B)),
                Channel(store.GetFloat(SmokeColorKey(name, m, 3), old.A)));
        }
        OnSmokeColorChanged();
    }

    private void SaveCustomizationCore()
    {
        var store = GameObject.Runtime.SavedState;
        string name = GameObject.Name;
        for (int m = 0; m < SmokeColors.Length; m++)
        {
            var c = SmokeColors[m];
            store.SetFloat(SmokeColorKey(name, m, 0), c.R);
            store.SetFloat(SmokeColorKey(name, m, 1), c.G);
            store.SetFloat(SmokeColorKey(name, m, 2), c.B);
            store.SetFloat(SmokeColorKey(name, m, 3), c.A);
        }
    }

    private static float Channel(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
