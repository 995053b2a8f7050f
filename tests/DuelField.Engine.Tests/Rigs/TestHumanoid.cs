/*
 * Builds the fighter that the rig tests share: a root object with the animated model and the
 * physics rig as two separate children. Moving or destroying the root therefore affects both. The
 * animator is frozen at the middle of its clip, so the target pose changes only when a test sets
 * the time itself.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Engine.Tests.Physics;

namespace DuelField.Engine.Tests.Rigs;

/// <summary>Test humanoids: a model with a skeleton and an animator, and a puppet rig that follows it.</summary>
internal static class TestHumanoid
{
    /// <summary>A stance: knees a little bent with the ankles planted, arms reaching forward at <paramref name="reach"/> (model z of the wrists).</summary>
    public static PoseClip Stance(string name = "Stance") => new FunctionPoseClip(name, 1f, false, (pose, t) =>
    {
        // Gives 2 at t = 0, 5 at t = 0.5 and 8 at t = 1.
        var reach = 2f + 6f * t;
        // Hips and spine are posed before the limbs that hang from them; moved afterwards, they
        // would drag ankles and wrists off their goals.
        pose.OffsetHips(new Vector3(0, -0.4f, 1.5f * t));
        pose.Turn(HumanBone.Spine, 15f * t);
        pose.Turn(HumanBone.Chest, 15f * t);
        foreach (var (limb, x) in new[] { (HumanLimb.LeftLeg, -0.8f), (HumanLimb.RightLeg, 0.8f) })
        {
            pose.Reach(limb, new Vector3(x, 0.55f, 0.2f), new Vector3(x, 3f, 5f));
        }
        // Set after the legs, whose bending would otherwise tilt the feet.
        pose.SetModelRotation(HumanBone.LeftFoot, Quaternion.Identity);
        pose.SetModelRotation(HumanBone.RightFoot, Quaternion.Identity);
        foreach (var (limb, x) in new[] { (HumanLimb.LeftArm, -1.1f), (HumanLimb.RightArm, 1.1f) })
        {
            pose.Reach(limb, new Vector3(x, 8f, reach), new Vector3(x * 3f, 3f, 0f));
        }
    });

    public static (SceneObject Root, StateAnimator Animator, PuppetRig Rig) Create(Scene scene, string name, Vector3 position, float yawDegrees, PoseClip? clip = null)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var model = root.CreateChild("model");
        var skeleton = HumanoidSkeletonBuilder.Build(model);
        var animator = model.AddComponent<StateAnimator>();
        animator.Skeleton = skeleton;
        clip ??= Stance();
        animator.AddState(clip);
        // Starts at half time, and the zero speed below holds it there: wrists at z = 5, hips 0.75
        // forward.
        animator.Play(clip.Name, 0, 0.5f);
        animator.Speed = 0;
        var rigRoot = root.CreateChild("RagdollRig");
        var rig = HumanoidRigBuilder.Build(rigRoot, animator, skeleton);
        return (root, animator, rig);
    }
}
