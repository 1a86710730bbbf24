/*
 * Checks that world position, rotation, scale and matrix stay right after a change higher up the
 * tree. Tree builds a four-level chain plus a second root, Apply makes one named change, and
 * AssertCurrent compares a transform with FromScratch, which recomputes the values from local ones
 * on each call. Values must be read before the change as well as after it, since a stale answer
 * can only show up if an earlier one was asked for.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;

namespace Veltrano.Engine.Tests.Core;

/// <summary>
/// World position, rotation, scale and matrix of a transform deep in a tree, read before and after a
/// change anywhere above it: they must always be what the parent chain gives now, never an earlier answer.
/// </summary>
public class TransformWorldTests
{
    /// <summary>A car, its wheel, the wheel's rim and a spoke, and a second car to move the wheel to.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// The tests dispose this host themselves through a using variable; Tree does not.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly GameObject Car, Wheel, Rim, Spoke, OtherCar;

        public Tree()
        {
            var rt = Host.Runtime;
            Car = rt.CreateObject("Car");
            Wheel = rt.CreateObject("Wheel", Car);
            Rim = rt.CreateObject("Rim", Wheel);
            Spoke = rt.CreateObject("Spoke", Rim);
            OtherCar = rt.CreateObject("Other car");
            Car.Transform.LocalPosition = new Vector3(10, 0.5f, -4);
            Car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            Car.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            Wheel.Transform.LocalPosition = new Vector3(0.9f, 0.3f, 1.4f);
            Wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            // An uneven scale between turned parents makes the order of scaling and rotating
            // matter for the spoke.
            Rim.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
            Spoke.Transform.LocalPosition = new Vector3(0, 0.2f, 0.1f);
            Spoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
            OtherCar.Transform.LocalPosition = new Vector3(-30, 0, 12);
            OtherCar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2f);
        }
    }

    /// <summary>The world values worked out from the local ones up the chain, with nothing kept.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) FromScratch(GameObject go)
    {
        // A root has no parent to follow, so its local values are its world values and the
        // recursion ends.
        if (go.Parent == null) return (go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale);
        var (pp, pr, ps) = FromScratch(go.Parent);
        var t = go.Transform;
        // The local position is scaled by the parent, then turned, then offset. For the wheel, y
        // is 0.3 * 1.2 = 0.36, unchanged by the car's turn about Y, and added to 0.5 gives 0.86.
        // Scales multiply axis by axis, and the parent's rotation stands on the left so that the
        // local one applies first.
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    private static void AssertCurrent(GameObject go, string after)
    {
        var (p, r, s) = FromScratch(go);
        var t = go.Transform;
        // Equality is exact here and below, so a transform that computes the same value by other
        // steps may fail on rounding alone.
        Assert.True(p == t.Position, $"{go.Name} position after {after}: {t.Position}, the chain gives {p}");
        Assert.True(r == t.Rotation, $"{go.Name} rotation after {after}: {t.Rotation}, the chain gives {r}");
        Assert.True(s == t.LossyScale, $"{go.Name} scale after {after}: {t.LossyScale}, the chain gives {s}");
        // Scale, rotation, translation is the order for row vectors. The matrix is composed from
        // the world values, not by multiplying the matrices up the chain, which could add shear
        // under uneven scales.
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        Assert.True(m == t.WorldMatrix, $"{go.Name} world matrix after {after}");
    }

    /// <summary>
    /// Each name must match a case in Apply, which has no default: an unmatched name would leave
    /// the tree unchanged.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "car moved", "car turned", "car scaled", "wheel spun", "rim scaled", "spoke moved",
        "wheel moved to the other car", "wheel taken off", "car placed in world space", "car's parent destroyed",
    };

    private static void Apply(Tree tree, string change)
    {
        switch (change)
        {
            case "car moved": tree.Car.Transform.LocalPosition += new Vector3(3, 0, 1); break;
            case "car turned": tree.Car.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f); break;
            case "car scaled": tree.Car.Transform.LocalScale = new Vector3(2, 1, 0.5f); break;
            case "wheel spun": tree.Wheel.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f); break;
            case "rim scaled": tree.Rim.Transform.LocalScale = new Vector3(3, 3, 3); break;
            case "spoke moved": tree.Spoke.Transform.LocalPosition = new Vector3(0.3f, -0.1f, 0); break;
            // Without keeping the world position the local values stay as they are, so the world
            // values below must change with the new parent.
            case "wheel moved to the other car": tree.Wheel.SetParent(tree.OtherCar, keepWorldPosition: false); break;
            case "wheel taken off": tree.Wheel.SetParent(null, keepWorldPosition: false); break;
            case "car placed in world space": tree.Car.Transform.Position = new Vector3(-5, 2, 7); break;
            case "car's parent destroyed":
                tree.Car.SetParent(tree.OtherCar, keepWorldPosition: false);
                // Reads the spoke while the car hangs under the other car, so that world values
                // from that chain exist before the parent is destroyed.
                AssertCurrent(tree.Spoke, "the car was put on the other car");
                tree.Host.Runtime.Destroy(tree.OtherCar);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_deep_in_a_tree_follow_a_change_made_after_they_were_read(string change)
    {
        var tree = new Tree();
        using var host = tree.Host;
        // These reads come before the change on purpose; without them there would be no earlier
        // answer to go stale.
        AssertCurrent(tree.Spoke, "building");
        AssertCurrent(tree.Rim, "building");
        Apply(tree, change);
        // The deepest object is read first, so no earlier read of a parent can have refreshed the
        // chain for it.
        AssertCurrent(tree.Spoke, change);
        AssertCurrent(tree.Rim, change);
        AssertCurrent(tree.Wheel, change);
        AssertCurrent(tree.Car, change);
    }

    [Fact]
    public void A_world_position_set_on_a_child_is_read_back_and_its_children_follow()
    {
        var tree = new Tree();
        using var host = tree.Host;
        AssertCurrent(tree.Spoke, "building");
        tree.Rim.Transform.Position = new Vector3(1, 2, 3);
        // The setter takes a world position but the local one is what the chain uses, so the value
        // goes through a conversion and back and is compared with a tolerance.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), tree.Rim.Transform.Position) < 1e-4f, $"rim at {tree.Rim.Transform.Position}");
        AssertCurrent(tree.Spoke, "the rim was placed in world space");
        tree.Spoke.Transform.Rotation = Quaternion.Identity;
        // The dot product of two equal unit quaternions is 1, so a value just below 1 allows for
        // rounding only.
        Assert.True(Quaternion.Dot(Quaternion.Identity, tree.Spoke.Transform.Rotation) > 0.99999f, $"spoke turned to {tree.Spoke.Transform.Rotation}");
        AssertCurrent(tree.Spoke, "the spoke was turned in world space");
    }
}
