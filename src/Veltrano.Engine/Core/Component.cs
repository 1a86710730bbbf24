using System.Collections;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine;

/// <summary>
/// Base of every game component. The runtime calls the virtual steps at fixed moments:
/// creation (<see cref="Awake"/>), enable, start (before the first frame), every frame, late,
/// fixed step, contacts, scene loaded, application quit, disable and destroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;     // OnEnable has run and OnDisable has not yet
    internal bool IsDestroyed;
    internal bool PendingStart;
    internal ComponentTypeInfo TypeInfo = null!;

    internal bool IsAttached => _gameObject != null;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        TypeInfo = ComponentTypeInfo.For(GetType());
    }

    /// <summary>Enabled components receive enable, start and per-frame steps while their object is shown.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Runtime.HierarchyChanged();
            _gameObject?.Transform.ReportIfWatched();
            if (_gameObject != null && !IsDestroyed) Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a shown object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    // ---- steps the runtime calls ---------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnSceneLoaded(string sceneName) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- conveniences -----------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public TimeState Time => Runtime.Time;
    public Input.InputState Input => Runtime.Input;
    public Saving.SavedState SavedState => Runtime.SavedState;
    public Diagnostics.DebugLog Log => Runtime.Log;

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Runtime.Scheduler.Schedule(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float interval) =>
        Runtime.Scheduler.Schedule(this, action, firstDelay, MathF.Max(interval, 1e-4f));

    /// <summary>Cancels every timed call this component has arranged.</summary>
    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);

    public bool IsInvoking() => Runtime.Scheduler.HasAny(this);

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopCoroutine(Routine routine) => Runtime.Routines.Stop(routine);

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}

/// <summary>Which steps a component type overrides, found once per type so empty steps cost nothing.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasTriggers, HasCollision;

    public static ComponentTypeInfo For(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasUpdate = Overrides(t, nameof(Component.Update)),
                HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
                HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                HasTriggers = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit)),
                HasCollision = Overrides(t, nameof(Component.OnCollisionEnter)),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
