using System.Collections;
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// On every car, scoring only in "DriftArena": a 100-second run in which sliding earns points. Every
/// frame of a drift starts one more stream of points (1.25 each, 0.1 s after its start and then every
/// second); a drift that ends is banked, a collision wipes the drift in progress. At time-out the car
/// is taken out of the player's hands and an interstitial is requested.
/// The streams are counted by phase in a <see cref="StreamCounter"/>, not run as one timer each.
/// </summary>
public sealed class CarDrifting : Component
{
    public const string CurrentPointName = "CurrentPoint_Text";
    public const string TotalPointName = "TotalPoint_Text";
    public const string TimeLeftName = "TimeLeft_Text";
    public const float FallHeight = -23f;
    public static readonly Vector3 ArenaRespawn = new(-33f, 0.08f, -47f);

    /// <summary>Points of the drift in progress.</summary>
    public float currentDriftPoint;
    /// <summary>Points banked in this run.</summary>
    public float totalDriftPoint;
    /// <summary>Money earned by this run: the total × 0.25, rounded up.</summary>
    public int earnedMoney;
    public Text? currentPointText;
    public Text? totalPointText;
    public Text? timeLeftText;
    /// <summary>Points per addition; 1.25 once the component starts.</summary>
    public float pointCoefficient = 1.25f;
    /// <summary>Seconds left in the run.</summary>
    public float time = 100f;
    /// <summary>The run has ended.</summary>
    public bool isGameOver;
    public VehicleController? carControllerScript;
    /// <summary>Prefix of the total label in the saved language.</summary>
    public string points = Lang.Text(GameLanguage.English, "Drift.Points");
    /// <summary>Prefix of the time label in the saved language.</summary>
    public string timeLeft = Lang.Text(GameLanguage.English, "Drift.TimeLeft");

    private readonly StreamCounter _streams = new(firstDelay: 0.1f, interval: 1f);
    private bool _inArena;
    private readonly LabelNumber _current = new();
    private readonly LabelNumber _total = new();
    private readonly LabelNumber _timeShown = new();

    /// <summary>Streams running in the drift in progress (one per drifting frame).</summary>
    public long RunningStreams => _streams.Streams;

    protected override void Start()
    {
        pointCoefficient = 1.25f;
        GetLanguage();
        var settings = VehicleSettings.For(Runtime);
        if (Runtime.ActiveSceneName != SceneNames.DriftArena)
        {
            settings.BehaviorType = BehaviorType.Custom;
            return;
        }
        _inArena = true;
        isGameOver = false;
        carControllerScript = GetComponent<VehicleController>();
        settings.BehaviorType = BehaviorType.Drift;
        currentPointText = Runtime.Find(CurrentPointName)?.GetComponent<Text>();
        totalPointText = Runtime.Find(TotalPointName)?.GetComponent<Text>();
        timeLeftText = Runtime.Find(TimeLeftName)?.GetComponent<Text>();
        currentPointText?.GameObject.SetActive(true);
        totalPointText?.GameObject.SetActive(true);
        timeLeftText?.GameObject.SetActive(true);
    }

    /// <summary>Sets the label prefixes from the saved language.</summary>
    public void GetLanguage()
    {
        var language = Lang.Current(SavedState);
        string p = Lang.Text(language, "Drift.Points");
        if (!ReferenceEquals(p, points)) { points = p; _total.Invalidate(); }
        string t = Lang.Text(language, "Drift.TimeLeft");
        if (!ReferenceEquals(t, timeLeft)) { timeLeft = t; _timeShown.Invalidate(); }
    }

    protected override void Update()
    {
        if (!_inArena) return;
        Drifting();
        GameOverController();
    }

    /// <summary>The drift scoring and the labels, once per frame.</summary>
    public void Drifting()
    {
        bool drifting = carControllerScript != null && carControllerScript.IsDrifting;
        if (drifting)
        {
            // a frame in which the game's time stands still (paused) starts no stream: otherwise every
            // paused frame of a slide would add one that pays once play resumes
            if (Time.DeltaTime > 0f) _streams.Start(Time.Time);
        }
        else
        {
            StopStreams();
            totalDriftPoint += currentDriftPoint;
            currentDriftPoint = 0f;
        }

        if (currentPointText != null)
        {
            bool show = currentDriftPoint > 0f;
            if (currentPointText.GameObject.ActiveSelf != show) currentPointText.GameObject.SetActive(show);
            _current.Show(currentPointText, "+", (int)MathF.Ceiling(currentDriftPoint));
        }
        if (!isGameOver && totalPointText != null) _total.Show(totalPointText, points, (int)MathF.Ceiling(totalDriftPoint));

        time -= Time.DeltaTime;
        if (timeLeftText != null)
        {
            _timeShown.Show(timeLeftText, timeLeft, (int)MathF.Round(time, MidpointRounding.ToEven));
            if (time <= 5f) timeLeftText.Color = Color.Red;
        }
    }

    /// <summary>The end of the run and the arena's fall recovery, once per frame.</summary>
    public void GameOverController()
    {
        earnedMoney = (int)MathF.Ceiling(totalDriftPoint * 0.25f);
        if (time <= 0f && !isGameOver)
        {
            Runtime.Ads()?.ShowInterstitial();
            if (carControllerScript != null && carControllerScript.IsDrifting)
            {
                totalDriftPoint += currentDriftPoint;
                currentDriftPoint = 0f;
            }
            isGameOver = true;
            if (carControllerScript != null) carControllerScript.CustomizationMode = true;
        }
        else if (time > 0f)
        {
            isGameOver = false;
        }

        if (Transform.Position.Y < FallHeight) Transform.Position = ArenaRespawn;
    }

    // the streams come due after the frame's timed calls, as their own timers would
    protected override void LateUpdate()
    {
        if (!_inArena) return;
        long additions = _streams.Collect(Time.Time);
        if (additions > 0) currentDriftPoint += additions * pointCoefficient;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_inArena) return;
        // the drift in progress earns nothing; its streams keep running and count on from 0
        currentDriftPoint = 0f;
        if (totalPointText != null) totalPointText.Color = Color.Red;
        StartCoroutine(TextColor(0.5f));
    }

    /// <summary>Waits <paramref name="seconds"/> of game time, then turns the total label white again.</summary>
    public IEnumerator TextColor(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (totalPointText != null) totalPointText.Color = Color.White;
    }

    /// <summary>One stream's addition (what each repeating call does).</summary>
    public void AddDriftPoint() => currentDriftPoint += pointCoefficient;

    private void StopStreams()
    {
        _streams.Clear();
        CancelInvoke();
    }

    /// <summary>Sets a label to a prefix and a whole number, building the text only when either changed.</summary>
    private sealed class LabelNumber
    {
        private int _value = int.MinValue;
        private string? _prefix;

        public void Invalidate() => _value = int.MinValue;

        public void Show(Text label, string prefix, int value)
        {
            if (value == _value && ReferenceEquals(prefix, _prefix)) return;
            _value = value;
            _prefix = prefix;
            label.Value = prefix + value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
