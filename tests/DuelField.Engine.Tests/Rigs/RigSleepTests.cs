/*
 * Covers when a puppet rig may fall asleep and what must wake it. A standing rig is allowed to
 * sleep through SleepWhenStill, is given time to settle, and is then disturbed by a new pose, a
 * move, a state change or a hit. The tests confirm that the rig is asleep before disturbing it,
 * since a later check that it is awake would otherwise prove nothing. Limp rigs and contact with
 * other bodies are covered as well.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Engine.Tests.Physics;

namespace DuelField.Engine.Tests.Rigs;

public sealed class RigSleepTests
{
    private static PhysicsScene Floor()
    {
        var s = new PhysicsScene();
        s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        return s;
    }

    private static float WorstError(PuppetRig rig) => rig.Muscles.Max(m => Vector3.Distance(rig.TargetPose(m).Position, m.Body.Transform.Position));

    [Fact]
    public void A_waiting_rig_sleeps_in_its_stance_and_a_fighting_one_does_not()
    {
        using var s = Floor();
        // The two stand 12 apart and face each other, too far for their arms to meet, so neither
        // can keep the other awake. They differ in SleepWhenStill.
        var waiting = TestHumanoid.Create(s.Scene, "waiting", new Vector3(6, 0, 0), -90);
        var fighting = TestHumanoid.Create(s.Scene, "fighting", new Vector3(-6, 0, 0), 90);
        waiting.Rig.SleepWhenStill = true;
        s.Run(3);

        Assert.True(waiting.Rig.IsSleeping);
        Assert.False(fighting.Rig.IsSleeping);
        Assert.True(WorstError(waiting.Rig) < 0.4f, $"worst {WorstError(waiting.Rig)}");
    }

    /// <summary>
    /// Pairs a label for failure messages with the action that should wake the rig. The first moves
    /// the clip from 0.5 to 0.9, which takes the wrist goal from z = 5 to z = 7.4.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, StateAnimator, PuppetRig>> Wakers => new()
    {
        { "its pose changes", (_, animator, _) => animator.SetNormalizedTime(0.9f) },
        { "its place changes", (root, _, _) => root.Transform.Position += new Vector3(0, 0, 1.5f) },
        { "the flow takes it in hand", (_, _, rig) => rig.SleepWhenStill = false },
        { "it dies", (_, _, rig) => rig.State = PuppetState.Dead },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_rig_wakes_when(string what, Action<SceneObject, StateAnimator, PuppetRig> wake)
    {
        using var s = Floor();
        var (root, animator, rig) = TestHumanoid.Create(s.Scene, "waiting", Vector3.Zero, -90);
        rig.SleepWhenStill = true;
        s.Run(3);
        Assert.True(rig.IsSleeping, what);
        // Taken before the wake action as the height from which a dead rig's fall is measured.
        var pelvis = rig.RootBody!.Transform.Position;

        wake(root, animator, rig);
        s.Run(0.5);

        Assert.False(rig.IsSleeping, what);
        if (rig.State == PuppetState.Alive)
        {
            // Awake, it follows the new pose or place as a rig that never slept would.
            Assert.True(WorstError(rig) < 0.5f, $"{what}: worst {WorstError(rig)}");
        }
        else
        {
            Assert.True(rig.RootBody.Transform.Position.Y < pelvis.Y - 0.5f, $"{what}: a dead rig falls");
        }
    }

    [Fact]
    public void A_limp_rig_on_the_kill_plane_sleeps_there_while_its_animator_keeps_posing()
    {
        using var s = new PhysicsScene();
        // There is no floor in this scene, so the limp rig drops until the kill plane stops it.
        s.World.KillPlaneY = -30;
        var (root, animator, rig) = TestHumanoid.Create(s.Scene, "fallen", Vector3.Zero, -90);
        s.Run(0.2);
        rig.State = PuppetState.Dead;
        // Allows up to 400 × 0.025 = 10 simulated seconds and stops as soon as the rig sleeps.
        for (var i = 0; i < 400 && !rig.IsSleeping; i++)
        {
            // Steps through 0, 0.1 up to 0.9 and round again, so the target pose differs on each
            // pass. A limp rig has to fall asleep in spite of that.
            animator.SetNormalizedTime(i % 10 / 10f);
            s.Run(0.025);
        }

        Assert.True(rig.IsSleeping);
        Assert.All(rig.Muscles, m => Assert.InRange(m.Body.WorldCenterOfMass.Y, -30.01f, -28f));

        // Lifted by game code it wakes and falls again.
        rig.RootBody!.Position = new Vector3(0, -10, 0);
        s.Run(0.1);
        Assert.False(rig.IsSleeping);
        // Downward speed shows that the bodies are simulated again, not just flagged as awake.
        Assert.True(rig.RootBody.Velocity.Y < -0.5f, $"velocity {rig.RootBody.Velocity}");
    }

    [Fact]
    public void A_sleeping_rig_is_shoved_by_a_thrown_ball_and_settles_asleep_again()
    {
        using var s = Floor();
        var (_, _, rig) = TestHumanoid.Create(s.Scene, "waiting", Vector3.Zero, -90);
        rig.SleepWhenStill = true;
        s.Run(3);
        Assert.True(rig.IsSleeping);
        var chest = rig.FindMuscle("spine.002")!.Body;
        var before = chest.Transform.Position;

        // Yaw -90 faces the rig towards -x, so the ball comes from the front. With gravity off it
        // flies level, and at 40 units a second it covers the 6 units in 0.15 s, well within the
        // 0.3 s run.
        var ball = s.Ball("ball", chest.Transform.Position + new Vector3(-6, 0, 0), radius: 0.6f, mass: 4f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(40, 0, 0);
        s.Run(0.3);

        Assert.False(rig.IsSleeping);
        Assert.True(Vector3.Distance(before, chest.Transform.Position) > 0.2f, "the chest was pushed");
        // Removed so that the ball can't go on touching the rig while it settles.
        s.Scene.Find("ball")!.Destroy();
        s.Run(4);
        Assert.True(rig.IsSleeping);
    }

    [Fact]
    public void A_rig_touching_a_body_that_must_stay_awake_does_not_put_it_to_sleep()
    {
        using var s = Floor();
        var (_, _, rig) = TestHumanoid.Create(s.Scene, "waiting", Vector3.Zero, -90);
        rig.SleepWhenStill = true;
        s.Run(1);
        var foot = rig.FindMuscle("foot.L")!.Body.Transform.Position;
        var crate = s.Scene.CreateObject("crate");
        // Half the crate's depth is 0.5, so its near face lies 0.4 from the foot's centre in z. At
        // y = 0.5 its underside rests on the floor.
        crate.Transform.Position = new Vector3(foot.X, 0.5f, foot.Z) + new Vector3(0.2f, 0, 0.9f);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 5;
        crate.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1f);
        s.Run(3);

        // The crate was never allowed to sleep, so the rig leaning on it has to stay awake with
        // it.
        Assert.False(body.IsSleeping);
        Assert.False(rig.IsSleeping);
    }
}
