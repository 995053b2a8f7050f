/*
 * Runs fights on the real game scene and checks what a fighter shows on top of its driven pose:
 * breathing, gaze, hand flames, flash, flinch and hit burst. Each test builds its own GameBout,
 * presses start, then drives the controller by finger input, by writing its fields or by calling
 * its trigger methods. The idle and gaze tests isolate the life motion by computing the same pose
 * twice within one frame, with FighterLife on and off. The hit tests rely on running counters
 * (PlayCount, Flinches), so they compare totals over the whole bout. Input written for a frame
 * takes effect only when the next frame runs.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Game;
using DuelField.Input;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fight;

/// <summary>
/// The fighters' life in the real game scene: breathing and gaze on top of the held pose, the hand flames of a full
/// gauge, and how a hit shows. All of it is driven by the game's own moments, and none of it may move a push
/// position or the fists.
/// </summary>
public sealed class FighterLifeTests
{
    /// <summary>
    /// Finds the muscle by the identity of its rigid body, reached through the Spine layout's path
    /// for the part. The fighter must therefore be built with those paths. Single throws if no
    /// muscle, or more than one, drives that body, so a broken rig fails here and not in a later
    /// measurement.
    /// </summary>
    private static Muscle MuscleOf(SceneObject fighter, RigPart part)
    {
        var rig = fighter.FindRequired("RagdollRig").GetRequiredComponent<PuppetRig>();
        var body = fighter.FindRequired("RagdollRig/" + FighterTemplates.LayoutOf(FirePathFamily.Spine).Paths[part]).GetRequiredComponent<RigidBody>();
        return rig.Muscles.Single(m => m.Body == body);
    }

    /// <summary>
    /// Asks the rig where it wants the part, with the life motion forced on or off, without running
    /// a frame. The pose is invalidated after the switch so the target is worked out afresh, and
    /// again after Enabled is restored so the probe's pose does not carry over into the next frame.
    /// Two calls in a row therefore differ only by what FighterLife adds.
    /// </summary>
    private static Vector3 TargetWith(SceneObject fighter, RigPart part, bool life)
    {
        var rig = fighter.FindRequired("RagdollRig").GetRequiredComponent<PuppetRig>();
        var lifeMotion = fighter.GetComponentInChildren<FighterLife>()!;
        var animator = fighter.GetComponentInChildren<StateAnimator>()!;
        var was = lifeMotion.Enabled;
        lifeMotion.Enabled = life;
        animator.InvalidatePose();
        var target = rig.TargetPose(MuscleOf(fighter, part)).Position;
        lifeMotion.Enabled = was;
        animator.InvalidatePose();
        return target;
    }

    /// <summary>
    /// Watches the opponent for 180 frames, which is 3 s at 60 per second. The head is measured
    /// twice over: by the physical body's movement from frame to frame, and by how far the life
    /// motion shifts its target.
    /// </summary>
    [Fact]
    public void An_idle_fighter_breathes_and_turns_its_head_while_its_push_position_and_fists_stay_as_set()
    {
        using var bout = new GameBout(seed: 5);
        var main = bout.Main;
        bout.Start();
        // The tutorial opponent stands still until hit; the player's finger rests on the middle.
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var enemy = main.objectEnemy[0]!;
        var animator = enemy.GetComponentInChildren<StateAnimator>()!;
        var head = MuscleOf(enemy, RigPart.Head).Body;
        var previous = head.Transform.Position;
        // int.MaxValue means no still frame was seen; any smaller value is the frame on which the
        // head stopped.
        var still = int.MaxValue;
        float path = 0, lowest = float.MaxValue, highest = float.MinValue, fistDrift = 0, headShift = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            bout.Finger(InputCode.INPUT_DOWNING, 0);
            bout.Frame();
            // Both push positions and the animation time have to equal 0.5 exactly on every frame;
            // a life motion that leaked into the push would show up here at once, before the
            // looser limits below.
            Assert.Equal(0.5f, main.player_normal_pos);
            Assert.Equal(0.5f, main.enemy_normal_pos);
            Assert.Equal(0.5f, animator.NormalizedTime);
            var now = head.Transform.Position;
            var step = Vector3.Distance(now, previous);
            // Keeps the earliest frame on which the head moved 0.00001 units or less. If it stalls
            // on frames 12 and 40, Min leaves 12, and that is the number the failure message
            // reports.
            still = Math.Min(still, step > 1e-5f ? int.MaxValue : frame);
            path += step;
            lowest = Math.Min(lowest, now.Y);
            highest = Math.Max(highest, now.Y);
            previous = now;
            foreach (var fist in new[] { RigPart.LeftHand, RigPart.RightHand })
            {
                // Both targets belong to the same frame and the same push, so their distance is
                // the life motion's own effect on the fist and not ordinary movement. Max keeps
                // the worst frame of either hand.
                fistDrift = Math.Max(fistDrift, Vector3.Distance(TargetWith(enemy, fist, true), TargetWith(enemy, fist, false)));
            }
            headShift = Math.Max(headShift, Vector3.Distance(TargetWith(enemy, RigPart.Head, true), TargetWith(enemy, RigPart.Head, false)));
        }

        Assert.True(still == int.MaxValue, $"the head stood still on frame {still}");
        Assert.True(path > 0.1f, $"the head travelled only {path:F4} units in 3 s");
        // Bounded on both sides: under 0.02 units the breathing would not be there, and over 0.5
        // the head would bob too far. The path check alone would also pass for a head that only
        // moved sideways.
        Assert.InRange(highest - lowest, 0.02f, 0.5f);
        Assert.InRange(headShift, 0.05f, 0.8f);
        Assert.True(fistDrift < 0.01f, $"the motion moved a fist's target by {fistDrift:F4}");
    }

    /// <summary>
    /// Reads the direction from the animated skeleton, not from the rig's physical body, so the lag
    /// of the physics plays no part. ApplyPose writes the bones immediately, which is needed
    /// because the bone is read on the next line.
    /// </summary>
    private static Vector3 AnimatedHeadForward(SceneObject fighter, bool life)
    {
        var lifeMotion = fighter.GetComponentInChildren<FighterLife>()!;
        var animator = fighter.GetComponentInChildren<StateAnimator>()!;
        var was = lifeMotion.Enabled;
        lifeMotion.Enabled = life;
        animator.ApplyPose();
        var forward = animator.Skeleton![HumanBone.Head]!.Forward;
        lifeMotion.Enabled = was;
        animator.InvalidatePose();
        return forward;
    }

    /// <summary>
    /// Angle between two directions from 0 to 180, whatever their lengths; perpendicular vectors
    /// give a dot product of 0 and so 90. The clamp is needed because rounding can push the dot
    /// product of near-parallel vectors just past 1, where Acos returns NaN. Neither vector may
    /// have zero length.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The two distances try the gaze with the player a little and far to the side; the limit on
    /// the head's turn has to hold for both.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(9f)]
    public void The_opponent_turns_its_head_after_the_player_but_no_further_than_its_limit(float sideways)
    {
        using var bout = new GameBout(seed: 5);
        var main = bout.Main;
        bout.Start();
        var enemy = main.objectEnemy[0]!;
        var playerHead = main.objectPlayer!.GetComponentInChildren<StateAnimator>()!.Skeleton![HumanBone.Head]!;
        var enemyHead = enemy.GetComponentInChildren<StateAnimator>()!.Skeleton![HumanBone.Head]!;
        // The player steps toward the camera; its rig follows its root within a few frames.
        main.objectPlayer.Transform.Position += new Vector3(0, 0, sideways);
        // One second of frames, so the player's rig has caught up and the opponent's head has had
        // time to turn before anything is measured.
        for (var frame = 0; frame < 60; frame++)
        {
            bout.Frame();
        }
        // Both directions are taken after the same frame, so the difference between them is the
        // life motion alone.
        var on = AnimatedHeadForward(enemy, life: true);
        var off = AnimatedHeadForward(enemy, life: false);
        var toPlayer = playerHead.Position - enemyHead.Position;
        var offAxis = Degrees(off, toPlayer);

        // Guards the checks below: if the opponent already faced the player without the gaze,
        // there would be no room for the 10° improvement asked for further down.
        Assert.True(offAxis > 10f, $"the player is only {offAxis:F1}° off the opponent's gaze");
        // The player was moved along +z, so a head that follows it must gain z. This catches a
        // turn to the wrong side.
        Assert.True(on.Z > off.Z + 0.1f, "the head did not turn toward the player");
        Assert.True(Degrees(on, toPlayer) < offAxis - 10f, $"looking {Degrees(on, toPlayer):F1}° off the player, {offAxis:F1}° without the gaze");
        // Switching FighterLife off removes all of its motion, not only the gaze, so the measured
        // angle is allowed 3° beyond the gaze limit.
        Assert.True(Degrees(on, off) <= FighterLife.GazeLimitDegrees + 3f, $"the head turned {Degrees(on, off):F1}°");
    }

    /// <summary>
    /// Follows one bout from a nearly full gauge to the knock-out, comparing the flames with the
    /// gauge before every frame, then checks the blast and the reset to the title.
    /// </summary>
    [Fact]
    public void Flames_light_exactly_when_the_gauge_fills_and_go_out_when_the_fire_attack_fires()
    {
        using var bout = new GameBout(seed: 3);
        var main = bout.Main;
        bout.Start();
        var left = main.objectPlayer!.FindRequired(FighterTemplates.FirePath(main.data_chara, left: true));
        var right = main.objectPlayer.FindRequired(FighterTemplates.FirePath(main.data_chara, left: false));
        var blast = new List<ParticleEffect>();
        main.objectExplosion!.GetComponentsInChildren(blast);
        // ToArray fixes the counts now. A lazy query would read PlayCount again at the end and
        // compare the numbers with themselves.
        var blastsBefore = blast.Select(b => b.PlayCount).ToArray();
        // Starts close to full so that the gauge fills during play, by the game's own charging,
        // well within the time limit.
        main.energy = 0.9f;
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var lit = -1L;
        var released = false;
        var releasedAt = Vector3.Zero;
        Assert.True(bout.RunUntil(() =>
        {
            var full = main.energy == 1;
            // Flames are on exactly while the gauge is full, on both hands, and playing.
            Assert.Equal(full, left.ActiveInHierarchy);
            Assert.Equal(full, right.ActiveInHierarchy);
            if (full && lit < 0)
            {
                // The first full frame is remembered because the thrust below waits until more
                // than 20 frames after it, which leaves a stretch in which the flames must stay
                // lit.
                lit = bout.Host.Clock.FrameCount;
                Assert.True(left.GetComponent<ParticleEffect>()!.IsPlaying && right.GetComponent<ParticleEffect>()!.IsPlaying);
            }
            // The fist's flame position is taken on the first check that sees the fire attack
            // under way, before later frames can carry the hand away from the blast.
            if (main.state == MainProcessCode.STATE_DEAD && main.sub >= 2 && !released)
            {
                released = true;
                releasedAt = right.Transform.Position;
            }
            // Thrust once the flames are lit and the tutorial opponent stands.
            var thrust = full && bout.Host.Clock.FrameCount - lit > 20 && main.sub == 2;
            bout.Finger(InputCode.INPUT_DOWNING, thrust ? 1.5f : 0f);
            return released;
        }, 60 * 15), "the bout never ended");

        Assert.True(lit > 0, "the gauge never filled");
        Assert.Equal(0f, main.energy);
        Assert.False(left.ActiveInHierarchy);
        Assert.False(right.ActiveInHierarchy);
        for (var i = 0; i < blast.Count; i++)
        {
            // Exactly one more play for every effect under the explosion: a missing one and a
            // double trigger both fail.
            Assert.Equal(blastsBefore[i] + 1, blast[i].PlayCount);
        }
        Assert.True(Vector3.Distance(main.objectExplosion.Transform.Position, releasedAt) < 2f);

        // A gauge emptied by going back to the title puts them out as well.
        main.energy = 1;
        // Writing energy directly bypasses the charging, so the flames are lit by hand here;
        // without this the check that they go out would prove nothing.
        main.setPlayerFire(main.data_chara, true);
        bout.GoToStage(main.data_stage);
        Assert.Equal(0f, main.energy);
        // The flame is looked up again from the current player object and not through the earlier
        // reference, so the check holds for whatever player the title screen shows.
        Assert.False(main.objectPlayer!.FindRequired(FighterTemplates.FirePath(main.data_chara, left: true)).ActiveInHierarchy);
    }

    /// <summary>
    /// Calls the controller's contact methods directly, in place of physics, so that each rule for
    /// what counts as a hit can be tried with chosen speeds and positions.
    /// </summary>
    [Fact]
    public void Each_landed_hit_shows_one_burst_where_the_parts_met_and_the_victim_flashes_and_flinches()
    {
        using var bout = new GameBout(seed: 3);
        var main = bout.Main;
        bout.Start();
        var burst = main.impactBurst!;
        var enemy = main.objectEnemy[0]!;
        var enemyLife = enemy.GetComponentInChildren<FighterLife>()!;
        var playerLife = main.objectPlayer!.GetComponentInChildren<FighterLife>()!;
        var part = enemy.FindRequired("RagdollRig/" + FighterTemplates.LayoutOf(FirePathFamily.Spine).Paths[RigPart.Chest]);
        var fist = main.objectPlayer.FindRequired("RagdollRig/" + FighterTemplates.LayoutOf(FirePathFamily.Spine).Paths[RigPart.RightHand]);

        // Two parts of one thrust touch: one hit, one burst, at the reported point.
        main.player_normal_pos = 0.8f;
        // The point has to be reported before the trigger, since the burst is placed while the hit
        // is being handled.
        main.noteContactPoint(new Vector3(1, 8, 0));
        main.triggerOnPlayer(part, 40f);
        // The second contact is even faster than the first, yet it must add nothing: the opponent
        // is already in recoil from the first, and the counts below stay at one.
        main.triggerOnPlayer(part, 45f);
        Assert.Equal(MainProcessCode.STATUS_DAMAGE, main.enemy_status);
        Assert.Equal(1, burst.PlayCount);
        Assert.Equal(new Vector3(1, 8, 0), burst.Transform.Position);
        Assert.Equal(1, enemyLife.Flinches);
        Assert.Equal(0, playerLife.Flinches);
        bout.Frame();
        Assert.True(enemy.FindRequired("enemy/body").GetComponent<SkinnedMeshRenderer>()!.AddedEmission.R > 0.3f);

        // Contacts that do not hit show nothing: too slow, or an opponent thrust that meets the player early.
        main.enemy_status = MainProcessCode.STATUS_ATTACK;
        // The status is set by hand to an attack, so it is the contact's speed, 30 against the 40
        // that landed above, that is being tried and not the recoil of the first hit.
        main.triggerOnPlayer(part, 30f);
        // The same contact on the player is tried at 0.59 here and at 0.8 further down; only the
        // second, with the thrust further out, may land.
        main.enemy_normal_pos = 0.59f;
        main.triggerOnEnemy(fist);
        Assert.Equal(1, burst.PlayCount);

        // An opponent thrust that lands: the burst at the touched part when no point was reported.
        main.enemy_status = MainProcessCode.STATUS_ATTACK;
        main.enemy_normal_pos = 0.8f;
        main.triggerOnEnemy(fist);
        Assert.Equal(MainProcessCode.STATUS_DAMAGE, main.player_status);
        Assert.Equal(2, burst.PlayCount);
        // No point was reported since the first hit, so the burst must fall back to the touched
        // part and not reappear at (1, 8, 0).
        Assert.Equal(fist.Transform.Position, burst.Transform.Position);
        Assert.Equal(1, playerLife.Flinches);

        // The flash fades out on its own.
        for (var i = 0; i < 30; i++)
        {
            bout.Frame();
        }
        // Compared exactly, so the fade has to end at no added light within half a second, not
        // merely come close to it.
        Assert.Equal(Color.Clear, enemy.FindRequired("enemy/body").GetComponent<SkinnedMeshRenderer>()!.AddedEmission);
    }

    /// <summary>
    /// Lets physics decide the hits over a longer bout and then balances the books: every hit the
    /// controller counted must have one burst and one flinch on the right side.
    /// </summary>
    [Fact]
    public void In_a_real_bout_every_landed_hit_bursts_once_on_its_victim()
    {
        using var bout = new GameBout(seed: 3);
        var main = bout.Main;
        // Set before the bout starts, so that the opponent can take several hits and repeated
        // bursts are tested, not just a single one.
        Array.Fill(main.dataCode!.LEVEL_DESIGN_ENEMY_DEAD_COUNT, 3);
        bout.Start();
        var burst = main.impactBurst!;
        var enemy = main.objectEnemy[0]!;
        var farthest = 0f;
        var wasDamaged = false;
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var rest = 0;
        bout.RunUntil(() =>
        {
            // Where the burst shows, the moment the opponent goes into its recoil.
            var damaged = main.enemy_status == MainProcessCode.STATUS_DAMAGE;
            // Acts only on the change into recoil. While the status lasts the victim moves away
            // from the burst, and measuring then would overstate the distance.
            if (damaged && !wasDamaged)
            {
                // The distance to the closest of the victim's bodies, since the hit may land on
                // any part; farthest keeps the worst hit of the bout.
                var nearest = enemy.GetComponentsInChildren<RigidBody>().Min(b => Vector3.Distance(b.Transform.Position, burst.Transform.Position));
                farthest = Math.Max(farthest, nearest);
            }
            wasDamaged = damaged;
            var standing = main.enemy_status is MainProcessCode.STATUS_FREE or MainProcessCode.STATUS_NORMAL;
            var thrust = rest >= 45 && standing && main.player_status == MainProcessCode.STATUS_NORMAL;
            // Goes back to 0 only when a thrust has reached past 0.97, which forces 45 frames, or
            // 0.75 s, of rest before the next. A thrust broken off earlier leaves the counter
            // above 45, so it resumes as soon as the opponent stands again.
            rest = thrust && main.player_normal_pos > 0.97f ? 0 : rest + 1;
            bout.Finger(InputCode.INPUT_DOWNING, thrust ? 1.5f : 0f);
            return main.enemy_dead || main.player_dead;
        }, 60 * 30);
        // The bout may also end by running out of frames, as the result of RunUntil is not used;
        // the totals below have to agree either way.
        var hits = main.enemy_dead_count;
        var playerHits = main.player_dead_count;

        Assert.True(hits >= 1, "no hit landed");
        Assert.Equal(hits + playerHits, burst.PlayCount);
        Assert.Equal(hits, enemy.GetComponentInChildren<FighterLife>()!.Flinches);
        Assert.Equal(playerHits, main.objectPlayer!.GetComponentInChildren<FighterLife>()!.Flinches);
        Assert.True(farthest < 2.5f, $"a burst showed {farthest:F2} units away from the victim");
    }
}
