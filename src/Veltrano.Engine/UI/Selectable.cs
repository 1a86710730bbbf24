using System.Numerics;

namespace Veltrano.Engine.UI;

/// <summary>A list of listeners that controls call (button presses, value changes).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}

/// <summary>
/// A control the pointer can press. The UI system finds it through the hit test: the topmost
/// raycast graphic under the pointer, bubbling up to the nearest selectable among its parents.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The image whose colour shows the state (normal, hover, pressed, disabled).</summary>
    public Image? TargetGraphic { get; set; }
    public Rendering.Color NormalColor { get; set; } = Rendering.Color.White;
    public Rendering.Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Rendering.Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Rendering.Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public bool IsHovered { get; internal set; }
    /// <summary>Held down by a pointer right now (pedals and the brake control read this).</summary>
    public bool IsPressed => PressCount > 0;
    internal int PressCount;

    /// <summary>Tint the window multiplies with the target graphic's colour.</summary>
    public Rendering.Color StateTint =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    protected internal virtual void OnPointerDown(Vector2 position) { }
    protected internal virtual void OnPointerDrag(Vector2 position) { }
    /// <summary>Called when the pointer lifts; <paramref name="inside"/> when it is still over this control.</summary>
    protected internal virtual void OnPointerUp(Vector2 position, bool inside) { }

    protected internal override void OnDisable() => PressCount = 0;
}

/// <summary>A push button; its click listeners run when a pointer is pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (inside && Interactable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch. Its change handler runs whenever the value changes, from code too.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while the toggle is on (the check mark).</summary>
    public GameObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Checkmark?.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }
}

/// <summary>A horizontal slider. Its change handler runs whenever the value changes, from code too.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);

    protected internal override void OnPointerDown(Vector2 position) => SetFromPointer(position);
    protected internal override void OnPointerDrag(Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        if (!Interactable) return;
        var r = RectTransform.Rect;
        float t = r.Width > 0 ? Math.Clamp((position.X - r.X) / r.Width, 0f, 1f) : 0f;
        Value = MinValue + t * (MaxValue - MinValue);
    }
}

/// <summary>A simple attention animation (a gentle pulse) that plays and stops.</summary>
public sealed class UiAnimation : Component
{
    public bool IsPlaying { get; private set; }
    public float Amplitude { get; set; } = 0.06f;
    public float Speed { get; set; } = 4f;
    private float _t;

    public void Play() { IsPlaying = true; }
    public void Stop()
    {
        IsPlaying = false;
        _t = 0;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.Scale = 1f;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        _t += Time.UnscaledDeltaTime;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.Scale = 1f + Amplitude * MathF.Sin(_t * Speed);
    }
}
