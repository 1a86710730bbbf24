/*
 * Polls the carousel's index each frame and rewrites the name and counter texts only when it
 * differs from the last one shown.
 */
using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.garage;

namespace Veltrano.Game.menu;

/// <summary>Names the car in view on the garage panel ("Rondine", "2 / 13").</summary>
public sealed class GarageCarLabel : Component
{
    public CarSelectSystem carousel = null!;
    public Text nameText = null!;
    public Text counterText = null!;

    /// <summary>
    /// Starts at -1 so that index 0 still counts as a change on the first update.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        int index = carousel.currentCar;
        if (index == _shown) return;
        _shown = index;
        // An index outside the catalogue blanks the name; the counter is still written.
        nameText.Value = CarCatalog.IsValidIndex(index) ? CarCatalog.Cars[index].DisplayName.ToUpperInvariant() : "";
        counterText.Value = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + carousel.cars.Count.ToString(CultureInfo.InvariantCulture);
    }
}
