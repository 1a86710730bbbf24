using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles;

namespace Veltrano.Game.garage;

/// <summary>
/// Applies a colour the player chose with a colour button or the picker. What it paints follows the
/// menu's view: the body of the car in view in the garage, both spoiler materials in the customise view,
/// and the wheel smoke of the car in view while the wheel-smoke choice is open. Paint lives only on the
/// shared materials; the smoke colour is kept by the car's own customisation when the player saves.
/// </summary>
public sealed class ColorChangeSystem : Component
{
    public IGarageMenu menuScript = null!;
    /// <summary>The car carousel, for the car in view.</summary>
    public CarSelectSystem script = null!;
    /// <summary>Body paint material of each car, by car index.</summary>
    public List<Material> materials = new();
    /// <summary>The six paint colours, by colour index (Black, White, Red, Blue, Orange, Green).</summary>
    public List<Color> colors = new();
    /// <summary>The spoiler paint materials; entries 0 and 1 are painted together.</summary>
    public List<Material> spoilerMaterials = new();
    /// <summary>The colour picker, shown and hidden by the palette button.</summary>
    public GameObject palette = null!;
    private int _whichCar;

    /// <summary>The colour names the buttons pass, in colour-index order.</summary>
    public static readonly IReadOnlyList<string> ColorNames = new[] { "Black", "White", "Red", "Blue", "Orange", "Green" };

    /// <summary>The palette button's name: it toggles the picker and paints nothing.</summary>
    public const string PaletteName = "Palette";

    /// <summary>Wheel-smoke colours by colour index; smoke keeps pure colours whatever the paint list holds.</summary>
    public static readonly IReadOnlyList<Color> SmokeColors = new[]
    {
        new Color(0f, 0f, 0f, 1f),
        new Color(1f, 1f, 1f, 1f),
        new Color(1f, 0f, 0f, 1f),
        new Color(0f, 0f, 1f, 1f),
        new Color(1f, 127f / 255f, 0f, 1f),
        new Color(0f, 1f, 0f, 1f),
    };

    /// <summary>The car index the last body paint went to.</summary>
    public int LastPaintedCar => _whichCar;

    /// <summary>A colour button (with a colour name) or the palette button (with "Palette").</summary>
    public void changeColor(string color)
    {
        int index = IndexOf(color);
        bool isPalette = string.Equals(color, PaletteName, StringComparison.Ordinal);
        if (index < 0 && !isPalette) return;

        if (menuScript.CustomizeOn)
        {
            if (menuScript.SmokeOn)
            {
                if (index >= 0) VehicleInView()?.SetSmokeColor(0, SmokeColors[index]);
            }
            else if (index >= 0 && index < colors.Count)
            {
                PaintSpoilers(colors[index]);
            }
        }
        else
        {
            _whichCar = script.currentCar;
            if (index >= 0 && index < colors.Count) PaintBody(_whichCar, colors[index]);
        }

        if (isPalette) palette.SetActive(!palette.ActiveInHierarchy);
    }

    /// <summary>The colour picker's report: the picked colour goes where a colour button's would.</summary>
    public void PickerCallback(Color c)
    {
        if (menuScript.CustomizeOn)
        {
            if (menuScript.SmokeOn) VehicleInView()?.SetSmokeColor(0, c);
            else PaintSpoilers(c);
        }
        else
        {
            _whichCar = script.currentCar;
            PaintBody(_whichCar, c);
        }
    }

    private static int IndexOf(string? name)
    {
        for (int i = 0; i < ColorNames.Count; i++)
            if (string.Equals(ColorNames[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void PaintBody(int car, Color c)
    {
        if (car >= 0 && car < materials.Count) materials[car].Color = c;
    }

    private void PaintSpoilers(Color c)
    {
        for (int i = 0; i < 2 && i < spoilerMaterials.Count; i++) spoilerMaterials[i].Color = c;
    }

    private VehicleController? VehicleInView()
    {
        var cars = script.cars;
        int i = script.currentCar;
        return i >= 0 && i < cars.Count ? cars[i].GetComponentInChildren<VehicleController>(includeHidden: true) : null;
    }
}
