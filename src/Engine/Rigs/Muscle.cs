using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using Jitter2.Dynamics.Constraints;

namespace DuelField.Engine.Rigs;

public enum MuscleJointKind
{
    /// <summary>The root body: held on the animated track by a position and an angle servo to the world.</summary>
    Root,

    /// <summary>Ball socket with a cone limit around the bone axis and a twist limit about it.</summary>
    Ball,

    /// <summary>Hinge about an axis (bone-local) with an angle range.</summary>
    Hinge,
}

/// <summary>
/// How a muscle's body is joined to its parent. Angles in degrees; <see cref="Axis"/> is the bone's own axis
/// (from the joint toward the bone's end, in the bone's frame), <see cref="HingeAxis"/> the hinge axis in the bone's frame.
/// </summary>
public sealed record MuscleJoint(MuscleJointKind Kind, Vector3 Axis, float ConeDegrees = 0f, float TwistMinDegrees = 0f, float TwistMaxDegrees = 0f,
    Vector3 HingeAxis = default, float HingeMinDegrees = 0f, float HingeMaxDegrees = 0f)
{
    public static MuscleJoint Root { get; } = new(MuscleJointKind.Root, Vector3.UnitY);

    public static MuscleJoint Ball(Vector3 axis, float cone, float twistMin, float twistMax) => new(MuscleJointKind.Ball, axis, cone, twistMin, twistMax);

    public static MuscleJoint Hinge(Vector3 axis, Vector3 hingeAxis, float min, float max) => new(MuscleJointKind.Hinge, axis, HingeAxis: hingeAxis, HingeMinDegrees: min, HingeMaxDegrees: max);
}

/// <summary>
/// One body of a puppet rig: the rigid body that follows the animated bone <see cref="Target"/> (the body's object
/// has the same frame as the bone), joined to <see cref="Parent"/>'s body with a limited joint and driven by an
/// angular servo of <see cref="Strength"/> (maximum torque) while the rig is alive.
/// </summary>
public sealed class Muscle
{
    internal Muscle(string name, RigidBody body, Transform target, Muscle? parent, MuscleJoint joint, float strength)
    {
        Name = name;
        Body = body;
        Target = target;
        Parent = parent;
        Joint = joint;
        Strength = strength;
    }

    public string Name { get; }
    public RigidBody Body { get; }
    public Transform Target { get; }
    public Muscle? Parent { get; }
    public MuscleJoint Joint { get; }

    /// <summary>Maximum servo torque while alive (for the root: see <see cref="PuppetRig.RootForce"/>).</summary>
    public float Strength { get; set; }

    // Target pose in the animator's model space, captured from the animated bone.
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;

    internal AngularServo? Servo;
    internal readonly List<Constraint> Constraints = new(4);
    internal readonly List<Joint> Joints = new(1);
    internal int TargetDepth;

    // Versions of the body's and the bone's Transforms when the bone last took the body's pose.
    internal long MappedBodyVersion = -1;
    internal long MappedTargetVersion = -1;
}
