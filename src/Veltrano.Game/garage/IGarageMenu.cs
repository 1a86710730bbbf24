namespace Veltrano.Game.garage;

/// <summary>
/// What the garage's systems ask of the menu controller they work under: which view is up (the car
/// carousel, the customise view, the wheel-smoke choice), the spoiler button's state, the colour palette
/// and the new-game button's caption. The menu controller answers it; the garage never names the menu,
/// so the menu can use the garage's systems without the two folders leaning on each other.
/// </summary>
public interface IGarageMenu
{
    /// <summary>The garage view (the car carousel) is up.</summary>
    bool GarageOn { get; }
    /// <summary>The customise view (spoilers, spoiler paint, wheel smoke) is up.</summary>
    bool CustomizeOn { get; }
    /// <summary>The wheel-smoke colour choice is open inside the customise view.</summary>
    bool SmokeOn { get; }

    /// <summary>
    /// Shows the spoiler in view on the spoiler button: <paramref name="color"/> 1 when it is the saved
    /// one, <paramref name="remove"/> 1 when it is the no-spoiler entry.
    /// </summary>
    void selectedSpoiler(int color, int remove);

    /// <summary>Closes the colour palette (paging to another car closes it).</summary>
    void HidePalette();

    /// <summary>Captions the new-game button for whether the promoted game's bonus was paid.</summary>
    void ShowNewGameCaption(bool paid);
}
