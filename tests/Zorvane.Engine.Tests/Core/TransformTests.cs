/*
 * Pins down the conventions of Transform: Euler order and range, axis directions, parent and child
 * composition, reparenting, LookAt, path lookup and movement. Each test builds its own small
 * hierarchy, sets values through one property or method and reads them back through another, so a
 * change of convention on one side shows up as a mismatch. Near compares vectors and SameRotation
 * compares rotations, both with a tolerance because the values pass through float trigonometry.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Uses straight-line distance with no wrapping, so for angles 359.99 and 0 count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. For unit
    /// quaternions the dot is the cosine of half the angle between them, so 0.9999 allows about 1.6
    /// degrees.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"{a} is not {b}");

    // Set Euler angles, read them back: each in 0..360 and the same rotation.
    public static TheoryData<Vector3, Vector3> EulerCases => new()
    {
        { new Vector3(30, 45, 60), new Vector3(30, 45, 60) },
        { new Vector3(-90, 0, 0), new Vector3(270, 0, 0) },
        { new Vector3(0, -90, 0), new Vector3(0, 270, 0) },
        { new Vector3(0, 0, 370), new Vector3(0, 0, 10) },
        { new Vector3(10, 720, -30), new Vector3(10, 0, 330) },
        { new Vector3(0, 180, 0), new Vector3(0, 180, 0) },
        { new Vector3(89, 10, 20), new Vector3(89, 10, 20) },
        { new Vector3(-45, 200, 100), new Vector3(315, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 set, Vector3 expected)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = set;
        var read = t.EulerAngles;
        foreach (var a in new[] { read.X, read.Y, read.Z })
        {
            // The upper bound sits just under 360, so a full turn must read back as 0.
            Assert.InRange(a, 0f, 359.9999f);
        }

        Near(expected, read, 0.05f);
        SameRotation(Rotations.Euler(set), Rotations.Euler(read));
    }

    [Fact]
    public void Straight_up_or_down_reads_back_as_the_same_rotation()
    {
        var t = new GameObject("t").Transform;
        // At X = 90 the Y and Z turns share one axis, so only their difference counts: (90, 30,
        // 40) is the same rotation as (90, 350, 0). The test therefore compares the rotation and
        // X, not Y and Z.
        t.EulerAngles = new Vector3(90, 30, 40);
        SameRotation(Rotations.Euler(90, 30, 40), Rotations.Euler(t.EulerAngles));
        Assert.Equal(90f, t.EulerAngles.X, 0.05f);
    }

    // Z is applied first, then X, then Y; axes +Y up, +Z forward, +X right.
    public static TheoryData<Vector3, Vector3, Vector3> DirectionCases => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(-1, 0, 0) },
        { new Vector3(90, 90, 0), new Vector3(0, -1, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, 90, 90), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void Forward_and_up_follow_the_euler_convention(Vector3 euler, Vector3 forward, Vector3 up)
    {
        // The rows with two angles fix the order. For (0, 90, 90) the roll takes up from +Y to -X,
        // then the yaw takes -X to +Z; yawing first would leave up at -X.
        var t = new GameObject("t").Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        Near(up, t.Up);
        // Y cross Z is +X, so this operand order gives right; swapping them would give left.
        Near(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    [Fact]
    public void A_child_follows_its_parents_position_rotation_and_scale()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotate, then move: (0, 0, 1) becomes (0, 0, 2), the yaw makes it (2, 0, 0),
        // and the parent's position gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        // Setting a world position runs the chain backwards: less the parent's position it is (0,
        // 0, -4), undoing the yaw gives (4, 0, 0), and halving gives (2, 0, 0).
        child.Position = new Vector3(0, 5, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool worldPositionStays)
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 10);
        parent.EulerAngles = new Vector3(0, 180, 0);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 45, 0);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(new Vector3(0, 45, 0), t.EulerAngles, 0.05f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            // The local values are kept and the parent now acts on them: a half turn makes (1, 2,
            // 3) into (-1, 2, -3), and adding 10 on Z gives 7. The yaw adds up to 45 + 180 = 225.
            Near(new Vector3(-1, 2, 7), t.Position);
            Near(new Vector3(0, 225, 0), t.EulerAngles, 0.05f);
        }
    }

    [Fact]
    public void Point_and_direction_transforms_invert_each_other()
    {
        var root = new GameObject("root").Transform;
        root.Position = new Vector3(3, -2, 7);
        root.EulerAngles = new Vector3(20, 130, 45);
        // Unequal scale above a rotated child makes the order of the inverse steps matter, which a
        // uniform scale could hide.
        root.LocalScale = new Vector3(2, 3, 0.5f);
        var child = new GameObject("child", root).Transform;
        child.LocalPosition = new Vector3(1, 1, 1);
        child.LocalEulerAngles = new Vector3(0, 30, 0);

        var p = new Vector3(4, 5, 6);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(d, child.InverseTransformDirection(child.TransformDirection(d)));
        // Directions ignore scale, so a unit vector keeps its length despite the root's (2, 3,
        // 0.5).
        Assert.Equal(1f, child.TransformDirection(d).Length(), 0.001f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_keeping_up()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The target is straight overhead, so the view direction is parallel to the usual up
        // vector and gives no sideways axis by itself.
        t.LookAt(new Vector3(1, 50, 1));
        Near(Vector3.UnitY, t.Forward);
        // A target at its own position gives no direction, so the previous facing, straight up,
        // must remain. This check depends on the call before it.
        t.LookAt(t.Position);
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Find_walks_children_and_paths_and_a_cycle_is_refused()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);

        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A plain name matches direct children only; the grandchild needs the path "a/b".
        Assert.Null(root.Transform.Find("b"));
        Assert.Same(root.Transform, b.Transform.Root);

        // b is a descendant of root, so this would close a loop. The call logs an error and leaves
        // the parent unchanged instead of throwing.
        root.Transform.SetParent(b.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.Contains(Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Rotate_and_Translate_use_own_axes_by_default()
    {
        var t = new GameObject("t").Transform;
        t.Rotate(new Vector3(0, 90, 0));
        // After the yaw its own +Z points along world +X, so this moves it to (2, 0, 0); the later
        // call with Space.World adds its offset unrotated.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
    }
}
