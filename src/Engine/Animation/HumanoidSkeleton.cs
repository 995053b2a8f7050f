using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Animation;

/// <summary>The bones a humanoid pose drives.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}

/// <summary>A two-bone chain of the skeleton.</summary>
public enum HumanLimb
{
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
}

/// <summary>
/// The bone transforms of a humanoid model, found by path below the model's object, with their rest pose
/// (local position and rotation when bound). Model space is the space of the model's object (the object the
/// animator sits on): +z forward, +y up, +x the character's right.
/// </summary>
public sealed class HumanoidSkeleton
{
    public static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    private readonly Transform?[] _bones = new Transform?[BoneCount];
    private readonly Vector3[] _restPosition = new Vector3[BoneCount];
    private readonly Quaternion[] _restRotation = new Quaternion[BoneCount];

    private HumanoidSkeleton(Transform model) => Model = model;

    /// <summary>The model's object: poses are expressed in its space.</summary>
    public Transform Model { get; }

    public Transform? this[HumanBone bone] => _bones[(int)bone];

    /// <summary>Paths of a Blender-style "metarig" (spine … spine.005, shoulder/upper_arm/forearm/hand, thigh/shin/foot/toe with .L/.R).</summary>
    public static readonly IReadOnlyDictionary<HumanBone, string> MetarigPaths = BuildMetarigPaths();

    /// <summary>Binds the bones found under <paramref name="model"/> by <paramref name="paths"/>; missing bones stay unbound. The current pose becomes the rest pose.</summary>
    public static HumanoidSkeleton Bind(Transform model, IReadOnlyDictionary<HumanBone, string>? paths = null)
    {
        var s = new HumanoidSkeleton(model);
        foreach (var (bone, path) in paths ?? MetarigPaths)
        {
            var t = model.Find(path);
            s._bones[(int)bone] = t;
            if (t != null)
            {
                s._restPosition[(int)bone] = t.LocalPosition;
                s._restRotation[(int)bone] = t.LocalRotation;
            }
        }
        return s;
    }

    /// <summary>Whether every bone of the two-bone limbs and the spine chain is bound.</summary>
    public bool IsComplete
    {
        get
        {
            foreach (var t in _bones)
            {
                if (t == null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public Vector3 RestLocalPosition(HumanBone bone) => _restPosition[(int)bone];

    public Quaternion RestLocalRotation(HumanBone bone) => _restRotation[(int)bone];

    /// <summary>Puts every bound bone back to its rest local pose.</summary>
    public void ResetToRest()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var t = _bones[i];
            if (t != null)
            {
                t.LocalPosition = _restPosition[i];
                t.LocalRotation = _restRotation[i];
            }
        }
    }

    public static (HumanBone Upper, HumanBone Lower, HumanBone End) BonesOf(HumanLimb limb) => limb switch
    {
        HumanLimb.LeftArm => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        HumanLimb.RightArm => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        HumanLimb.LeftLeg => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        _ => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
    };

    private static Dictionary<HumanBone, string> BuildMetarigPaths()
    {
        const string hips = "metarig/spine";
        const string spine = hips + "/spine.001";
        const string chest = spine + "/spine.002";
        const string upper = chest + "/spine.003";
        const string neck = upper + "/spine.004";
        var d = new Dictionary<HumanBone, string>
        {
            [HumanBone.Hips] = hips,
            [HumanBone.Spine] = spine,
            [HumanBone.Chest] = chest,
            [HumanBone.UpperChest] = upper,
            [HumanBone.Neck] = neck,
            [HumanBone.Head] = neck + "/spine.005",
        };
        foreach (var (side, suffix) in new[] { ("Left", ".L"), ("Right", ".R") })
        {
            var shoulder = $"{upper}/shoulder{suffix}";
            var arm = $"{shoulder}/upper_arm{suffix}";
            var fore = $"{arm}/forearm{suffix}";
            d[Enum.Parse<HumanBone>(side + "Shoulder")] = shoulder;
            d[Enum.Parse<HumanBone>(side + "UpperArm")] = arm;
            d[Enum.Parse<HumanBone>(side + "LowerArm")] = fore;
            d[Enum.Parse<HumanBone>(side + "Hand")] = $"{fore}/hand{suffix}";
            var thigh = $"{hips}/thigh{suffix}";
            var shin = $"{thigh}/shin{suffix}";
            var foot = $"{shin}/foot{suffix}";
            d[Enum.Parse<HumanBone>(side + "UpperLeg")] = thigh;
            d[Enum.Parse<HumanBone>(side + "LowerLeg")] = shin;
            d[Enum.Parse<HumanBone>(side + "Foot")] = foot;
            d[Enum.Parse<HumanBone>(side + "Toes")] = $"{foot}/toe{suffix}";
        }
        return d;
    }
}

/// <summary>
/// Sizes of a built humanoid skeleton (world units at scale 1), feet on y = 0, facing +z, arms hanging,
/// every bone's rest rotation identity. The default is the game's 12-unit fighter.
/// </summary>
public sealed record HumanoidProportions
{
    public float HipHeight { get; init; } = 5.9f;
    public float HipHalfWidth { get; init; } = 0.75f;
    public float ThighLength { get; init; } = 2.75f;
    public float ShinLength { get; init; } = 2.6f;
    public float FootDrop { get; init; } = 0.45f;
    public float FootLength { get; init; } = 0.9f;
    public float SpineLength { get; init; } = 0.9f;
    public float ChestLength { get; init; } = 1.1f;
    public float UpperChestLength { get; init; } = 1.1f;
    public float NeckBase { get; init; } = 0.8f;
    public float NeckLength { get; init; } = 0.5f;
    public Vector3 ShoulderOffset { get; init; } = new(0.35f, 0.25f, 0f);
    public float ShoulderWidth { get; init; } = 0.95f;
    public float UpperArmLength { get; init; } = 2.1f;
    public float ForearmLength { get; init; } = 1.9f;

    public static readonly HumanoidProportions Fighter = new();
}

/// <summary>Builds the "metarig" bone objects of a humanoid under a model object.</summary>
public static class HumanoidSkeletonBuilder
{
    /// <summary>Creates "metarig" and its bones (<see cref="HumanoidSkeleton.MetarigPaths"/>) under <paramref name="model"/>; returns the bound skeleton.</summary>
    public static HumanoidSkeleton Build(SceneObject model, HumanoidProportions? proportions = null)
    {
        var p = proportions ?? HumanoidProportions.Fighter;
        var metarig = model.CreateChild("metarig");
        var hips = Bone(metarig, "spine", new Vector3(0, p.HipHeight, 0));
        var spine = Bone(hips, "spine.001", new Vector3(0, p.SpineLength, 0));
        var chest = Bone(spine, "spine.002", new Vector3(0, p.ChestLength, 0));
        var upper = Bone(chest, "spine.003", new Vector3(0, p.UpperChestLength, 0));
        var neck = Bone(upper, "spine.004", new Vector3(0, p.NeckBase, 0));
        Bone(neck, "spine.005", new Vector3(0, p.NeckLength, 0));
        foreach (var (suffix, sign) in new[] { (".L", -1f), (".R", 1f) })
        {
            var shoulder = Bone(upper, "shoulder" + suffix, p.ShoulderOffset with { X = p.ShoulderOffset.X * sign });
            var arm = Bone(shoulder, "upper_arm" + suffix, new Vector3(p.ShoulderWidth * sign, 0, 0));
            var fore = Bone(arm, "forearm" + suffix, new Vector3(0, -p.UpperArmLength, 0));
            Bone(fore, "hand" + suffix, new Vector3(0, -p.ForearmLength, 0));
            var thigh = Bone(hips, "thigh" + suffix, new Vector3(p.HipHalfWidth * sign, 0, 0));
            var shin = Bone(thigh, "shin" + suffix, new Vector3(0, -p.ThighLength, 0));
            var foot = Bone(shin, "foot" + suffix, new Vector3(0, -p.ShinLength, 0));
            Bone(foot, "toe" + suffix, new Vector3(0, -p.FootDrop, p.FootLength));
        }
        return HumanoidSkeleton.Bind(model.Transform);
    }

    private static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var b = parent.CreateChild(name);
        b.Transform.LocalPosition = localPosition;
        return b;
    }
}
