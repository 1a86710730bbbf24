using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.garage;

/// <summary>
/// The garage's ownership controller: keeps the garage panel in step with the car in view every frame
/// (lock, requirements, buy, select, customise, selected mark, money and KM), buys and selects cars and
/// gives the calendar's gift car. Ownership, selection, money and KM live in the saved state only.
/// </summary>
public sealed class PlayerPrefsController : Component
{
    public CarSelectSystem carSelectSystemScript = null!;
    /// <summary>The <see cref="CarInfo"/> of the car in view, refreshed every frame.</summary>
    public CarInfo? carInfoScript;
    public IGarageMenu menuScript = null!;
    /// <summary>Index of the car in view; the scene's starting value bounds the first-run clearing loop.</summary>
    public int currentCar;
    public int money;
    public int km;
    public Image requirementsPanel = null!;
    public Image lockImage = null!;
    public Button selectButton = null!;
    public Button buyButton = null!;
    public Button customizeButton = null!;
    public GameObject selectedIcon = null!;
    public GameObject colors = null!;
    public Text reachText = null!;
    public GameObject reachMoneyIcon = null!;
    public Text neededMoneyText = null!;
    public Text neededKmText = null!;
    public Text neededPackageText = null!;
    public Text kmText = null!;
    public Text moneyText = null!;
    /// <summary>KM threshold per car index.</summary>
    public List<int> neededKm = new();
    /// <summary>Price per car index.</summary>
    public List<int> neededMoney = new();
    public GameObject giftCarText = null!;
    /// <summary>The BUY button's own caption (the money purchase's word).</summary>
    public Text? buyCaption;
    /// <summary>For a car that only packages unlock: the packages it takes, shown on the BUY button instead of its word.</summary>
    public Text? buyPackagesText;
    /// <summary>The package's colour beside <see cref="buyPackagesText"/>.</summary>
    public Image? buyPackagesSwatch;
    public GameObject insufficientMoneyText = null!;
    public GameObject customizeMenu = null!;

    /// <summary>The car the calendar gives.</summary>
    public const int GiftCarIndex = 10;

    // the panel's labels are set every frame; their strings are built only when a figure changes
    private readonly NumberText _kmShown = new(), _moneyShown = new(), _neededKmShown = new(" KM"), _neededMoneyShown = new();
    private (int Quantity, string Colour, int Have, localisation.GameLanguage Language) _packagesShown;
    private string? _packagesText;
    private (int Quantity, localisation.GameLanguage Language) _buyPackagesShown = (-1, default);

    private static readonly Engine.Rendering.Color DimTint = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Engine.Rendering.Color DimHover = new(0.58f, 0.58f, 0.58f, 1f);
    private static readonly Engine.Rendering.Color DimCaption = new(0.78f, 0.78f, 0.8f, 0.85f);

    /// <summary>
    /// The BUY button looks dimmed: the money or KM (or the packages) fall short of the car in view. It
    /// still takes the tap, which is refused with the note as before.
    /// </summary>
    public bool BuyDimmed { get; private set; }

    protected override void Awake()
    {
        // the first-run initialisation or the one-time migration comes before anything else here
        SavedGameSetup.RunOnControllerCreation(SavedState, currentCar);
        var menu = GetComponent<IGarageMenu>();
        menu?.ShowNewGameCaption(SavedState.GetInt(SaveKeys.DownloadGame) == 1);
        carSelectSystemScript = GetComponent<CarSelectSystem>()!;
        menuScript = menu!;
    }

    protected override void Update()
    {
        currentCar = carSelectSystemScript.currentCar;
        bool garageOn = menuScript.GarageOn, customizeOn = menuScript.CustomizeOn;
        int selected = SavedState.GetInt(SaveKeys.SelectedCar);

        if (SavedState.GetInt(SaveKeys.CarKey(currentCar)) == 1)
        {
            lockImage.GameObject.SetActive(false);
            requirementsPanel.GameObject.SetActive(false);
            buyButton.GameObject.SetActive(false);
            if (garageOn)
            {
                colors.SetActive(true);
                customizeButton.GameObject.SetActive(true);
            }
            else if (customizeOn)
            {
                customizeButton.GameObject.SetActive(false);
                customizeMenu.SetActive(true);
            }
            if (selected == currentCar && garageOn)
            {
                selectButton.GameObject.SetActive(false);
                selectedIcon.SetActive(true);
            }
            else if (selected == currentCar && customizeOn)
            {
                selectButton.GameObject.SetActive(false);
                selectedIcon.SetActive(false);
                customizeButton.GameObject.SetActive(false);
            }
            else
            {
                selectButton.GameObject.SetActive(!customizeOn);
                selectedIcon.SetActive(false);
            }
        }
        else
        {
            colors.SetActive(false);
            lockImage.GameObject.SetActive(true);
            requirementsPanel.GameObject.SetActive(true);
            selectButton.GameObject.SetActive(false);
            buyButton.GameObject.SetActive(true);
            customizeButton.GameObject.SetActive(false);
            selectedIcon.SetActive(false);
        }

        money = SavedState.GetInt(SaveKeys.Money);
        km = SavedState.GetInt(SaveKeys.KM);
        kmText.Value = _kmShown.For(km);
        moneyText.Value = _moneyShown.For(money);

        neededKmText.Value = _neededKmShown.For(Entry(neededKm, currentCar));
        neededMoneyText.Value = _neededMoneyShown.For(Entry(neededMoney, currentCar));

        carInfoScript = CarInfoAt(currentCar);
        if (carInfoScript != null)
        {
            string colour = CarInfo.ColourName(carInfoScript.neededPackageType);
            (int Quantity, string Colour, int Have, localisation.GameLanguage Language) shown =
                (carInfoScript.packageQuantity, colour, SavedState.GetInt(SaveKeys.PackageKey(colour)), localisation.Lang.Current(SavedState));
            if (_packagesText == null || shown != _packagesShown)
            {
                _packagesShown = shown;
                _packagesText = string.Format(CultureInfo.InvariantCulture, localisation.Lang.Text(shown.Language, "Garage.CollectPackages"),
                    Number(shown.Quantity), colour, Number(shown.Have));
            }
            neededPackageText.Value = _packagesText;
        }

        giftCarText.SetActive(currentCar == GiftCarIndex);
        ShowBuyButton();
    }

    /// <summary>What the BUY button says and how it looks for the car in view.</summary>
    private void ShowBuyButton()
    {
        if (!buyButton.GameObject.ActiveSelf) return;
        var info = carInfoScript;
        bool package = info != null && info.canBeBoughtWithPackage;
        bool short_;
        if (package)
        {
            int have = SavedState.GetInt(SaveKeys.PackageKey(CarInfo.ColourName(info!.neededPackageType)));
            short_ = have < info.packageQuantity;
        }
        else
        {
            short_ = money < Entry(neededMoney, currentCar) || km < Entry(neededKm, currentCar);
        }

        if (buyCaption != null && buyCaption.GameObject.ActiveSelf == package) buyCaption.GameObject.SetActive(!package);
        if (buyPackagesText != null)
        {
            if (buyPackagesText.GameObject.ActiveSelf != package) buyPackagesText.GameObject.SetActive(package);
            if (package)
            {
                var language = localisation.Lang.Current(SavedState);
                if (_buyPackagesShown != (info!.packageQuantity, language) || buyPackagesText.Value.Length == 0)
                {
                    _buyPackagesShown = (info.packageQuantity, language);
                    buyPackagesText.Value = PackagesOnBuyButton(info.packageQuantity, language);
                }
            }
        }
        if (buyPackagesSwatch != null)
        {
            if (buyPackagesSwatch.GameObject.ActiveSelf != package) buyPackagesSwatch.GameObject.SetActive(package);
            if (package) buyPackagesSwatch.Color = PackageSwatch(info!.neededPackageType);
        }

        if (BuyDimmed == short_ && _buyLookSet) return;
        _buyLookSet = true;
        BuyDimmed = short_;
        buyButton.NormalColor = short_ ? DimTint : Engine.Rendering.Color.White;
        buyButton.HighlightedColor = short_ ? DimHover : new Engine.Rendering.Color(0.92f, 0.92f, 0.92f);
        var caption = short_ ? DimCaption : Engine.Rendering.Color.White;
        if (buyCaption != null) buyCaption.Color = caption;
        if (buyPackagesText != null) buyPackagesText.Color = caption;
    }

    private bool _buyLookSet;

    /// <summary>The BUY button of a car that packages unlock: how many it takes, "5 × PACKAGES".</summary>
    public static string PackagesOnBuyButton(int quantity, localisation.GameLanguage language)
    {
        string line = localisation.Lang.Text(language, quantity == 1 ? "Garage.OnePackageOnBuy" : "Garage.PackagesOnBuy");
        return string.Format(CultureInfo.InvariantCulture, line, Number(quantity));
    }

    /// <summary>The colour of a package as the city's packages glow.</summary>
    public static Engine.Rendering.Color PackageSwatch(CarInfo.PackageType type) => type switch
    {
        CarInfo.PackageType.Green => Engine.Rendering.Color.FromBytes(40, 200, 80),
        CarInfo.PackageType.Blue => Engine.Rendering.Color.FromBytes(40, 120, 255),
        _ => Engine.Rendering.Color.FromBytes(230, 50, 40),
    };

    /// <summary>The Select button: the car in view becomes the one the player drives.</summary>
    public void SelectCar()
    {
        SavedState.SetInt(SaveKeys.SelectedCar, currentCar);
        Runtime.Ads()?.ShowInterstitial();
    }

    /// <summary>The Buy button: buys the car in view for money (KM is a threshold only) or for packages.</summary>
    public void BuyCar()
    {
        var info = carInfoScript ?? CarInfoAt(currentCar);
        if (info == null) return;
        if (info.canBeBoughtWithPackage)
        {
            int have = SavedState.GetInt(SaveKeys.PackageKey(CarInfo.ColourName(info.neededPackageType)));
            if (have < info.packageQuantity)
            {
                Log.Log("Not worked");
                return;
            }
        }
        else
        {
            // read again now: a reward paid earlier this frame must not be overwritten by last frame's copy
            money = SavedState.GetInt(SaveKeys.Money);
            km = SavedState.GetInt(SaveKeys.KM);
            int price = Entry(neededMoney, currentCar);
            int threshold = Entry(neededKm, currentCar);
            if (money < price || km < threshold)
            {
                insufficientMoneyText.SetActive(true);
                return;
            }
            money -= price;
            SavedState.SetInt(SaveKeys.Money, money);
        }
        SavedState.SetInt(SaveKeys.CarKey(currentCar), 1);
        Runtime.Ads()?.ShowInterstitial();
    }

    /// <summary>The calendar's gift: car 10 becomes owned.</summary>
    public void GiftCar() => SavedState.SetInt(SaveKeys.CarKey(GiftCarIndex), 1);

    private CarInfo? CarInfoAt(int index)
    {
        var cars = carSelectSystemScript.cars;
        return index >= 0 && index < cars.Count ? cars[index].GetComponent<CarInfo>() : null;
    }

    private static int Entry(List<int> list, int index) => index >= 0 && index < list.Count ? list[index] : 0;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
