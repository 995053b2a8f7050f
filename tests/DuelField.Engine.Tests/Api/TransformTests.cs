/*
 * Checks the position, rotation and scale of scene objects, both relative to the parent and in
 * world space. Tests set local or world values on a small tree and compare what the other side
 * reports, using Near for vectors and SameRotation for quaternions because float results are not
 * exact. Angles are in degrees, forward is +z, and a world pose is built from the local pose and
 * the parents above it. Several tests read a value, change an ancestor and read again, since a
 * world pose kept from the first read must not outlive that change.
 */
using System.Numerics;
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Api;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together. A NaN
    /// in either vector makes the comparison false and so fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative stand for the same turn, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so this limit lets
    /// through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var scene = NewScene(NewHost());
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z of a parent yawed 90° points along world +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // The child's own offset turns (0, 1, 0) into (0, 1, 1) in the parent's space. Scaling
        // gives (0, 2, 2), the yaw (2, 2, 0), and the parent's position (12, 2, 0). The next line
        // runs the same steps backwards.
        Near(new Vector3(12, 2, 0), child.Transform.TransformPoint(new Vector3(0, 1, 0)));
        Near(new Vector3(0, 1, 0), child.Transform.InverseTransformPoint(new Vector3(12, 2, 0)));

        // The child was read above, so its world position must be worked out anew: (0, 5, 0) plus
        // the turned and doubled offset (2, 0, 0).
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_sets_the_local_ones()
    {
        var scene = NewScene(NewHost());
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Transform.Euler(0, 0, 90);
        var child = parent.CreateChild("child");

        // The target lies (0, 1, 0) away from the parent in world space. Undoing the parent's 90°
        // roll turns that offset into (1, 0, 0), the expected local position.
        child.Transform.Position = new Vector3(1, 3, 3);
        // To face the world axes under a parent rolled by 90°, the child needs a local roll of
        // -90°.
        child.Transform.Rotation = Quaternion.Identity;

        Near(new Vector3(1, 3, 3), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        SameRotation(Quaternion.Identity, child.Transform.Rotation);
        SameRotation(Transform.Euler(0, 0, -90), child.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var scene = NewScene(NewHost());
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 45, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var obj = scene.CreateObject("obj");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalRotation = Transform.Euler(10, 20, 30);

        // With true, the local values are recomputed so that the object stays put in the world.
        // With false, they are kept as they are and the object moves with its new parent.
        obj.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), obj.Transform.Position);
            SameRotation(Transform.Euler(10, 20, 30), obj.Transform.Rotation);
        }
        else
        {
            Near(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
            SameRotation(Transform.Euler(10, 20, 30), obj.Transform.LocalRotation);
            // The unchanged local position is now read in the parent's space, so the world
            // position is that point passed through the parent.
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), obj.Transform.Position);
        }
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_the_forward_axis_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var scene = NewScene(NewHost());
        var obj = scene.CreateObject("o");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);

        // Positive yaw turns forward from +z towards +x, and positive pitch tips it down towards
        // -y.
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(45, 300, 270)]
    [InlineData(0, 0, 0)]
    [InlineData(80, 170, 5)]
    public void Euler_angles_read_back_as_they_were_set_in_0_to_360(float x, float y, float z)
    {
        var scene = NewScene(NewHost());
        var obj = scene.CreateObject("o");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);

        // One rotation can be written as several angle triples: (100, 0, 0) is the same turn as
        // (80, 180, 180). The rows keep the pitch within 90° of level, where the triple is unique
        // in this range. The tolerance is wider because it is in degrees.
        Near(new Vector3(x, y, z), obj.Transform.LocalEulerAngles, 1e-2f);
        SameRotation(Transform.Euler(x, y, z), obj.Transform.LocalRotation);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // Concatenate applies its first argument first, so this is a roll of 30°, then a pitch of
        // 45°, then a yaw of 60°. Euler takes them in the order x, y, z, hence (45, 60, 30) below.
        var composed = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3));

        SameRotation(composed, Transform.Euler(45, 60, 30));
    }

    [Fact]
    public void Negative_angles_read_back_wrapped()
    {
        var scene = NewScene(NewHost());
        var obj = scene.CreateObject("o");
        // Each angle comes back with 360 added: -10 as 350, -20 as 340 and -30 as 330.
        obj.Transform.LocalEulerAngles = new Vector3(-10, -20, -30);

        Near(new Vector3(350, 340, 330), obj.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_rotate_turns_about_own_axes()
    {
        var scene = NewScene(NewHost());
        var obj = scene.CreateObject("o");
        obj.Transform.Position = new Vector3(0, 0, -10);
        // LookAt takes a point, not a direction: from (0, 0, -10) to (10, 0, -10) the way is
        // straight along +x.
        obj.Transform.LookAt(new Vector3(10, 0, -10), Vector3.UnitY);
        Near(Vector3.UnitX, obj.Transform.Forward);
        Near(Vector3.UnitY, obj.Transform.Up);

        // A pitch about its own x after the yaw tips the forward axis down, not sideways.
        obj.Transform.Rotate(new Vector3(90, 0, 0));
        Near(-Vector3.UnitY, obj.Transform.Forward);
    }

    [Fact]
    public void Children_see_a_parent_change_made_after_they_were_read()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        var b = a.CreateChild("b");
        var c = b.CreateChild("c");
        c.Transform.LocalPosition = Vector3.UnitX;
        // Reads the world position before the parents move, so that a value kept from this read
        // would show up as a wrong result below.
        _ = c.Transform.Position;

        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        a.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Each level adds one axis: x from c, y from b and z from a. Both changes must reach c,
        // including the one made two levels up.
        Near(new Vector3(1, 1, 1), c.Transform.Position);
    }

    [Fact]
    public void A_world_position_set_under_a_parent_that_moved_since_uses_the_parent_as_it_is_now()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        var b = a.CreateChild("b");
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var c = b.CreateChild("c");
        var target = new Vector3(1, 2, 3);
        // Setting a world position needs the inverse of the parent's pose, so this first write
        // uses b as it stood before the turn.
        c.Transform.Position = target;

        // The grandparent turns and b is read again before c is set: the kept inverse of b must be the new one.
        a.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        _ = b.Transform.Position;
        c.Transform.Position = target;
        Near(target, c.Transform.Position);

        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The second write repeats the same value. It must not hide the first from the objects
        // below, which still have to see the move.
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        c.Transform.Position = target;
        Near(target, c.Transform.Position);
        // The yaw of "a" leaves b's offset along y unchanged, so b is at (5, 0, 0) + (0, 1, 0).
        Near(new Vector3(5, 1, 0), b.Transform.Position);

        // A write equal by value but not by bits (-0 over 0) still lands.
        c.Transform.LocalPosition = new Vector3(-0f, 0, 0);
        // -0 == 0 holds for floats, so an equality check could not tell them apart; only the sign
        // bit can.
        Assert.True(float.IsNegative(c.Transform.LocalPosition.X));
    }
}
