using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// On the detector under the car (a child with a trigger collider): a fast exit off a ramp gives the
/// car a push and starts a flight; while airborne every frame starts one more stream of points, each
/// adding <see cref="flyCofficient"/> 0.1 s after its start and then every second; touching anything
/// pays the points so far, and the flight ends when the detector is on the ground again.
/// The streams are counted by phase in a <see cref="StreamCounter"/> rather than run as one timer each,
/// so a long flight (a car stuck on its roof) costs no more per frame than a short one.
/// </summary>
public sealed class FlyingCar : Component
{
    public const string LabelName = "Fly_Text";
    public const float RampSpeed = 30f;
    public const float PushPerSpeed = 2500f * 0.5f;

    /// <summary>The controller of the detector's parent object.</summary>
    public VehicleController? car;
    /// <summary>The HUD label named "Fly_Text" (none in the garage and the drift arena).</summary>
    public Text? flyingText;
    /// <summary>Points of the flight in progress.</summary>
    public int flyPoint;
    /// <summary>Points each running stream adds per second; 2 once the component starts.</summary>
    public int flyCofficient = 2;
    /// <summary>The car counts as airborne: the negation of <see cref="detector"/>.</summary>
    public bool isFlying;
    /// <summary>The detector touches something: true means grounded.</summary>
    public bool detector;

    private readonly StreamCounter _streams = new(firstDelay: 0.1f, interval: 1f);
    private bool _hasLabel;
    private int _shownPoints = int.MinValue;

    /// <summary>Streams running in this flight (one per airborne frame).</summary>
    public long RunningStreams => _streams.Streams;

    protected override void Start()
    {
        flyCofficient = 2;
        car = GameObject.Parent?.GetComponent<VehicleController>();
        _hasLabel = BonusEarner.HasLabels(Runtime.ActiveSceneName);
        if (_hasLabel) flyingText = Runtime.Find(LabelName)?.GetComponent<Text>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) detector = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Ramp) || car == null || car.Speed < RampSpeed) return;
        var body = car.GetComponent<Rigidbody>();
        body?.AddForce(Transform.Forward * (PushPerSpeed * car.Speed), ForceMode.Force);
        detector = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // the landing payment; the count carries on until the detector is grounded again
        if (isFlying) Earnings.AddMoney(SavedState, flyPoint);
        else detector = true;
    }

    protected override void Update()
    {
        isFlying = !detector;
        if (detector)
        {
            flyPoint = 0;
            StopStreams();
        }
        else if (Time.DeltaTime > 0f)
        {
            // no stream starts while the game's time stands still (paused)
            _streams.Start(Time.Time);
        }

        if (_hasLabel && flyingText != null)
        {
            bool show = flyPoint >= 1;
            if (show && flyPoint != _shownPoints)
            {
                _shownPoints = flyPoint;
                flyingText.Value = "+" + flyPoint.ToString(CultureInfo.InvariantCulture);
            }
            if (flyingText.GameObject.ActiveSelf != show) flyingText.GameObject.SetActive(show);
        }
    }

    // the streams come due after the frame's timed calls, as their own timers would
    protected override void LateUpdate()
    {
        long additions = _streams.Collect(Time.Time);
        if (additions > 0) flyPoint = (int)Math.Min(int.MaxValue, flyPoint + additions * flyCofficient);
    }

    /// <summary>One stream's addition (what each repeating call does).</summary>
    public void AddFlyPoints() => flyPoint += flyCofficient;

    private void StopStreams()
    {
        _streams.Clear();
        CancelInvoke();
    }
}
