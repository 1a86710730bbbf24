using System.Numerics;

namespace Veltrano.Engine.UI;

/// <summary>
/// Orders the shown UI for drawing and finds what the pointer is over. The window and the headless
/// host use the same hit test, so a test can tell a covered button from a free one.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _drawList = new();
    /// <summary>The hierarchy version the draw list was built at; -1 forces a rebuild.</summary>
    private long _drawListVersion = -1;
    private readonly Dictionary<int, Selectable> _pressed = new();
    private Selectable? _hovered;

    internal UiSystem(Runtime runtime) { _runtime = runtime; }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _drawListVersion = -1;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _drawListVersion = -1;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Whether the last pointer processing found the mouse over a control or a raycast panel.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Window pixels to canvas reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    public float ScaleFactor =>
        MathF.Max(0.01f, MathF.Min(_runtime.Screen.Width / Canvas.ReferenceWidth, _runtime.Screen.Height / Canvas.ReferenceHeight));

    /// <summary>
    /// Every shown graphic, back to front (canvases by sort order, then hierarchy order). Built again only
    /// when something was shown, hidden, moved, added, enabled, disabled or destroyed since the last read,
    /// so the pointer's hit test at the start of a frame and the drawing after it agree with the scene as
    /// it is at that moment, and a frame where nothing changed reuses the list.
    /// </summary>
    public IReadOnlyList<Graphic> DrawList
    {
        get
        {
            if (_drawListVersion != _runtime.HierarchyVersion) Rebuild();
            return _drawList;
        }
    }

    /// <summary>Forces the next read of <see cref="DrawList"/> to rebuild.</summary>
    public void Invalidate() => _drawListVersion = -1;

    private static readonly Comparison<Canvas> BySortOrder = (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.GameObject.Id.CompareTo(b.GameObject.Id);
    };

    private void Rebuild()
    {
        _drawList.Clear();
        _canvases.Sort(BySortOrder);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Collect(c.GameObject);
        }
        _drawListVersion = _runtime.HierarchyVersion;
    }

    private void Collect(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) _drawList.Add(g);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.ActiveSelf && !ch.IsDestroyed) Collect(ch);
        }
    }

    /// <summary>
    /// The control a pointer at this window position would press: the topmost raycast graphic under
    /// it decides; its nearest selectable parent answers when interactable, anything else blocks.
    /// </summary>
    public Selectable? HitTest(Vector2 screenPosition) => HitTest(screenPosition, out _);

    public Selectable? HitTest(Vector2 screenPosition, out Graphic? topmost)
    {
        var p = ScreenToCanvas(screenPosition);
        var list = DrawList;
        topmost = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.RaycastTarget) continue;
            var rt = g.GameObject.GetComponent<RectTransform>();
            if (rt == null || !rt.Rect.Contains(p)) continue;
            topmost = g;
            var sel = g.GameObject.GetComponentInParent<Selectable>();
            if (sel == null || !sel.IsActiveAndEnabled || !InteractableInHierarchy(sel)) return null;
            return sel;
        }
        return null;
    }

    private static bool InteractableInHierarchy(Selectable s) => s.Interactable;

    /// <summary>Centre of a control in window pixels.</summary>
    public Vector2 ScreenCenterOf(Component control)
    {
        var rt = control.GameObject.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{control.Name}' has no RectTransform");
        return CanvasToScreen(rt.Rect.Center);
    }

    // the callbacks are made in methods of their own: a lambda in the loop below would make its captured
    // variables' object for every pointer in every frame, whether or not anything was pressed
    private void PointerDown(Selectable target, Vector2 at) => _runtime.Lifecycle.Run(target, () => target.OnPointerDown(at));
    // a held press drags every frame (the pedals under a thumb): one delegate made once, reading these
    private Selectable? _dragged;
    private Vector2 _dragAt;
    private Action? _drag;

    private void PointerDrag(Selectable held, Vector2 at)
    {
        _dragged = held;
        _dragAt = at;
        _drag ??= () => _dragged!.OnPointerDrag(_dragAt);
        try { _runtime.Lifecycle.Run(held, _drag); }
        finally { _dragged = null; }
    }
    private void PointerUp(Selectable released, Vector2 at, bool inside) => _runtime.Lifecycle.Run(released, () => released.OnPointerUp(at, inside));

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        Selectable? hover = null;
        bool overUi = false;
        for (int i = 0; i < input.PointerCount; i++)
        {
            ref readonly var ptr = ref input.GetPointer(i);
            var canvasPos = ScreenToCanvas(ptr.Position);
            if (ptr.WentDown)
            {
                var target = HitTest(ptr.Position, out var top);
                if (top != null) overUi = true;
                if (target != null)
                {
                    _pressed[ptr.Id] = target;
                    target.PressCount++;
                    PointerDown(target, canvasPos);
                }
            }
            else if (ptr.IsDown && _pressed.TryGetValue(ptr.Id, out var held))
            {
                if (!held.IsDestroyed) PointerDrag(held, canvasPos);
                overUi = true;
            }
            if (ptr.WentUp && _pressed.Remove(ptr.Id, out var released))
            {
                if (released.PressCount > 0) released.PressCount--;
                bool inside = HitTest(ptr.Position) == released;
                if (!released.IsDestroyed && released.IsActiveAndEnabled)
                    PointerUp(released, canvasPos, inside);
            }
            if (ptr.Id == 0 && !ptr.IsDown)
            {
                hover = HitTest(ptr.Position, out var top);
                if (top != null) overUi = true;
            }
        }
        if (_hovered != hover)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            if (hover != null) hover.IsHovered = true;
            _hovered = hover;
        }
        PointerOverUi = overUi;
    }
}
