using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes.Fighters;

/// <summary>
/// The fighters' humanoid clips, written for the 12-unit skeleton (model space: +z forward, feet on y = 0).
/// "Attack" is the push pose scrubbed by the duel: 0 drawn back (fists pulled in to the chest, about 0.2 units ahead
/// of the feet), 0.5 the resting guard (fists about 3 ahead), 1 a full lunge (arms straight, about 7 ahead). Two
/// fighters stand 10 units apart, so a lunge reaches a guard but not a fighter drawn back: an opponent that yields by the rule (its
/// push position at most 1 − the player's) stays out of reach, while one that stands its ground or lunges is met.
/// "Jump" is a hop forward; "Get" a looping cheer.
/// </summary>
public static class FighterClips
{
    public const string Attack = "Attack";
    public const string Jump = "Jump";
    public const string Get = "Get";

    /// <summary>Animator parameter 0..1: how far "Attack" shows the yielding posture (leaning back, guard dropped, turned away).</summary>
    public const string YieldParameter = "yield";

    /// <summary>Seconds of one pass of "Attack" at speed 1 (the duel holds it at speed 0).</summary>
    public const float AttackLength = 1f;

    /// <summary>"Jump" lasts as long as the walk-on waits after starting it.</summary>
    public const float JumpLength = 0.75f;

    public const float GetLength = 1.2f;

    // Ankles stay planted during the push: the left foot leads.
    private static readonly Vector3 LeftAnkle = new(-0.9f, 0.62f, 0.55f);
    private static readonly Vector3 RightAnkle = new(0.9f, 0.62f, -0.55f);

    public static PoseClip CreateAttack() => new FunctionPoseClip(Attack, AttackLength, false, (pose, t) => Push(pose, t));

    public static PoseClip CreateJump() => new FunctionPoseClip(Jump, JumpLength, false, JumpPose);

    public static PoseClip CreateGet() => new FunctionPoseClip(Get, GetLength, true, Cheer);

    /// <summary>Three keys at 0, 0.5 and 1, straight lines between them.</summary>
    private static float Key(float t, float back, float rest, float forward) =>
        t <= 0.5f ? back + (rest - back) * (t / 0.5f) : rest + (forward - rest) * ((t - 0.5f) / 0.5f);

    private static Vector3 Key(float t, Vector3 back, Vector3 rest, Vector3 forward) =>
        t <= 0.5f ? Vector3.Lerp(back, rest, t / 0.5f) : Vector3.Lerp(rest, forward, (t - 0.5f) / 0.5f);

    /// <summary>The push pose at push position <paramref name="p"/> (0..1).</summary>
    public static void Push(HumanoidPoser pose, float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        var forward = Key(p, -1.1f, 0f, 2.6f);
        var drop = Key(p, 0.55f, 0.35f, 0.9f);
        var lean = Key(p, -12f, 8f, 24f);
        var shy = Math.Clamp(pose.Float(YieldParameter), 0f, 1f);
        // Yielding reads from across the screen: the fighter sinks a little, drops its guard to the hips and turns
        // its shoulders and head away. Nothing moves toward the other fighter, so a yielding fighter never gains
        // reach. It does not lean back: a limp fighter launched from a stance tipped back lands on the deck
        // instead of flying clear.
        drop += YieldCrouch * shy;
        Trunk(pose, new Vector3(0, -drop, forward), lean);
        if (shy > 0f)
        {
            pose.TurnBy(HumanBone.Chest, Transform.Euler(0f, YieldTurn * 0.4f * shy, 0f));
            pose.TurnBy(HumanBone.UpperChest, Transform.Euler(0f, YieldTurn * 0.6f * shy, 0f));
        }
        Legs(pose, LeftAnkle, RightAnkle, forward);
        // The lunge aims beyond the arm's length: the arm drives out straight and still fast where the reach ends.
        var wrist = Key(EaseIn(p), new Vector3(1.5f, 0f, -0.6f), new Vector3(1.1f, 0f, RestZ), new Vector3(1.0f, 0f, 9.0f));
        wrist.Y = WristHeight(p);
        if (shy > 0f)
        {
            // The head tips back and turns aside, shying from the thrust it gives way to.
            pose.Turn(HumanBone.Neck, -lean * 0.35f - 16f * shy, 0f, 10f * shy);
            pose.Turn(HumanBone.Head, -lean * 0.35f - 4f * shy, 35f * shy, 0f);
            var dropped = new Vector3(1.7f, YieldWristHeight, MathF.Min(wrist.Z, YieldWristZ));
            wrist = Vector3.Lerp(wrist, dropped, shy);
        }
        Arms(pose, wrist, wrist);
    }

    private static void Trunk(HumanoidPoser pose, Vector3 hips, float leanDegrees)
    {
        pose.OffsetHips(hips);
        pose.Turn(HumanBone.Hips, leanDegrees * 0.2f);
        pose.Turn(HumanBone.Spine, leanDegrees * 0.3f);
        pose.Turn(HumanBone.Chest, leanDegrees * 0.3f);
        pose.Turn(HumanBone.UpperChest, leanDegrees * 0.2f);
        // The head keeps looking ahead.
        pose.Turn(HumanBone.Neck, -leanDegrees * 0.35f);
        pose.Turn(HumanBone.Head, -leanDegrees * 0.35f);
    }

    private static void Legs(HumanoidPoser pose, Vector3 leftAnkle, Vector3 rightAnkle, float hipsForward)
    {
        pose.Reach(HumanLimb.LeftLeg, leftAnkle, new Vector3(leftAnkle.X * 1.3f, 3f, hipsForward + 4f));
        pose.Reach(HumanLimb.RightLeg, rightAnkle, new Vector3(rightAnkle.X * 1.3f, 3f, hipsForward + 4f));
        pose.SetModelRotation(HumanBone.LeftFoot, Quaternion.Identity);
        pose.SetModelRotation(HumanBone.RightFoot, Quaternion.Identity);
    }

    /// <summary>Both wrists to model points given for the right side (x mirrored for the left); elbows bend down and out.</summary>
    private static void Arms(HumanoidPoser pose, Vector3 rightWrist, Vector3 leftWristMirrored)
    {
        var right = rightWrist;
        var left = leftWristMirrored with { X = -leftWristMirrored.X };
        var shoulderR = pose.ModelPosition(HumanBone.RightUpperArm);
        var shoulderL = pose.ModelPosition(HumanBone.LeftUpperArm);
        pose.Reach(HumanLimb.RightArm, right, new Vector3(shoulderR.X + 2.5f, shoulderR.Y - 4f, shoulderR.Z - 0.5f));
        pose.Reach(HumanLimb.LeftArm, left, new Vector3(shoulderL.X - 2.5f, shoulderL.Y - 4f, shoulderL.Z - 0.5f));
    }

    private static void JumpPose(HumanoidPoser pose, float t)
    {
        // crouch (0–0.25) → a hop up and forward (0.25–0.6) → landing (0.6–0.8) → back to the guard (0.8–1)
        float rise, forward, tuck, armUp;
        if (t < 0.25f)
        {
            var k = Smooth(t / 0.25f);
            (rise, forward, tuck, armUp) = (-1.2f * k, 0f, 0f, -k);
        }
        else if (t < 0.6f)
        {
            var k = (t - 0.25f) / 0.35f;
            var arc = MathF.Sin(k * MathF.PI);
            (rise, forward, tuck, armUp) = (-1.2f + 0.6f * k + 3.2f * arc, 1.2f * Smooth(k), 1.2f * arc, -1f + 2f * Smooth(Math.Min(1f, k * 1.5f)));
        }
        else if (t < 0.8f)
        {
            var k = Smooth((t - 0.6f) / 0.2f);
            (rise, forward, tuck, armUp) = (-0.6f - 0.4f * k, 1.2f, 0f, 1f - k);
        }
        else
        {
            var k = Smooth((t - 0.8f) / 0.2f);
            (rise, forward, tuck, armUp) = (-1.0f + 0.65f * k, 1.2f * (1f - k), 0f, 0f);
        }
        Trunk(pose, new Vector3(0, rise, forward), 10f - 8f * armUp);
        // The feet leave the ground only while the hips are above the standing height.
        var lift = MathF.Max(0f, rise + 0.35f) + tuck;
        Legs(pose, LeftAnkle + new Vector3(0, lift, forward), RightAnkle + new Vector3(0, lift, forward), forward);
        var guard = new Vector3(1.1f, 8.3f, 2.7f);
        var wrist = armUp >= 0
            ? Vector3.Lerp(guard, new Vector3(1.4f, 11.5f, 2.0f + forward), armUp)
            : Vector3.Lerp(guard, new Vector3(1.5f, 5.5f, -1.2f + forward), -armUp);
        Arms(pose, wrist, wrist);
    }

    private static void Cheer(HumanoidPoser pose, float t)
    {
        var bounce = 0.5f - 0.5f * MathF.Cos(t * MathF.PI * 4f);
        Trunk(pose, new Vector3(0, -0.25f - 0.45f * bounce, 0), -8f);
        pose.Turn(HumanBone.Head, -12f);
        Legs(pose, LeftAnkle with { Z = 0.2f }, RightAnkle with { Z = -0.2f }, 0f);
        var wave = MathF.Sin(t * MathF.PI * 2f);
        var right = new Vector3(1.6f + 0.3f * wave, 12.2f + 0.5f * wave - 0.45f * bounce, 0.6f);
        var left = new Vector3(1.6f - 0.3f * wave, 12.2f - 0.5f * wave - 0.45f * bounce, 0.6f);
        Arms(pose, right, left);
    }

    // Guard fists close to the chest: a thrust travels far enough to be fast when it meets the other guard (a touch
    // counts only above a speed), while a guard farther out is met early and slowly, forearm first.
    // The fists keep guard height until the very end: a slow thrust then meets the other guard fist to fist.
    private const float RestZ = 2.9f;

    // The yielding posture: extra crouch (units), shoulder turn (degrees), dropped fists.
    private const float YieldCrouch = 0.2f;
    private const float YieldTurn = 30f;
    private const float YieldWristHeight = 6.2f;
    private const float YieldWristZ = 1.4f;
    private const float HoldUntil = 0.95f;
    private const float WristDrop = 6.4f;

    // A fast thrust's rig lags the pose and rises as the hips lunge ahead of the trunk; the drop at the end of the
    // pose is where it catches up, bringing its fists back level. A slow thrust never gets that far.
    private static float WristHeight(float p)
    {
        if (p <= 0.5f)
        {
            return Key(p, 7.4f, 8.9f, 8.9f);
        }
        return p <= HoldUntil
            ? 8.9f + (8.6f - 8.9f) * (p - 0.5f) / (HoldUntil - 0.5f)
            : 8.6f + (WristDrop - 8.6f) * (p - HoldUntil) / (1f - HoldUntil);
    }

    // The fists gather speed through the thrust: the lagging rig then still moves fast where the reach ends.
    private static float EaseIn(float p)
    {
        if (p <= 0.5f)
        {
            return p;
        }
        var k = (p - 0.5f) / 0.5f;
        return 0.5f + 0.5f * k * k;
    }

    private static float Smooth(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3f - 2f * k);
    }
}
