using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Animation;

/// <summary>
/// What a <see cref="PoseClip"/> writes a pose with. The skeleton starts each evaluation at its rest pose; a clip
/// turns bones (local rotations relative to rest), shifts the hips, and reaches limbs to points with two-bone IK.
/// Positions are in model space (the animator's object: +z forward, +y up, +x the character's right).
/// </summary>
public sealed class HumanoidPoser
{
    private Matrix4x4 _modelToWorld;
    private Matrix4x4 _worldToModel;
    private Quaternion _modelRotation;

    internal HumanoidPoser(HumanoidSkeleton skeleton) => Skeleton = skeleton;

    public HumanoidSkeleton Skeleton { get; }

    internal void Begin()
    {
        var model = Skeleton.Model;
        _modelToWorld = model.LocalToWorldMatrix;
        Matrix4x4.Invert(_modelToWorld, out _worldToModel);
        _modelRotation = model.Rotation;
    }

    public Vector3 ModelToWorld(Vector3 modelPoint) => Vector3.Transform(modelPoint, _modelToWorld);

    public Vector3 WorldToModel(Vector3 worldPoint) => Vector3.Transform(worldPoint, _worldToModel);

    public Vector3 ModelDirectionToWorld(Vector3 modelDirection) => Vector3.Transform(modelDirection, _modelRotation);

    /// <summary>Moves the hips by <paramref name="modelOffset"/> from their rest place (model space, scale applied).</summary>
    public void OffsetHips(Vector3 modelOffset)
    {
        var hips = Skeleton[HumanBone.Hips];
        if (hips == null)
        {
            return;
        }
        var restWorld = hips.Parent == null
            ? Skeleton.RestLocalPosition(HumanBone.Hips)
            : Vector3.Transform(Skeleton.RestLocalPosition(HumanBone.Hips), hips.Parent.LocalToWorldMatrix);
        hips.Position = ModelToWorld(WorldToModel(restWorld) + modelOffset);
    }

    /// <summary>Sets a bone's local rotation to its rest rotation turned by <paramref name="localTurn"/>.</summary>
    public void Turn(HumanBone bone, Quaternion localTurn)
    {
        var t = Skeleton[bone];
        if (t != null)
        {
            t.LocalRotation = Skeleton.RestLocalRotation(bone) * localTurn;
        }
    }

    /// <summary>Turn by Euler angles in degrees about the bone's own x (pitch: + leans forward), y, z axes.</summary>
    public void Turn(HumanBone bone, float xDegrees, float yDegrees = 0f, float zDegrees = 0f) => Turn(bone, Transform.Euler(xDegrees, yDegrees, zDegrees));

    /// <summary>Turns a bone further by <paramref name="localTurn"/> about its own axes, on top of the pose written so far.</summary>
    public void TurnBy(HumanBone bone, Quaternion localTurn)
    {
        var t = Skeleton[bone];
        if (t != null)
        {
            t.LocalRotation = Quaternion.Normalize(t.LocalRotation * localTurn);
        }
    }

    /// <summary>Sets a bone's rotation in model space.</summary>
    public void SetModelRotation(HumanBone bone, Quaternion modelRotation)
    {
        var t = Skeleton[bone];
        if (t != null)
        {
            t.Rotation = _modelRotation * modelRotation;
        }
    }

    public Quaternion ModelRotation(HumanBone bone)
    {
        var t = Skeleton[bone];
        return t == null ? Quaternion.Identity : Quaternion.Conjugate(_modelRotation) * t.Rotation;
    }

    /// <summary>Current position of a bone's origin (its joint) in model space.</summary>
    public Vector3 ModelPosition(HumanBone bone)
    {
        var t = Skeleton[bone];
        return t == null ? Vector3.Zero : WorldToModel(t.Position);
    }

    /// <summary>
    /// Reaches a limb's end joint (wrist or ankle) to a model-space point, bending the middle joint toward
    /// <paramref name="modelHint"/> (a point the elbow or knee should point at). Out of reach: the limb stretches straight toward it.
    /// </summary>
    public void Reach(HumanLimb limb, Vector3 modelTarget, Vector3 modelHint, float weight = 1f)
    {
        var (upper, lower, end) = HumanoidSkeleton.BonesOf(limb);
        TwoBoneIk.Solve(Skeleton[upper], Skeleton[lower], Skeleton[end], ModelToWorld(modelTarget), ModelToWorld(modelHint), weight);
    }

    /// <summary>Turns a bone (in model space) so its forward axis points along a model direction.</summary>
    public void Aim(HumanBone bone, Vector3 modelForward, Vector3 modelUp)
    {
        SetModelRotation(bone, Transform.LookRotation(modelForward, modelUp));
    }
}

/// <summary>Analytic two-bone IK on world transforms: upper, lower, end joints; hint sets the bend plane.</summary>
public static class TwoBoneIk
{
    public static void Solve(Transform? upper, Transform? lower, Transform? end, Vector3 target, Vector3 hint, float weight)
    {
        if (upper == null || lower == null || end == null || weight <= 0f)
        {
            return;
        }
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var goal = weight >= 1f ? target : Vector3.Lerp(c, target, weight);
        var l1 = Vector3.Distance(a, b);
        var l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f)
        {
            return;
        }
        var toGoal = goal - a;
        var d = toGoal.Length();
        if (d < 1e-5f)
        {
            return;
        }
        var u = toGoal / d;
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        // Bend direction: the hint's component perpendicular to the reach, else the current bend.
        var side = hint - a;
        var v = side - u * Vector3.Dot(side, u);
        if (v.LengthSquared() < 1e-8f)
        {
            side = b - a;
            v = side - u * Vector3.Dot(side, u);
            if (v.LengthSquared() < 1e-8f)
            {
                v = MathF.Abs(u.Y) < 0.9f ? Vector3.Cross(u, Vector3.UnitY) : Vector3.Cross(u, Vector3.UnitX);
            }
        }
        v = Vector3.Normalize(v);
        var cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        var sinA = MathF.Sqrt(1f - cosA * cosA);
        var elbow = a + l1 * (cosA * u + sinA * v);
        var wrist = a + d * u;

        upper.Rotation = Quaternion.Normalize(FromTo(b - a, elbow - a) * upper.Rotation);
        var cNow = end.Position;
        var bNow = lower.Position;
        lower.Rotation = Quaternion.Normalize(FromTo(cNow - bNow, wrist - bNow) * lower.Rotation);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}

/// <summary>A pose as a function of normalised time 0..1, written through a <see cref="HumanoidPoser"/>.</summary>
public abstract class PoseClip(string name, float lengthSeconds, bool loop = false)
{
    public string Name { get; } = name;

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; } = Math.Max(1e-3f, lengthSeconds);

    /// <summary>A looping clip repeats; its normalised time keeps growing past 1 and the pose uses the fraction.</summary>
    public bool Loop { get; } = loop;

    /// <summary>Writes the pose at normalised time <paramref name="t"/> (0..1) onto a skeleton that starts at rest.</summary>
    public abstract void Sample(HumanoidPoser pose, float t);
}

/// <summary>A pose clip written as a function.</summary>
public sealed class FunctionPoseClip(string name, float lengthSeconds, bool loop, Action<HumanoidPoser, float> sample) : PoseClip(name, lengthSeconds, loop)
{
    public override void Sample(HumanoidPoser pose, float t) => sample(pose, t);
}
