using System.Numerics;

namespace Veltrano.Engine.UI;

/// <summary>A rectangle in the canvas's reference units (x right, y down, origin top-left).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public bool Overlaps(UiRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
    public bool ContainsRect(UiRect o, float tolerance = 0.5f) =>
        o.X >= X - tolerance && o.Y >= Y - tolerance && o.X + o.Width <= X + Width + tolerance && o.Y + o.Height <= Y + Height + tolerance;
}

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent, 0..1,
/// y down), a pivot, a position offset and a size offset, all in reference units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Drawing scale about the pivot (animations use it); does not change hit areas of children.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Sets a fixed size at a point of the parent (anchor and pivot both at <paramref name="anchor"/>).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>The rectangle in canvas reference units.</summary>
    public UiRect Rect => Compute(ParentRect());

    public UiRect Compute(UiRect parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private UiRect ParentRect()
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
        {
            var rt = p.GetComponent<RectTransform>();
            if (rt != null) return rt.Rect;
            var canvas = p.GetComponent<Canvas>();
            if (canvas != null) return canvas.LogicalRect;
        }
        return new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }

    /// <summary>Moves the rectangle so that its pivot sits at another object's pivot point.</summary>
    public void MoveTo(RectTransform other)
    {
        var target = other.Rect;
        var here = Rect;
        var targetPivot = target.Min + target.Size * other.Pivot;
        var herePivot = here.Min + here.Size * Pivot;
        AnchoredPosition += targetPivot - herePivot;
    }
}
