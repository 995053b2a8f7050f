/*
 * Turns a FighterLook into the primitives that make up one fighter's visible figure. AddRenderers
 * creates the two renderers and their base materials, lets BaseBody and then the look's optional
 * Extras queue pieces in one LookParts, and finally hands each queued piece to the body or head
 * renderer, tied to a skeleton bone. The skeleton must therefore be built beforehand, and a piece
 * queued after that last loop would not reach a renderer. Ordinary opponents take a separate
 * colour path throughout.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes.Fighters;

/// <summary>Builds a fighter's visible model: the "body" and "head" skinned meshes, primitives that follow the bones.</summary>
internal static class FighterModel
{
    public static void AddRenderers(SceneObject model, HumanoidSkeleton skeleton, FighterLook look, int character)
    {
        var materials = new Dictionary<Color, Material>();
        var parts = new LookParts($"fighter{character}", materials);
        var ordinary = character == FighterTemplates.NormalEnemyIndex;

        var bodyObject = model.CreateChild("body");
        var body = bodyObject.AddComponent<SkinnedMeshRenderer>();
        var headObject = model.CreateChild("head");
        var head = headObject.AddComponent<SkinnedMeshRenderer>();
        if (ordinary)
        {
            // Ordinary opponents are one colour, head included: the game swaps it per opponent.
            body.SharedMaterial = FighterAssets.BodyMaterials[0];
            head.SharedMaterial = FighterAssets.BodyMaterials[0];
        }
        else
        {
            body.SharedMaterial = parts.Paint(look.Top);
            head.SharedMaterial = parts.Paint(look.Face ?? look.Skin);
        }

        BaseBody(parts, look, ordinary);
        // Runs after BaseBody, so a look's additions follow the standard pieces; a look with null
        // Extras keeps just the standard figure.
        look.Extras?.Invoke(parts);

        foreach (var (bone, kind, local, material, onHead) in parts.Parts)
        {
            // A missing bone stops the build here with its name, instead of leaving a piece with
            // no transform to follow.
            var t = skeleton[bone] ?? throw new InvalidOperationException($"Skeleton has no {bone}.");
            (onHead ? head : body).Parts.Add(new SkinPart(t, kind, local, material));
        }
    }

    private static void BaseBody(LookParts p, FighterLook look, bool ordinary)
    {
        // The factors scale widths and depths while lengths and offsets stay fixed, so pieces
        // still line up with the joints: Heavy hips become 2.3 × 1.3 = 2.99 wide but remain 1.5
        // high.
        var (bulk, limb) = look.Build switch
        {
            Build.Slim => (0.85f, 0.85f),
            Build.Heavy => (1.3f, 1.2f),
            _ => (1f, 1f),
        };
        // Null gives a piece no colour of its own. It is null for the numbered characters too,
        // since AddRenderers has already painted the body renderer's shared material with
        // look.Top.
        Color? top = null;
        Color? skinOnBody = ordinary ? null : look.Skin;
        Color? bottom = ordinary ? null : look.Bottom;
        var chest = look.BareChest ? skinOnBody : top;
        var arms = look.BareArms ? skinOnBody : top;
        var hands = ordinary ? null : (Color?)(look.Hands ?? look.Skin);
        var shoes = look.Shoes;

        // Trunk
        p.Body(HumanBone.Hips, PrimitiveKind.Sphere, new Vector3(0, 0.15f, 0), new Vector3(2.3f * bulk, 1.5f, 1.6f * bulk), bottom);
        p.Body(HumanBone.Spine, PrimitiveKind.Sphere, new Vector3(0, 0.55f, 0.05f), new Vector3(2.1f * bulk, 1.8f, 1.55f * bulk), chest);
        p.Body(HumanBone.Chest, PrimitiveKind.Sphere, new Vector3(0, 1.0f, 0.05f), new Vector3(2.7f * bulk, 2.3f, 1.75f * bulk), chest);
        // Rolled 90° about z so the capsule's long axis runs across the shoulders; its length
        // stays 2.7 and only its thickness follows the limb factor.
        p.Body(HumanBone.UpperChest, PrimitiveKind.Capsule, new Vector3(0, 0.2f, 0), new Vector3(0.95f * limb, 2.7f, 0.95f * limb), chest, new Vector3(0, 0, 90));
        p.Body(HumanBone.Neck, PrimitiveKind.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.6f, 0.6f), skinOnBody);

        // Limbs
        foreach (var (upper, lower, hand, thigh, shin, foot) in new[]
        {
            (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
            (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
        })
        {
            p.Body(upper, PrimitiveKind.Capsule, new Vector3(0, -1.05f, 0), new Vector3(0.7f * limb, 2.3f, 0.7f * limb), arms);
            // Short sleeves are the remaining case: the upper arm has the top's colour and the
            // forearm is skin. With BareArms, arms already holds skin, so that flag wins over
            // LongSleeves.
            p.Body(lower, PrimitiveKind.Capsule, new Vector3(0, -0.95f, 0), new Vector3(0.58f * limb, 2.0f, 0.58f * limb), look.LongSleeves || look.BareArms || ordinary ? arms : skinOnBody);
            p.Body(hand, PrimitiveKind.Sphere, new Vector3(0, -0.42f, 0), new Vector3(0.88f, 0.88f, 0.88f), hands);
            p.Body(thigh, PrimitiveKind.Capsule, new Vector3(0, -1.35f, 0), new Vector3(1.02f * limb, 2.9f, 1.02f * limb), bottom);
            p.Body(shin, PrimitiveKind.Capsule, new Vector3(0, -1.3f, 0), new Vector3(0.8f * limb, 2.7f, 0.8f * limb), bottom);
            p.Body(foot, PrimitiveKind.Box, new Vector3(0, -0.3f, 0.35f), new Vector3(0.72f, 0.45f, 1.45f), shoes);
        }

        // Head: a sphere with eyes and a nose, facing +z.
        var s = look.HeadSize;
        p.Head(PrimitiveKind.Sphere, new Vector3(0, 0.75f * s, 0), new Vector3(1.9f, 1.9f, 1.85f) * s);
        foreach (var x in new[] { -0.33f, 0.33f })
        {
            p.Head(PrimitiveKind.Sphere, new Vector3(x * s, 0.88f * s, 0.76f * s), new Vector3(0.36f, 0.4f, 0.2f) * s, Color.White);
            p.Head(PrimitiveKind.Sphere, new Vector3(x * s, 0.86f * s, 0.86f * s), new Vector3(0.18f, 0.22f, 0.1f) * s, look.Eyes);
        }
        if (!ordinary)
        {
            p.Head(PrimitiveKind.Sphere, new Vector3(0, 0.62f * s, 0.93f * s), new Vector3(0.26f, 0.24f, 0.24f) * s, Darker(look.Face ?? look.Skin, 0.9f));
            p.Head(PrimitiveKind.Box, new Vector3(0, 0.36f * s, 0.86f * s), new Vector3(0.42f, 0.08f, 0.08f) * s, Color.FromBytes(120, 40, 40));
        }
    }

    /// <summary>
    /// Scales red, green and blue but leaves alpha alone: a channel of 0.5 with factor 0.9 becomes
    /// 0.45.
    /// </summary>
    public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
