/*
 * Checks the state animator on a humanoid skeleton inside a game host: how normalised time moves,
 * how clips pose bones, and how hand goals, gaze, IK handlers and pose layers change that pose.
 * Each test builds its own Model, which owns the host and shuts it down on dispose. A typical test
 * sets a state and goals, runs frames of 0.025 s so that the pose is written, and reads bones in
 * world space; ApplyPose gives the pose without a frame.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Tests.Animation;

public sealed class StateAnimatorTests
{
    private sealed class Model : IDisposable
    {
        public Model(float yaw = 0f)
        {
            Host = new GameHost(1) { RethrowComponentExceptions = true };
            Host.Scenes.Register("anim", _ => { });
            var scene = Host.Scenes.LoadImmediately("anim");
            Root = scene.CreateObject("model");
            Root.Transform.Position = new Vector3(3, 0, -2);
            Root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            Skeleton = HumanoidSkeletonBuilder.Build(Root);
            Animator = Root.AddComponent<StateAnimator>();
            Animator.AddState(ReachClip);
            Animator.AddState(new FunctionPoseClip("Wave", 2f, true, (pose, t) => pose.Turn(HumanBone.Head, 0, 360f * t, 0)));
            Animator.AddState("Blank", 0.5f);
        }

        public GameHost Host { get; }
        public SceneObject Root { get; }
        public HumanoidSkeleton Skeleton { get; }
        public StateAnimator Animator { get; }

        public Vector3 Bone(HumanBone b) => Skeleton[b]!.Position;

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Host.RunFrame(0.025);
            }
        }

        public void Dispose() => Host.Shutdown();
    }

    /// <summary>The right wrist goes from (1, 8, 1) at 0 to (1, 8, 3) at 1, model space.</summary>
    private static readonly PoseClip ReachClip = new FunctionPoseClip("Reach", 1f, false, (pose, t) =>
        pose.Reach(HumanLimb.RightArm, new Vector3(1f, 8f, 1f + 2f * t), new Vector3(3f, 4f, 0f)));

    [Fact]
    public void Play_starts_a_new_state_at_zero_and_keeps_the_time_of_the_current_one()
    {
        using var m = new Model();
        m.Animator.Play("Reach", 0, 0.3f);
        m.Animator.SetNormalizedTime(0.5f);
        // Naming the current state without a time must not restart it: 0.5 stays, neither 0 nor
        // the 0.3 of the first Play.
        m.Animator.Play("Reach");
        Assert.Equal(0.5f, m.Animator.NormalizedTime);

        m.Animator.Play("Blank");
        Assert.Equal("Blank", m.Animator.CurrentState);
        Assert.Equal(0f, m.Animator.NormalizedTime);
        m.Animator.Play("Reach", 0, 0.8f);
        Assert.Equal(0.8f, m.Animator.NormalizedTime);
        Assert.Throws<KeyNotFoundException>(() => m.Animator.Play("Missing"));
    }

    [Fact]
    public void Speed_advances_a_state_by_its_length_and_a_one_shot_stops_at_the_end()
    {
        using var m = new Model();
        m.Animator.Play("Blank");
        m.Animator.Speed = 1f;
        // 10 frames of 0.025 s are 0.25 s, half of Blank's 0.5 s. The next 30 would bring the sum
        // to 2, but a one-shot is held at 1.
        m.Frames(10);
        Assert.Equal(0.5f, m.Animator.NormalizedTime, 4);
        m.Frames(30);
        Assert.Equal(1f, m.Animator.NormalizedTime);

        m.Animator.Play("Wave");
        // 120 frames are 3 s of a 2 s loop: a looping state counts on past 1 instead of wrapping
        // to 0.5.
        m.Frames(120);
        Assert.Equal(1.5f, m.Animator.NormalizedTime, 3);

        m.Animator.Speed = 0f;
        m.Frames(10);
        Assert.Equal(1.5f, m.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void The_pose_is_a_function_of_normalised_time_in_the_model_s_space()
    {
        using var m = new Model(yaw: 90f);
        m.Animator.Speed = 0f;
        m.Animator.Play("Reach", 0, 1f);
        m.Frames(1);
        // Model (1, 8, 3) with the model turned to face +x and standing at (3, 0, -2): world (6, 8, -3).
        var wrist = m.Bone(HumanBone.RightHand);
        Assert.Equal(6f, wrist.X, 3);
        Assert.Equal(8f, wrist.Y, 3);
        Assert.Equal(-3f, wrist.Z, 3);

        m.Animator.SetNormalizedTime(0f);
        m.Frames(1);
        var back = m.Bone(HumanBone.RightHand);
        // Goes to the other end and back, then poses without a frame. Exact equality with the
        // earlier position shows that nothing is left over from the pose in between.
        m.Animator.SetNormalizedTime(1f);
        m.Frames(1);
        m.Animator.SetNormalizedTime(0f);
        m.Animator.ApplyPose();
        Assert.Equal(back, m.Bone(HumanBone.RightHand));
        // At time 0 the clip's model z is 1, which the 90 degree turn maps to world x: 3 + 1 = 4.
        Assert.Equal(4f, back.X, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_hand_goal_pulls_the_wrist_by_its_weight(float weight)
    {
        using var m = new Model();
        m.Animator.Play("Reach", 0, 0f);
        m.Animator.Speed = 0f;
        m.Animator.ApplyPose();
        var posed = m.Bone(HumanBone.RightHand);
        // World space. The posed wrist is at about (4, 8, -1), so a weight of 0.5 must bring it to
        // (4.5, 8.5, -1) and a weight of 1 to the goal itself.
        var goal = new Vector3(5f, 9f, -1f);
        m.Animator.SetIKPosition(AvatarIKGoal.RightHand, goal);
        m.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, weight);
        m.Animator.SetIKRotation(AvatarIKGoal.RightHand, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        m.Animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        m.Frames(1);

        Assert.True(Vector3.Distance(Vector3.Lerp(posed, goal, weight), m.Bone(HumanBone.RightHand)) < 1e-3f);
        // q and -q are the same rotation, hence the absolute value; 0.9999 allows an error of
        // about 1.6 degrees.
        var rotation = m.Skeleton[HumanBone.RightHand]!.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f))) > 0.9999f);
    }

    [Fact]
    public void A_gaze_turns_the_head_toward_the_point()
    {
        using var m = new Model();
        m.Animator.Play("Blank");
        var head = m.Skeleton[HumanBone.Head]!;
        // The model faces +z, so this point at head height lies a quarter turn to the side; the
        // 0.999 below leaves about 2.6 degrees.
        var target = head.Position + new Vector3(-10f, 0f, 0f);
        m.Animator.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
        m.Animator.SetLookAtPosition(target);
        m.Frames(1);
        Assert.True(Vector3.Dot(head.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void IK_handlers_run_once_a_frame_even_while_the_pose_is_held()
    {
        using var m = new Model();
        // At speed 0 the time stands still, yet 5 frames must give 5 calls; with the pass
        // disabled, 2 more add none.
        m.Animator.Speed = 0f;
        var counter = m.Root.AddComponent<IkCounter>();
        m.Frames(5);
        Assert.Equal(5, counter.Calls);
        m.Animator.IkPassEnabled = false;
        m.Frames(2);
        Assert.Equal(5, counter.Calls);
    }

    private sealed class Lean(float degrees) : IPoseLayer
    {
        public float Degrees { get; set; } = degrees;

        /// <summary>
        /// Turns the chest relative to what is already posed and reads Degrees at each call, so a
        /// change shows the next time the pose is written.
        /// </summary>
        public void Apply(HumanoidPoser pose) => pose.TurnBy(HumanBone.Chest, Transform.Euler(Degrees, 0, 0));
    }

    [Fact]
    public void A_pose_layer_adds_to_the_clip_before_the_hand_goals_and_leaves_when_removed()
    {
        using var m = new Model();
        m.Animator.Play("Reach", 0, 0.5f);
        m.Animator.ApplyPose();
        var plain = m.Skeleton[HumanBone.Chest]!.Rotation;
        var goal = m.Root.Transform.TransformPoint(new Vector3(1.5f, 7f, 2f));
        m.Animator.SetIKPosition(AvatarIKGoal.RightHand, goal);
        m.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);

        var lean = new Lean(10f);
        m.Animator.AddLayer(lean);
        m.Frames(1);
        // On top of the clip's pose; the lean carries the arm, and the hand goal still has the last word.
        Assert.Equal(10f, Angle(plain, m.Skeleton[HumanBone.Chest]!.Rotation), 2);
        Assert.True(Vector3.Distance(goal, m.Bone(HumanBone.RightHand)) < 1e-3f);

        // A layer that changes says so, and the pose is written again.
        lean.Degrees = 20f;
        m.Animator.InvalidatePose();
        m.Frames(1);
        // 20 and not 30: the second lean starts from the clip's pose again, not from the chest as
        // the first one left it.
        Assert.Equal(20f, Angle(plain, m.Skeleton[HumanBone.Chest]!.Rotation), 2);

        m.Animator.RemoveLayer(lean);
        m.Frames(1);
        Assert.Equal(0f, Angle(plain, m.Skeleton[HumanBone.Chest]!.Rotation), 2);
    }

    /// <summary>
    /// Angle between two rotations in degrees. Rounding can push the dot product just above 1,
    /// where Acos gives NaN, hence the clamp. For a 10 degree turn the dot is cos 5° = 0.9962, and
    /// twice 5 gives 10.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    private sealed class IkCounter : Component, IAnimatorIKHandler
    {
        public int Calls { get; private set; }

        public void OnAnimatorIK(int layerIndex) => Calls++;
    }
}
