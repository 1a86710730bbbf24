using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// Puts the car chosen in the garage on the road when the scene is created, before any component
/// starts: the template at the saved index, named exactly like the template so its saved
/// customisation applies, with the driving assists of the scene. Keeps the distance label up to date.
/// </summary>
public sealed class CarSpawner : Component
{
    /// <summary>The spawn point; only its position is used.</summary>
    public GameObject? spawnTransform;
    /// <summary>The index read from "SelectedCar".</summary>
    public int carNumber;
    /// <summary>The car templates in garage order (index = car number).</summary>
    public Prefab[] cars = Array.Empty<Prefab>();
    /// <summary>The HUD label that shows the saved distance.</summary>
    public Text? distanceText;
    /// <summary>The spawned car.</summary>
    public GameObject? car;

    /// <summary>Kilometres the distance label has its texts for, from the distance at the start.</summary>
    internal const int PreparedKm = 64;

    private int _shownKm = int.MinValue;
    private readonly NumberText _kmText = new(prefix: "KM : ");

    protected override void Awake()
    {
        carNumber = SavedState.GetInt(SaveKeys.SelectedCar);
        if (cars.Length == 0) return;
        // the garage saves only indexes of its own list; anything else gets the first car rather than none
        var template = carNumber >= 0 && carNumber < cars.Length ? cars[carNumber] : cars[0];

        var position = spawnTransform != null ? spawnTransform.Transform.Position : Transform.Position;
        car = Runtime.Instantiate(template, position, Transform.Rotation);
        car.Name = template.Name;   // the customisation keys are formed from this name

        var controller = car.GetComponent<VehicleController>();
        if (controller == null) return;
        controller.LoadCustomization();
        controller.UseNOS = true;
        controller.UseTurbo = true;
        // these replace whatever the customisation loader set
        bool assists = Runtime.ActiveSceneName != SceneNames.DriftArena;
        controller.ABS = assists;
        controller.TCS = assists;
        controller.ESP = assists;
        controller.SteeringHelper = assists;
        controller.TractionHelper = true;
        // drawn smoothly between physics steps when the host asks for it (the window)
        if (controller.Body != null) controller.Body.Interpolate = Engine.Physics.Rigidbody.IsInterpolationRequested(Runtime);
    }

    protected override void Start()
    {
        // the label's next kilometres are made with the scene, not on the frame the counter moves on
        if (distanceText != null) _kmText.PrepareRange(Math.Max(0, SavedState.GetInt(SaveKeys.KM)), PreparedKm);
    }

    protected override void Update()
    {
        if (distanceText == null) return;
        if (Runtime.ActiveSceneName == SceneNames.DriftArena)
        {
            if (distanceText.GameObject.ActiveSelf) distanceText.GameObject.SetActive(false);
            return;
        }
        int km = SavedState.GetInt(SaveKeys.KM);
        if (km == _shownKm) return;
        _shownKm = km;
        distanceText.Value = _kmText.For(km);
    }
}
