using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.garage;

/// <summary>
/// The garage's car carousel: shows one car of <see cref="cars"/> at a time and pages through them with
/// the arrow buttons, wrapping both ways. In the customise view the same arrows page the spoilers.
/// </summary>
public sealed class CarSelectSystem : Component
{
    /// <summary>The garage's cars in index order; the index is the car number of every car key.</summary>
    public List<GameObject> cars = new();
    /// <summary>Index of the car in view.</summary>
    public int currentCar;
    public IGarageMenu? menuScript;
    /// <summary>The spoiler carousel of the car in view, looked up every frame.</summary>
    public BuildCarSystem? buildCarSystem;
    /// <summary>The ownership controller whose labels the requirement display switches (set in the scene).</summary>
    public PlayerPrefsController playerPrefsController = null!;

    protected override void Start()
    {
        currentCar = SavedState.GetInt(SaveKeys.SelectedCar);
        ShowSelectedCar();
        menuScript = GetComponent<IGarageMenu>();
    }

    protected override void Update()
    {
        buildCarSystem = CarAt(currentCar)?.GetComponentInChildren<BuildCarSystem>();
    }

    /// <summary>Shows the saved car again and loads the customisation of the car last paged to.</summary>
    public void ShowSelectedCar()
    {
        for (int i = 0; i < cars.Count; i++) cars[i].SetActive(false);
        CarAt(SavedState.GetInt(SaveKeys.SelectedCar))?.SetActive(true);
        CarAt(currentCar)?.GetComponentInChildren<VehicleController>(includeHidden: true)?.LoadCustomization();
    }

    public void LeftArrowButton(string function) => Arrow(function, right: false);

    public void RightArrowButton(string function) => Arrow(function, right: true);

    private void Arrow(string function, bool right)
    {
        // the view decides what the arrows page; the argument counts only outside the garage views
        string action = menuScript != null && menuScript.GarageOn ? "Car"
            : menuScript != null && menuScript.CustomizeOn ? "Spoiler"
            : function;
        if (action == "Car")
        {
            if (cars.Count == 0) return;
            CarAt(currentCar)?.SetActive(false);
            if (right) currentCar = currentCar + 1 == cars.Count ? 0 : currentCar + 1;
            else currentCar = currentCar == 0 ? cars.Count - 1 : currentCar - 1;
            CarAt(currentCar)?.SetActive(true);
            playerPrefsController.insufficientMoneyText.SetActive(false);
            menuScript?.HidePalette();
            CheckRequirements();
        }
        else if (action == "Spoiler")
        {
            if (buildCarSystem == null) return;
            if (right) buildCarSystem.nextSpoiler();
            else buildCarSystem.backSpoiler();
        }
    }

    /// <summary>Shows the money-and-KM requirement or the package requirement of the car in view.</summary>
    public void CheckRequirements()
    {
        var info = CarAt(currentCar)?.GetComponent<CarInfo>();
        if (info == null) return;
        var p = playerPrefsController;
        if (!info.canBeBoughtWithPackage)
        {
            p.neededKmText.GameObject.SetActive(true);
            p.neededMoneyText.GameObject.SetActive(true);
            p.reachText.GameObject.SetActive(true);
            p.reachMoneyIcon.SetActive(true);
            p.neededPackageText.GameObject.SetActive(false);
            return;
        }
        p.neededKmText.GameObject.SetActive(false);
        p.neededMoneyText.GameObject.SetActive(false);
        p.reachText.GameObject.SetActive(false);
        p.reachMoneyIcon.SetActive(false);
        p.neededPackageText.GameObject.SetActive(true);
        p.neededPackageText.Color = info.neededPackageType switch
        {
            CarInfo.PackageType.Blue => new Color(0, 1, 1, 1),
            CarInfo.PackageType.Red => new Color(1, 0, 0, 1),
            _ => new Color(0, 1, 0, 1),
        };
    }

    private GameObject? CarAt(int index) => index >= 0 && index < cars.Count ? cars[index] : null;
}
