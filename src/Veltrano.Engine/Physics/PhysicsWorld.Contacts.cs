using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

// Contact callbacks. Jitter finds touching pairs; the narrow-phase filter turns every pair with a trigger
// into an overlap record instead of a contact, and Jitter's begin-collide event marks a new solid contact.
// Pairs Jitter never tests (a kinematic body against static geometry) are tested here. After the step the
// records become trigger enter / stay / exit and collision enter, sent to the components of both colliders'
// objects and of their bodies' objects, with the other collider as the argument.
public sealed partial class PhysicsWorld
{
    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public ulong Key;
        public long SeenStep;
        public bool Entered;
    }

    private enum ContactKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private struct ContactEvent
    {
        public ContactKind Kind;
        public Collider A, B;
        public int Collision;
    }

    private struct CollisionRecord
    {
        public Collider A, B;
        public Vector3 Point;
        /// <summary>From A towards B.</summary>
        public Vector3 Normal;
        /// <summary>A's velocity minus B's at the contact point, before the impact.</summary>
        public Vector3 RelativeVelocity;
    }

    // sized for a city drive (a few hundred overlaps), so a settled scene never grows them mid-step
    private readonly Dictionary<ulong, TriggerPair> _pairsByKey = new(512);
    private readonly List<TriggerPair> _pairs = new(512);
    private readonly Stack<TriggerPair> _pairPool = MakePairPool(512, 256);
    private readonly List<CollisionRecord> _collisions = new(64);
    private readonly List<ContactEvent> _events = new(1024);
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    // the static triggers by square of the ground, and those near one car
    private readonly TriggerGrid _triggerGrid = new();
    private readonly List<Collider> _nearTriggers = new(64);
    private static readonly Func<Collider, JBoundingBox> TriggerBox = static t =>
    {
        t.Shape!.CalculateBoundingBox(t.StaticBody!.Orientation, t.StaticBody.Position, out var box);
        return box;
    };

    /// <summary>The pool starts with some pairs made, so the drive's first overlaps take them instead of allocating.</summary>
    private static Stack<TriggerPair> MakePairPool(int capacity, int made)
    {
        var pool = new Stack<TriggerPair>(capacity);
        for (int i = 0; i < made; i++) pool.Push(new TriggerPair());
        return pool;
    }

    // ---- gathering ------------------------------------------------------------------------------------

    private void RecordOverlap(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        ulong key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        if (!_pairsByKey.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
            pair.A = a;
            pair.B = b;
            pair.Key = key;
            pair.Entered = false;
            _pairsByKey.Add(key, pair);
            _pairs.Add(pair);
        }
        pair.SeenStep = _stepIndex;
    }

    /// <summary>Forgets a collider's overlaps when it leaves the world (no exit is sent for a hidden or destroyed collider).</summary>
    private void DropPairs(Collider c)
    {
        int kept = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A == c || p.B == c) { Release(p); continue; }
            _pairs[kept++] = p;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private void Release(TriggerPair p)
    {
        _pairsByKey.Remove(p.Key);
        p.A = null!;
        p.B = null!;
        _pairPool.Push(p);
    }

    /// <summary>
    /// Jitter only tests pairs with a dynamic body in them; the others with a trigger in them are tested
    /// here. A kinematic body's trigger looks for whatever it overlaps that is not dynamic. A kinematic
    /// body's solid shape can only meet a trigger: when there are fewer static triggers than such shapes
    /// (a few dozen pickups, a few hundred traffic cars) the triggers look for the solids from their side,
    /// otherwise the solids look for the triggers, so the cost follows whichever is fewer.
    /// A kinematic trigger and a kinematic solid meet in the trigger's own look.
    /// </summary>
    private void FindKinematicOverlaps()
    {
        var tree = _world.DynamicTree;
        int solids = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsKinematic) continue;
            for (int j = 0; j < b.Colliders.Count; j++)
                if (!b.Colliders[j].Shape!.IsTrigger) solids++;
        }
        var triggers = solids > 0 ? StaticTriggers() : _staticTriggers;
        bool fromTriggers = solids > triggers.Count;
        if (solids > 0 && !fromTriggers && _triggerGrid.Stale)
        {
            _triggerGrid.Build(triggers, TriggerBox);
            // a car can meet every trigger at once (a long bar across a row of gates): room made now, not then
            if (_nearTriggers.Capacity < triggers.Count) _nearTriggers.Capacity = triggers.Count;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsKinematic) continue;
            var jb = b.Body!;
            for (int j = 0; j < b.Colliders.Count; j++)
            {
                var c = b.Colliders[j];
                var shape = c.Shape!;
                if (!shape.IsTrigger)
                {
                    // a solid kinematic shape can only meet a trigger, and a kinematic body's trigger finds
                    // it from its own side: ask only the static triggers filed near it
                    if (!fromTriggers && triggers.Count > 0) OverlapNearTriggers(c, shape, jb);
                    continue;
                }
                shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
                _candidates.Clear();
                tree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape other) continue;
                    var ob = other.RigidBody;
                    if (ob == null || ob == jb || ob.MotionType == MotionType.Dynamic) continue;
                    if (!shape.IsTrigger && !other.IsTrigger) continue;
                    if (NarrowPhase.Overlap(shape, other, jb.Orientation, ob.Orientation, jb.Position, ob.Position))
                        RecordOverlap(c, other.Collider);
                }
            }
        }
        if (fromTriggers)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                var shape = t.Shape!;
                var sb = t.StaticBody!;
                shape.CalculateBoundingBox(sb.Orientation, sb.Position, out var box);
                _candidates.Clear();
                tree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape other || other.IsTrigger) continue;
                    var ob = other.RigidBody;
                    if (ob == null || ob == sb || ob.MotionType != MotionType.Kinematic) continue;
                    if (NarrowPhase.Overlap(other, shape, ob.Orientation, sb.Orientation, ob.Position, sb.Position))
                        RecordOverlap(other.Collider, t);
                }
            }
        }
        _candidates.Clear();
    }

    private void OverlapNearTriggers(Collider c, ColliderShape shape, RigidBody jb)
    {
        shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
        _nearTriggers.Clear();
        _triggerGrid.Query(box, _nearTriggers);
        for (int k = 0; k < _nearTriggers.Count; k++)
        {
            var t = _nearTriggers[k];
            var other = t.Shape!;
            var sb = t.StaticBody!;
            other.CalculateBoundingBox(sb.Orientation, sb.Position, out var otherBox);
            if (!Touch(box, otherBox)) continue;
            if (NarrowPhase.Overlap(shape, other, jb.Orientation, sb.Orientation, jb.Position, sb.Position))
                RecordOverlap(c, t);
        }
        _nearTriggers.Clear();
    }

    private static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Jitter's new-contact event; both bodies raise it, the pair is recorded once.</summary>
    private void OnBeginCollide(Rigidbody raiser, Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        if (raiser.Body != b1 && b1.MotionType != MotionType.Static) return;
        ref ContactData data = ref arbiter.Handle.Data;
        if (!_shapesById.TryGetValue(data.Key.Key1, out var s1) || !_shapesById.TryGetValue(data.Key.Key2, out var s2)) return;
        if (s1.RigidBody != b1) (s1, s2) = (s2, s1);
        uint mask = data.UsageMask;
        ref ContactData.Contact contact = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
        }
        var r1 = contact.RelativePosition1.ToV();
        var r2 = contact.RelativePosition2.ToV();
        var v1 = b1.Velocity.ToV() + Vector3.Cross(b1.AngularVelocity.ToV(), r1);
        var v2 = b2.Velocity.ToV() + Vector3.Cross(b2.AngularVelocity.ToV(), r2);
        _collisions.Add(new CollisionRecord
        {
            A = s1.Collider,
            B = s2.Collider,
            Point = b1.Position.ToV() + r1,
            Normal = contact.Normal.ToV(),
            RelativeVelocity = v1 - v2,
        });
    }

    // ---- turning records into callbacks ---------------------------------------------------------------------

    private void CollectEvents()
    {
        _events.Clear();
        int kept = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.SeenStep == _stepIndex || AtRest(p.A) && AtRest(p.B))
            {
                // a pair Jitter skipped because nothing in it is awake still overlaps
                _events.Add(new ContactEvent { Kind = p.Entered ? ContactKind.TriggerStay : ContactKind.TriggerEnter, A = p.A, B = p.B, Collision = -1 });
                p.Entered = true;
                _pairs[kept++] = p;
            }
            else
            {
                _events.Add(new ContactEvent { Kind = ContactKind.TriggerExit, A = p.A, B = p.B, Collision = -1 });
                Release(p);
            }
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
        for (int i = 0; i < _collisions.Count; i++)
            _events.Add(new ContactEvent { Kind = ContactKind.CollisionEnter, A = _collisions[i].A, B = _collisions[i].B, Collision = i });
    }

    /// <summary>Static, or on a sleeping dynamic body: Jitter does not test a pair of two such colliders.</summary>
    private static bool AtRest(Collider c)
    {
        if (c.AttachedBody is { Body: { } body } rb) return !rb.IsKinematic && !body.IsActive;
        return c.StaticBody != null;
    }

    private void DeliverEvents()
    {
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (!Live(e.A) || !Live(e.B)) continue;
                var first = e.A;
                var second = e.B;
                bool flipped = false;
                if (e.Kind != ContactKind.CollisionEnter && !first.IsTrigger && second.IsTrigger)
                {
                    // the trigger's side hears first
                    (first, second) = (second, first);
                    flipped = true;
                }
                SendToSide(e.Kind, first, second, e.Collision, flipped);
                SendToSide(e.Kind, second, first, e.Collision, !flipped);
            }
        }
        finally
        {
            _events.Clear();
            _collisions.Clear();
        }
    }

    private static bool Live(Collider c) => !c.IsDestroyed && c.EnableCalled;

    /// <summary>Sends one side's callback to its collider's object and, if elsewhere, its body's object.</summary>
    /// <param name="isRecordB">True when <paramref name="self"/> is the record's B collider (collision data is mirrored).</param>
    private void SendToSide(ContactKind kind, Collider self, Collider other, int collision, bool isRecordB)
    {
        Collision? made = null;
        var go = self.GameObject;
        Send(go, kind, self, other, collision, isRecordB, ref made);
        var body = self.AttachedBody;
        if (body != null && body.GameObject != go && !body.IsDestroyed)
            Send(body.GameObject, kind, self, other, collision, isRecordB, ref made);
    }

    private void Send(GameObject go, ContactKind kind, Collider self, Collider other, int collision, bool isRecordB, ref Collision? made)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var info = c.TypeInfo;
            if (!(kind == ContactKind.CollisionEnter ? info.HasCollision : info.HasTriggers)) continue;
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            if (!Live(self) || !Live(other)) return;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case ContactKind.TriggerStay: c.OnTriggerStay(other); break;
                    case ContactKind.TriggerExit: c.OnTriggerExit(other); break;
                    default:
                        made ??= MakeCollision(collision, isRecordB, other);
                        c.OnCollisionEnter(made.Value);
                        break;
                }
            }
            catch (ComponentException) { throw; }
            catch (Exception ex) { _runtime.Lifecycle.Report(c, ex); }
        }
    }

    private Collision MakeCollision(int index, bool isRecordB, Collider other)
    {
        var r = _collisions[index];
        return isRecordB
            ? new Collision(other, -r.RelativeVelocity, r.Point, r.Normal)
            : new Collision(other, r.RelativeVelocity, r.Point, -r.Normal);
    }
}
