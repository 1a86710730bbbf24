using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

// Which bodies and colliders are in the world. Components only report that they changed; the world
// settles all changes together before the next step or query, so a car whose colliders are enabled
// before its body (or the other way round) ends up as one body either way.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    // the static triggers among them, gathered again only after a static collider came, went or changed
    private readonly List<Collider> _staticTriggers = new();
    private bool _staticTriggersStale;

    private List<Collider> StaticTriggers()
    {
        if (!_staticTriggersStale) return _staticTriggers;
        _staticTriggersStale = false;
        _staticTriggers.Clear();
        for (int i = 0; i < _statics.Count; i++)
            if (_statics[i].Shape!.IsTrigger) _staticTriggers.Add(_statics[i]);
        return _staticTriggers;
    }
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    /// <summary>
    /// Jitter bodies of bodies that left the world without being destroyed (a traffic car parked by
    /// hiding it), kept without shapes so that coming back takes no new Jitter body (about 0.4 KB each).
    /// </summary>
    private readonly Dictionary<Rigidbody, RigidBody> _spareBodies = new(SpareBodyRoom, ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _collidersBelow = new(16);
    /// <summary>Left bodies whose Jitter body is kept; past this many they are removed as before.</summary>
    internal const int SpareBodyRoom = 512;
    private int _nextColliderId = 1;
    private bool _dirty;

    private void OnComponentAwoken(Component c)
    {
        if (c is Collider col)
        {
            col.World = this;
            if (col.Id == 0) col.Id = _nextColliderId++;
        }
        else if (c is Rigidbody rb)
        {
            rb.World = this;
        }
    }

    private void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) ColliderChanged(col);
        else if (c is Rigidbody rb) BodyChanged(rb);
    }

    internal void ColliderChanged(Collider c)
    {
        if (_disposed) return;
        if (!c.Pending)
        {
            c.Pending = true;
            _pendingColliders.Add(c);
        }
        _dirty = true;
    }

    internal void BodyChanged(Rigidbody b)
    {
        if (_disposed) return;
        if (!b.Pending)
        {
            b.Pending = true;
            _pendingBodies.Add(b);
        }
        _dirty = true;
    }

    /// <summary>Applies every reported change: bodies first, then colliders, then rebuilt compounds.</summary>
    internal void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var b = _pendingBodies[i];
            b.Pending = false;
            bool wanted = b.EnableCalled && !b.IsDestroyed && b.World == this;
            if (wanted && b.Body == null) AddBody(b);
            else if (!wanted && b.Body != null) RemoveBody(b);
            if ((b.IsDestroyed || b.World != this) && _spareBodies.Remove(b, out var spare)) _world.Remove(spare);
        }
        _pendingBodies.Clear();

        // adding or removing bodies above queues their colliders, so this list may grow while we walk it
        for (int i = 0; i < _pendingColliders.Count; i++) SettleCollider(_pendingColliders[i]);
        _pendingColliders.Clear();

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].CompoundDirty) Rebuild(_bodies[i]);
    }

    private void SettleCollider(Collider c)
    {
        c.Pending = false;
        bool wanted = c.EnableCalled && !c.IsDestroyed && c.World == this;
        if (!wanted)
        {
            if (c.InWorld) RemoveCollider(c);
            if (c.IsDestroyed && c.Shape != null) _shapesById.Remove(c.Shape.ShapeId);
            return;
        }
        var body = FindBody(c);
        if (c.InWorld && c.AttachedBody == body)
        {
            if (c.GeometryDirty)
            {
                c.GeometryDirty = false;
                if (body != null) body.CompoundDirty = true;
                else RefreshStatic(c);
            }
            return;
        }
        if (c.InWorld) RemoveCollider(c);
        AddCollider(c, body);
    }

    /// <summary>The nearest body in the world on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var go = c.GameObject; go != null; go = go.Parent)
        {
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    // ---- bodies -----------------------------------------------------------------------------------------

    private void AddBody(Rigidbody b)
    {
        if (!_spareBodies.Remove(b, out var jb))
        {
            jb = _world.CreateRigidBody();
            PrepareContacts(jb, moving: true);
        }
        jb.Tag = b;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        b.Body = jb;
        b.BodyIndex = _bodies.Count;
        _bodies.Add(b);
        b.CompoundDirty = true;
        b.AppliedDt = -1f;
        b.HasPoseHistory = false;
        b.BeginCollideHandler ??= BeginCollideHandlerFor(b);
        jb.BeginCollide += b.BeginCollideHandler;

        // static colliders below this object (or ones on a body further up) now belong to it
        var below = _collidersBelow;
        b.GameObject.GetComponentsInChildren(below);
        for (int i = 0; i < below.Count; i++) ColliderChanged(below[i]);
        below.Clear();

        // the end of Flush lays out its shapes and places it; velocities set before it joined carry over
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity.ToJ();
            jb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
        jb.SetActivationState(true);
    }

    // a method of its own: a lambda capturing AddBody's parameter would make its closure on every call
    private Action<Arbiter> BeginCollideHandlerFor(Rigidbody b) => arbiter => OnBeginCollide(b, arbiter);

    /// <summary>
    /// Takes every shape off a Jitter body one by one: ClearShapes makes a set of the shapes' ids on
    /// each call, and a compound is rebuilt this way whenever one of its colliders changes.
    /// </summary>
    private static void RemoveShapes(RigidBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void RemoveBody(Rigidbody b)
    {
        var jb = b.Body!;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            c.InWorld = false;
            c.AttachedBody = null;
            DropPairs(c);
            ColliderChanged(c); // it may stay on as static geometry
        }
        b.Colliders.Clear();
        RemoveShapes(jb);
        if (b.BeginCollideHandler != null) jb.BeginCollide -= b.BeginCollideHandler;
        if (b.IsDestroyed || b.World != this || _spareBodies.Count >= SpareBodyRoom) _world.Remove(jb);
        else
        {
            // kept as a shapeless kinematic body at rest: it touches nothing and no ray finds it
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.MotionType = MotionType.Kinematic;
            jb.AffectedByGravity = false;
            _spareBodies.Add(b, jb);
        }
        b.Body = null;
        int index = b.BodyIndex;
        var last = _bodies[^1];
        _bodies[index] = last;
        last.BodyIndex = index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.BodyIndex = -1;
        b.ShowsBlendedPose = false;
        b.HasPoseHistory = false;
        b.StoredVelocity = Vector3.Zero;
        b.StoredAngularVelocity = Vector3.Zero;
        b.AccumulatedForce = Vector3.Zero;
        b.AccumulatedTorque = Vector3.Zero;
        b.AccumulatedAngularAcceleration = Vector3.Zero;
    }

    /// <summary>
    /// Re-lays a body's shapes from its colliders' transforms and works out its mass, centre of mass and
    /// inertia (mass shared by volume among the solid colliders), then places it at its transform.
    /// </summary>
    private static void Rebuild(Rigidbody b)
    {
        b.CompoundDirty = false;
        var jb = b.Body!;
        var t = b.Transform;
        // lay the shapes out at the simulated pose, not at a blend shown between steps
        if (b.ShowsBlendedPose) RestoreSimulatedPose(b);
        if (JitterConvert.PoseStamp(t, null) != b.PoseStamp) b.HasPoseHistory = false;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);

        float volume = 0f;
        var weighted = Vector3.Zero;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            var shape = c.Shape!;
            var ct = c.Transform;
            c.GeometryDirty = false;
            shape.IsTrigger = c.IsTrigger;
            shape.SetGeometry(ct.LossyScale);
            shape.SetPose(Vector3.Transform(ct.TransformPoint(c.Center) - position, inverse), Quaternion.Normalize(inverse * ct.Rotation));
            c.PoseStamp = JitterConvert.PoseStamp(ct, t);
            if (c.IsTrigger) continue;
            float v = shape.Volume;
            volume += v;
            weighted += shape.CentroidInBody * v;
        }
        var com = b.CustomCenterOfMass ?? (volume > 0f ? weighted / volume : Vector3.Zero);
        b.ComLocal = com;

        // Jitter's body origin is the centre of mass
        RemoveShapes(jb);
        var inertia = new InertiaSum();
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            var shape = c.Shape!;
            shape.Shift(-com);
            if (!c.IsTrigger && volume > 0f) inertia.Add(shape, b.Mass * shape.Volume / volume);
        }
        if (volume <= 0f) inertia.AddSolidCube(b.Mass);
        jb.SetMassInertia(inertia.ToMatrix(), b.Mass);
        for (int i = 0; i < b.Colliders.Count; i++) jb.AddShape(b.Colliders[i].Shape!, MassInertiaUpdateMode.Preserve);

        jb.Orientation = rotation.ToJ();
        jb.Position = (position + Vector3.Transform(com, rotation)).ToJ();
        b.PoseStamp = JitterConvert.PoseStamp(t, null);
    }

    // ---- colliders -------------------------------------------------------------------------------------

    private void AddCollider(Collider c, Rigidbody? body)
    {
        if (c.Shape == null)
        {
            c.Shape = c.CreateShape();
            _shapesById[c.Shape.ShapeId] = c.Shape;
        }
        c.Shape.IsTrigger = c.IsTrigger;
        c.GeometryDirty = false;
        c.InWorld = true;
        c.AttachedBody = body;
        if (body != null)
        {
            body.Colliders.Add(c);
            body.CompoundDirty = true;
            return;
        }
        var sb = _world.CreateRigidBody();
        PrepareContacts(sb, moving: false);
        sb.Tag = c;
        sb.MotionType = MotionType.Static;
        c.StaticBody = sb;
        PlaceStatic(c);
        c.StaticIndex = _statics.Count;
        _statics.Add(c);
        _staticTriggersStale = true;
        c.Transform.AddWatch(); // its moves (and its parents') are reported, so no step looks at every static
    }

    private void RemoveCollider(Collider c)
    {
        var shape = c.Shape!;
        if (c.AttachedBody is { } b)
        {
            b.Colliders.Remove(c);
            b.Body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            b.CompoundDirty = true;
        }
        else if (c.StaticBody is { } sb)
        {
            sb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.Remove(sb);
            c.StaticBody = null;
            int index = c.StaticIndex;
            var last = _statics[^1];
            _statics[index] = last;
            last.StaticIndex = index;
            _statics.RemoveAt(_statics.Count - 1);
            c.StaticIndex = -1;
            _staticTriggersStale = true;
            c.Transform.RemoveWatch();
        }
        c.InWorld = false;
        c.AttachedBody = null;
        DropPairs(c);
    }

    /// <summary>Puts a static collider's body at its object's pose and size (after it moved or resized).</summary>
    private void RefreshStatic(Collider c)
    {
        var sb = c.StaticBody!;
        sb.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        PlaceStatic(c);
        _staticTriggersStale = true; // it may have become a trigger or stopped being one
    }

    private static void PlaceStatic(Collider c)
    {
        var sb = c.StaticBody!;
        var shape = c.Shape!;
        var t = c.Transform;
        var scale = t.LossyScale;
        shape.IsTrigger = c.IsTrigger;
        shape.SetGeometry(scale);
        shape.SetPose(c.Center * scale, Quaternion.Identity);
        sb.Orientation = t.Rotation.ToJ();
        sb.Position = t.Position.ToJ();
        sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.PoseStamp = JitterConvert.PoseStamp(t, null);
    }

    /// <summary>Sums shape inertias about the body's centre of mass (parallel axis rule).</summary>
    private struct InertiaSum
    {
        private float _xx, _xy, _xz, _yy, _yz, _zz;

        public void Add(ColliderShape shape, float mass)
        {
            var moments = shape.UnitInertia * mass;
            AddAxis(shape.BodyAxisX, moments.X);
            AddAxis(shape.BodyAxisY, moments.Y);
            AddAxis(shape.BodyAxisZ, moments.Z);
            var d = shape.CentroidInBody;
            float d2 = d.LengthSquared();
            _xx += mass * (d2 - d.X * d.X);
            _yy += mass * (d2 - d.Y * d.Y);
            _zz += mass * (d2 - d.Z * d.Z);
            _xy -= mass * d.X * d.Y;
            _xz -= mass * d.X * d.Z;
            _yz -= mass * d.Y * d.Z;
        }

        public void AddSolidCube(float mass)
        {
            _xx += mass / 6f;
            _yy += mass / 6f;
            _zz += mass / 6f;
        }

        private void AddAxis(Vector3 a, float moment)
        {
            _xx += moment * a.X * a.X;
            _yy += moment * a.Y * a.Y;
            _zz += moment * a.Z * a.Z;
            _xy += moment * a.X * a.Y;
            _xz += moment * a.X * a.Z;
            _yz += moment * a.Y * a.Z;
        }

        public readonly JSymmetricMatrix ToMatrix()
        {
            const float floor = 1e-6f;
            return new JSymmetricMatrix(MathF.Max(_xx, floor), _xy, _xz, MathF.Max(_yy, floor), _yz, MathF.Max(_zz, floor));
        }
    }
}
