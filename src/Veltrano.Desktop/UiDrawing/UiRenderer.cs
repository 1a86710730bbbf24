using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using EngineColor = Veltrano.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using UiImage = Veltrano.Engine.UI.Image;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>
/// Draws the runtime's UI draw list over the window: canvases scaled from the 1920×1080 reference,
/// panels, pictures, labels, raw images and the looks of buttons, toggles and sliders.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Holds what a layout depends on; a difference in any value rebuilds it. Colour, shadow and
    /// alignment are left out because DrawText applies them afterwards.
    /// </summary>
    private readonly record struct TextKey(string Value, float FontSize, bool Bold, bool Wrap, bool AutoFit, float Width, float Height);

    /// <summary>A label's own layout and what it was laid out for.</summary>
    private sealed class LabelLayout
    {
        public TextKey Key;
        public readonly TextLayout Layout = new();
    }

    private readonly Runtime _runtime;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    // each label keeps its own layout, laid out again in place when its text or box changes; the table
    // lets a label that is gone take its layout with it
    private readonly ConditionalWeakTable<Text, LabelLayout> _labels = new();
    private readonly MeasureText _measure;
    private Font _measureFont;
    private byte[] _measureBytes = new byte[128];

    public UiRenderer(Runtime runtime, FontSet fonts, TextureCache textures)
    {
        _runtime = runtime;
        _fonts = fonts;
        _textures = textures;
        _measure = MeasureAtOnePixel;
        // a label's layout is made with its scene, hidden labels' too: one first shown mid-drive (the
        // coin's reward) would otherwise make it in that frame; a label made later gets its own when first drawn
        _onSceneLoaded = _ => LayoutsAhead();
        runtime.SceneLoaded += _onSceneLoaded;
        LayoutsAhead();
    }

    private readonly Action<string> _onSceneLoaded;

    private void LayoutsAhead()
    {
        foreach (var t in _runtime.FindObjectsOfType<Text>(includeHidden: true)) LabelOf(t);
    }

    private LabelLayout LabelOf(Text t)
    {
        if (!_labels.TryGetValue(t, out var label))
        {
            label = new LabelLayout();
            _labels.Add(t, label);
        }
        return label;
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>The layout a label was last drawn with (tests read the fitted size and lines).</summary>
    public TextLayout? LayoutOf(Text text) => _labels.TryGetValue(text, out var l) ? l.Layout : null;

    /// <summary>Draws every shown graphic, back to front; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        GraphicsDrawn = 0;
        float k = _runtime.Ui.ScaleFactor;
        var list = _runtime.Ui.DrawList;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var rt = g.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (a, b) = ScaleChain(g.GameObject);
            var r = rt.Rect;
            var px = new Rectangle((r.X * a + b.X) * k, (r.Y * a + b.Y) * k, r.Width * a * k, r.Height * a * k);
            if (px.Width <= 0 || px.Height <= 0) continue;
            switch (g)
            {
                case UiImage img: DrawImage(img, px, a * k); break;
                case Text t: DrawText(t, px, a * k); break;
                case RawImage raw: DrawRaw(raw, px); break;
            }
            GraphicsDrawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether an opaque plain panel covers the whole window (a full-screen advert or menu backdrop):
    /// then the 3D scene behind it need not be drawn at all.
    /// </summary>
    public bool CoversWindow(int windowWidth, int windowHeight)
    {
        float k = _runtime.Ui.ScaleFactor;
        var list = _runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            // Doubtful cases are passed over, because a wrong true would hide a visible scene
            // while a wrong false only costs drawing time.
            if (list[i] is not UiImage img || img.Color.A < 0.999f || img.FillAmount < 1f) continue;
            if (img.GradientBottom is { A: < 0.999f }) continue;
            // Icons leave parts of their rectangle empty. This also passes over slider tracks, as
            // "slider" is an icon name.
            if (img.Sprite != null && Icons.IsKnown(img.Sprite)) continue;
            var sel = SelectableTargeting(img);
            // The tint multiplies the panel's alpha when drawn, so a faded control lets the scene
            // through.
            if (sel != null && sel.StateTint.A < 0.999f) continue;
            var rt = img.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (a, b) = ScaleChain(img.GameObject);
            var r = rt.Rect;
            float x0 = (r.X * a + b.X) * k, y0 = (r.Y * a + b.Y) * k;
            float x1 = x0 + r.Width * a * k, y1 = y0 + r.Height * a * k;
            // rounded corners leave the window's corners uncovered
            float radius = img.CornerRadius * a * k;
            // A rounded panel must stick out by its radius on all sides: with radius 20 over a
            // 1280-wide window it has to span -20 to 1300. Under half a pixel the rounding is
            // ignored.
            bool corners = radius < 0.5f || (x0 <= -radius && y0 <= -radius && x1 >= windowWidth + radius && y1 >= windowHeight + radius);
            if (corners && x0 <= 0.5f && y0 <= 0.5f && x1 >= windowWidth - 0.5f && y1 >= windowHeight - 0.5f) return true;
        }
        return false;
    }

    /// <summary>
    /// The drawing scale of a graphic's own and its parents' <see cref="RectTransform.Scale"/>, each about
    /// its pivot: reference point p draws at p × a + b (still in reference units).
    /// </summary>
    public static (float A, Vector2 B) ScaleChain(GameObject go)
    {
        float a = 1f;
        var b = Vector2.Zero;
        // Runs from the graphic up to the root, so a parent's scale applies to the result of its
        // children's.
        for (var o = go; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt == null || rt.Scale == 1f) continue;
            var rect = rt.Rect;
            var pivot = rect.Min + rect.Size * rt.Pivot;
            float s = rt.Scale;
            // Scaling by s about the pivot maps q to q × s + pivot × (1 - s); with q = p × a + b
            // this gives the new b here and a × s below. For s = 0.5 and a pivot at 200, b goes
            // from 0 to 100.
            b = b * s + pivot * (1f - s);
            a *= s;
        }
        return (a, b);
    }

    private static RlColor Tinted(EngineColor c, EngineColor? tint) =>
        RlConvert.ToBytes(tint is { } t ? new EngineColor(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A) : c);

    /// <summary>
    /// Looks only at components on the image's own object, and only for one that targets this very
    /// image; other images stay untinted.
    /// </summary>
    private static Selectable? SelectableTargeting(UiImage img)
    {
        var comps = img.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.TargetGraphic == img) return s;
        return null;
    }

    private static void DrawImage(UiImage img, Rectangle px, float scale)
    {
        var sel = SelectableTargeting(img);
        EngineColor? tint = sel?.StateTint;
        var color = Tinted(img.Color, tint);
        if (img.Sprite == "slider" && sel is Slider slider)
        {
            DrawSlider(slider, px, color, tint);
            return;
        }
        if (img.Sprite != null && Icons.IsKnown(img.Sprite))
        {
            Icons.Draw(img.Sprite, px, color);
            return;
        }
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        bool clip = fill < 0.999f;
        if (clip) Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width * fill), (int)MathF.Ceiling(px.Height) + 1);
        float radius = img.CornerRadius * scale;
        var bottom = img.GradientBottom is { } gb ? Tinted(gb, tint) : color;
        Shapes.FillRounded(px, radius, color, bottom);
        if (img.OutlineWidth > 0f) Shapes.OutlineRounded(px, radius, img.OutlineWidth * scale, Tinted(img.OutlineColor, tint));
        if (clip) Raylib.EndScissorMode();
    }

    private static void DrawSlider(Slider slider, Rectangle px, RlColor track, EngineColor? tint)
    {
        float h = px.Height;
        float radius = h * 0.5f;
        var bar = new Rectangle(px.X, px.Y + h * 0.32f, px.Width, h * 0.36f);
        Shapes.FillRounded(bar, bar.Height * 0.5f, track, track);
        float t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        // The knob's centre stays a radius away from either end: 200 wide and 20 high at 0.25 puts
        // it 10 + 0.25 × 180 = 55 from the left. Max covers a slider narrower than it is high.
        float hx = px.X + radius + t * MathF.Max(0f, px.Width - 2 * radius);
        var fillColor = RlConvert.ToBytes(Lighter(slider.TargetGraphic?.Color ?? EngineColor.White, tint));
        // The bar ends under the knob's centre, so the knob, drawn later, hides its right end.
        Shapes.FillRounded(new Rectangle(bar.X, bar.Y, hx - bar.X, bar.Height), bar.Height * 0.5f, fillColor, fillColor);
        var knob = Tinted(EngineColor.White, tint);
        var centre = new Vector2(hx, px.Y + h * 0.5f);
        // A dark disc at full radius shows as a rim round the slightly smaller knob.
        Raylib.DrawCircleV(centre, radius, new RlColor((byte)0, (byte)0, (byte)0, (byte)(knob.A * 0.35f)));
        Raylib.DrawCircleV(centre, radius * 0.86f, knob);
    }

    /// <summary>The filled part of a slider: the track colour brought halfway to white.</summary>
    private static EngineColor Lighter(EngineColor c, EngineColor? tint)
    {
        // The mix amount is 0.55. Alpha is taken from c again afterwards, so mixing with white
        // does not change the track's transparency.
        var l = EngineColor.Lerp(c, EngineColor.White, 0.55f);
        return tint is { } t ? new EngineColor(l.R * t.R, l.G * t.G, l.B * t.B, c.A * t.A) : l with { A = c.A };
    }

    private void DrawText(Text t, Rectangle px, float scale)
    {
        if (t.Value.Length == 0 || t.Color.A <= 0f) return;
        var layout = Layout(t, px, scale);
        var font = _fonts.For(t.Bold, layout.Size);
        var color = RlConvert.ToBytes(t.Color);
        float lineStep = layout.Size * TextLayout.LineHeight;
        float blockH = layout.LineCount * lineStep - (lineStep - layout.Size);
        var (hAlign, vAlign) = Split(t.Alignment);
        float y = vAlign switch
        {
            0 => px.Y,
            1 => px.Y + (px.Height - blockH) * 0.5f,
            _ => px.Y + px.Height - blockH,
        };
        float shadowOffset = MathF.Max(1f, 2f * scale);
        RlColor shadow = default;
        bool hasShadow = t.ShadowColor is { A: > 0f };
        if (hasShadow)
        {
            var sc = t.ShadowColor!.Value;
            shadow = RlConvert.ToBytes(sc with { A = sc.A * t.Color.A });
        }
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = layout.WidthPerPixel(i) * layout.Size;
            float x = hAlign switch
            {
                0 => px.X,
                1 => px.X + (px.Width - w) * 0.5f,
                _ => px.X + px.Width - w,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineStep));
            var line = layout.Utf8(i);
            if (hasShadow) FontSet.Draw(font, line, pos + new Vector2(shadowOffset, shadowOffset), layout.Size, shadow);
            FontSet.Draw(font, line, pos, layout.Size, color);
        }
    }

    /// <summary>
    /// 0, 1 and 2 mean left, centre, right and top, middle, bottom; a value not listed falls to the
    /// bottom right.
    /// </summary>
    private static (int H, int V) Split(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (1, 0), TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1), TextAlign.Center => (1, 1), TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2), TextAlign.Bottom => (1, 2), _ => (2, 2),
    };

    private TextLayout Layout(Text t, Rectangle px, float scale)
    {
        var key = new TextKey(t.Value, t.FontSize * scale, t.Bold, t.Wrap, t.AutoFit, MathF.Round(px.Width), MathF.Round(px.Height));
        var label = LabelOf(t);
        if (label.Key == key) return label.Layout;
        label.Key = key;
        _fonts.ReportMissing(t.Value);
        _measureFont = _fonts.Get(t.Bold, 64);
        label.Layout.Rebuild(t.Value, key.Width, key.Height, key.FontSize, t.Wrap, t.AutoFit, _measure);
        return label.Layout;
    }

    /// <summary>A run of text's width at 1 px in the measuring font, through a kept buffer of its UTF-8.</summary>
    private float MeasureAtOnePixel(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetByteCount(text) + 1;
        if (_measureBytes.Length < need) _measureBytes = new byte[Math.Max(need, _measureBytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _measureBytes);
        _measureBytes[n] = 0;
        return FontSet.MeasureAtBase(_measureFont, _measureBytes.AsSpan(0, n + 1)) / _measureFont.BaseSize;
    }

    private void DrawRaw(RawImage raw, Rectangle px)
    {
        if (raw.Texture == null || raw.Color.A <= 0f) return;
        var tex = _textures.Get(raw.Texture);
        // The whole texture is stretched to the rectangle, without keeping its proportions.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), px, Vector2.Zero, 0f, RlConvert.ToBytes(raw.Color));
    }

    public void Dispose()
    {
        _runtime.SceneLoaded -= _onSceneLoaded;
        _labels.Clear();
    }
}
