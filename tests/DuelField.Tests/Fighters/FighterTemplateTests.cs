/*
 * Checks the fighter templates in a live scene: that the object paths, components, poses and
 * pictures the fight depends on are present on each copy. The constructor starts a host with an
 * empty scene, Copy instantiates one template into it, and the tests then look up children by path
 * and read their components. The theories get their rows from Characters, which runs the ordinary
 * opponent and the numbered characters through the same checks. xUnit builds a new instance of the
 * class for each test case, so no host, scene or copy carries over, and Dispose shuts the host
 * down afterwards.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Scenes.Fighters;
using DuelField.Scenes.Props;

namespace DuelField.Tests.Fighters;

public sealed class FighterTemplateTests : IDisposable
{
    /// <summary>
    /// Begins with a slash because it is appended to the inner model's name, so "enemy" + Head +
    /// "/ic" gives one path from the fighter's root down the spine bones to the label.
    /// </summary>
    private const string Head = "/metarig/spine/spine.001/spine.002/spine.003/spine.004/spine.005";
    private readonly GameHost _host;
    private readonly Scene _scene;

    public FighterTemplateTests()
    {
        _host = new GameHost(1) { RethrowComponentExceptions = true };
        // The scene's setup does nothing, so the objects a test finds come from its own Copy
        // calls.
        _host.Scenes.Register("templates", _ => { });
        _scene = _host.Scenes.LoadImmediately("templates");
    }

    public void Dispose() => _host.Shutdown();

    public static TheoryData<int> Characters()
    {
        var d = new TheoryData<int>();
        // The ordinary opponent's index is the lower bound, which makes it one more row beside the
        // numbered characters. CharacterCount itself is excluded.
        for (var c = FighterTemplates.NormalEnemyIndex; c < FighterTemplates.CharacterCount; c++)
        {
            d.Add(c);
        }
        return d;
    }

    /// <summary>
    /// The ordinary opponent has its own template and is not reachable through Character(c), so its
    /// index has to be caught here before the numbered lookup.
    /// </summary>
    private SceneObject Copy(int c) => _scene.Instantiate(c == FighterTemplates.NormalEnemyIndex ? FighterTemplates.NormalEnemy : FighterTemplates.Character(c));

    /// <summary>The family table: which characters nest their hands where.</summary>
    private static (string Left, string Right) ExpectedFire(int c) => c switch
    {
        0 or 5 or 6 or -1 => ("RagdollRig/spine/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/spine/upper_arm.R/forearm.R/hand.R/fire"),
        4 => ("RagdollRig/metarig/spine.002/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/metarig/spine.002/upper_arm.R/forearm.R/hand.R/fire"),
        _ => ("RagdollRig/spine/spine.002/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/spine/spine.002/upper_arm.R/forearm.R/hand.R/fire"),
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_path_the_fight_uses_resolves(int c)
    {
        var root = Copy(c);
        // Character 0 has its inner model under "player" and the rest under "enemy". Each path
        // below starts with this name, so a wrong choice fails at the first FindRequired.
        var model = c == 0 ? "player" : "enemy";

        var animator = root.FindRequired(model).GetComponent<StateAnimator>();
        Assert.NotNull(animator);
        Assert.True(animator!.HasState("Attack") && animator.HasState("Jump") && animator.HasState("Get"));
        // The null-conditional lets one assertion cover two failures: no SpriteRenderer on the
        // object, or a renderer without a sprite.
        Assert.NotNull(root.FindRequired(model + Head + "/ic").GetComponent<SpriteRenderer>()?.Sprite);
        Assert.NotNull(root.FindRequired(model + Head + "/ic/text").GetComponent<TextMesh>());
        Assert.NotNull(root.FindRequired(model + Head + "/fukidasi").GetComponent<SpriteRenderer>()?.Sprite);
        Assert.NotNull(root.FindRequired(model + "/body").GetComponent<SkinnedMeshRenderer>()?.SharedMaterial);
        Assert.NotNull(root.FindRequired(model + "/head").GetComponent<SkinnedMeshRenderer>()?.SharedMaterial);
        Assert.NotNull(root.FindRequired("RagdollRig").GetComponent<PuppetRig>());

        var (left, right) = ExpectedFire(c);
        // FirePath is compared with the table written out above, not with a value computed from
        // the rig. A change to how a family nests its arms must therefore be made in the table as
        // well.
        Assert.Equal(left, FighterTemplates.FirePath(c, left: true));
        Assert.Equal(right, FighterTemplates.FirePath(c, left: false));
        foreach (var path in new[] { left, right })
        {
            var fire = root.FindRequired(path).GetComponent<ParticleEffect>();
            Assert.NotNull(fire);
            // Same demands the one shared HandFlame object, so a style with equal settings but its
            // own instance would fail.
            Assert.Same(FightEffects.HandFlame, fire!.Style);
            Assert.True(fire.Looping);
        }
        // The other inner-model name does not exist: the fight renames it.
        Assert.Null(root.Find(c == 0 ? "enemy" : "player"));
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_hitting_part_has_a_rigid_body_and_both_relays(int c)
    {
        var rig = Copy(c).FindRequired("RagdollRig");
        // The same body part lies at a different path in each family, so the layout is chosen from
        // the character's family and its paths are resolved from RagdollRig, not from the
        // fighter's root.
        var layout = FighterTemplates.LayoutOf(FighterTemplates.FamilyOf(c));
        Assert.Equal(16, rig.GetComponentsInChildren<RigidBody>().Count);
        foreach (var part in FighterTemplates.HittingParts)
        {
            var o = rig.FindRequired(layout.Paths[part]);
            Assert.NotNull(o.GetComponent<RigidBody>());
            Assert.NotNull(o.GetComponent<Collider>());
            // Both relays are required on each hitting part of each fighter, whether it is the
            // player or an opponent.
            Assert.NotNull(o.GetComponent<TriggerOnPlayer>());
            Assert.NotNull(o.GetComponent<TriggerOnEnemy>());
        }
    }

    [Fact]
    public void Character_zero_carries_the_player_s_place_and_looks_and_the_others_stand_as_opponents()
    {
        var player = Copy(0);
        Assert.Equal(new Vector3(-4f, -0.3f, 0f), player.Transform.Position);
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        var tag = player.FindRequired("player" + Head + "/ic");
        Assert.Equal(270f, tag.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("You", tag.FindRequired("text").GetComponent<TextMesh>()!.Text);
        Assert.False(player.FindRequired("player" + Head + "/fukidasi").ActiveSelf);
        // Turned (0, 90, 0) the player faces +x.
        Assert.True(Vector3.Dot(player.FindRequired("player").Transform.Forward, Vector3.UnitX) > 0.999f);

        // Starts at 1 because character 0 is the player and faces the other way.
        for (var c = 1; c < FighterTemplates.CharacterCount; c++)
        {
            var enemy = Copy(c);
            Assert.Equal(-0.3f, enemy.Transform.Position.Y, 4);
            // For unit vectors a dot product above 0.999 allows a deviation of about 2.5 degrees
            // from the -x direction.
            Assert.True(Vector3.Dot(enemy.Transform.Forward, -Vector3.UnitX) > 0.999f, $"character {c}");
        }
    }

    [Fact]
    public void Swapping_the_shared_material_recolours_an_ordinary_opponent()
    {
        var enemy = Copy(FighterTemplates.NormalEnemyIndex);
        var body = enemy.FindRequired("enemy/body").GetComponent<SkinnedMeshRenderer>()!;
        var head = enemy.FindRequired("enemy/head").GetComponent<SkinnedMeshRenderer>()!;
        // Most of the figure draws with the shared material.
        Assert.True(body.Parts.Count(p => p.Material == null) >= body.Parts.Count * 3 / 4);
        // A part with a null Material is drawn with the renderer's SharedMaterial. The head needs
        // at least one such part, or a swapped material would leave it unchanged.
        Assert.Contains(head.Parts, p => p.Material == null);
        body.SharedMaterial = FighterAssets.BodyMaterials[3];
        Assert.Same(FighterAssets.BodyMaterials[3], body.SharedMaterial);
        // Distinct removes repeated colours before counting, so two materials of one colour would
        // bring the result below 8.
        Assert.Equal(8, FighterAssets.BodyMaterials.Select(m => m.Color).Distinct().Count());
    }

    [Fact]
    public void Copies_are_independent_and_the_parts_follow_the_bones()
    {
        var a = Copy(3);
        var b = Copy(3);
        a.FindRequired("enemy" + Head + "/ic/text").GetComponent<TextMesh>()!.Text = "Changed";
        Assert.NotEqual("Changed", b.FindRequired("enemy" + Head + "/ic/text").GetComponent<TextMesh>()!.Text);
        var parts = a.FindRequired("enemy/body").GetComponent<SkinnedMeshRenderer>()!.Parts;
        // Climbs from each part's bone to its root and expects this very copy. A bone still
        // pointing into the template or into another copy would end at a different root.
        Assert.All(parts, p => Assert.Same(a, p.Bone.Root.SceneObject));
    }

    [Fact]
    public void The_characters_differ_at_a_glance()
    {
        // Reduces a fighter to a string of its head's part count and its distinct colours. Sorting
        // by R, G and B makes the result independent of part order, so two fighters differ only if
        // the head count or the colour set does.
        static string Signature(SceneObject root)
        {
            var renderers = root.GetComponentsInChildren<SkinnedMeshRenderer>();
            var colours = renderers.SelectMany(r => r.Parts.Select(p => (p.Material ?? r.SharedMaterial)!.Color)).Distinct().OrderBy(c => c.R).ThenBy(c => c.G).ThenBy(c => c.B);
            // Single throws unless exactly one skinned renderer sits on an object named "head".
            var head = renderers.Single(r => r.SceneObject.Name == "head").Parts.Count;
            return $"{head}:{string.Join(";", colours)}";
        }
        var signatures = Enumerable.Range(0, FighterTemplates.CharacterCount).Select(c => Signature(Copy(c))).ToList();
        Assert.Equal(FighterTemplates.CharacterCount, signatures.Distinct().Count());
        Assert.Equal(18, Enumerable.Range(0, 18).Select(FighterTemplates.DisplayName).Distinct().Count());
    }

    [Fact]
    public void The_flags_and_bubbles_are_all_different_pictures()
    {
        Assert.Equal(10, FighterAssets.FlagSprites.Count);
        Assert.Equal(3, FighterAssets.BubbleSprites.Count);
        // Hashing the pixels compares picture content, not object identity: two separate sprites
        // with equal pixels give one hash, and the 10 + 3 pictures would then count as 12.
        var pictures = FighterAssets.FlagSprites.Concat(FighterAssets.BubbleSprites).Select(s => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(s.Texture.Pixels)));
        Assert.Equal(13, pictures.Distinct().Count());
    }
}
