using System.Globalization;
using System.Numerics;
using System.Text;
using Veltrano.Engine;
using Veltrano.Engine.UI;

namespace Veltrano.Game.Tests.e2e;

/// <summary>One thing wrong on a screen.</summary>
public sealed record LayoutFinding(string Kind, string Where, string Detail)
{
    public override string ToString() => $"{Kind}: {Where}: {Detail}";
}

/// <summary>
/// Looks at every shown label and control of the UI as the window would draw it: each label laid out
/// with the fonts' real advance widths (shrunk to fit where it auto-fits, wrapped where it wraps),
/// and reports text that does not fit its box, text drawn outside the panel or button it sits in,
/// letters the window's fonts do not carry, labels shrunk below 60 % to fit, controls and labels of one panel drawn over each other,
/// and controls a tap cannot reach because something else lies on top.
/// </summary>
public static class LayoutInspector
{
    public const float LineHeight = 1.15f;
    /// <summary>Labels auto-fitted below this share of their font size count as too small to read.</summary>
    public const float ShrinkLimit = 0.6f;

    /// <summary>The letters the window loads into its font atlases (anything else draws as '?').</summary>
    public static bool WindowFontHas(int c) =>
        c is >= 0x20 and < 0x7F or >= 0xA0 and < 0x180 or '\n'
        || Array.IndexOf(ExtraCodepoints, c) >= 0;

    private static readonly int[] ExtraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030,
        0x2039, 0x203A, 0x20AC, 0x20BA, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715,
    };

    /// <summary>The object's place in the hierarchy, "Canvas/OptionsMenu/SettingsTitle".</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var p = go; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>A label as drawn: its lines, the size it ends up at and the box the letters cover.</summary>
    public sealed record Drawn(IReadOnlyList<string> Lines, float Size, UiRect Box, bool Fits);

    public static Drawn Draw(Text t)
    {
        var rect = t.Rect;
        var font = t.Bold ? FontMetrics.Bold : FontMetrics.Regular;
        float fontSize = Math.Max(1f, t.FontSize), minSize = fontSize * 0.5f, size = fontSize;
        while (true)
        {
            var lines = t.Wrap ? Wrap(t.Value, rect.Width / size, font) : t.Value.Replace("\r", "", StringComparison.Ordinal).Split('\n').ToList();
            float width = lines.Count == 0 ? 0 : lines.Max(font.Width) * size;
            float height = lines.Count * size * LineHeight;
            bool fits = width <= rect.Width + 0.5f && height <= rect.Height * 1.05f + 0.5f;
            if (!t.AutoFit || fits || size <= minSize + 1e-3f)
            {
                float step = size * LineHeight;
                float blockH = lines.Count * step - (step - size);
                var (h, v) = Split(t.Alignment);
                float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) * 0.5f, _ => rect.X + rect.Width - width };
                float y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockH) * 0.5f, _ => rect.Y + rect.Height - blockH };
                return new Drawn(lines, size, new UiRect(x, y, width, blockH), fits);
            }
            size = Math.Max(minSize, size * 0.93f);
        }
    }

    public static List<LayoutFinding> Inspect(Runtime rt)
    {
        rt.Ui.Invalidate();
        var findings = new List<LayoutFinding>();
        var graphics = rt.Ui.DrawList;
        var drawn = new Dictionary<Text, Drawn>();

        foreach (var g in graphics)
        {
            if (g is not Text t || t.Value.Length == 0 || t.Color.A <= 0f) continue;
            var d = Draw(t);
            drawn[t] = d;
            string where = PathOf(t.GameObject);
            string quoted = "\"" + t.Value.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
            // auto-fit may shrink a label down to half its size; below 60 % it is hard to read
            if (d.Fits && d.Size < t.FontSize * ShrinkLimit)
                findings.Add(new("shrunk", where, $"{quoted} drawn at {Fmt(d.Size)} of {Fmt(t.FontSize)} to fit {Fmt(t.Rect.Width)}×{Fmt(t.Rect.Height)}"));
            if (!d.Fits)
                findings.Add(new("overflow", where, $"{quoted} needs {Fmt(d.Box.Width)}×{Fmt(d.Box.Height)} at {Fmt(d.Size)} in {Fmt(t.Rect.Width)}×{Fmt(t.Rect.Height)}"));
            foreach (var rune in t.Value.EnumerateRunes())
                if (!WindowFontHas(rune.Value))
                    findings.Add(new("glyph", where, $"{quoted} has U+{rune.Value:X4}, which the window's fonts lack"));

            var (container, containerName) = Container(t);
            if (!Inside(container, d.Box))
                findings.Add(new("outside", where, $"{quoted} drawn at {Fmt(d.Box)} leaves {containerName} {Fmt(container)}"));
        }

        // pictures drawn from panels (icons, buildings, the gift car) stay inside the panel they belong to
        foreach (var g in graphics)
        {
            if (g is not Image img || img.Color.A <= 0.02f) continue;
            var (container, containerName) = Container(img);
            if (containerName == "the screen") continue;   // a panel of its own on the canvas
            if (!Inside(container, img.Rect))
                findings.Add(new("outside", PathOf(img.GameObject), $"picture at {Fmt(img.Rect)} leaves {containerName} {Fmt(container)}"));
        }

        // siblings: controls and labels of one parent must not lie on each other
        var byParent = new Dictionary<GameObject, List<(string Name, UiRect Box)>>();
        foreach (var g in graphics)
        {
            UiRect box;
            if (g is Text t && drawn.TryGetValue(t, out var d)) box = d.Box;
            else if (g.GameObject.GetComponent<Selectable>() is { } s && s.TargetGraphic == g && s.IsActiveAndEnabled) box = g.Rect;
            else continue;
            var parent = g.GameObject.Parent;
            if (parent == null) continue;
            if (!byParent.TryGetValue(parent, out var list)) byParent[parent] = list = new();
            list.Add((g.GameObject.Name, box));
        }
        foreach (var (parent, items) in byParent)
        {
            for (int i = 0; i < items.Count; i++)
                for (int j = i + 1; j < items.Count; j++)
                {
                    var a = items[i].Box;
                    var b = items[j].Box;
                    float ox = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                    float oy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                    if (ox > 1f && oy > 1f)
                        findings.Add(new("overlap", PathOf(parent), $"{items[i].Name} {Fmt(a)} and {items[j].Name} {Fmt(b)}"));
                }
        }

        // controls a finger cannot reach: something other than a full-screen cover lies on top
        foreach (var g in graphics)
        {
            if (g.GameObject.GetComponent<Selectable>() is not { } s || s.TargetGraphic != g || !s.IsActiveAndEnabled || !s.Interactable) continue;
            var centre = rt.Ui.CanvasToScreen(g.Rect.Center);
            var hit = rt.Ui.HitTest(centre, out var top);
            if (hit == s || top == null || BehindADialog(g, top)) continue;
            findings.Add(new("covered", PathOf(g.GameObject), $"a tap at its centre lands on {PathOf(top.GameObject)}"));
        }
        return findings;
    }

    /// <summary>Every shown label by its place in the hierarchy, with its text.</summary>
    public static Dictionary<string, string> Labels(Runtime rt)
    {
        rt.Ui.Invalidate();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var g in rt.Ui.DrawList)
            if (g is Text t && t.Value.Length > 0 && t.Color.A > 0f) result[PathOf(t.GameObject)] = t.Value;
        return result;
    }

    /// <summary>
    /// A control wholly under a raycast panel drawn above it (a dialog, a dimmed backdrop, the help) is
    /// out of reach on purpose; one that is only partly covered is a layout fault.
    /// </summary>
    private static bool BehindADialog(Graphic control, Graphic top)
    {
        var controlRect = control.Rect;
        for (var p = top.GameObject; p != null; p = p.Parent)
        {
            if (IsWithin(control.GameObject, p)) return false;
            var img = p.GetComponent<Image>();
            if (img != null && img.RaycastTarget && Inside(img.Rect, controlRect, 0.5f)) return true;
        }
        return false;
    }

    /// <summary>The box a label or picture sits in: the nearest parent with a visible panel or button, else its canvas.</summary>
    private static (UiRect, string) Container(Graphic t)
    {
        for (var p = t.GameObject.Parent; p != null; p = p.Parent)
        {
            var img = p.GetComponent<Image>();
            if (img != null && img.Enabled && img.Color.A > 0.02f) return (img.Rect, PathOf(p));
            var canvas = p.GetComponent<Canvas>();
            if (canvas != null) return (canvas.LogicalRect, "the screen");
        }
        return (new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight), "the screen");
    }

    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var q = go; q != null; q = q.Parent) if (q == ancestor) return true;
        return false;
    }

    private static bool Inside(UiRect outer, UiRect inner, float tolerance = 1f) =>
        inner.X >= outer.X - tolerance && inner.Y >= outer.Y - tolerance
        && inner.X + inner.Width <= outer.X + outer.Width + tolerance && inner.Y + inner.Height <= outer.Y + outer.Height + tolerance;

    private static List<string> Wrap(string text, float maxWidth, FontMetrics font)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (font.Width(candidate) <= maxWidth) { line.Append(' ').Append(word); continue; }
                result.Add(line.ToString());
                line.Clear().Append(word);
            }
            result.Add(line.ToString());
        }
        return result;
    }

    private static (int H, int V) Split(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (1, 0), TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1), TextAlign.Center => (1, 1), TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2), TextAlign.Bottom => (1, 2), _ => (2, 2),
    };

    private static string Fmt(float v) => v.ToString("0", CultureInfo.InvariantCulture);
    private static string Fmt(UiRect r) => $"({Fmt(r.X)},{Fmt(r.Y)} {Fmt(r.Width)}×{Fmt(r.Height)})";
}
