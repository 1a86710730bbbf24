using System.Numerics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

// Poses and forces between the scene and the simulation. Before a step: a body whose transform the game
// has moved since the world last wrote it jumps there (a kinematic one travels there during the step),
// gathered forces become velocity changes, static colliders that were moved follow their objects.
// After a step: every awake dynamic body's pose is written to its transform.
// Between frames' fixed steps an interpolated body's transform shows a pose blended between its last two
// steps; it gets its simulated pose back before the next fixed step (see Rigidbody.Interpolate).
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body asked to move farther than this in one step jumps there instead of sweeping.</summary>
    private const float KinematicJumpDistance = 2f;

    private void BeforeStep(float dt)
    {
        // colliders whose objects were moved or re-parented: a static one follows, a body re-lays its shapes,
        // and one that moved under another body (or out from under one) changes hands. The statics are
        // looked at only below the transforms reported moved since the last step.
        if (_watchOverflow)
        {
            _watchOverflow = false;
            for (int i = 0; i < _statics.Count; i++) CheckStatic(_statics[i]);
        }
        else
            for (int i = 0; i < _watchedChanges.Count; i++) VisitStatics(_watchedChanges[i]);
        _watchedChanges.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            var colliders = b.Colliders;
            for (int j = 0; j < colliders.Count; j++)
                if (JitterConvert.PoseStamp(colliders[j].Transform, t) != colliders[j].PoseStamp) MarkMoved(colliders[j]);
        }
        Flush();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.CompoundDirty) Rebuild(b);
            else if (JitterConvert.PoseStamp(b.Transform, null) != b.PoseStamp) FollowTransform(b, dt);
            else if (b.KinematicMoving) HoldKinematic(b);
            ApplyForces(b, dt);
        }
    }

    /// <summary>Transforms reported changed since the last step (a static collider on or below them may have moved).</summary>
    private readonly List<Transform> _watchedChanges = new(WatchedChangeRoom);
    private const int WatchedChangeRoom = 1024;
    /// <summary>More changes came than the list holds (a long pause with things moving): the next step looks at every static.</summary>
    private bool _watchOverflow;

    private void OnWatchedChanged(Transform t)
    {
        if (_watchOverflow) return;
        int n = _watchedChanges.Count;
        if (n > 0 && ReferenceEquals(_watchedChanges[n - 1], t)) return; // position, then rotation: one entry
        if (n == WatchedChangeRoom)
        {
            _watchOverflow = true;
            _watchedChanges.Clear();
            return;
        }
        _watchedChanges.Add(t);
    }

    private void VisitStatics(Transform t)
    {
        if (!t.HasWatched) return;
        var go = t.GameObject;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.StaticBody != null && c.World == this) CheckStatic(c);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) VisitStatics(children[i].Transform);
    }

    private void CheckStatic(Collider c)
    {
        if (JitterConvert.PoseStamp(c.Transform, null) != c.PoseStamp) MarkMoved(c);
    }

    private void MarkMoved(Collider c)
    {
        c.GeometryDirty = true;
        ColliderChanged(c);
    }

    private void AfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.Body!;
            if (b.IsKinematic || !jb.IsActive) continue;
            var rotation = Quaternion.Normalize(jb.Orientation.ToQ());
            var position = jb.Position.ToV() - Vector3.Transform(b.ComLocal, rotation);
            var t = b.Transform;
            if (b.Interpolate) RecordStepPose(b, t, position, rotation);
            t.Position = position;
            t.Rotation = rotation;
            b.PoseStamp = JitterConvert.PoseStamp(t, null);
        }
    }

    /// <summary>Keeps an interpolated body's pose after this step and the one before (called before the transform is written).</summary>
    private static void RecordStepPose(Rigidbody b, Transform t, Vector3 position, Quaternion rotation)
    {
        if (b.HasPoseHistory)
        {
            b.PreviousStepPosition = b.LatestStepPosition;
            b.PreviousStepRotation = b.LatestStepRotation;
        }
        else
        {
            // first step since the body joined or jumped: it started this step where its transform still
            // stands (the spot the game put it at), never at a place it left
            b.PreviousStepPosition = t.Position;
            b.PreviousStepRotation = t.Rotation;
            b.HasPoseHistory = true;
        }
        b.LatestStepPosition = position;
        b.LatestStepRotation = rotation;
    }

    /// <summary>
    /// Before a frame's fixed steps: each transform that shows a blended pose gets the body's simulated
    /// pose back, stamped as the world's own write so the step does not take it for a move by the game.
    /// One the game has moved since keeps the game's pose: the step places the body there, and the
    /// blending starts afresh from it.
    /// </summary>
    public void RestoreSimulatedPoses()
    {
        if (_disposed) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.ShowsBlendedPose) RestoreSimulatedPose(b);
        }
    }

    private static void RestoreSimulatedPose(Rigidbody b)
    {
        b.ShowsBlendedPose = false;
        var t = b.Transform;
        if (JitterConvert.PoseStamp(t, null) != b.PoseStamp)
        {
            b.HasPoseHistory = false;
            return;
        }
        t.Position = b.LatestStepPosition;
        t.Rotation = b.LatestStepRotation;
        b.PoseStamp = JitterConvert.PoseStamp(t, null);
    }

    /// <summary>
    /// After a frame's fixed steps: each interpolated, dynamic, awake body's transform shows its pose
    /// <paramref name="fraction"/> of the way from the previous step to the latest one.
    /// </summary>
    public void ShowInterpolatedPoses(float fraction)
    {
        if (_disposed) return;
        float f = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || !b.HasPoseHistory || b.IsKinematic || b.CompoundDirty) continue;
            var jb = b.Body!;
            if (!jb.IsActive) continue;
            var t = b.Transform;
            if (JitterConvert.PoseStamp(t, null) != b.PoseStamp)
            {
                // moved by the game since the last step (a contact callback placed it): its pose stands
                b.HasPoseHistory = false;
                continue;
            }
            t.Position = Vector3.Lerp(b.PreviousStepPosition, b.LatestStepPosition, f);
            t.Rotation = Quaternion.Slerp(b.PreviousStepRotation, b.LatestStepRotation, f);
            b.PoseStamp = JitterConvert.PoseStamp(t, null);
            b.ShowsBlendedPose = true;
        }
    }

    /// <summary>The game moved the body's object: a dynamic body jumps, a kinematic one travels there this step.</summary>
    private static void FollowTransform(Rigidbody b, float dt)
    {
        var t = b.Transform;
        var jb = b.Body!;
        var rotation = t.Rotation;
        var target = t.Position + Vector3.Transform(b.ComLocal, rotation);
        b.PoseStamp = JitterConvert.PoseStamp(t, null);
        b.HasPoseHistory = false;
        if (!b.IsKinematic)
        {
            jb.Orientation = rotation.ToJ();
            jb.Position = target.ToJ();
            return;
        }
        var delta = target - jb.Position.ToV();
        if (delta.LengthSquared() > KinematicJumpDistance * KinematicJumpDistance)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.Orientation = rotation.ToJ();
            jb.Position = target.ToJ();
            b.KinematicMoving = false;
            return;
        }
        jb.Velocity = (delta / dt).ToJ();
        var turn = rotation * Quaternion.Conjugate(jb.Orientation.ToQ());
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        jb.AngularVelocity = s < 1e-9f ? JVector.Zero : (axis * (2f * MathF.Atan2(s, turn.W) / (s * dt))).ToJ();
        b.KinematicMoving = true;
    }

    /// <summary>A kinematic body that was travelling stops at its transform.</summary>
    private static void HoldKinematic(Rigidbody b)
    {
        var jb = b.Body!;
        var t = b.Transform;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        b.KinematicMoving = false;
        var target = t.Position + Vector3.Transform(b.ComLocal, t.Rotation);
        if (Vector3.DistanceSquared(target, jb.Position.ToV()) > 1e-8f || 1f - MathF.Abs(Quaternion.Dot(t.Rotation, jb.Orientation.ToQ())) > 1e-7f)
        {
            jb.Orientation = t.Rotation.ToJ();
            jb.Position = target.ToJ();
        }
    }

    private static void ApplyForces(Rigidbody b, float dt)
    {
        var jb = b.Body!;
        if (b.AppliedDt != dt || b.AppliedDrag != b.Drag || b.AppliedAngularDrag != b.AngularDrag)
        {
            // drag is a fraction of the velocity per second; Jitter takes a fraction per step
            jb.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), Math.Clamp(b.AngularDrag * dt, 0f, 1f));
            b.AppliedDt = dt;
            b.AppliedDrag = b.Drag;
            b.AppliedAngularDrag = b.AngularDrag;
        }
        var force = b.AccumulatedForce;
        var torque = b.AccumulatedTorque;
        var spin = b.AccumulatedAngularAcceleration;
        if (force == Vector3.Zero && torque == Vector3.Zero && spin == Vector3.Zero) return;
        b.AccumulatedForce = Vector3.Zero;
        b.AccumulatedTorque = Vector3.Zero;
        b.AccumulatedAngularAcceleration = Vector3.Zero;
        if (b.IsKinematic) return;
        if (force != Vector3.Zero) jb.Velocity = (jb.Velocity.ToV() + force * (dt / b.Mass)).ToJ();
        if (torque != Vector3.Zero || spin != Vector3.Zero)
        {
            var dw = JVector.Transform(torque.ToJ(), jb.Data.InverseInertiaWorld).ToV() * dt + spin * dt;
            jb.AngularVelocity = (jb.AngularVelocity.ToV() + dw).ToJ();
        }
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>Places a body at its transform at once (<see cref="Rigidbody.Teleport"/>).</summary>
    internal void MoveBodyNow(Rigidbody b)
    {
        // the transform holds the game's pose now, not a blend to put back
        b.ShowsBlendedPose = false;
        b.HasPoseHistory = false;
        if (_disposed || b.Body == null || b.CompoundDirty) return;
        var jb = b.Body;
        var t = b.Transform;
        var rotation = t.Rotation;
        jb.Orientation = rotation.ToJ();
        jb.Position = (t.Position + Vector3.Transform(b.ComLocal, rotation)).ToJ();
        b.PoseStamp = JitterConvert.PoseStamp(t, null);
        if (b.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.KinematicMoving = false;
        }
    }
}
