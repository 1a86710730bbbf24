using System.Numerics;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;

namespace Veltrano.Engine;

/// <summary>
/// One running engine: the scene objects, time, input, saved state, services and the frame loop.
/// There are no global statics, so several runtimes (tests) can run side by side on different threads.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public Runtime(SavedState savedState, DebugLog log)
    {
        SavedState = savedState;
        Log = log;
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Time = new TimeState();
        Input = new Input.InputState();
        Ui = new UiSystem(this);
        _current = this;
    }

    /// <summary>The runtime whose frame runs on this thread (for class-wide instance fields).</summary>
    public static Runtime? Current => _current;

    /// <summary>Makes this the thread's runtime: a runtime made on one thread may build and run its scenes on another.</summary>
    internal void MakeCurrent() => _current = this;

    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public TimeState Time { get; }
    public Input.InputState Input { get; }
    public UiSystem Ui { get; }
    public SavedState SavedState { get; }
    public DebugLog Log { get; }
    public ServiceRegistry Services { get; } = new();
    public AudioState Audio { get; } = new();
    public ScreenState Screen { get; } = new();

    /// <summary>The physics world stepped each fixed step, when one is attached.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Scene-wide look (sky, fog, light) of the scene now loaded.</summary>
    public Rendering.SceneEnvironment Environment { get; set; } = new();

    public string ActiveSceneName => Scenes.ActiveSceneName;

    public event Action<string>? SceneLoaded;
    public event Action<Component>? ComponentAwoken;
    public event Action<Component>? ComponentDestroyed;
    /// <summary>Raised at the end of each frame, after scene loads, before drawing.</summary>
    public event Action? FrameEnded;

    internal void RaiseSceneLoaded(string name) => SceneLoaded?.Invoke(name);
    internal void RaiseComponentAwoken(Component c) => ComponentAwoken?.Invoke(c);
    internal void RaiseComponentDestroyed(Component c) => ComponentDestroyed?.Invoke(c);

    /// <summary>
    /// Counts changes to what is shown and in which order: an object shown or hidden, moved to another
    /// parent or destroyed, a component added, enabled, disabled or destroyed. Caches of the hierarchy
    /// (the UI's draw list) rebuild only when it moved on.
    /// </summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>
    /// Counts moves of any transform and changes of any parent; a transform's kept world values are good
    /// while it stands still.
    /// </summary>
    internal long TransformEpoch { get; private set; }

    internal void TransformsMoved() => TransformEpoch++;

    /// <summary>
    /// Raised when a watched transform (see <see cref="Transform.AddWatch"/>) or one of its parents moves,
    /// changes parent, is shown or hidden, or has a component enabled or disabled: the argument is the
    /// transform where it happened; the watched things below it may have changed.
    /// </summary>
    public event Action<Transform>? WatchedChanged;

    internal void ReportWatchedChange(Transform t) => WatchedChanged?.Invoke(t);

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    // ---- objects -------------------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, GameObject? parent = null) =>
        Lifecycle.InstantiatePrefab(prefab, position, rotation, parent);

    /// <summary>Builds a tree with a builder function, then runs its creation steps at once (like a template).</summary>
    public GameObject Spawn(string name, Func<Runtime, GameObject> build) =>
        Lifecycle.InstantiatePrefab(new Prefab(name, build), Vector3.Zero, Quaternion.Identity, null);

    public void Destroy(GameObject go) => Lifecycle.Destroy(go);
    public void Destroy(Component c) => Lifecycle.DestroyComponent(c);

    /// <summary>First shown object with this exact name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        var all = Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsLive && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var all = Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsLive && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects.All)
            if (o.IsLive && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>First component of the type on a shown object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var all = Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsLive || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeHidden);
        return list;
    }

    /// <summary>Adds the live components of a type to a list the caller keeps: a search mid-drive that allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeHidden = false) where T : class
    {
        // by index: walking the read-only view with foreach would box its enumerator
        var all = Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsLive || o.IsDestroyed || (!includeHidden && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    /// <summary>Object by name, hidden ones included (for tests and scene wiring).</summary>
    public GameObject? FindIncludingHidden(string name)
    {
        foreach (var o in Objects.All) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>
    /// One frame: input, fixed physics steps with contacts, per-frame steps, timed calls and routines,
    /// late steps, end of frame (destroys, scene load, saved-state flush).
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        _current = this;
        Time.BeginFrame(unscaledDeltaTime);
        Input.BeginFrame();
        Ui.ProcessInput();

        // fixed steps; none while the time scale is 0. Bodies drawn between two steps go back to their
        // simulated pose first, so the fixed-step code and the simulation never see a blended one.
        Time.FixedAccumulator += Time.DeltaTime;
        Physics?.RestoreSimulatedPoses();
        int steps = 0;
        Time.InFixedStep = true;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime && steps < Time.MaxFixedStepsPerFrame)
        {
            Lifecycle.RunFixed();
            Physics?.Step(Time.FixedDeltaTime);
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        Time.InFixedStep = false;
        if (steps == Time.MaxFixedStepsPerFrame && Time.FixedAccumulator > Time.FixedDeltaTime)
            Time.FixedAccumulator = 0f;
        Time.UpdateFixedInterpolation();
        Physics?.ShowInterpolatedPoses(Time.FixedInterpolation);

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        // a suspended game's timed calls and routines wait, also those that count frames or real time
        if (!Time.Suspended)
        {
            Scheduler.Tick();
            Routines.Tick();
        }
        Lifecycle.RunPendingStarts();
        Lifecycle.RunLate();

        EndOfFrame();
    }

    private void EndOfFrame()
    {
        Lifecycle.Compact();
        if (Scenes.ApplyPending()) Physics?.Sync();
        SavedState.Tick(Time.UnscaledTime);
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs every application-quit step and flushes the saved state.</summary>
    public void RunQuit()
    {
        _current = this;
        Lifecycle.RunQuit();
        SavedState.Flush();
    }

    public void Dispose()
    {
        // the physics world holds unmanaged memory
        (Physics as IDisposable)?.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>The screen size and quality level the game reads and sets.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>Whether the window has the focus; the window host keeps it (a headless run always has it).</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The render resolution asked for by the settings; the window draws at this size and scales it.</summary>
    public int RenderWidth { get; private set; } = 1280;
    public int RenderHeight { get; private set; } = 720;
    public int QualityLevel { get; set; } = 2;
    public int QualityLevelCount => 3;
    public string[] QualityNames { get; } = { "Low", "Medium", "High" };

    /// <summary>Raised when the game asks for another resolution.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(RenderWidth, RenderHeight, fullScreen);
    }

    public void SetQualityLevel(int level) => QualityLevel = Math.Clamp(level, 0, QualityLevelCount - 1);
}
