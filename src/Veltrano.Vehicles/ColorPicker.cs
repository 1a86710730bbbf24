using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;

namespace Veltrano.Vehicles;

/// <summary>
/// A hue, saturation and value colour picker built from UI controls: a square whose x is the
/// saturation and whose y is the value (bright at the top), a hue bar beside it (red at the top),
/// and a swatch of the colour picked. Pressing or dragging in either control reports the colour to
/// <see cref="OnColorPicked"/> at once; the picker never reports a colour the player did not pick.
/// </summary>
public sealed class ColorPicker : Component
{
    /// <summary>Pixels of the saturation/value texture along each side.</summary>
    public const int SquareResolution = 64;
    /// <summary>Pixels of the hue texture from top to bottom.</summary>
    public const int HueResolution = 128;

    /// <summary>Hue from 0 to 1 (0 and 1 are red).</summary>
    public float Hue { get; private set; }
    public float Saturation { get; private set; } = 1f;
    public float Value { get; private set; } = 1f;

    /// <summary>The colour the picker shows, opaque.</summary>
    public Color Current => Color.FromHsv(Hue, Saturation, Value);

    /// <summary>Called with the picked colour on every press and drag step in the picker.</summary>
    public UiEvent<Color> OnColorPicked { get; } = new();

    public SaturationValueSquare Square { get; private set; } = null!;
    public HueBar Bar { get; private set; } = null!;
    /// <summary>The swatch that shows <see cref="Current"/>.</summary>
    public Image Preview { get; private set; } = null!;

    private RectTransform _squareMarker = null!;
    private RectTransform _hueMarker = null!;
    private Texture2D _squareTexture = null!;
    private float _squareTextureHue = float.NaN;

    /// <summary>
    /// Builds a picker under <paramref name="parent"/>: a backing panel of <paramref name="size"/> at
    /// <paramref name="anchor"/>, holding the square, the hue bar and the swatch.
    /// </summary>
    public static ColorPicker Create(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var back = Ui.Panel(parent, name, anchor, position, size, new Color(0.07f, 0.08f, 0.10f, 0.92f), 18f);
        back.OutlineColor = new Color(1f, 1f, 1f, 0.18f);
        back.OutlineWidth = 2f;
        var picker = back.GameObject.AddComponent<ColorPicker>();

        const float pad = 20f, gap = 20f, barWidth = 48f;
        float side = MathF.Max(16f, size.Y - 2f * pad);

        var squareImage = Ui.Raw(back.GameObject, name + "Square", Ui.TopLeft, new Vector2(pad, pad), new Vector2(side, side));
        picker._squareTexture = new Texture2D(SquareResolution, SquareResolution, new byte[SquareResolution * SquareResolution * 4]) { Name = name + "Square" };
        squareImage.Texture = picker._squareTexture;
        picker.Square = squareImage.GameObject.AddComponent<SaturationValueSquare>();
        picker.Square.Picker = picker;
        picker._squareMarker = Marker(squareImage.GameObject, name + "SquareMarker", new Vector2(26f, 26f));

        var barImage = Ui.Raw(back.GameObject, name + "Hue", Ui.TopLeft, new Vector2(pad + side + gap, pad), new Vector2(barWidth, side));
        barImage.Texture = HueTexture(name + "Hue");
        picker.Bar = barImage.GameObject.AddComponent<HueBar>();
        picker.Bar.Picker = picker;
        picker._hueMarker = Marker(barImage.GameObject, name + "HueMarker", new Vector2(barWidth + 12f, 12f));

        float previewX = pad + side + gap + barWidth + gap;
        float previewWidth = MathF.Max(24f, size.X - previewX - pad);
        picker.Preview = Ui.Panel(back.GameObject, name + "Preview", Ui.TopLeft, new Vector2(previewX, pad), new Vector2(previewWidth, previewWidth), Color.White, 10f);
        picker.Preview.RaycastTarget = false;
        picker.Preview.OutlineColor = new Color(1f, 1f, 1f, 0.6f);
        picker.Preview.OutlineWidth = 2f;

        picker.Refresh();
        return picker;
    }

    /// <summary>Shows a colour without reporting it (to start from the colour a car already has).</summary>
    public void SetColorWithoutNotify(Color c)
    {
        c.ToHsv(out float h, out float s, out float v);
        // a grey has no hue of its own: keep the bar where the player left it
        if (s > 0f && v > 0f) Hue = h;
        Saturation = s;
        Value = v;
        Refresh();
    }

    internal void PickSaturationValue(float saturation, float value)
    {
        Saturation = Math.Clamp(saturation, 0f, 1f);
        Value = Math.Clamp(value, 0f, 1f);
        Refresh();
        OnColorPicked.Invoke(Current);
    }

    internal void PickHue(float hue)
    {
        Hue = Math.Clamp(hue, 0f, 1f);
        Refresh();
        OnColorPicked.Invoke(Current);
    }

    private void Refresh()
    {
        if (_squareTexture == null) return;
        if (_squareTextureHue != Hue) FillSquare();
        SetMarker(_squareMarker, new Vector2(Saturation, 1f - Value));
        SetMarker(_hueMarker, new Vector2(0.5f, Hue));
        Preview.Color = Current;
    }

    private void FillSquare()
    {
        var px = _squareTexture.Pixels;
        const int n = SquareResolution;
        for (int y = 0; y < n; y++)
        {
            float v = 1f - y / (float)(n - 1);
            for (int x = 0; x < n; x++)
            {
                var c = Color.FromHsv(Hue, x / (float)(n - 1), v);
                Put(px, (y * n + x) * 4, c);
            }
        }
        _squareTexture.Version++;
        _squareTextureHue = Hue;
    }

    private static Texture2D HueTexture(string name)
    {
        const int w = 4, h = HueResolution;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = Color.FromHsv(y / (float)(h - 1), 1f, 1f);
            for (int x = 0; x < w; x++) Put(px, (y * w + x) * 4, c);
        }
        return new Texture2D(w, h, px) { Name = name };
    }

    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = 255;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static RectTransform Marker(GameObject parent, string name, Vector2 size)
    {
        var ring = Ui.Panel(parent, name, Ui.Center, Vector2.Zero, size, Color.Clear, size.Y * 0.5f);
        ring.OutlineColor = Color.White;
        ring.OutlineWidth = 3f;
        ring.RaycastTarget = false;
        return ring.RectTransform;
    }

    private static void SetMarker(RectTransform marker, Vector2 fraction)
    {
        marker.AnchorMin = marker.AnchorMax = fraction;
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Where a pointer lies inside a rectangle, as fractions from its top-left corner, each 0..1.</summary>
    internal static Vector2 Fraction(UiRect r, Vector2 p) => new(
        r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0f, 1f) : 0f,
        r.Height > 0 ? Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f) : 0f);

    /// <summary>The saturation (left to right) and value (bottom to top) square of a picker.</summary>
    public sealed class SaturationValueSquare : Selectable
    {
        public ColorPicker Picker { get; internal set; } = null!;

        protected override void OnPointerDown(Vector2 position) => Pick(position);
        protected override void OnPointerDrag(Vector2 position) => Pick(position);

        private void Pick(Vector2 position)
        {
            if (!Interactable) return;
            var f = Fraction(RectTransform.Rect, position);
            Picker.PickSaturationValue(f.X, 1f - f.Y);
        }
    }

    /// <summary>The hue bar of a picker, red at the top through yellow, green, cyan, blue and magenta.</summary>
    public sealed class HueBar : Selectable
    {
        public ColorPicker Picker { get; internal set; } = null!;

        protected override void OnPointerDown(Vector2 position) => Pick(position);
        protected override void OnPointerDrag(Vector2 position) => Pick(position);

        private void Pick(Vector2 position)
        {
            if (!Interactable) return;
            Picker.PickHue(Fraction(RectTransform.Rect, position).Y);
        }
    }
}
