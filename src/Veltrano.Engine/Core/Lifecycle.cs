/*
 * Drives components through awake, enable, start, frame, disable and destroy steps. Showing,
 * adding or activating an object ends in Awake and OnEnable at once, while Start is queued in a
 * pending list that RunPendingStarts drains. Flags on each component (Awoken, EnableCalled,
 * PendingStart, Started, IsDestroyed) are set around the calls, so a step that re-enters this
 * class does not run another step twice. The frame passes walk lists filled at awake and filter
 * them at call time. Destroying only flags components in those lists; Compact removes them later,
 * and must run outside a pass.
 */
using System.Numerics;

namespace Veltrano.Engine;

/// <summary>
/// Runs the components' steps in the runtime's order and keeps the per-frame lists.
/// Creation and enable run when an object is first shown; start runs before a component's first frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    /// <summary>
    /// The three frame lists hold awoken components whose type overrides that step, in the order
    /// they awoke, disabled and hidden ones included.
    /// </summary>
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _fixed = new();
    /// <summary>
    /// Components that have been enabled but not started; their PendingStart flag keeps each from
    /// being queued twice.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    /// <summary>Children of the trees being destroyed, copied here so a destroy step may change the hierarchy.</summary>
    private readonly List<GameObject> _destroyStack = new(64);
    // made once: a lambda's delegate is otherwise made on its first call, the first destroy of a drive
    private readonly Predicate<Component> _isDestroyed = static c => c.IsDestroyed;
    /// <summary>
    /// A depth rather than a flag, because a template can be built inside a scene build: 1 for the
    /// scene, 2 inside the template, back to 1, still constructing.
    /// </summary>
    private int _constructionDepth;
    /// <summary>
    /// Set by every destroy and cleared by Compact, so the frame lists are scanned only when
    /// something in them may be dead.
    /// </summary>
    private bool _listsDirty;

    internal Lifecycle(Runtime runtime) { _runtime = runtime; }

    /// <summary>While a scene or template is being built, new objects run no steps.</summary>
    public bool IsConstructing => _constructionDepth > 0;

    /// <summary>Exceptions thrown by component steps so far (each is logged as an error too).</summary>
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }
    /// <summary>When set (tests), a step that throws stops the frame with that exception.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// Throwing from here leaves the caller's catch block as a ComponentException. When steps nest,
    /// as with an Awake that instantiates a template, the outer guards pass that type on unchanged,
    /// so it is counted and wrapped once.
    /// </summary>
    internal void Report(Component c, Exception e)
    {
        ExceptionCount++;
        LastException = e;
        _runtime.Log.LogError($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
        if (RethrowExceptions) throw new ComponentException(c, e);
    }

    /// <summary>
    /// Runs an arbitrary delegate on the component's behalf with the same exception handling as the
    /// built-in steps.
    /// </summary>
    internal void Run(Component c, Action a)
    {
        try { a(); }
        catch (ComponentException) { throw; }
        catch (Exception e) { Report(c, e); }
    }

    private enum Step { Awake, Enable, Disable, Start, Update, Late, Fixed, Destroy, Quit }

    private void Call(Component c, Step s)
    {
        try
        {
            switch (s)
            {
                case Step.Awake: c.Awake(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Disable: c.OnDisable(); break;
                case Step.Start: c.Start(); break;
                case Step.Update: c.Update(); break;
                case Step.Late: c.LateUpdate(); break;
                case Step.Fixed: c.FixedUpdate(); break;
                case Step.Destroy: c.OnDestroy(); break;
                case Step.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (ComponentException) { throw; }
        catch (Exception e) { Report(c, e); }
    }

    // ---- building -----------------------------------------------------------------------------

    internal void OnObjectCreated(GameObject go)
    {
        // An object made during a build stays not live, which holds back all its steps until the
        // activation pass marks it.
        go.IsLive = !IsConstructing;
    }

    internal void BuildAndActivateScene(Action build, string sceneName)
    {
        // The counts before and after the build bound the new objects, so nothing may reorder or
        // compact the object list while the build runs.
        int first = _runtime.Objects.Count;
        _constructionDepth++;
        try { build(); }
        finally { _constructionDepth--; }
        int last = _runtime.Objects.Count;

        // creation and enable of every shown object, in creation order
        for (int i = first; i < last; i++) _runtime.Objects[i].IsLive = true;
        // Every new object is already live here, so an Awake that shows or hides a later one takes
        // effect at once. Objects created by these steps fall past last and are woken as their
        // components are added. The second bound covers a list that shrank meanwhile.
        for (int i = first; i < last && i < _runtime.Objects.Count; i++)
        {
            var go = _runtime.Objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            AwakeAndEnable(go);
        }

        // scene-loaded callbacks reach every live component, survivors included
        var all = _runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.IsLive) continue;
            var comps = go.ComponentList;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                // Being awoken is enough: a disabled or since hidden component still hears of the
                // scene, but one that was never shown does not.
                if (!c.Awoken || c.IsDestroyed) continue;
                try { c.OnSceneLoaded(sceneName); }
                catch (ComponentException) { throw; }
                catch (Exception e) { Report(c, e); }
            }
        }

        // Starts come last, so OnSceneLoaded has reached the scene's components before their Start
        // runs.
        RunPendingStarts();
    }

    /// <summary>Builds a template's tree and runs its creation and enable steps at once.</summary>
    internal GameObject InstantiatePrefab(Prefab prefab, Vector3 position, Quaternion rotation, GameObject? parent)
    {
        int first = _runtime.Objects.Count;
        GameObject root;
        _constructionDepth++;
        try
        {
            root = prefab.Build(_runtime);
            root.Name = prefab.Name + "(Clone)";
            // The parent is set first because the position and rotation below are in world space;
            // parenting afterwards without keeping the world position would move the root.
            if (parent != null) root.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally { _constructionDepth--; }
        int last = _runtime.Objects.Count;
        if (IsConstructing) return root; // nested inside a scene build: the scene activates it
        for (int i = first; i < last; i++) _runtime.Objects[i].IsLive = true;
        // A root under a hidden parent is skipped here and wakes when that parent is shown. Starts
        // are only queued, to run at the next RunPendingStarts.
        for (int i = first; i < last && i < _runtime.Objects.Count; i++)
        {
            var go = _runtime.Objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            AwakeAndEnable(go);
        }
        return root;
    }

    /// <summary>
    /// Each component gets Awake and then OnEnable before the next one gets Awake. It also serves
    /// objects shown again: awoken components then get only OnEnable, and are queued for Start only
    /// if they never started.
    /// </summary>
    private void AwakeAndEnable(GameObject go)
    {
        var comps = go.ComponentList;
        for (int j = 0; j < comps.Count; j++)
        {
            var c = comps[j];
            if (go.IsDestroyed) return;
            if (c.IsDestroyed) continue;
            if (!c.Awoken)
            {
                c.Awoken = true;
                Register(c);
                Call(c, Step.Awake);
                // Awake may have destroyed or hidden the object. The remaining components then
                // stay unawoken until it is shown again.
                if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            }
            if (c.Enabled && !c.EnableCalled)
            {
                c.EnableCalled = true;
                Call(c, Step.Enable);
                if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
            }
        }
    }

    /// <summary>
    /// Runs once per component, just before its Awake, so listeners to the awoken event see it
    /// before its own code has run.
    /// </summary>
    private void Register(Component c)
    {
        if (c.TypeInfo.HasUpdate) _update.Add(c);
        if (c.TypeInfo.HasLateUpdate) _late.Add(c);
        if (c.TypeInfo.HasFixedUpdate) _fixed.Add(c);
        _runtime.RaiseComponentAwoken(c);
    }

    // ---- state changes ----------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // Nothing is lost by returning: a component added during a build or to a hidden object is
        // woken by the activation pass or by ShowTree.
        if (!go.IsLive || IsConstructing || go.IsDestroyed || !go.ActiveInHierarchy) return;
        c.Awoken = true;
        Register(c);
        Call(c, Step.Awake);
        if (c.IsDestroyed || go.IsDestroyed || !go.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Call(c, Step.Enable);
            if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
        }
    }

    internal void OnShownChanged(GameObject go, bool shown)
    {
        if (shown) ShowTree(go);
        else HideTree(go);
    }

    /// <summary>
    /// Parents wake before their children. A child whose own active state is off stops the descent,
    /// so its subtree stays hidden.
    /// </summary>
    private void ShowTree(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        AwakeAndEnable(go);
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) ShowTree(children[i]);
    }

    /// <summary>
    /// Disables this object's components before its children's. EnableCalled, not Enabled, decides
    /// who gets OnDisable, so each OnDisable pairs with an earlier OnEnable.
    /// </summary>
    private void HideTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int j = 0; j < comps.Count; j++)
        {
            var c = comps[j];
            if (c.EnableCalled && !c.IsDestroyed)
            {
                c.EnableCalled = false;
                Call(c, Step.Disable);
            }
        }
        _runtime.Routines.StopAllOn(go);
        var children = go.Children;
        // A child that was switched off itself had its steps run when that happened, so its
        // subtree is skipped.
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) HideTree(children[i]);
    }

    internal void OnEnabledChanged(Component c)
    {
        var go = c.GameObject;
        // Before Awake or while hidden, only the Enabled value changes; AwakeAndEnable reads it
        // when the object is next shown.
        if (!go.IsLive || !c.Awoken || !go.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Call(c, Step.Enable);
            if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
        }
        else if (!c.Enabled && c.EnableCalled)
        {
            c.EnableCalled = false;
            Call(c, Step.Disable);
        }
    }

    // ---- destroying --------------------------------------------------------------------------------

    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        DestroyTree(go);
        // Detached only after the destroy steps, so OnDisable and OnDestroy can still reach the
        // parent. Descendants keep their links inside the dead tree.
        go.DetachFromParentInternal();
        _runtime.Objects.MarkDirty();
        _listsDirty = true;
    }

    private void DestroyTree(GameObject go)
    {
        // the children are copied before any destroy step runs, onto one stack shared by the whole tree
        var children = go.Children;
        // Each level owns the stack from first to end. With children A and B the root holds 0..2;
        // A's single child uses 2..3 and is trimmed off before B is read at index 1. The finally
        // trims even when a step's exception is passed on.
        int first = _destroyStack.Count;
        for (int i = 0; i < children.Count; i++) _destroyStack.Add(children[i]);
        int end = _destroyStack.Count;
        try
        {
            for (int i = first; i < end; i++) DestroyTree(_destroyStack[i]);
        }
        finally
        {
            _destroyStack.RemoveRange(first, _destroyStack.Count - first);
        }
        var comps = go.ComponentList;
        // Children are gone before their parent's components are destroyed, and the object is
        // marked destroyed only after its own steps have run.
        for (int j = 0; j < comps.Count; j++) DestroyComponent(comps[j]);
        go.IsDestroyed = true;
        _runtime.HierarchyChanged();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Call(c, Step.Disable);
        }
        // A component that never awoke gets no OnDestroy, as it had nothing set up by Awake to
        // release.
        if (c.Awoken) Call(c, Step.Destroy);
        c.IsDestroyed = true;
        _runtime.HierarchyChanged();
        // Cancelled after the steps, so timed calls and routines that OnDisable or OnDestroy
        // arranged go too.
        _runtime.Scheduler.CancelAll(c);
        _runtime.Routines.StopAll(c);
        _runtime.RaiseComponentDestroyed(c);
        _listsDirty = true;
    }

    internal void DestroySceneObjects()
    {
        var all = _runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            // Only roots are considered, since Destroy takes their descendants along; a surviving
            // root therefore keeps its whole tree.
            if (go.IsDestroyed || go.Parent != null) continue;
            if (go.SurvivesSceneLoad) continue;
            Destroy(go);
        }
        // Compact does not touch the pending starts, so dead ones are dropped here.
        _pendingStart.RemoveAll(_isDestroyed);
        Compact();
    }

    /// <summary>
    /// The frame passes index up to a count taken at their start, so shrinking the lists during one
    /// would skip components or run past the end.
    /// </summary>
    internal void Compact()
    {
        if (_listsDirty)
        {
            _update.RemoveAll(_isDestroyed);
            _late.RemoveAll(_isDestroyed);
            _fixed.RemoveAll(_isDestroyed);
            _listsDirty = false;
            _runtime.Scheduler.DropDestroyed();
        }
        _runtime.Objects.Compact();
    }

    // ---- the frame ------------------------------------------------------------------------------------

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // A Start may create or enable further components; looping until the queue is empty starts
        // those in the same call.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            // creation order
            _startBatch.Sort(static (a, b) =>
            {
                // The sort is not stable, so components of one object are ordered by their place
                // in its list.
                int c = a.GameObject.Id.CompareTo(b.GameObject.Id);
                return c != 0 ? c : a.GameObject.ComponentList.IndexOf(a).CompareTo(b.GameObject.ComponentList.IndexOf(b));
            });
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // Cleared before the checks, so a component skipped as disabled or hidden can be
                // queued again by its next enable.
                c.PendingStart = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when enabled and shown again
                c.Started = true;
                Call(c, Step.Start);
            }
        }
        _startBatch.Clear();
        // starts arrange most timed calls; the ones a drive arranges later then fit without growing the list
        _runtime.Scheduler.KeepHeadroom();
    }

    internal void RunFixed()
    {
        // Components registered during the pass lie past this count and wait for the next one.
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixed[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, Step.Fixed);
        }
    }

    // while the game is suspended only what covers it (objects marked to run) takes its per-frame steps:
    // the scene under it does not see those frames at all, as a phone's game under a full-screen advert
    internal void RunUpdate()
    {
        // Read once, so a step that suspends or resumes the game does not split the pass between
        // two rules.
        bool suspended = _runtime.Time.Suspended;
        int n = _update.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _update[i];
            if (c.Started && c.IsActiveAndEnabled && (!suspended || c.GameObject.RunsWhileSuspendedInHierarchy)) Call(c, Step.Update);
        }
    }

    internal void RunLate()
    {
        bool suspended = _runtime.Time.Suspended;
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _late[i];
            if (c.Started && c.IsActiveAndEnabled && (!suspended || c.GameObject.RunsWhileSuspendedInHierarchy)) Call(c, Step.Late);
        }
    }

    internal void RunQuit()
    {
        var all = _runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.IsLive) continue;
            foreach (var c in go.ComponentList)
                if (c.Awoken && !c.IsDestroyed) Call(c, Step.Quit);
        }
    }
}

/// <summary>A component step threw while the runtime was told to pass exceptions on (tests).</summary>
public sealed class ComponentException : Exception
{
    /// <summary>
    /// The thrown exception is kept as InnerException with its own stack trace. The component must
    /// be attached, because reading GameObject throws otherwise.
    /// </summary>
    public ComponentException(Component c, Exception inner)
        : base($"{c.GetType().Name} on '{c.GameObject.Name}' threw: {inner.Message}", inner) { Component = c; }
    public Component Component { get; }
}
