using System.Numerics;

namespace Veltrano.Engine;

/// <summary>
/// A scene object: name, tag, its own active state, a parent, ordered children and components.
/// "Shown" (<see cref="ActiveInHierarchy"/>) means active together with all parents.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private GameObject? _parent;

    /// <summary>Creates an object in the runtime's current scene (or in the scene being built).</summary>
    public GameObject(Runtime runtime, string name, GameObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Id = runtime.Objects.Register(this);
        runtime.Lifecycle.OnObjectCreated(this);
        if (parent != null) SetParent(parent, false);
    }

    public Runtime Runtime { get; }
    /// <summary>Creation order within the runtime; finds and lifecycle callbacks follow it.</summary>
    public long Id { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// The components on this object and under it keep their per-frame steps while the game's time is
    /// suspended (the full-screen advert that suspends it has to count its own seconds and close).
    /// </summary>
    public bool RunsWhileSuspended { get; set; }

    /// <summary>This object or a parent runs while the game is suspended.</summary>
    internal bool RunsWhileSuspendedInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent) if (o.RunsWhileSuspended) return true;
            return false;
        }
    }
    public Transform Transform { get; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Marked by <see cref="SceneManager.DontDestroyOnLoad"/> (applies to the root).</summary>
    public bool SurvivesSceneLoad { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object lives in the running scene (its creation steps may run).</summary>
    internal bool IsLive { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object by switching its own active state.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasShown = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.HierarchyChanged();
        Transform.ReportIfWatched();
        bool isShown = ActiveInHierarchy;
        if (wasShown != isShown && IsLive) Runtime.Lifecycle.OnShownChanged(this, isShown);
    }

    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasShown = ActiveInHierarchy;
        _parent?.DropChild(this);
        Transform.MoveWatches(_parent, parent);
        _parent = parent;
        parent?._children.Add(this);
        Runtime.HierarchyChanged();
        Runtime.TransformsMoved();
        Transform.ReportIfWatched();
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        bool isShown = ActiveInHierarchy;
        if (wasShown != isShown && IsLive) Runtime.Lifecycle.OnShownChanged(this, isShown);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component created by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        ComponentList.Add(c);
        Runtime.HierarchyChanged();
        Runtime.Lifecycle.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its shown descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeHidden);
    }

    private static T? FindInChildren<T>(GameObject o, bool includeHidden) where T : class
    {
        var c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (var child in o._children)
        {
            if (!includeHidden && (!child._activeSelf || child.IsDestroyed)) continue;
            var r = FindInChildren<T>(child, includeHidden);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        if (includeHidden || ActiveInHierarchy) Collect(this, list, includeHidden);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) as <see cref="GetComponentsInChildren{T}(bool)"/> would, without making a list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        results.Clear();
        if (includeHidden || ActiveInHierarchy) Collect(this, results, includeHidden);
    }

    private static void Collect<T>(GameObject o, List<T> list, bool includeHidden) where T : class
    {
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o._children)
            if (includeHidden || (child._activeSelf && !child.IsDestroyed)) Collect(child, list, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by name (hidden ones included), or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children) if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by name at any depth (hidden ones included), depth first.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var r = c.FindDescendant(name);
            if (r != null) return r;
        }
        return null;
    }

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>A place for content data that is not a component (for example a car's template entry).</summary>
    public object? UserData { get; set; }

    public override string ToString() => $"GameObject({Name})";

    internal void RemoveChildInternal(GameObject child)
    {
        DropChild(child);
        Runtime.HierarchyChanged();
    }

    /// <summary>
    /// Takes a child off the list by reference. List.Remove would ask the type's default equality
    /// comparer, which the runtime makes on its first use: the first object a drive destroys.
    /// </summary>
    private void DropChild(GameObject child)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (ReferenceEquals(_children[i], child))
            {
                _children.RemoveAt(i);
                return;
            }
        }
    }

    internal void DetachFromParentInternal()
    {
        _parent?.DropChild(this);
        Transform.MoveWatches(_parent, null);
        _parent = null;
        Runtime.HierarchyChanged();
        Runtime.TransformsMoved();
    }

    /// <summary>Convenience for builders: sets the local position and returns the object.</summary>
    public GameObject At(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        return this;
    }
}
