using System.Numerics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics types and Jitter's own (same layout, same conventions).</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// A fingerprint of a transform and its parents up to (not including) <paramref name="stopAt"/>:
    /// it changes whenever any of them is moved or the chain is re-parented.
    /// </summary>
    public static int PoseStamp(Transform t, Transform? stopAt)
    {
        unchecked
        {
            int h = 17;
            for (Transform? x = t; x != null && x != stopAt; x = x.Parent)
                h = (h ^ x.Version) * 16777619 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x);
            return h;
        }
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
