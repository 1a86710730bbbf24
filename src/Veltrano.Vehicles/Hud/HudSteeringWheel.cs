using System.Numerics;
using Veltrano.Engine.UI;

namespace Veltrano.Vehicles.Hud;

/// <summary>
/// An on-screen steering wheel: the finger turns it by dragging around its centre; let go, it springs
/// back to straight ahead. A marker on the rim shows how far it is turned.
/// </summary>
public sealed class HudSteeringWheel : Selectable
{
    /// <summary>Turn (degrees) that gives full lock.</summary>
    public float MaxAngle { get; set; } = 180f;
    /// <summary>How fast it returns to centre when released (degrees per second).</summary>
    public float ReturnSpeed { get; set; } = 540f;
    /// <summary>The rim marker (moved around the wheel as it turns).</summary>
    public RectTransform? Marker { get; set; }

    private float _lastPointerAngle;

    /// <summary>Current turn in degrees, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }

    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public float Value => IsActiveAndEnabled ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    protected override void OnPointerDown(Vector2 position) => _lastPointerAngle = PointerAngle(position);

    protected override void OnPointerDrag(Vector2 position)
    {
        float a = PointerAngle(position);
        float delta = a - _lastPointerAngle;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        _lastPointerAngle = a;
        Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
    }

    protected override void Update()
    {
        if (!IsPressed && Angle != 0f)
        {
            float step = ReturnSpeed * Time.UnscaledDeltaTime;
            Angle = MathF.Abs(Angle) <= step ? 0f : Angle - MathF.Sign(Angle) * step;
        }
        if (Marker != null)
        {
            var r = RectTransform.SizeDelta.X * 0.38f;
            float rad = Angle * MathF.PI / 180f;
            Marker.AnchoredPosition = new Vector2(MathF.Sin(rad) * r, -MathF.Cos(rad) * r);
        }
    }

    /// <summary>Angle of a point about the wheel's centre, 0 at the top, clockwise positive (y points down).</summary>
    private float PointerAngle(Vector2 position)
    {
        var c = RectTransform.Rect.Center;
        var d = position - c;
        return MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
    }
}
