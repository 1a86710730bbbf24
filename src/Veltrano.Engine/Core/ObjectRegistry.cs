namespace Veltrano.Engine;

/// <summary>Every scene object of a runtime, in creation order.</summary>
public sealed class ObjectRegistry
{
    private readonly List<GameObject> _all = new();
    // made once: a lambda's delegate is otherwise made on its first call, the first destroy of a drive
    private readonly Predicate<GameObject> _isDestroyed = static o => o.IsDestroyed;
    private long _nextId;
    private bool _dirty;

    internal long Register(GameObject go)
    {
        _all.Add(go);
        return _nextId++;
    }

    /// <summary>All objects, destroyed ones possibly included until the end of the frame.</summary>
    public IReadOnlyList<GameObject> All => _all;

    internal int Count => _all.Count;
    internal GameObject this[int i] => _all[i];

    internal void MarkDirty() => _dirty = true;

    internal void Compact()
    {
        if (!_dirty) return;
        _all.RemoveAll(_isDestroyed);
        _dirty = false;
    }
}
