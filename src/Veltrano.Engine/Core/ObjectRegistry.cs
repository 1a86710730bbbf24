namespace Veltrano.Engine;

/// <summary>Every scene object of a runtime, in creation order.</summary>
public sealed class ObjectRegistry
{
    private readonly List<GameObject> _all = new();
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
        _all.RemoveAll(o => o.IsDestroyed);
        _dirty = false;
    }
}
