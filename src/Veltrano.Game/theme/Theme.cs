using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.localisation;

namespace Veltrano.Game.theme;

/// <summary>
/// The game's look: a dark, slightly blue UI with one warm accent, rounded panels and a fixed spacing
/// grid. Every screen (menu, garage, driving HUDs, pause and game-over panels) builds from these so the
/// whole game reads as one design.
/// </summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromBytes(255, 112, 36);
    public static readonly Color AccentDark = Color.FromBytes(196, 72, 14);
    public static readonly Color Panel = new(0.055f, 0.065f, 0.09f, 0.88f);
    public static readonly Color PanelSolid = new(0.075f, 0.085f, 0.115f, 0.97f);
    public static readonly Color Surface = new(0.13f, 0.15f, 0.2f, 0.96f);
    public static readonly Color SurfaceLight = new(0.2f, 0.23f, 0.3f, 0.96f);
    public static readonly Color Outline = new(1f, 1f, 1f, 0.08f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.74f);
    public static readonly Color Danger = Color.FromBytes(235, 64, 64);
    public static readonly Color Success = Color.FromBytes(64, 200, 120);
    public static readonly Color Gold = Color.FromBytes(255, 200, 60);

    /// <summary>The spacing step: margins and gaps are multiples of it.</summary>
    public const float Gap = 24f;
    public const float Radius = 22f;
    public const float ButtonRadius = 16f;

    /// <summary>A rounded, translucent card with a faint outline. Decorative: it does not take taps.</summary>
    public static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = Radius)
    {
        var img = Ui.Panel(parent, name, anchor, position, size, color ?? Panel, radius);
        img.OutlineColor = Outline;
        img.OutlineWidth = 2f;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A button in the accent colour (the main action of a screen).</summary>
    public static Button Primary(GameObject parent, string name, string? caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = 38f)
    {
        var b = Ui.Button(parent, name, caption, anchor, position, size, Accent, onClick, fontSize, Color.White);
        var img = b.TargetGraphic!;
        img.CornerRadius = ButtonRadius;
        img.GradientBottom = AccentDark;
        return b;
    }

    /// <summary>A dark button with a light caption.</summary>
    public static Button Secondary(GameObject parent, string name, string? caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = 34f)
    {
        var b = Ui.Button(parent, name, caption, anchor, position, size, Surface, onClick, fontSize, TextColor);
        var img = b.TargetGraphic!;
        img.CornerRadius = ButtonRadius;
        img.OutlineColor = Outline;
        img.OutlineWidth = 2f;
        return b;
    }

    /// <summary>A label that does not take taps, auto-fitted to its box so long German words stay inside.</summary>
    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 32f, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var t = Ui.Label(parent, name, text, anchor, position, size, fontSize, align, color ?? TextColor, bold);
        t.AutoFit = true;
        return t;
    }

    /// <summary>A label whose text follows the saved language: the text tables' <paramref name="key"/>.</summary>
    public static Text Localised(GameObject parent, string name, string key, Vector2 anchor,
        Vector2 position, Vector2 size, float fontSize = 32f, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var t = Label(parent, name, Texts.Get(GameLanguage.English, key), anchor, position, size, fontSize, align, color, bold);
        t.GameObject.AddComponent<LocalisedText>().Key = key;
        return t;
    }

    /// <summary>A named picture the window draws in <paramref name="color"/> (lock, money, km, check, arrows...). Decorative.</summary>
    public static Image Icon(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Ui.Panel(parent, name, anchor, position, size, color, 0f);
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A thin accent bar (under headings).</summary>
    public static Image AccentBar(GameObject parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        var bar = Ui.Panel(parent, name, anchor, position, new Vector2(width, 6f), Accent, 3f);
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// A mute toggle: a caption, then a pill (<paramref name="pillSize"/>, <paramref name="pillOffset"/> right
    /// of the caption's left edge) that reads ON while the audio plays and OFF (red) when muted.
    /// </summary>
    public static Toggle MuteToggle(GameObject panel, string name, string caption, float x, float y,
        float captionWidth, float pillOffset, Vector2 pillSize, float fontSize)
    {
        const float rowHeight = 72f;
        Localised(panel, name + "Caption", caption, Ui.TopLeft, new Vector2(x, y),
            new Vector2(captionWidth, rowHeight), fontSize, TextAlign.Left, Muted, bold: true);
        float radius = pillSize.Y / 2f;
        var toggle = Ui.Toggle(panel, name, Ui.TopLeft, new Vector2(x + pillOffset, y + (rowHeight - pillSize.Y) / 2f), pillSize, Success, Danger);
        toggle.TargetGraphic!.CornerRadius = radius;
        var captionSize = pillSize - new Vector2(20f, 8f);
        Localised(toggle.GameObject, name + "OnText", "Common.On", Ui.Center, Vector2.Zero, captionSize, fontSize, bold: true);
        var mark = toggle.Checkmark!;
        var markImage = mark.GetComponent<Image>()!;
        markImage.Sprite = null;
        markImage.CornerRadius = radius;
        mark.GetComponent<RectTransform>()!.Stretch();
        Localised(mark, name + "OffText", "Common.Off", Ui.Center, Vector2.Zero, captionSize, fontSize, bold: true);
        return toggle;
    }
}
