/*
 * Runs puppet rigs in a small physics world and compares their bodies with the pose the animator
 * asks for. TestHumanoid.Create builds a fighter on the floor, the test changes its mode, state or
 * root, and PhysicsScene.Run advances the simulation before anything is measured. The distance
 * limits differ by mode: an active rig is pulled towards its pose and may lag, while a kinematic
 * one must match it closely.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Tests.Physics;

namespace DuelField.Engine.Tests.Rigs;

public sealed class PuppetRigTests
{
    private static PhysicsScene Floor()
    {
        // Centred at y = -0.5 and 1 high, the box has its top at y = 0, the height at which the
        // fighters' roots are placed.
        var s = new PhysicsScene();
        s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        return s;
    }

    /// <summary>
    /// Takes the single worst muscle rather than an average, so one stray limb is enough to fail a
    /// test.
    /// </summary>
    private static float WorstError(PuppetRig rig) => rig.Muscles.Max(m => Vector3.Distance(rig.TargetPose(m).Position, m.Body.Transform.Position));

    [Fact]
    public void An_active_rig_stands_in_its_pose_and_its_model_follows_the_bodies()
    {
        using var s = Floor();
        var (_, _, rig) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        s.Run(3);

        Assert.True(WorstError(rig) < 0.4f, $"worst {WorstError(rig)}");
        // The pelvis gets a far tighter limit than the limbs, 0.05 against 0.4. Comparing it with
        // Muscles[0] relies on the first muscle being the one that drives RootBody.
        var pelvis = rig.RootBody!;
        Assert.True(Vector3.Distance(rig.TargetPose(rig.Muscles[0]).Position, pelvis.Transform.Position) < 0.05f);
        // After the late tick the visible bones sit on the bodies, and the rig root on the pelvis.
        foreach (var m in rig.Muscles)
        {
            Assert.True(Vector3.Distance(m.Target.Position, m.Body.Transform.Position) < 1e-3f, m.Name);
        }
        Assert.True(Vector3.Distance(rig.Transform.Position, pelvis.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_kinematic_rig_copies_the_pose_and_moves_by_velocity()
    {
        using var s = Floor();
        var (_, animator, rig) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        rig.Mode = PuppetMode.Kinematic;
        s.Run(0.5);
        Assert.True(WorstError(rig) < 1e-3f);

        // The clip's wrist goal jumps from z = 5 at time 0.5 to z = 8 at time 1. A hand that was
        // merely teleported there would report no speed, so the velocity check tells the two
        // apart.
        animator.SetNormalizedTime(1f);
        s.Run(0.025);
        var hand = rig.FindMuscle("hand.R")!;
        Assert.True(hand.Body.Velocity.Length() > 10f);
        s.Run(0.1);
        Assert.True(WorstError(rig) < 1e-3f);
        // The model shows the animation itself.
        Assert.True(Vector3.Distance(hand.Target.Position, rig.TargetPose(hand).Position) < 1e-4f);
    }

    [Fact]
    public void A_dead_rig_falls_limp_and_stands_up_again_when_alive()
    {
        using var s = Floor();
        var (_, _, rig) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        s.Run(1);
        var standing = rig.Transform.Position.Y;

        rig.State = PuppetState.Dead;
        s.Run(3);
        Assert.True(rig.Transform.Position.Y < 2f, $"pelvis at {rig.Transform.Position.Y}");

        rig.State = PuppetState.Alive;
        s.Run(3);
        // The last argument rounds both heights to one decimal before they are compared.
        Assert.Equal(standing, rig.Transform.Position.Y, 1);
        Assert.True(WorstError(rig) < 0.5f, string.Join(", ", rig.Muscles.Select(m => $"{m.Name} {Vector3.Distance(rig.TargetPose(m).Position, m.Body.Transform.Position):F2}")));
    }

    [Fact]
    public void A_rig_s_own_parts_never_collide_but_touch_other_rigs()
    {
        using var s = Floor();
        var (a, _, rigA) = TestHumanoid.Create(s.Scene, "a", new Vector3(-1.5f, 0, 0), 90);
        var (b, _, _) = TestHumanoid.Create(s.Scene, "b", new Vector3(1.5f, 0, 0), -90);
        // The logs are attached before the first tick so that early contacts are recorded too.
        // Contacts are later sorted by the root object of the other body, which is the fighter it
        // belongs to.
        var logs = rigA.Muscles.Select(m => m.Body.SceneObject.AddComponent<ContactLog>()).ToList();
        s.Run(0.5);
        rigA.State = PuppetState.Dead;
        s.Run(2);

        var all = logs.SelectMany(l => l.Contacts).ToList();
        Assert.DoesNotContain(all, c => c.Other.SceneObject.Transform.Root.SceneObject == a);
        Assert.Contains(all, c => c.Other.SceneObject.Transform.Root.SceneObject == b);
    }

    [Fact]
    public void Moving_the_fighter_root_carries_the_rig_along()
    {
        using var s = Floor();
        var (root, _, rig) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        s.Run(1);
        root.Transform.Position += new Vector3(7, 0, 0);
        s.Run(0.05);
        Assert.True(WorstError(rig) < 0.4f, $"worst {WorstError(rig)}");
        // The root stands at x = 7 and the stance at time 0.5 pushes the hips 0.75 forward. Yaw 90
        // turns forward into +x, so the pelvis belongs near 7.75.
        Assert.InRange(rig.Transform.Position.X, 7.6f, 7.9f);
    }

    [Fact]
    public void A_destroyed_rig_leaves_the_world_and_a_new_one_stands()
    {
        using var s = Floor();
        var before = s.World.BodyCount;
        var (root, _, _) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        s.Run(0.5);
        // Counting against the earlier total leaves the floor out: the rig alone adds 16 bodies.
        Assert.Equal(before + 16, s.World.BodyCount);

        root.Destroy();
        s.Run(0.05);
        Assert.Equal(before, s.World.BodyCount);

        var (_, _, fresh) = TestHumanoid.Create(s.Scene, "f", Vector3.Zero, 90);
        s.Run(2);
        Assert.True(WorstError(fresh) < 0.4f);
    }
}
