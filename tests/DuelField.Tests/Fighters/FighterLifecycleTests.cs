/*
 * Puts single fighters through spawning, replacement, shrinking, deactivation and a knock-out
 * fall, and checks that the physics rig keeps up. The constructor makes a host with the duel's
 * time scale and gravity and one platform; each test then instantiates its fighters and advances
 * scaled time with Run. Two of the tests judge the rig by WorstError, the gap between the animated
 * targets and the physical bodies, and another by the world's body count.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fighters;

/// <summary>What the stage set-up does to fighters: replacing them, the small spinning copy, a knocked-out fall.</summary>
public sealed class FighterLifecycleTests : IDisposable
{
    private readonly GameHost _host;
    private readonly Scene _scene;
    private readonly PhysicsWorld _world;

    public FighterLifecycleTests()
    {
        _host = new GameHost(1) { RethrowComponentExceptions = true };
        _host.Clock.TimeScale = 1.5f;
        _host.Scenes.Register("lifecycle", _ => { });
        _scene = _host.Scenes.LoadImmediately("lifecycle");
        _world = PhysicsWorld.Of(_scene);
        _world.Gravity = new Vector3(0, -49.05f, 0);
        var stage = _scene.CreateObject("stage");
        stage.Transform.Position = new Vector3(0, -2.3f, 0);
        // Centre -2.3 and height 4 put the top at -0.3; along x the platform reaches from -15 to
        // 15.
        stage.AddComponent<BoxCollider>().Size = new Vector3(30, 4, 8);
    }

    public void Dispose() => _host.Shutdown();

    private void Run(double scaledSeconds)
    {
        // At time scale 1.5 a frame of 1/60 s is 0.025 scaled seconds, so Run(0.5) is 20 frames.
        for (var i = 0; i < (int)Math.Round(scaledSeconds / 0.025); i++)
        {
            _host.RunFrame(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Takes the maximum over the muscles, so a single limb out of place is enough to fail a check.
    /// </summary>
    private static float WorstError(PuppetRig rig) => rig.Muscles.Max(m => Vector3.Distance(rig.TargetPose(m).Position, m.Body.Transform.Position));

    [Fact]
    public void Re_creating_the_player_replaces_its_rig_without_leftovers()
    {
        // Counted before any fighter exists, so that only fighter bodies are added to it
        // afterwards.
        var baseline = _world.BodyCount;
        SceneObject? player = null;
        foreach (var c in new[] { 0, 4, 9, 0 })
        {
            // Read before the old fighter is destroyed, so the new one takes over its place; the
            // first pass has no predecessor and uses the fixed spot.
            var place = player?.Transform.Position ?? new Vector3(-4, -0.3f, 0);
            player?.Destroy();
            player = _scene.Instantiate(FighterTemplates.Character(c));
            player.Name = "player Root";
            player.Transform.Position = place;
            Run(0.5);
            // One fighter brings 16 bodies. If the old rig survived its destruction, the second
            // pass would find 32 above the baseline.
            Assert.Equal(baseline + 16, _world.BodyCount);
        }
        // Gives the last fighter time to settle, so the check judges a rig at rest and not one
        // just spawned.
        Run(1.5);
        Assert.True(WorstError(player!.FindRequired("RagdollRig").GetComponent<PuppetRig>()!) < 0.5f);
    }

    [Fact]
    public void The_small_kinematic_spin_copy_waits_inactive_and_then_copies_its_cheer()
    {
        var spin = _scene.Instantiate(FighterTemplates.Character(7));
        spin.Name = "newchara Root";
        var rig = spin.FindRequired("RagdollRig").GetComponent<PuppetRig>()!;
        rig.State = PuppetState.Alive;
        // The spot chosen below is far off the platform in z, with no floor under it; a kinematic
        // rig follows its animation there instead of falling.
        rig.Mode = PuppetMode.Kinematic;
        spin.Transform.Position = new Vector3(0.15f, -2f, 980f);
        // Only the yaw is replaced; the template's other two angles are kept.
        spin.Transform.LocalEulerAngles = spin.Transform.LocalEulerAngles with { Y = 210f };
        spin.Transform.LocalScale = new Vector3(0.38f, 0.38f, 0.38f);
        var animator = spin.FindRequired("enemy").GetComponent<StateAnimator>()!;
        animator.SetNormalizedTime(0.5f);
        // Spends a whole scaled second inactive, so the checks that follow cover a rig that has to
        // pick up its pose again after waking.
        spin.SetActive(false);
        Run(1.0);

        spin.SetActive(true);
        animator.Play(FighterClips.Get);
        animator.Speed = 1f;
        Run(0.5);
        // While the cheer moves, the bodies trail it by at most a step.
        Assert.True(WorstError(rig) < 0.1f, $"worst {WorstError(rig)}");
        // Held (and with the breathing off, which keeps even a held pose moving), they sit on it.
        animator.Speed = 0f;
        spin.GetComponentInChildren<FighterLife>()!.Enabled = false;
        // The speed is 0 by now, so the pose is explicitly marked stale to have it worked out
        // again without the breathing.
        animator.InvalidatePose();
        Run(0.1);
        Assert.True(WorstError(rig) < 1e-3f, $"worst {WorstError(rig)}");
        // Standing small at its place, not fallen: the pelvis is at 0.38 of a fighter's hip height.
        Assert.InRange(rig.Transform.Position.Y, -2f + 0.38f * 4.5f, -2f + 0.38f * 6.5f);
    }

    [Fact]
    public void The_name_tag_rides_on_a_falling_fighter()
    {
        var enemy = _scene.Instantiate(FighterTemplates.NormalEnemy);
        enemy.Name = "enemy Root";
        Run(1.0);
        var rig = enemy.FindRequired("RagdollRig").GetComponent<PuppetRig>()!;
        rig.State = PuppetState.Dead;
        foreach (var rb in enemy.GetComponentsInChildren<RigidBody>())
        {
            // Pushes every body equally, so the fighter flies off as a whole instead of being
            // dragged by one limb.
            rb.AddForce(new Vector3(15, 15, 0), ForceMode.Impulse);
        }
        var head = rig.Muscles.Single(m => m.Name == "head").Body.Transform;
        var tag = enemy.FindRequired("enemy/" + FighterTemplates.SkeletonHeadPath + "/ic").Transform;
        // Twenty checks, two frames apart, follow the tag through one scaled second of flight.
        for (var i = 0; i < 20; i++)
        {
            Run(0.05);
            Assert.InRange(Vector3.Distance(tag.Position, head.Position), 1.5f, 3.5f);
        }
        // Shows that the fighter really flew; a body that stayed put would pass the distance
        // checks too easily.
        Assert.True(head.Position.X > 10f);
    }
}
