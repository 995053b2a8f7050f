using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Scenes.Props;

namespace DuelField.Scenes.Fighters;

/// <summary>The three ways the characters' rigs nest their hands, which decide the hand fire effect paths.</summary>
public enum FirePathFamily
{
    /// <summary>Characters 0, 5, 6 and the ordinary opponent: "RagdollRig/spine/upper_arm.L/…".</summary>
    Spine,

    /// <summary>Character 4: "RagdollRig/metarig/spine.002/upper_arm.L/…".</summary>
    Metarig,

    /// <summary>Characters 1–3 and 7–17: "RagdollRig/spine/spine.002/upper_arm.L/…".</summary>
    SpineChest,
}

/// <summary>
/// The fighter templates: <c>templateEnemys</c> (characters 0–17, <see cref="Character"/>) and
/// <c>templateNormalEnemy</c> (<see cref="NormalEnemy"/>). Every copy is a fighter root with
/// <list type="bullet">
/// <item>the inner model ("player" for character 0, "enemy" otherwise): a <see cref="StateAnimator"/> with the
/// states "Attack" (held at 0.5, speed 0), "Jump" and "Get", an <see cref="AvatarIKCode"/> (no anchors set), the
/// skeleton "metarig/spine/spine.001/…/spine.005" with the name tag "ic" (a flag sprite), its "text" and the speech
/// bubble "fukidasi", and the skinned meshes "body" and "head" whose shared materials colour the fighter;</item>
/// <item>"RagdollRig": the <see cref="PuppetRig"/> (alive, active) with sixteen bodies nested by the character's
/// <see cref="FirePathFamily"/>, and the looping fire effects "…/hand.L/fire" and "…/hand.R/fire".</item>
/// </list>
/// Contact relays: a template cannot know whether it will be the player or an opponent, so every part that can
/// hit (head, chest, abdomen, upper arms, forearms, hands) carries both a <see cref="TriggerOnPlayer"/> and a
/// <see cref="TriggerOnEnemy"/>. The controller keeps only the reports that make sense by the name of the other
/// object's topmost ancestor: <c>triggerOnPlayer</c> acts on "enemy Root", <c>triggerOnEnemy</c> on "player Root",
/// so the player's parts feed the first and an opponent's parts the second.
/// Character 0 stands where the player stands ((−4, −0.3, 0), turned (0, 90, 0), facing +x) with the tag turned
/// (0, −90, 0), the text "You" and no bubble; the others stand as opponents ((5, −0.3, 0), turned (0, −90, 0), facing −x).
/// Fighters are about 12 units tall, feet at the root.
/// </summary>
public static class FighterTemplates
{
    public const int CharacterCount = 18;

    /// <summary>Index <see cref="Character"/> and <see cref="FamilyOf"/> use for the ordinary opponent.</summary>
    public const int NormalEnemyIndex = -1;

    public const string SkeletonHeadPath = "metarig/spine/spine.001/spine.002/spine.003/spine.004/spine.005";
    public const string NameTagName = "ic";
    public const string NameTextName = "text";
    public const string BubbleName = "fukidasi";

    public static readonly Vector3 PlayerPosition = new(-4f, -0.3f, 0f);
    public static readonly Vector3 PlayerAngles = new(0f, 90f, 0f);
    public static readonly Vector3 EnemyPosition = new(5f, -0.3f, 0f);
    public static readonly Vector3 EnemyAngles = new(0f, -90f, 0f);

    private static readonly Lazy<Template[]> Characters = new(() => Enumerable.Range(0, CharacterCount).Select(CreateTemplate).ToArray());
    private static readonly Lazy<Template> Normal = new(() => CreateTemplate(NormalEnemyIndex));

    /// <summary><c>templateEnemys[c]</c>, c = 0..17.</summary>
    public static Template Character(int c)
    {
        if (c is < 0 or >= CharacterCount)
        {
            throw new ArgumentOutOfRangeException(nameof(c), c, "Characters are numbered 0..17.");
        }
        return Characters.Value[c];
    }

    /// <summary>All eighteen character templates, index = character number.</summary>
    public static IReadOnlyList<Template> All => Characters.Value;

    /// <summary><c>templateNormalEnemy</c>.</summary>
    public static Template NormalEnemy => Normal.Value;

    public static FirePathFamily FamilyOf(int character) => character switch
    {
        0 or 5 or 6 or NormalEnemyIndex => FirePathFamily.Spine,
        4 => FirePathFamily.Metarig,
        _ => FirePathFamily.SpineChest,
    };

    /// <summary>Path below the fighter root of the left (<paramref name="left"/>) or right hand fire effect of a character (−1: the ordinary opponent).</summary>
    public static string FirePath(int character, bool left)
    {
        var s = left ? "L" : "R";
        var arms = FamilyOf(character) switch
        {
            FirePathFamily.Spine => "RagdollRig/spine",
            FirePathFamily.Metarig => "RagdollRig/metarig/spine.002",
            _ => "RagdollRig/spine/spine.002",
        };
        return $"{arms}/upper_arm.{s}/forearm.{s}/hand.{s}/fire";
    }

    /// <summary>The inner model's name in a template: "player" for character 0, "enemy" otherwise.</summary>
    public static string ModelName(int character) => character == 0 ? "player" : "enemy";

    /// <summary>The character's display name (the template's name text; the game overrides it for opponents).</summary>
    public static string DisplayName(int character) => FighterLooks.Of(character).Name;

    /// <summary>The rig layout of a family (paths of the sixteen bodies below "RagdollRig").</summary>
    public static HumanoidRigLayout LayoutOf(FirePathFamily family) => family switch
    {
        FirePathFamily.Spine => HumanoidRigLayout.Nested("spine", "spine/spine.001", "spine/spine.001/spine.002", "spine", "spine/spine.001/spine.002/head"),
        FirePathFamily.Metarig => HumanoidRigLayout.Nested("metarig", "metarig/spine.001", "metarig/spine.002", "metarig/spine.002", "metarig/spine.002/head"),
        _ => HumanoidRigLayout.Nested("spine", "spine/spine.001", "spine/spine.002", "spine/spine.002", "spine/spine.002/head"),
    };

    /// <summary>Masses and muscles of every fighter.</summary>
    // Fists larger than the bones' own: a fast thrust's rig swings its fists up as the hips lunge ahead of the
    // trunk, and they must still meet the other guard's or the lunging opponent's fists rather than pass them.
    public static readonly HumanoidRigSettings RigSettings = HumanoidRigSettings.Fighter with { HandRadius = 0.55f };

    /// <summary>The rig parts that carry contact relays.</summary>
    public static readonly IReadOnlyList<RigPart> HittingParts = new[]
    {
        RigPart.Head, RigPart.Chest, RigPart.Abdomen,
        RigPart.LeftUpperArm, RigPart.LeftForearm, RigPart.LeftHand,
        RigPart.RightUpperArm, RigPart.RightForearm, RigPart.RightHand,
    };

    /// <summary>
    /// Compiles the fighters' code paths before play (building, posing, muscles, contacts, a knock-out launch) in a
    /// private host, so the first bout does not stall on JIT. Call while loading; returns the milliseconds it took
    /// (0 after the first call).
    /// </summary>
    public static double WarmUp()
    {
        lock (WarmUpGate)
        {
            if (_warmedUp)
            {
                return 0;
            }
            _warmedUp = true;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        PhysicsWarmUp.Run();
        using var host = new Engine.Hosting.GameHost(1);
        host.Scenes.Register("fighter warm-up", _ => { });
        var scene = host.Scenes.LoadImmediately("fighter warm-up");
        PhysicsWorld.Of(scene).Gravity = new Vector3(0, -49.05f, 0);
        var stage = scene.CreateObject("stage");
        stage.Transform.Position = new Vector3(0, -2.3f, 0);
        stage.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 8);
        var player = scene.Instantiate(Character(0));
        var enemy = scene.Instantiate(NormalEnemy);
        player.Transform.Position = new Vector3(-5, -0.3f, 0);
        enemy.Transform.Position = new Vector3(5, -0.3f, 0);
        var animator = player.GetComponentInChildren<StateAnimator>()!;
        var rig = enemy.FindRequired("RagdollRig").GetComponent<PuppetRig>()!;
        for (var frame = 0; frame < 50; frame++)
        {
            animator.SetNormalizedTime(frame < 20 ? 0.5f : Math.Min(1f, 0.5f + (frame - 20) * 0.125f));
            if (frame == 35)
            {
                rig.State = PuppetState.Dead;
                foreach (var rb in enemy.GetComponentsInChildren<RigidBody>())
                {
                    rb.AddForce(new Vector3(15, 15, 0), ForceMode.Impulse);
                    rb.AddTorque(new Vector3(1000, 1000, 0));
                }
            }
            host.RunFrame(1.0 / 60.0);
        }
        animator.Play(FighterClips.Jump);
        animator.Speed = 1f;
        host.RunFrame(1.0 / 60.0);
        animator.Play(FighterClips.Get);
        host.RunFrame(1.0 / 60.0);
        host.Shutdown();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static readonly object WarmUpGate = new();
    private static bool _warmedUp;

    private static Template CreateTemplate(int character)
    {
        var name = character == NormalEnemyIndex ? "NormalEnemy" : $"Character{character:00}";
        return new Template(name, root => Build(root, character));
    }

    private static void Build(SceneObject root, int character)
    {
        var isPlayer = character == 0;
        root.Transform.Position = isPlayer ? PlayerPosition : EnemyPosition;
        root.Transform.LocalEulerAngles = isPlayer ? PlayerAngles : EnemyAngles;

        var model = root.CreateChild(ModelName(character));
        var skeleton = HumanoidSkeletonBuilder.Build(model);
        var animator = model.AddComponent<StateAnimator>();
        animator.Skeleton = skeleton;
        animator.AddState(FighterClips.CreateAttack());
        animator.AddState(FighterClips.CreateJump());
        animator.AddState(FighterClips.CreateGet());
        animator.Play(FighterClips.Attack, 0, 0.5f);
        animator.Speed = 0f;
        model.AddComponent<AvatarIKCode>();
        model.AddComponent<FighterLife>();

        var look = FighterLooks.Of(character);
        FighterModel.AddRenderers(model, skeleton, look, character);
        AddNameTag(model, look, character);

        var rigRoot = root.CreateChild("RagdollRig");
        var layout = LayoutOf(FamilyOf(character));
        HumanoidRigBuilder.Build(rigRoot, animator, skeleton, layout, RigSettings);
        foreach (var part in HittingParts)
        {
            var partObject = rigRoot.FindRequired(layout.Paths[part]);
            partObject.AddComponent<TriggerOnPlayer>();
            partObject.AddComponent<TriggerOnEnemy>();
        }
        foreach (var left in new[] { true, false })
        {
            var hand = rigRoot.FindRequired(layout.Paths[left ? RigPart.LeftHand : RigPart.RightHand]);
            var fire = hand.CreateChild("fire");
            fire.Transform.LocalPosition = new Vector3(0, -RigSettings.HandRadius, 0);
            fire.AddComponent(new ParticleEffect { Style = FightEffects.HandFlame, Looping = true, PlayOnStart = true });
            fire.CreateChild("core").AddComponent(new ParticleEffect { Style = FightEffects.HandFlameCore, Looping = true, PlayOnStart = true });
        }
    }

    private static void AddNameTag(SceneObject model, FighterLook look, int character)
    {
        var head = model.FindRequired(SkeletonHeadPath);
        var isPlayer = character == 0;
        // Turned against the root's turn, so the tag faces the camera when the fighter stands.
        var facing = new Vector3(0, isPlayer ? -90f : 90f, 0);

        var tag = head.CreateChild(NameTagName);
        tag.Transform.LocalPosition = new Vector3(0, 2.55f, 0);
        tag.Transform.LocalEulerAngles = facing;
        var flag = tag.AddComponent<SpriteRenderer>();
        flag.Sprite = FighterAssets.FlagSprites[Math.Abs(character + 1) % FighterAssets.FlagSprites.Count];
        flag.Size = new Vector2(1.5f, 1f);

        var text = tag.CreateChild(NameTextName);
        text.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        var mesh = text.AddComponent<TextMesh>();
        mesh.Text = isPlayer ? "You" : look.Name;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.CharacterSize = 0.08f;
        mesh.FontSize = 80;
        mesh.FontStyle = FontStyle.Bold;
        mesh.Color = Color.White;

        var bubble = head.CreateChild(BubbleName);
        bubble.Transform.LocalPosition = new Vector3(0, 1.35f, 0) + Vector3.Transform(new Vector3(2.1f, 0, 0), Transform.Euler(facing));
        bubble.Transform.LocalEulerAngles = facing;
        var sprite = bubble.AddComponent<SpriteRenderer>();
        sprite.Sprite = FighterAssets.BubbleSprites[(character + 3) % FighterAssets.BubbleSprites.Count];
        sprite.Size = new Vector2(1.8f, 1.6f);
        sprite.SortingOrder = 1;
        if (isPlayer)
        {
            bubble.SetActive(false);
        }
    }
}
