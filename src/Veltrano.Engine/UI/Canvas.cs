namespace Veltrano.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out on a 1920×1080 reference and scaled to the
/// window so that the whole reference fits; the longer side of a wider or taller window gets more room.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private int _sortOrder;

    /// <summary>Higher sort orders draw on top and take pointer hits first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsAttached) Runtime.HierarchyChanged();
        }
    }

    /// <summary>Scale from reference units to window pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            return MathF.Max(0.01f, MathF.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight));
        }
    }

    /// <summary>The canvas area in reference units (at least the reference size in one dimension).</summary>
    public UiRect LogicalRect
    {
        get
        {
            float k = ScaleFactor;
            return new UiRect(0, 0, Runtime.Screen.Width / k, Runtime.Screen.Height / k);
        }
    }

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}

/// <summary>Something the UI draws: an image, a text or a raw image.</summary>
public abstract class Graphic : Component
{
    public Rendering.Color Color { get; set; } = Rendering.Color.White;
    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");
    public UiRect Rect => RectTransform.Rect;
}

/// <summary>A filled rectangle, optionally a named picture drawn by the window.</summary>
public sealed class Image : Graphic
{
    /// <summary>Name of a picture ("lock", "money", "tilt", ...), or null for a plain panel.</summary>
    public string? Sprite { get; set; }
    public float CornerRadius { get; set; } = 12f;
    public Rendering.Color OutlineColor { get; set; } = Rendering.Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Fraction drawn from the left (bars and gauges).</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>A second colour for a vertical gradient (top to bottom), when set.</summary>
    public Rendering.Color? GradientBottom { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    private string _text = "";
    public string Value { get => _text; set => _text = value ?? ""; }
    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 32f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool AutoFit { get; set; } = true;
    /// <summary>Wraps long lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }
    public Rendering.Color? ShadowColor { get; set; } = new Rendering.Color(0, 0, 0, 0.45f);

    public override string ToString() => $"Text({Name}: \"{_text}\")";
}

/// <summary>Shows a decoded texture.</summary>
public sealed class RawImage : Graphic
{
    public Services.Texture2D? Texture { get; set; }
}
