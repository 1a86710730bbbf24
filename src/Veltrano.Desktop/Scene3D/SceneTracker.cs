using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Keeps the lists of components the window draws and voices, from the runtime's creation and
/// destruction events, so a frame never searches the whole scene.
/// </summary>
public sealed class SceneTracker : IDisposable
{
    private readonly Runtime _runtime;
    private readonly HashSet<Component> _known = new();
    private bool _dirty;

    public SceneTracker(Runtime runtime)
    {
        _runtime = runtime;
        _gone = c => !_known.Contains(c);
        runtime.ComponentAwoken += OnAwoken;
        runtime.ComponentDestroyed += OnDestroyed;
        // components created before the window opened (a scene already loaded)
        foreach (var c in runtime.FindObjectsOfType<Component>(includeHidden: true)) OnAwoken(c);
    }

    public List<MeshRenderer> Renderers { get; } = new();
    /// <summary>Bumped whenever a renderer joins or leaves <see cref="Renderers"/>.</summary>
    public int RenderersVersion { get; private set; }
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();
    public List<AudioSource> AudioSources { get; } = new();
    /// <summary>Rigid bodies, whose parts the window merges.</summary>
    public List<Rigidbody> Bodies { get; } = new();

    /// <summary>Raised when a renderer leaves (the batcher drops it).</summary>
    public event Action<MeshRenderer>? RendererRemoved;

    private void OnAwoken(Component c)
    {
        switch (c)
        {
            case MeshRenderer r when _known.Add(c): Renderers.Add(r); RenderersVersion++; break;
            case Camera cam when _known.Add(c): Cameras.Add(cam); break;
            case Light l when _known.Add(c): Lights.Add(l); break;
            case ParticleEmitter e when _known.Add(c): Emitters.Add(e); break;
            case AudioSource a when _known.Add(c): AudioSources.Add(a); break;
            case Rigidbody b when _known.Add(c): Bodies.Add(b); break;
        }
    }

    private void OnDestroyed(Component c)
    {
        if (!_known.Remove(c)) return;
        _dirty = true;
        if (c is MeshRenderer r) RendererRemoved?.Invoke(r);
    }

    /// <summary>Drops destroyed components from the lists (once per frame, before they are read).</summary>
    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        if (Renderers.RemoveAll(_gone) > 0) RenderersVersion++;
        Cameras.RemoveAll(_gone);
        Lights.RemoveAll(_gone);
        Emitters.RemoveAll(_gone);
        AudioSources.RemoveAll(_gone);
        Bodies.RemoveAll(_gone);
    }

    // one test for every list, made with the tracker: a lambda over this would be a new delegate at
    // each call, and the first made mid-drive when the first coin is taken
    private readonly Predicate<Component> _gone;

    public bool IsLive(Component c) => _known.Contains(c);

    public void Dispose()
    {
        _runtime.ComponentAwoken -= OnAwoken;
        _runtime.ComponentDestroyed -= OnDestroyed;
    }
}
