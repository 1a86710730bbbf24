using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.localisation;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The customise view: entering it, the spoiler select button's state, saving the spoiler in view, and the
/// wheel-smoke choice with its save. The car in view is always read from the carousel at the moment of
/// each operation, so a delayed call reaches whichever car the player is looking at by then.
/// </summary>
public partial class MenuScript
{
    /// <summary>Seconds after a wheel-smoke save before the car's vehicle controller is switched off.</summary>
    public const float CloseVektaDelay = 3f;

    /// <summary>The Customize button: enter the customise view for the car in view.</summary>
    public void Customize()
    {
        customizeOn = true;
        garageOn = false;
        menuOn = false;
        backButton.SetActive(true);

        bool s = CarInViewHasSpoilers();
        selectSpoilerButton.SetActive(s);
        arrowButtons.SetActive(s);
        colors.SetActive(s);
        // without spoilers the wheel-smoke button takes the spoiler button's place
        var smokeRect = wheelSmokeButton.GetComponent<RectTransform>();
        smokeRect?.MoveTo(s ? wheelSmokeButtonTransform : selectSpoilerButtonTransform);
        if (!s) palette.SetActive(false);

        selectedSpoiler(1, SavedState.GetInt(SaveKeys.IdSpoiler) == 0 ? 1 : 0);
    }

    /// <summary>The spoiler button turns translucent red for the saved spoiler, translucent black otherwise.</summary>
    private void SelectedSpoilerCore(int color, int remove)
    {
        var image = selectSpoilerButton.GetComponent<Image>();
        if (image != null) image.Color = new Color(color, 0f, 0f, 0.4f);

        var label = Ui.TextIn(selectSpoilerButton);
        if (label == null) return;
        var language = Lang.Current(SavedState);
        label.Value = (color == 1, remove == 1) switch
        {
            (true, true) => Lang.Text(language, "Menu.Removed"),
            (true, false) => Lang.Text(language, "Menu.Selected"),
            (false, true) => Lang.Text(language, "Menu.SelectSpoiler"),
            (false, false) => Lang.Text(language, "Menu.SelectSpoiler2"),
        };
    }

    /// <summary>The spoiler select button: the spoiler in view becomes the one every car carries.</summary>
    public void SelectSpoiler()
    {
        var carousel = CarInView()?.GetComponentInChildren<BuildCarSystem>(includeHidden: true);
        if (carousel == null) return;
        SavedState.SetInt(SaveKeys.IdSpoiler, carousel.currentSpoiler);
        selectedSpoiler(1, SavedState.GetInt(SaveKeys.IdSpoiler) == 0 ? 1 : 0);
        Runtime.Ads()?.ShowInterstitial();
    }

    /// <summary>The wheel-smoke button: run the car's smoke and flames with its saved smoke colour.</summary>
    public void ShowSmokeColor()
    {
        var vehicle = VehicleInView();
        if (vehicle != null)
        {
            vehicle.Enabled = true;
            vehicle.LoadCustomization();
        }
        smokeOn = true;
        arrowButtons.SetActive(false);
        saveButton.SetActive(true);
        selectSpoilerButton.SetActive(false);
        wheelSmokeButton.SetActive(false);
        colors.SetActive(true);
        vehicle?.SetSmoke(true);
        vehicle?.SetExhaustFlame(true);
    }

    /// <summary>The save button of the wheel-smoke choice: keep the smoke colour and close the choice.</summary>
    public void SaveCustomize()
    {
        var vehicle = VehicleInView();
        vehicle?.SaveCustomization();
        vehicle?.SetSmoke(false);
        vehicle?.SetExhaustFlame(false);

        bool s = CarInViewHasSpoilers();
        selectSpoilerButton.SetActive(s);
        arrowButtons.SetActive(s);
        colors.SetActive(s);
        if (!s) palette.SetActive(false);

        Invoke(CloseVekta, CloseVektaDelay);
        saveButton.SetActive(false);
        wheelSmokeButton.SetActive(true);
        smokeOn = false;
    }

    /// <summary>Switches off the vehicle controller of the car in view when the call runs, not when it was arranged.</summary>
    public void CloseVekta()
    {
        var vehicle = VehicleInView();
        if (vehicle != null) vehicle.Enabled = false;
    }

    private VehicleController? VehicleInView() => CarInView()?.GetComponentInChildren<VehicleController>(includeHidden: true);

    private bool CarInViewHasSpoilers() => CarInView()?.GetComponentInChildren<hasSpoiler>(includeHidden: true)?.Spoiler ?? false;
}
