/*
 * Builds ready-wired UI objects, so that scene code gets a game object with its components already
 * attached and set up. Two builders supply the rectangle: one places a fixed size at an anchor,
 * the other stretches over the parent, and the graphics and controls add their components on top
 * of these. Every builder attaches its object to the parent at once and keeps no state of its own.
 * A screen starts from a canvas, whose object then serves as the parent for the rest. Sizes and
 * positions are in canvas reference units with y pointing down.
 */
using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Engine.UI;

/// <summary>Short builders for UI objects, used by the scene builders.</summary>
public static class Ui
{
    /// <summary>
    /// Fractions of the parent with y down, so the bottom row has y = 1. Placement uses the same
    /// value as pivot: BottomRight with position (-20, -20) keeps the object's own corner 20 units
    /// inside the parent's.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>
    /// The object gets no RectTransform; children looking for their parent rectangle reach the
    /// Canvas component and use its logical area, which follows the window's shape.
    /// </summary>
    public static GameObject Canvas(Runtime rt, string name, int sortOrder = 0, GameObject? parent = null)
    {
        var go = new GameObject(rt, name, parent);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty rectangle object (a group) placed at <paramref name="anchor"/>.</summary>
    public static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.Runtime, name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    /// <summary>A group stretched over its parent.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(parent.Runtime, name, parent);
        // Equal insets cancel in the offset and only shrink the size: inset 8 in a 300×80 parent
        // gives a centred 284×64.
        go.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        return go;
    }

    /// <summary>
    /// The image keeps its default of stopping pointer hits, so a panel with no selectable on it or
    /// above it blocks the controls it covers.
    /// </summary>
    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 14f)
    {
        var go = Group(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    public static Image FillPanel(GameObject parent, string name, Color color, float inset = 0)
    {
        var go = Fill(parent, name, inset);
        var img = go.AddComponent<Image>();
        img.Color = color;
        // Square corners replace the image's default radius of 12, so the fill reaches the corners
        // of its rectangle.
        img.CornerRadius = 0;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 32f, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var go = Group(parent, name, anchor, position, size);
        // Text turns its raycast flag off when constructed, so a label lets the pointer through to
        // whatever lies behind it.
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        return t;
    }

    /// <summary>A label stretched over its parent (the caption of a button).</summary>
    public static Text Caption(GameObject parent, string name, string text, float fontSize = 30f, Color? color = null, bool bold = true, float inset = 8f)
    {
        var go = Fill(parent, name, inset);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with a background image and, when <paramref name="caption"/> is given, a label child named "<paramref name="name"/>Text".</summary>
    public static Button Button(GameObject parent, string name, string? caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Action? onClick = null, float fontSize = 30f, Color? textColor = null, string? sprite = null)
    {
        var img = Panel(parent, name, anchor, position, size, background);
        img.Sprite = sprite;
        // The control sits on the same object as its image, so a hit on the image finds it
        // directly.
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (caption != null) Caption(img.GameObject, name + "Text", caption, fontSize, textColor);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Toggle Toggle(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color background, Color check, bool isOn = false)
    {
        var img = Panel(parent, name, anchor, position, size, background, 10f);
        var tg = img.GameObject.AddComponent<Toggle>();
        tg.TargetGraphic = img;
        var mark = Panel(img.GameObject, name + "Checkmark", Center, Vector2.Zero, size * 0.6f, check, 6f);
        mark.RaycastTarget = false;
        mark.Sprite = "check";
        tg.Checkmark = mark.GameObject;
        // Runs after the checkmark is assigned so that the mark's visibility matches the starting
        // state. Setting IsOn to false would return early, as it is false already, and leave the
        // mark showing.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color track,
        float min = 0, float max = 1, bool wholeNumbers = false)
    {
        // A corner radius of half the height rounds the ends fully: a 24-high track gets 12.
        var img = Panel(parent, name, anchor, position, size, track, size.Y * 0.5f);
        img.Sprite = "slider";
        var s = img.GameObject.AddComponent<Slider>();
        s.TargetGraphic = img;
        // Keep min no greater than max: the slider clamps with Math.Clamp, which throws when they
        // are reversed.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        return s;
    }

    public static RawImage Raw(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Group(parent, name, anchor, position, size);
        return go.AddComponent<RawImage>();
    }

    /// <summary>The first text label in an object's hierarchy (the caption of a button, for example).</summary>
    public static Text? TextIn(GameObject go, bool includeHidden = true) => go.GetComponentInChildren<Text>(includeHidden);
}
