/*
 * Pins down the order in which the engine calls a component's steps, from creation to destruction,
 * on a host without a window. Journal components write each step they receive into one shared
 * list; a test registers a scene, starts it, runs frames and compares the list with the expected
 * order. Objects are made inside the scene's build function, and their steps run only after it
 * returns, which leaves time to fill in a component's fields. The later tests cover scene changes,
 * steps that throw and a runtime made on another thread.
 */
using System.Collections;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;

namespace Veltrano.Engine.Tests.Core;

/// <summary>Writes every step it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Has to be set before Awake, which writes to it at once.
    /// </summary>
    public List<string> Lines = null!;
    public string Id = "";
    public Action<Journal>? OnAwake;
    /// <summary>
    /// The line is written before the hook runs, so whatever the hook causes appears after this
    /// component's own Awake.
    /// </summary>
    protected internal override void Awake() { Lines.Add($"{Id}.Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Lines.Add($"{Id}.OnEnable");
    protected internal override void Start() => Lines.Add($"{Id}.Start");
    protected internal override void Update() => Lines.Add($"{Id}.Update");
    protected internal override void LateUpdate() => Lines.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Lines.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Lines.Add($"{Id}.OnDestroy");
    protected internal override void OnSceneLoaded(string sceneName) => Lines.Add($"{Id}.SceneLoaded({sceneName})");
}

public class LifecycleTests
{
    private static Journal Add(GameObject go, List<string> lines, string id)
    {
        // AddComponent must not run Awake at once, or Lines would still be null. That holds while
        // a scene or prefab is being built, so call this only from there.
        var j = go.AddComponent<Journal>();
        j.Lines = lines;
        j.Id = id;
        return j;
    }

    [Fact]
    public void Scene_load_runs_creation_and_enable_in_creation_order_then_scene_loaded_then_start_then_frames()
    {
        var lines = new List<string>();
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", rt =>
        {
            var a = rt.CreateObject("A");
            Add(a, lines, "A1");
            Add(a, lines, "A2");
            // B is a child of A yet comes after both of A's components, in order of creation.
            var b = rt.CreateObject("B", a);
            Add(b, lines, "B");
            lines.Add("built"); // nothing ran while building
        });
        host.Start("S");
        // The steps go in rounds: Awake and OnEnable are paired per component, but SceneLoaded
        // waits until all are enabled and Start until all have heard of the load.
        Assert.Equal(new[]
        {
            "built",
            "A1.Awake", "A1.OnEnable", "A2.Awake", "A2.OnEnable", "B.Awake", "B.OnEnable",
            "A1.SceneLoaded(S)", "A2.SceneLoaded(S)", "B.SceneLoaded(S)",
            "A1.Start", "A2.Start", "B.Start",
        }, lines);
        // Empties the journal so that the next comparison sees one frame only.
        lines.Clear();
        host.RunFrames(1);
        // EndsWith("Update") matches LateUpdate too, so the filter keeps both rounds and shows
        // that no LateUpdate comes before the last Update.
        Assert.Equal(new[] { "A1.Update", "A2.Update", "B.Update", "A1.LateUpdate", "A2.LateUpdate", "B.LateUpdate" },
            lines.Where(l => l.EndsWith("Update")).ToArray());
    }

    [Fact]
    public void An_object_that_starts_hidden_is_created_when_first_shown_and_finds_skip_hidden_objects()
    {
        var lines = new List<string>();
        using var host = new HeadlessHost();
        GameObject hidden = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            hidden = rt.CreateObject("Hidden");
            hidden.Tag = "T";
            Add(hidden, lines, "H");
            // Hidden before the build ends, so the component has not been woken and gets no
            // OnDisable either.
            hidden.SetActive(false);
        });
        host.Start("S");
        host.RunFrames(2);
        // Two frames have passed, and not even the scene-loaded call has reached the hidden
        // component.
        Assert.Empty(lines);
        Assert.Null(host.Runtime.Find("Hidden"));
        Assert.Null(host.Runtime.FindWithTag("T"));

        hidden.SetActive(true);
        // Awake and OnEnable run inside SetActive itself, with no frame in between; Start waits
        // for the next frame.
        Assert.Equal(new[] { "H.Awake", "H.OnEnable" }, lines);
        host.RunFrames(1);
        Assert.Equal("H.Start", lines[2]);
        Assert.Same(hidden, host.Runtime.Find("Hidden"));

        lines.Clear();
        hidden.SetActive(false);
        host.RunFrames(1);
        // The whole journal is compared, so this also shows that a hidden object gets no Update in
        // the frame that follows.
        Assert.Equal(new[] { "H.OnDisable" }, lines);
    }

    [Fact]
    public void Looking_up_in_children_sees_shown_descendants_only()
    {
        using var host = new HeadlessHost();
        Journal? inShown = null, inHidden = null;
        GameObject root = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            root = rt.CreateObject("Root");
            // The hidden child is made first on purpose: a lookup that ignored visibility would
            // return its component and fail the first check below.
            var hiddenChild = rt.CreateObject("HiddenChild", root);
            hiddenChild.SetActive(false);
            inHidden = Add(hiddenChild, new List<string>(), "x");
            var shownChild = rt.CreateObject("ShownChild", root);
            inShown = Add(shownChild, new List<string>(), "y");
        });
        host.Start("S");
        Assert.Same(inShown, root.GetComponentInChildren<Journal>());
        Assert.Same(inHidden, root.GetComponentInChildren<Journal>(includeHidden: true));
        Assert.Single(root.GetComponentsInChildren<Journal>());
    }

    [Fact]
    public void Instantiated_template_runs_creation_at_once_and_starts_before_its_next_frame()
    {
        var lines = new List<string>();
        using var host = new HeadlessHost();
        // The build function returns the root of what it made; Instantiate names and places that
        // object.
        var prefab = new Prefab("Car", rt =>
        {
            var car = rt.CreateObject("Car");
            Add(car, lines, "Car");
            return car;
        });
        GameObject? spawned = null;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var spawner = rt.CreateObject("Spawner");
            // The hook is set while the scene is being built, so it is there when Awake runs.
            Add(spawner, lines, "Spawner").OnAwake = j =>
            {
                spawned = j.Runtime.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
                lines.Add("instantiated");
            };
        });
        host.Start("S");
        // Car's creation steps sit between Spawner.Awake and Spawner.OnEnable: Instantiate
        // finishes them before it returns, even when called from inside another Awake.
        Assert.Equal(new[] { "Spawner.Awake", "Car.Awake", "Car.OnEnable", "instantiated", "Spawner.OnEnable" }, lines.Take(5));
        // the spawned car starts with the scene, after every creation step
        Assert.True(lines.IndexOf("Car.Start") > lines.IndexOf("Spawner.SceneLoaded(S)"));
        Assert.Equal("Car(Clone)", spawned!.Name);
        Assert.Equal(new Vector3(1, 2, 3), spawned.Transform.Position);
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_survivors_keep_their_first_instance()
    {
        var lines = new List<string>();
        using var host = new HeadlessHost();
        // Both scenes build the same two objects, and the id tells in the journal which load a
        // copy came from.
        void Scene(Runtime rt, string id)
        {
            var keeper = rt.CreateObject("Keeper");
            Add(keeper, lines, "Keeper" + id).OnAwake = j =>
            {
                // keep the first instance, later copies destroy themselves
                if (j.Runtime.Services.Get<GameObject>() is { IsDestroyed: false })
                    j.Runtime.Destroy(j.GameObject);
                else
                {
                    // Traced over both loads: in One the service is empty, so Keeper1 registers
                    // itself and is kept; in Two that object is found alive, so Keeper2 takes the
                    // other branch and destroys itself.
                    j.Runtime.Services.Set(j.GameObject);
                    j.Runtime.Scenes.DontDestroyOnLoad(j.GameObject);
                }
            };
            Add(rt.CreateObject("Plain"), lines, "Plain" + id);
        }
        host.Runtime.Scenes.Register("One", rt => Scene(rt, "1"));
        host.Runtime.Scenes.Register("Two", rt => Scene(rt, "2"));
        host.Start("One");
        // Drops the steps of the first load, so every line checked below comes from the change of
        // scene.
        lines.Clear();

        host.Runtime.Scenes.LoadScene("Two");
        Assert.Equal("One", host.Runtime.ActiveSceneName); // not before the end of the frame
        host.RunFrames(1);
        Assert.Equal("Two", host.Runtime.ActiveSceneName);
        Assert.Contains("Plain1.OnDestroy", lines);
        Assert.DoesNotContain("Keeper1.OnDestroy", lines);
        Assert.Contains("Keeper2.OnDestroy", lines);       // the copy destroyed itself
        // The copy was destroyed during its Awake, before the round of Start calls.
        Assert.DoesNotContain("Keeper2.Start", lines);
        Assert.Contains("Keeper1.SceneLoaded(Two)", lines); // the survivor hears the load
        // Destroyed objects are filtered out, so the count is of living keepers: exactly one.
        Assert.Single(host.Runtime.Objects.All, o => o.Name == "Keeper" && !o.IsDestroyed);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        using var host = new HeadlessHost();
        // With rethrowing on, the exception would leave RunFrames and end the test.
        host.Runtime.Lifecycle.RethrowExceptions = false;
        var lines = new List<string>();
        host.Runtime.Scenes.Register("S", rt =>
        {
            // Bad is created before Good, so its Update throws first in each frame and Good is
            // reached only if the frame carries on.
            rt.CreateObject("Bad").AddComponent<Throwing>();
            Add(rt.CreateObject("Good"), lines, "G");
        });
        host.Start("S");
        host.RunFrames(2);
        Assert.Equal(2, lines.Count(l => l == "G.Update"));
        // Bad throws once in each of the two frames; the bound leaves room for more.
        Assert.True(host.Runtime.Lifecycle.ExceptionCount >= 2);
        Assert.Contains(host.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error && l.Text.Contains("boom"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// The desktop game installs its runtime on a second thread while the window opens, then loads the first
/// scene on the main thread: the class-wide instances (one music object, one advert timer) ask
/// <see cref="Runtime.Current"/> while that scene builds.
/// </summary>
public class RuntimeThreadTests
{
    [Fact]
    public void A_runtime_made_on_another_thread_is_the_current_one_while_its_scene_builds_and_runs()
    {
        HeadlessHost host = null!;
        // The constructor has to run on the other thread, since the point is whether the runtime
        // made there is seen from this one.
        var maker = new Thread(() => host = new HeadlessHost());
        maker.Start();
        // Waits until the host is assigned; without it the next lines could still see null.
        maker.Join();
        using var _ = host;
        Runtime? duringBuild = null, duringFrame = null;
        host.Runtime.Scenes.Register("S", rt =>
        {
            // Read on the test's thread. If Current were kept per thread, only the maker's thread
            // would see the runtime and both checks would fail.
            duringBuild = Runtime.Current;
            var go = rt.CreateObject("Asker");
            // Seen is replaced during the build, before Awake reports through it.
            go.AddComponent<CurrentAsker>().Seen = r => duringFrame = r;
        });

        host.Runtime.Scenes.LoadNow("S");
        host.RunFrames(1);

        Assert.Same(host.Runtime, duringBuild);
        Assert.Same(host.Runtime, duringFrame);
    }

    private sealed class CurrentAsker : Component
    {
        /// <summary>
        /// Starts as a call that does nothing, so Awake needs no null check.
        /// </summary>
        public Action<Runtime?> Seen = _ => { };
        protected internal override void Awake() => Seen(Runtime.Current);
    }
}
