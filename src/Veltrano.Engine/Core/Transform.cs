using System.Numerics;

namespace Veltrano.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, kept relative to its parent.
/// World values are derived through the parent chain; y is up, forward is +Z.
/// </summary>
/// <remarks>
/// The world values are kept once worked out, until any transform of the runtime moves or any object
/// changes parent: the drawing reads every moving part's world matrix each frame, and a wheel's spoke
/// would otherwise walk its whole parent chain several times for one matrix. The kept values are the
/// very numbers the chain gives.
/// </remarks>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // world values as of the runtime's transform epoch _worldEpoch (-1: not worked out)
    private long _worldEpoch = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private long _matrixEpoch = -1;
    private Matrix4x4 _worldMatrix;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Bumped on every change of this transform (not of its parents).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    private void Moved()
    {
        Version++;
        GameObject.Runtime.TransformsMoved();
        if (WatchedBelow > 0) GameObject.Runtime.ReportWatchedChange(this);
    }

    // ---- watching for change ----------------------------------------------------------------------------

    /// <summary>Watched things (static colliders, static renderers) on this object and below it.</summary>
    internal int WatchedBelow;

    /// <summary>True when something on this object or below it is watched: a walk for changes goes down only such objects.</summary>
    public bool HasWatched => WatchedBelow > 0;

    /// <summary>
    /// Counts one more watched thing on this object. From then on a move of this transform or of a parent,
    /// a change of parent, and showing, hiding or enabling on this object or above it are reported through
    /// <see cref="Runtime.WatchedChanged"/> with the transform where it happened, so whoever keeps copies of
    /// watched things (merged meshes, physics bodies) looks only below that transform, not at all of them.
    /// Pair each call with <see cref="RemoveWatch"/>.
    /// </summary>
    public void AddWatch()
    {
        for (var t = this; t != null; t = t.Parent) t.WatchedBelow++;
    }

    public void RemoveWatch()
    {
        for (var t = this; t != null; t = t.Parent) if (t.WatchedBelow > 0) t.WatchedBelow--;
    }

    /// <summary>Carries this object's watches from its old parents to its new ones (called as the parent changes).</summary>
    internal void MoveWatches(GameObject? from, GameObject? to)
    {
        int n = WatchedBelow;
        if (n == 0) return;
        for (var p = from; p != null; p = p.Parent) p.Transform.WatchedBelow = Math.Max(0, p.Transform.WatchedBelow - n);
        for (var p = to; p != null; p = p.Parent) p.Transform.WatchedBelow += n;
    }

    /// <summary>Reports a change on this object to the watchers when something here or below is watched.</summary>
    internal void ReportIfWatched()
    {
        if (WatchedBelow > 0) GameObject.Runtime.ReportWatchedChange(this);
    }

    /// <summary>Works out (or keeps) the world position, rotation and scale of a transform with a parent.</summary>
    private void UpdateWorld(Transform parent)
    {
        long epoch = GameObject.Runtime.TransformEpoch;
        if (_worldEpoch == epoch) return;
        Vector3 parentPosition, parentScale;
        Quaternion parentRotation;
        var grandParent = parent.Parent;
        if (grandParent == null)
        {
            parentPosition = parent._localPosition;
            parentRotation = parent._localRotation;
            parentScale = parent._localScale;
        }
        else
        {
            parent.UpdateWorld(grandParent);
            parentPosition = parent._worldPosition;
            parentRotation = parent._worldRotation;
            parentScale = parent._worldScale;
        }
        _worldPosition = parentPosition + Vector3.Transform(_localPosition * parentScale, parentRotation);
        _worldRotation = Quaternion.Normalize(parentRotation * _localRotation);
        _worldScale = parentScale * _localScale;
        _worldEpoch = epoch;
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p == null) return _localPosition;
            UpdateWorld(p);
            return _worldPosition;
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            if (p == null) return _localRotation;
            UpdateWorld(p);
            return _worldRotation;
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring rotation skew (good enough for the axis-aligned scales we use).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            if (p == null) return _localScale;
            UpdateWorld(p);
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z), applied yaw, pitch, roll.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, scale.X), Div(v.Y, scale.Y), Div(v.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (scale, rotation, translation).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            long epoch = GameObject.Runtime.TransformEpoch;
            if (_matrixEpoch != epoch)
            {
                _worldMatrix = Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
                _matrixEpoch = epoch;
            }
            return _worldMatrix;
        }
    }

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
