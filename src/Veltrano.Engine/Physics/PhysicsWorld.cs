using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter2 world stepped on the main thread only. Rigid bodies and colliders
/// join it when their component is enabled on a shown object and leave when it is disabled, hidden or
/// destroyed. Each <see cref="Step"/> moves bodies the game has placed, applies the gathered forces,
/// simulates, writes the new poses back to the transforms and then sends the contact callbacks:
/// trigger enter / stay / exit and collision enter.
/// The step allocates nothing once the scene has settled: delegates are made once and lists are reused.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable, INarrowPhaseFilter
{
    /// <summary>Half-size below which a collider is thickened, so that every shape has a usable inertia.</summary>
    internal const float MinimumExtent = 0.0005f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Action<Component> _onAwoken;
    private readonly Action<Component> _onDestroyed;
    private readonly Action<Transform> _onWatchedChanged;
    private long _stepIndex;
    private bool _disposed;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            NarrowPhaseFilter = this,
        };
        _onAwoken = OnComponentAwoken;
        _onDestroyed = OnComponentDestroyed;
        _onWatchedChanged = OnWatchedChanged;
        _rayPre = RayPre;
        _rayPost = RayPost;
        WarmNarrowPhase();
        WarmFirstTimeCode();
        ReserveRemovals(_world, ReservedRemovals);
        ReserveArbiters(_world, ReservedArbiters);
    }

    /// <summary>Contact pairs Jitter's arbiter table has room for from the start.</summary>
    internal const int ReservedArbiters = 256;

    /// <summary>
    /// Jitter files each touching pair of shapes in a table split into shards, and a shard makes or
    /// doubles its storage when a new pair lands in it; the step keeps lists of the pairs it adds. That
    /// is a few hundred bytes on the step the car first touches something. Making this many pairs
    /// between two bodies while the world is new, stepping once and removing them sizes all of it.
    /// </summary>
    private static void ReserveArbiters(World world, int count)
    {
        var a = world.CreateRigidBody();
        a.MotionType = MotionType.Static;
        a.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
        a.Position = new JVector(0f, -20000f, 0f);
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
        b.Position = new JVector(0f, -30000f, 0f);
        b.AffectedByGravity = false;
        // ids far above any shape's, so no pair of the scene's can meet them
        ulong first = 1UL << 60;
        for (int i = 0; i < count; i++) world.GetOrCreateArbiter(first + (ulong)i, first + (ulong)count + (ulong)i, a, b, out _);
        // a step files the new pairs with their bodies, as a real contact would (the world is still empty)
        world.Step(1f / 60f, multiThread: false);
        for (int i = 0; i < count; i++)
            if (world.GetArbiter(first + (ulong)i, first + (ulong)count + (ulong)i, out var arbiter)) world.Remove(arbiter);
        world.Remove(a);
        world.Remove(b);
        world.Step(1f / 60f, multiThread: false);
    }

    // Jitter makes a body's set of contacts, and a moving body's list of bodies it touches, on the body's
    // first contact: for a wall or a kerb that is the first time the car hits it, in the middle of a
    // drive. Jitter has no public way to size them, so they are sized when a body joins the world.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    /// <summary>Contacts a static body's set has room for (a car's parts against one wall).</summary>
    internal const int StaticContactRoom = 4;
    /// <summary>Contacts and touching bodies a moving body has room for.</summary>
    internal const int MovingContactRoom = 16;

    /// <summary>True when the contact sets of Jitter's bodies can be sized (the fields are where this Jitter keeps them).</summary>
    internal static bool CanPrepareContacts { get; } = ProbeContactFields();

    private static bool ProbeContactFields()
    {
        using var world = new World();
        try
        {
            var body = world.CreateRigidBody();
            _ = ContactSet(body);
            _ = Connections(body);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>Sizes a new body's contact set (and, for a moving body, its list of touching bodies).</summary>
    private static void PrepareContacts(RigidBody body, bool moving)
    {
        if (!CanPrepareContacts) return;
        ContactSet(body)?.EnsureCapacity(moving ? MovingContactRoom : StaticContactRoom);
        if (moving && Connections(body) is { } touching && touching.Capacity < MovingContactRoom)
            touching.Capacity = MovingContactRoom;
    }

    /// <summary>Bodies and colliders a drive can remove beyond those it adds before Jitter's free lists grow.</summary>
    internal const int ReservedRemovals = 128;

    /// <summary>
    /// Jitter keeps the slots of removed bodies and shapes on free lists that double whenever more are
    /// waiting for reuse than ever before: a few hundred bytes on the frame a pickup is collected and its
    /// trigger leaves the world. Making and removing <paramref name="count"/> static bodies while the world
    /// is new sizes those lists once; the scene's own bodies then take the freed slots.
    /// </summary>
    private static void ReserveRemovals(World world, int count)
    {
        var made = new RigidBody[count];
        for (int i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(i * 4f, -10000f, 0f);
            made[i] = body;
        }
        for (int i = 0; i < count; i++)
        {
            var body = made[i];
            body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);
            world.Remove(body);
        }
    }

    /// <summary>
    /// Jitter's narrow phase makes its per-thread work buffers (about 37 KB) the first time a thread
    /// tests a pair in detail, which in a drive is the first box trigger the car meets minutes in. One
    /// test of two overlapping boxes here, on the thread that steps this world, makes them at load.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        var offset = new JVector(0.5f, 0f, 0f);
        NarrowPhase.Overlap(a, b, identity, identity, origin, offset);
        NarrowPhase.Collision(a, b, identity, identity, origin, offset, out _, out _, out _, out _);
    }

    /// <summary>Moving bodies in the chain <see cref="WarmFirstTimeCode"/> breaks in two.</summary>
    private const int SplitChainLength = 16;

    /// <summary>
    /// Runs at load, on the thread that steps this world and in a small world of its own, the Jitter code
    /// a drive would otherwise run for the first time minutes in, where it makes its per-thread work data:
    /// <list type="bullet">
    /// <item>the first step in which two bodies touch (its contact data, about 200 bytes; in a drive the
    /// first time the car touches a wall): a box dropped on a floor, stepped a few times;</item>
    /// <item>two moving bodies coming apart, when Jitter searches the bodies still joined to each to see
    /// whether their group of touching bodies falls apart (its search lists, a few hundred bytes; in a drive
    /// the step a traffic car first drives clear of the player's car): a chain of joined bodies broken in its
    /// middle, which sizes the lists for a search half the chain long.</item>
    /// </list>
    /// </summary>
    private static void WarmFirstTimeCode()
    {
        using var scratch = new World();
        var floor = scratch.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(10f, 1f, 10f), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0f, -0.5f, 0f);
        var box = scratch.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0f, 0.45f, 0f);
        for (int i = 0; i < 3; i++) scratch.Step(1f / 60f, multiThread: false);

        // the chain well clear of the floor and the box
        var chain = new RigidBody[SplitChainLength];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = scratch.CreateRigidBody();
            chain[i].AddShape(new BoxShape(1f));
            chain[i].Position = new JVector(i * 2f, 0f, 100f);
        }
        var links = new Jitter2.Dynamics.Constraints.BallSocket[chain.Length - 1];
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = scratch.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(chain[i], chain[i + 1]);
            links[i].Initialize(new JVector(i * 2f + 1f, 0f, 100f));
        }
        scratch.Remove(links[links.Length / 2]);
    }

    /// <summary>
    /// Gives a runtime its physics world (or returns the one it already has): sets <see cref="Runtime.Physics"/>
    /// and registers every body and collider of the running scene, and from then on each one that awakes.
    /// </summary>
    public static PhysicsWorld AttachTo(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing && !existing._disposed) return existing;
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        runtime.ComponentAwoken += world._onAwoken;
        runtime.ComponentDestroyed += world._onDestroyed;
        runtime.WatchedChanged += world._onWatchedChanged;
        var all = runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed) continue;
            var comps = go.ComponentList;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.Awoken || c.IsDestroyed) continue;
                world.OnComponentAwoken(c);
                if (c is Collider col) world.ColliderChanged(col);
                else if (c is Rigidbody rb) world.BodyChanged(rb);
            }
        }
        return world;
    }

    /// <summary>Gravity in units/s²; (0, -9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Rigid bodies now simulated.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Colliders without a body (level geometry and static triggers) now in the world.</summary>
    public int StaticColliderCount => _statics.Count;
    /// <summary>Trigger overlaps now tracked.</summary>
    public int TriggerPairCount => _pairs.Count;
    /// <summary>Fixed steps run so far.</summary>
    public long StepCount => _stepIndex;
    /// <summary>Where the last step's time went (for the frame statistics).</summary>
    public PhysicsTimings LastTimings { get; private set; }

    /// <summary>One fixed step: sync poses and forces in, simulate, write poses out, then the contact callbacks.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        _stepIndex++;
        _collisions.Clear();
        BeforeStep(dt);
        FindKinematicOverlaps();
        long t1 = Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: false);
        long t2 = Stopwatch.GetTimestamp();
        AfterStep();
        CollectEvents();
        long t3 = Stopwatch.GetTimestamp();
        try
        {
            DeliverEvents();
        }
        finally
        {
            long t4 = Stopwatch.GetTimestamp();
            LastTimings = new PhysicsTimings(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3));
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Brings the world up to date with the scene at once (after a scene load).</summary>
    public void Sync()
    {
        if (_disposed) return;
        Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.ComponentAwoken -= _onAwoken;
        _runtime.ComponentDestroyed -= _onDestroyed;
        _runtime.WatchedChanged -= _onWatchedChanged;
        if (ReferenceEquals(_runtime.Physics, this)) _runtime.Physics = null;
        foreach (var b in _bodies)
        {
            foreach (var c in b.Colliders) { c.InWorld = false; c.AttachedBody = null; c.World = null; }
            b.Colliders.Clear();
            b.Body = null;
            b.BodyIndex = -1;
            b.World = null;
        }
        foreach (var c in _statics) { c.Transform.RemoveWatch(); c.StaticBody = null; c.StaticIndex = -1; c.InWorld = false; c.World = null; }
        _bodies.Clear();
        _statics.Clear();
        _staticTriggers.Clear();
        _world.Dispose();
    }

    // ---- the contact filter Jitter calls for every touching pair --------------------------------------

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
        {
            // triggers report the overlap and never push
            RecordOverlap(a.Collider, b.Collider);
            return false;
        }
        return true;
    }
}

/// <summary>Milliseconds spent in each part of one physics step.</summary>
public readonly record struct PhysicsTimings(double SyncIn, double Simulate, double SyncOut, double Callbacks)
{
    public double Total => SyncIn + Simulate + SyncOut + Callbacks;
}
