/*
 * Exercises the helper components on the fighters: the IK pinning with its fade, the turning
 * toward a target, and the contact relays that report hits to the match controller. Each test
 * builds objects in an empty scene, calls the helper's setters, and steps the host with Frames so
 * that the components get their updates before the results are read. Contacts are the exception:
 * they are handed straight to a relay, without a collision in the physics world.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Game;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fighters;

/// <summary>The rig helpers the templates carry: IK pinning, turning toward a target, and contact relays.</summary>
public sealed class RigHelperTests : IDisposable
{
    private readonly GameHost _host;
    private readonly Scene _scene;

    public RigHelperTests()
    {
        _host = new GameHost(1) { RethrowComponentExceptions = true };
        _host.Scenes.Register("helpers", _ => { });
        _host.Scenes.Register("launcher", _ => { }); // where a controller without its scene hands over
        _scene = _host.Scenes.LoadImmediately("helpers");
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// At the default step of 0.025 seconds, 40 frames make one second, which is the basis for the
    /// frame counts in the fade test.
    /// </summary>
    private void Frames(int n, double seconds = 0.025)
    {
        for (var i = 0; i < n; i++)
        {
            _host.RunFrame(seconds);
        }
    }

    /// <summary>
    /// Uses a numbered opponent, so the inner model that carries both components is called "enemy".
    /// Each call instantiates a new fighter.
    /// </summary>
    private (AvatarIKCode Ik, StateAnimator Animator, SceneObject Model) Model()
    {
        var root = _scene.Instantiate(FighterTemplates.Character(2));
        var model = root.FindRequired("enemy");
        return (model.GetComponent<AvatarIKCode>()!, model.GetComponent<StateAnimator>()!, model);
    }

    /// <summary>
    /// Only the upper end is limited: 2 becomes 1, while -1 is stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, -1f)]
    public void SetFixParam_stores_at_most_one(float given, float stored)
    {
        var (ik, _, _) = Model();
        ik.setFixParam(given);
        Assert.Equal(stored, ik.fix_param);
    }

    [Fact]
    public void Pinning_fades_in_over_one_second_and_puts_the_hand_on_its_anchor()
    {
        var (ik, animator, model) = Model();
        var anchor = _scene.CreateObject("anchor");
        anchor.Transform.Position = model.Transform.Position + new Vector3(-2f, 9f, 1f);
        ik.setRightHandAnchor(anchor);
        // Sets the fade back to its start, so the frames below measure it from zero.
        ik.setFixParam(0f);

        // 20 frames of 0.025 seconds are half of the one-second fade, hence 0.5 for both the
        // parameter and the right hand's weight. The left hand has no anchor and stays at 0.
        Frames(20);
        Assert.Equal(0.5f, ik.fix_param, 3);
        Assert.Equal(0.5f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand), 3);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));

        // The total is now 50 frames or 1.25 seconds, past the end of the fade, so the exact
        // comparison with 1 also shows that the value stops there.
        Frames(30);
        Assert.Equal(1f, ik.fix_param);
        Assert.Equal(anchor.Transform.Position, animator.GetIKPosition(AvatarIKGoal.RightHand));
        // The weight and goal position are only inputs to the pose. The hand bone is measured
        // after ApplyPose, so the check covers the solved skeleton.
        animator.ApplyPose();
        Assert.True(Vector3.Distance(animator.Skeleton![HumanBone.RightHand]!.Position, anchor.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Ignoring_the_pinning_keeps_the_limbs_free_but_not_the_gaze()
    {
        var (ik, animator, model) = Model();
        var hand = _scene.CreateObject("hand");
        var gaze = _scene.CreateObject("gaze");
        gaze.Transform.Position = model.Transform.Position + new Vector3(0, 10, 20);
        ik.setLeftHandAnchor(hand);
        ik.setHeadAnchor(gaze);
        ik.setIgnoreFixParam(1);

        Frames(5);
        Assert.Equal(0f, ik.fix_param);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        // The gaze has full weight while fix_param is still 0, so it does not depend on the
        // pinning fade.
        Assert.Equal(1f, animator.LookAtWeight);
        Assert.Equal(gaze.Transform.Position, animator.LookAtPosition);
    }

    [Fact]
    public void LookAtCode_keeps_facing_its_target_and_waits_for_one()
    {
        var looker = _scene.CreateObject("looker").AddComponent<LookAtCode>();
        // One frame passes without a target. The host rethrows component exceptions, so a helper
        // that needed its target here would fail the test.
        Frames(1);
        var target = _scene.CreateObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        looker.setTransform(target);
        Frames(1);
        Assert.True(Vector3.Dot(looker.Transform.Forward, Vector3.UnitX) > 0.9999f);
        target.Transform.Position = new Vector3(0, 0, -10);
        Frames(1);
        Assert.True(Vector3.Dot(looker.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        // Facing alone would permit a roll around the view direction, so the up vector is checked
        // too.
        Assert.True(Vector3.Dot(looker.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    [Fact]
    public void Relays_find_the_controller_when_they_start_and_work_without_one()
    {
        var fighter = _scene.Instantiate(FighterTemplates.NormalEnemy);
        Frames(1);
        var relay = fighter.GetComponentInChildren<TriggerOnPlayer>()!;
        // The relay has been through a frame with no controller in the scene: its reference stays
        // null and nothing was thrown.
        Assert.Null(relay.mainProcessCode);

        var system = _scene.CreateObject("System");
        var controller = system.CreateChild("MainProcessCode").AddComponent<MainProcessCode>();
        // Created after the controller, because the relays look for it when they start. The
        // earlier fighter is not expected to pick it up later.
        var late = _scene.Instantiate(FighterTemplates.NormalEnemy);
        Frames(1);
        Assert.Same(controller, late.GetComponentInChildren<TriggerOnPlayer>()!.mainProcessCode);
        Assert.Same(controller, late.GetComponentInChildren<TriggerOnEnemy>()!.mainProcessCode);
    }

    [Fact]
    public void Only_the_players_parts_hit_an_opponent_not_an_opponent_shoved_into_the_next()
    {
        var controller = _scene.CreateObject("System").CreateChild("MainProcessCode").AddComponent<MainProcessCode>();
        var player = _scene.Instantiate(FighterTemplates.Character(0));
        player.Name = MainProcessCode.PLAYER_ROOT_NAME;
        var current = _scene.Instantiate(FighterTemplates.NormalEnemy);
        var next = _scene.Instantiate(FighterTemplates.NormalEnemy);
        // Both opponents get the same root name, so a contact between them is one between two
        // enemy roots, while the player's root stands apart.
        current.Name = next.Name = MainProcessCode.ENEMY_ROOT_NAME;
        Frames(1);
        controller.player_normal_pos = 1f;
        // Starts from a status other than damage, so that a registered hit shows as a change.
        controller.enemy_status = MainProcessCode.STATUS_AVOID;

        // Builds a contact between the head of one fighter and a hand of the other and passes it
        // to the head's player relay. This keeps the outcome independent of whether the bodies
        // really meet.
        void Touch(SceneObject from, SceneObject to)
        {
            var mine = from.FindRequired("RagdollRig").GetComponentsInChildren<TriggerOnPlayer>().First(r => r.SceneObject.Name == "head");
            var other = to.FindRequired("RagdollRig").GetComponentsInChildren<Engine.Physics.Collider>().First(c => c.SceneObject.Name.StartsWith("hand"));
            mine.OnContactBegin(new Engine.Physics.ContactBegin(mine.SceneObject.GetComponent<Engine.Physics.Collider>()!, other, 50f, 0f, Vector3.Zero, Vector3.UnitX, false));
        }

        // The contact that must be ignored comes first. After the player's hit the status is
        // already damage, and an ignored contact could no longer be told from an accepted one.
        Touch(current, next);
        Assert.Equal(MainProcessCode.STATUS_AVOID, controller.enemy_status);
        Touch(player, current);
        Assert.Equal(MainProcessCode.STATUS_DAMAGE, controller.enemy_status);
    }
}
