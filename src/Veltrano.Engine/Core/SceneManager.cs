namespace Veltrano.Engine;

/// <summary>Scene builders by name and single-scene loading, applied at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private string? _pending;

    internal SceneManager(Runtime runtime) { _runtime = runtime; }

    /// <summary>Name of the scene now loaded ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Counts completed loads, so tests can wait for one.</summary>
    public int LoadCount { get; private set; }

    public string? PendingScene => _pending;

    public IEnumerable<string> SceneNames => _builders.Keys;

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a single-scene load; it happens at the end of this frame. The last request wins.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.LogError($"Scene '{name}' couldn't be loaded: no scene of that name");
            return;
        }
        _pending = name;
    }

    /// <summary>Marks an object's tree to stay through scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Root.SurvivesSceneLoad = true;

    internal bool ApplyPending()
    {
        if (_pending == null) return false;
        var name = _pending;
        _pending = null;
        LoadNow(name);
        return true;
    }

    /// <summary>Replaces the whole scene at once (the host uses it for the first scene).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _runtime.MakeCurrent();
        _runtime.SavedState.Flush();
        _runtime.Lifecycle.DestroySceneObjects();
        ActiveSceneName = name;
        _runtime.Lifecycle.BuildAndActivateScene(() => build(_runtime), name);
        LoadCount++;
        _runtime.RaiseSceneLoaded(name);
    }
}
