/*
 * Exercises the physics and rig code once so that it is compiled before play. Run builds a
 * throwaway host and scene, steps it for 60 frames while switching the mode and state of each rig,
 * makes one raycast and shuts the host down. Humanoid supplies the two fighters, each with a
 * skeleton, an animator and a rig. A lock-guarded flag limits this to one run per process.
 */
using System.Diagnostics;
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rigs;

/// <summary>
/// Compiles the physics, pose and rig code paths ahead of play: the first steps in a process otherwise cost tens
/// of milliseconds of JIT. Runs a private host with two rigs, a ball and a trigger for a second of simulated time,
/// through every rig state and mode; touches nothing of the caller's host. Call it while loading.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>
    /// Guards only the _done flag; the simulation itself runs outside the lock.
    /// </summary>
    private static readonly object Gate = new();
    private static bool _done;

    /// <summary>Runs once per process; returns the milliseconds it took (0 when already done).</summary>
    public static double Run()
    {
        lock (Gate)
        {
            if (_done)
            {
                return 0;
            }
            // Set before the work starts, so a second caller gets 0 at once, even while the first
            // is still running, and a run that throws is not repeated.
            _done = true;
        }
        var watch = Stopwatch.StartNew();
        using var host = new GameHost(1);
        host.Scenes.Register("physics warm-up", scene =>
        {
            var world = PhysicsWorld.Of(scene);
            world.Gravity = new Vector3(0, -49.05f, 0);
            var floor = scene.CreateObject("floor");
            // The box is 2 high, so its top lies at y = 0, the height of the fighters' roots.
            floor.Transform.Position = new Vector3(0, -1, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 2, 40);
            var gate = scene.CreateObject("gate");
            gate.Transform.Position = new Vector3(0, 3, 6);
            var trigger = gate.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            var ball = scene.CreateObject("ball");
            // Starts 3 units straight above the trigger, so gravity pulls it into the trigger
            // within the simulated second.
            ball.Transform.Position = new Vector3(0, 6, 6);
            var rb = ball.AddComponent<RigidBody>();
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.X;
            rb.ContinuousCollision = true;
            rb.AddTorque(Vector3.UnitY, ForceMode.Impulse);
            Humanoid(scene, new Vector3(-5, 0, 0), 90);
            Humanoid(scene, new Vector3(5, 0, 0), -90);
        });
        var scene = host.Scenes.LoadImmediately("physics warm-up");
        var rigs = new List<PuppetRig>();
        foreach (var root in scene.Roots)
        {
            rigs.AddRange(root.GetComponentsInChildren<PuppetRig>());
        }
        for (var frame = 0; frame < 60; frame++)
        {
            // Frames 0 to 19 run alive and active, 20 to 29 kinematic, 30 to 39 active again, and
            // 40 to 59 dead. The sine keeps the normalized time between 0 and 1.
            foreach (var rig in rigs)
            {
                rig.Animator!.SetNormalizedTime(0.5f + 0.5f * MathF.Sin(frame * 0.3f));
                rig.Mode = frame is >= 20 and < 30 ? PuppetMode.Kinematic : PuppetMode.Active;
                rig.State = frame >= 40 ? PuppetState.Dead : PuppetState.Alive;
            }
            host.RunFrame(1.0 / 60.0);
        }
        // The hit is discarded; the call is made only to get the raycast code compiled.
        PhysicsWorld.Of(scene).Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _);
        host.Shutdown();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Builds one fighter facing yaw degrees. The rig goes on a sibling of the model, so the bodies
    /// do not hang under the bones they follow.
    /// </summary>
    private static void Humanoid(Scene scene, Vector3 position, float yaw)
    {
        var root = scene.CreateObject("warm-up fighter");
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var model = root.CreateChild("model");
        var skeleton = HumanoidSkeletonBuilder.Build(model);
        var animator = model.AddComponent<StateAnimator>();
        animator.Skeleton = skeleton;
        // The pose depends on t throughout, so the bones keep moving from frame to frame: the arm
        // targets go from z = 2 at t = 0 to z = 7 at t = 1.
        animator.AddState(new FunctionPoseClip("reach", 1f, false, static (pose, t) =>
        {
            pose.OffsetHips(new Vector3(0, -0.4f, t));
            pose.Turn(HumanBone.Spine, 20f * t);
            pose.Reach(HumanLimb.LeftLeg, new Vector3(-0.8f, 0.55f, 0.2f), new Vector3(-1f, 3f, 5f));
            pose.Reach(HumanLimb.RightLeg, new Vector3(0.8f, 0.55f, 0.2f), new Vector3(1f, 3f, 5f));
            pose.Reach(HumanLimb.LeftArm, new Vector3(-1.1f, 8f, 2f + 5f * t), new Vector3(-3f, 4f, 0f));
            pose.Reach(HumanLimb.RightArm, new Vector3(1.1f, 8f, 2f + 5f * t), new Vector3(3f, 4f, 0f));
            pose.SetModelRotation(HumanBone.LeftFoot, Quaternion.Identity);
        }));
        animator.Play("reach", 0, 0.5f);
        // With speed 0 the clip does not advance by itself; the frame loop in Run sets its time.
        animator.Speed = 0;
        // Hand IK and look-at get non-zero weights so that their code runs as well.
        animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0.5f);
        animator.SetIKPosition(AvatarIKGoal.LeftHand, position + new Vector3(0, 8, 0));
        animator.SetLookAtWeight(1f, 1f, 1f, 0f, 0f);
        animator.SetLookAtPosition(Vector3.Zero);
        HumanoidRigBuilder.Build(root.CreateChild("RagdollRig"), animator, skeleton);
    }
}
