/*
 * Turns a humanoid skeleton into a physics puppet: a layout says where each body's object goes,
 * the settings give masses, torques and friction, and the skeleton's rest pose supplies many of
 * the collider sizes. Build checks the layout, adds the PuppetRig, then runs its local Add for
 * each part. Add gets the object from Ensure, puts it on its bone, gives it a rigid body and a
 * collider, and registers it as a muscle. Parents must be added before their children, because Add
 * looks the parent up among the muscles already made.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rigs;

/// <summary>The sixteen bodies of a humanoid puppet rig.</summary>
public enum RigPart
{
    Pelvis,
    Abdomen,
    Chest,
    Head,
    /// <summary>
    /// The limb names are also put together from strings (side plus part, as in "Left" + "Forearm")
    /// and parsed, so a name changed here must change in those strings too, or Enum.Parse throws
    /// when a layout or rig is built.
    /// </summary>
    LeftUpperArm,
    LeftForearm,
    LeftHand,
    RightUpperArm,
    RightForearm,
    RightHand,
    LeftThigh,
    LeftShin,
    LeftFoot,
    RightThigh,
    RightShin,
    RightFoot,
}

/// <summary>
/// Where each body's object sits below the rig root ("spine/spine.002/upper_arm.L"). Objects on a path that are not
/// parts themselves are created as plain holders. The transform hierarchy is free; the joints always follow the body
/// (pelvis → abdomen → chest → head and arms; pelvis → legs).
/// </summary>
public sealed record HumanoidRigLayout(IReadOnlyDictionary<RigPart, string> Paths)
{
    /// <summary>
    /// The four spine and head paths are each complete from the rig root, not relative to one
    /// another; only the limb paths are derived. With the arguments of Default, the left hand lands
    /// at spine/spine.001/spine.002/upper_arm.L/forearm.L/hand.L and the right shin at
    /// spine/thigh.R/shin.R.
    /// </summary>
    public static HumanoidRigLayout Nested(string pelvis, string abdomen, string chest, string armsUnder, string head)
    {
        var d = new Dictionary<RigPart, string>
        {
            [RigPart.Pelvis] = pelvis,
            [RigPart.Abdomen] = abdomen,
            [RigPart.Chest] = chest,
            [RigPart.Head] = head,
        };
        foreach (var (side, s) in new[] { ("Left", ".L"), ("Right", ".R") })
        {
            d[Enum.Parse<RigPart>(side + "UpperArm")] = $"{armsUnder}/upper_arm{s}";
            d[Enum.Parse<RigPart>(side + "Forearm")] = $"{armsUnder}/upper_arm{s}/forearm{s}";
            d[Enum.Parse<RigPart>(side + "Hand")] = $"{armsUnder}/upper_arm{s}/forearm{s}/hand{s}";
            d[Enum.Parse<RigPart>(side + "Thigh")] = $"{pelvis}/thigh{s}";
            d[Enum.Parse<RigPart>(side + "Shin")] = $"{pelvis}/thigh{s}/shin{s}";
            d[Enum.Parse<RigPart>(side + "Foot")] = $"{pelvis}/thigh{s}/shin{s}/foot{s}";
        }
        return new HumanoidRigLayout(d);
    }

    /// <summary>Spine chain nested like the bones, arms under the chest.</summary>
    public static HumanoidRigLayout Default { get; } = Nested("spine", "spine/spine.001", "spine/spine.001/spine.002", "spine/spine.001/spine.002", "spine/spine.001/spine.002/head");
}

/// <summary>Masses and muscle strengths (maximum servo torques) of a humanoid rig, measured to stand and thrust at gravity 49.05.</summary>
public sealed record HumanoidRigSettings
{
    /// <summary>
    /// Limb masses count once per side, so the defaults add up to 14.5: 7 for pelvis, abdomen,
    /// chest and head, 2.7 for the two arms and 4.8 for the two legs.
    /// </summary>
    public float PelvisMass { get; init; } = 2.0f;
    public float AbdomenMass { get; init; } = 1.5f;
    public float ChestMass { get; init; } = 2.5f;
    public float HeadMass { get; init; } = 1.0f;
    public float UpperArmMass { get; init; } = 0.6f;
    public float ForearmMass { get; init; } = 0.45f;
    public float HandMass { get; init; } = 0.3f;
    public float ThighMass { get; init; } = 1.2f;
    public float ShinMass { get; init; } = 0.8f;
    public float FootMass { get; init; } = 0.4f;

    /// <summary>
    /// SpineStrength drives both the abdomen and the chest. The pelvis takes no value from this
    /// group: as the root it is built with strength 0.
    /// </summary>
    public float SpineStrength { get; init; } = 6000f;
    public float HipStrength { get; init; } = 6000f;
    public float ShoulderStrength { get; init; } = 4000f;
    public float KneeStrength { get; init; } = 4000f;
    public float ElbowStrength { get; init; } = 2000f;
    public float AnkleStrength { get; init; } = 1000f;
    public float NeckStrength { get; init; } = 800f;
    public float WristStrength { get; init; } = 600f;

    public float Friction { get; init; } = 0.8f;

    /// <summary>Feet slide a little, so a fighter that stands up from the ground can bring them back under it.</summary>
    public float FootFriction { get; init; } = 0.3f;
    public float HandRadius { get; init; } = 0.42f;
    public float HeadRadius { get; init; } = 0.95f;

    /// <summary>
    /// Shared by the builds that pass no settings. The properties are init-only, so a variant made
    /// with a "with" expression leaves this instance unchanged.
    /// </summary>
    public static HumanoidRigSettings Fighter { get; } = new();
}

/// <summary>Builds a <see cref="PuppetRig"/> of sixteen capsule, sphere and box bodies that follows a humanoid skeleton.</summary>
public static class HumanoidRigBuilder
{
    /// <summary>
    /// Creates the body objects under <paramref name="rigRoot"/> at <paramref name="layout"/>'s paths, each with the frame of
    /// its bone, a rigid body and a collider sized from the skeleton, and the rig component on <paramref name="rigRoot"/>.
    /// </summary>
    public static PuppetRig Build(SceneObject rigRoot, StateAnimator animator, HumanoidSkeleton skeleton, HumanoidRigLayout? layout = null, HumanoidRigSettings? settings = null)
    {
        layout ??= HumanoidRigLayout.Default;
        var s = settings ?? HumanoidRigSettings.Fighter;
        // Checked before anything is added, so an incomplete layout throws while rigRoot is still
        // untouched.
        foreach (var part in Enum.GetValues<RigPart>())
        {
            if (!layout.Paths.ContainsKey(part))
            {
                throw new ArgumentException($"Rig layout has no path for {part}.", nameof(layout));
            }
        }
        var rig = rigRoot.AddComponent<PuppetRig>();
        rig.Animator = animator;

        // A rest position is the offset from the parent bone, so its length measures the bone
        // above: the lower arm's offset gives the upper arm's length. Limbs are measured on the
        // left only and the right side reuses the numbers, which presumes a symmetric skeleton.
        float Len(HumanBone child) => skeleton.RestLocalPosition(child).Length();
        var hipHalf = Len(HumanBone.LeftUpperLeg);
        var shoulderX = MathF.Abs(skeleton.RestLocalPosition(HumanBone.LeftShoulder).X) + MathF.Abs(skeleton.RestLocalPosition(HumanBone.LeftUpperArm).X);
        var spineLen = Len(HumanBone.Chest);
        var chestLen = Len(HumanBone.UpperChest) + Len(HumanBone.Neck) * 0.5f;
        var upperArm = Len(HumanBone.LeftLowerArm);
        var forearm = Len(HumanBone.LeftHand);
        var thigh = Len(HumanBone.LeftLowerLeg);
        var shin = Len(HumanBone.LeftFoot);
        // The toe offset is split into its drop and its forward reach, because the foot is a box
        // that needs the two separately.
        var footDrop = MathF.Abs(skeleton.RestLocalPosition(HumanBone.LeftToes).Y);
        var footLength = MathF.Abs(skeleton.RestLocalPosition(HumanBone.LeftToes).Z);

        var muscles = new Dictionary<RigPart, Muscle>();
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;

        // Makes one body and records it in muscles for its children to find. The collider callback
        // runs at once, after the rigid body is on the object.
        Muscle Add(RigPart part, HumanBone bone, RigPart? parent, MuscleJoint joint, float mass, float strength, Action<SceneObject> collider, bool ccd = false)
        {
            var target = skeleton[bone] ?? throw new ArgumentException($"Skeleton has no bone {bone}.", nameof(skeleton));
            var o = Ensure(rigRoot, layout.Paths[part]);
            // In a nested layout, moving an object carries the objects below it along. Adding from
            // the pelvis outward places each parent before its children, so no later move disturbs
            // a body already on its bone.
            o.Transform.Rotation = target.Rotation;
            o.Transform.Position = target.Position;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.Friction = part is RigPart.LeftFoot or RigPart.RightFoot ? s.FootFriction : s.Friction;
            rb.ContinuousCollision = ccd;
            rb.CollisionGroup = rig.CollisionGroup;
            collider(o);
            // The muscle takes the object's name, such as upper_arm.L, rather than the RigPart
            // name.
            var m = rig.AddMuscle(o.Name, rb, target, parent == null ? null : muscles[parent.Value], joint, strength);
            muscles[part] = m;
            return m;
        }

        // The capsule lies across the hips and reaches 0.3 past each hip joint: with hipHalf 0.5
        // it is 1.6 long.
        Add(RigPart.Pelvis, HumanBone.Hips, null, MuscleJoint.Root, s.PelvisMass, 0f, o => Capsule(o, CapsuleDirection.X, new Vector3(0, 0.2f, 0), 0.65f, 2f * (hipHalf + 0.3f)));
        Add(RigPart.Abdomen, HumanBone.Spine, RigPart.Pelvis, MuscleJoint.Ball(up, 50, -30, 30), s.AbdomenMass, s.SpineStrength,
            o => Capsule(o, CapsuleDirection.X, new Vector3(0, spineLen * 0.55f, 0), 0.6f, 1.9f));
        Add(RigPart.Chest, HumanBone.Chest, RigPart.Abdomen, MuscleJoint.Ball(up, 50, -30, 30), s.ChestMass, s.SpineStrength,
            o => Capsule(o, CapsuleDirection.X, new Vector3(0, chestLen * 0.8f, 0), 0.85f, 2f * shoulderX));
        Add(RigPart.Head, HumanBone.Head, RigPart.Chest, MuscleJoint.Ball(up, 50, -30, 30), s.HeadMass, s.NeckStrength,
            o => o.AddComponent<SphereCollider>().Radius = s.HeadRadius, ccd: true);
        // Each side goes down the arm and then down the leg; chest and pelvis already exist as the
        // parents of the first links.
        foreach (var side in new[] { "Left", "Right" })
        {
            RigPart P(string n) => Enum.Parse<RigPart>(side + n);
            HumanBone B(string n) => Enum.Parse<HumanBone>(side + n);
            Add(P("UpperArm"), B("UpperArm"), RigPart.Chest, MuscleJoint.Ball(down, 160, -45, 45), s.UpperArmMass, s.ShoulderStrength,
                o => Capsule(o, CapsuleDirection.Y, new Vector3(0, -upperArm * 0.5f, 0), 0.33f, upperArm));
            // Twist limits of 0 and 0 leave the forearm no range about its own axis; it only
            // swings within its cone.
            Add(P("Forearm"), B("LowerArm"), P("UpperArm"), MuscleJoint.Ball(down, 155, 0, 0), s.ForearmMass, s.ElbowStrength,
                o => Capsule(o, CapsuleDirection.Y, new Vector3(0, -forearm * 0.5f, 0), 0.28f, forearm), ccd: true);
            Add(P("Hand"), B("Hand"), P("Forearm"), MuscleJoint.Ball(down, 40, 0, 0), s.HandMass, s.WristStrength,
                o =>
                {
                    var c = o.AddComponent<SphereCollider>();
                    c.Radius = s.HandRadius;
                    // The bone points down its local y, so a centre one radius down makes the
                    // sphere start at the wrist: radius 0.42 covers y from 0 to -0.84.
                    c.Center = new Vector3(0, -s.HandRadius, 0);
                }, ccd: true);
            Add(P("Thigh"), B("UpperLeg"), RigPart.Pelvis, MuscleJoint.Ball(down, 120, -30, 30), s.ThighMass, s.HipStrength,
                o => Capsule(o, CapsuleDirection.Y, new Vector3(0, -thigh * 0.5f, 0), 0.5f, thigh));
            // The range of -5 to 155 degrees lets the knee bend almost wholly one way.
            Add(P("Shin"), B("LowerLeg"), P("Thigh"), MuscleJoint.Hinge(down, Vector3.UnitX, -5, 155), s.ShinMass, s.KneeStrength,
                o => Capsule(o, CapsuleDirection.Y, new Vector3(0, -shin * 0.5f, 0), 0.38f, shin));
            Add(P("Foot"), B("Foot"), P("Shin"), MuscleJoint.Hinge(down, Vector3.UnitX, -70, 70), s.FootMass, s.AnkleStrength,
                o =>
                {
                    var c = o.AddComponent<BoxCollider>();
                    // With the centre below, the box runs in z from 0.35 behind the ankle to 0.15
                    // past the toe bone, whatever the foot length.
                    c.Size = new Vector3(0.6f, footDrop, footLength + 0.5f);
                    // In y the box spans from 0.15 to 1.15 of footDrop below the ankle, so the
                    // sole sits slightly lower than the toe bone: a drop of 0.4 gives -0.06 to
                    // -0.46.
                    c.Center = new Vector3(0, -footDrop * 0.65f, footLength * 0.5f - 0.1f);
                });
        }
        return rig;
    }

    private static void Capsule(SceneObject o, CapsuleDirection direction, Vector3 center, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = direction;
        c.Center = center;
        c.Radius = radius;
        // The height is never less than the diameter, which short bones would otherwise cause:
        // radius 0.5 on a thigh 0.8 long gives height 1.
        c.Height = Math.Max(height, 2f * radius);
    }

    /// <summary>Finds or creates the object at a relative path below <paramref name="root"/>.</summary>
    public static SceneObject Ensure(SceneObject root, string path)
    {
        var current = root;
        // Empty segments are dropped, so doubled or leading slashes do no harm and an empty path
        // returns root itself.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Reusing an object that is already there lets parts share holders: both arms hang
            // under the same chest object.
            current = current.Find(segment) ?? current.CreateChild(segment);
        }
        return current;
    }
}
