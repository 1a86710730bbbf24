using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// Guides the checkpoint run: an arrow floating above the car points at the checkpoint now shown, and a
/// HUD label counts the checkpoints and the metres to the next one. Hidden when there is no run.
/// </summary>
public sealed class CheckpointGuide : Component
{
    /// <summary>The arrow (its forward axis is turned towards the checkpoint).</summary>
    public GameObject? arrow;
    /// <summary>"2/8  230 m".</summary>
    public Text? label;
    /// <summary>Height of the arrow above the car.</summary>
    public float height = 3.4f;

    private checkpointSystem? _run;
    private GameObject? _car;
    private int _shownPoint = -1, _shownMetres = -1;
    private double _labelDue;

    /// <summary>Seconds between label refreshes while only the distance changes (each refresh builds a string).</summary>
    public const float LabelInterval = 0.2f;

    /// <summary>The checkpoint the arrow points at, or null when hidden.</summary>
    public GameObject? Target { get; private set; }

    protected override void Start()
    {
        _car = Runtime.FindWithTag(Tags.Player);
        _run = _car?.GetComponent<checkpointSystem>();
    }

    protected override void LateUpdate()
    {
        var target = _run != null && _run.IsActiveAndEnabled ? _run.CurrentCheckPoint : null;
        Target = target;
        bool show = target != null && _car != null;
        if (arrow != null && arrow.ActiveSelf != show) arrow.SetActive(show);
        if (label != null && label.GameObject.ActiveSelf != show) label.GameObject.SetActive(show);
        if (!show) return;

        var from = _car!.Transform.Position;
        var to = target!.Transform.Position;
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        if (arrow != null)
        {
            arrow.Transform.Position = from + new Vector3(0f, height, 0f);
            if (flat.LengthSquared() > 0.01f) arrow.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        if (label != null)
        {
            int metres = (int)MathF.Round(flat.Length() * DistanceCalculator.MetresPerUnit);
            bool nextGate = _run!.currentPoint != _shownPoint;
            if (nextGate || (metres != _shownMetres && Time.UnscaledTime >= _labelDue))
            {
                _labelDue = Time.UnscaledTime + LabelInterval;
                _shownMetres = metres;
                _shownPoint = _run!.currentPoint;
                label.Value = string.Create(CultureInfo.InvariantCulture,
                    $"{_shownPoint + 1}/{_run.checkPoints.Length}   {metres} m");
            }
        }
    }
}
