/*
 * Checks what a touch between the fighters does and how the player's fire energy charges. The
 * contact tests set statuses and thrust positions directly on the main process, call its trigger
 * methods with the touched object, and read back who was hit. The energy tests start a frame and
 * call the player update, then compare the energy with the label, the gauge material and the hand
 * effects that show it. StartBout comes before any such setup, since it resets the bout.
 */
using System.Globalization;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class ContactAndEnergyTests
{
    private const int Attack = MainProcessCode.STATUS_ATTACK;
    private const int Avoid = MainProcessCode.STATUS_AVOID;
    private const int Damage = MainProcessCode.STATUS_DAMAGE;
    private const int Normal = MainProcessCode.STATUS_NORMAL;

    /// <summary>
    /// The opponent's thrust ends at any contact, but only a push of 0.6 or more hurts the player:
    /// 0.59 breaks off without damage.
    /// </summary>
    [Theory]
    [InlineData(0.59f, false)]
    [InlineData(0.6f, true)]
    [InlineData(1f, true)]
    public void An_opponent_thrust_that_meets_the_player_breaks_off_and_hits_from_six_tenths(float push, bool hits)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.enemy_status = Attack;
        f.Main.enemy_normal_pos = push;
        f.Main.enemy_timer = 0.3f;
        // A marker value: it stays at -1 when no hit starts the camera shake and becomes 0.2 when
        // one does. The enemy timer is preset to 0.3 in the same way, to show that breaking off
        // loads the stage's own value.
        f.Main.camera_vib_timer = -1;

        f.Main.triggerOnEnemy(f.Main.objectPlayer!.FindRequired("player"));

        Assert.Equal(Avoid, f.Main.enemy_status);
        Assert.Equal(3f, f.Main.enemy_avoid_timer);
        Assert.Equal(f.Data.LEVEL_DESIGN_TIMER[5], f.Main.enemy_timer);
        Assert.Equal(hits ? Damage : Normal, f.Main.player_status);
        Assert.Equal(hits ? 0.2f : -1f, f.Main.camera_vib_timer);
    }

    /// <summary>
    /// Both conditions must hold, and their borders differ: speed has to exceed 30 (exactly 30 does
    /// nothing), while a push of exactly 0.6 already counts.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.8f, false)]
    [InlineData(30.001f, 0.8f, true)]
    [InlineData(55f, 0.6f, true)]
    [InlineData(55f, 0.59f, false)]
    public void A_player_touch_hits_above_speed_thirty_while_forward_of_six_tenths(float speed, float push, bool hits)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.enemy_status = Attack; // a hit lands in any status, a thrusting opponent included
        // Any value but zero would do; a hit restarts the damage sequence at step 0, and a miss
        // must leave the 2 in place.
        f.Main.enemy_sub = 2;
        f.Main.player_normal_pos = push;

        f.Main.triggerOnPlayer(f.Main.objectEnemy[0]!.FindRequired("enemy/body"), speed);

        Assert.Equal(hits ? Damage : Attack, f.Main.enemy_status);
        Assert.Equal(hits ? 0 : 2, f.Main.enemy_sub);
        if (hits)
        {
            Assert.Equal(0.2f, f.Main.camera_vib_timer);
            Assert.Equal(0.2f, f.Main.camera_vib_size);
        }
    }

    /// <summary>
    /// A push of 0.3 is too short to hit, so the speed of 31 alone is what brings the player back
    /// to normal here, and the dead count must stay at zero.
    /// </summary>
    [Fact]
    public void A_fast_touch_ends_the_players_own_recoil_without_counting_it()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.player_status = Damage;
        f.Main.player_normal_pos = 0.3f;
        f.Main.triggerOnPlayer(f.Main.objectEnemy[0]!.FindRequired("enemy"), 31);
        Assert.Equal(Normal, f.Main.player_status);
        Assert.Equal(0, f.Main.player_dead_count);
    }

    public static TheoryData<string> ObjectsThatAreNotTheOtherFighter => new()
    {
        "own part",
        "coin",
        "ground",
    };

    /// <summary>
    /// Everything else is set up for a hit both ways: push 0.9, speed 80 and an attacking opponent.
    /// If either trigger accepted the object, a status would change, so the result depends only on
    /// which object was touched.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObjectsThatAreNotTheOtherFighter))]
    public void Touches_of_anything_but_the_other_fighter_are_ignored(string what)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.player_normal_pos = 0.9f;
        f.Main.enemy_status = Attack;
        f.Main.enemy_normal_pos = 0.9f;
        SceneObject forPlayer = what switch
        {
            "own part" => f.Main.objectPlayer!.FindRequired("player/body"),
            "coin" => f.Scene.CreateObject("coin"),
            _ => f.Stand(0),
        };
        // "Own part" has to differ per side: the player's trigger gets a part of the player, the
        // opponent's trigger a part of the opponent. The other cases hand the same object to both.
        SceneObject forEnemy = what == "own part" ? f.Main.objectEnemy[0]!.FindRequired("enemy/head") : forPlayer;

        f.Main.triggerOnPlayer(forPlayer, 80);
        f.Main.triggerOnEnemy(forEnemy);

        Assert.Equal(Attack, f.Main.enemy_status);
        Assert.Equal(Normal, f.Main.player_status);
    }

    /// <summary>
    /// A new bout leaves the opponent in the avoid status. Even at a push of 0.9, contact then
    /// hurts nobody, because only an attacking opponent can hit.
    /// </summary>
    [Fact]
    public void A_touch_of_the_player_outside_a_thrust_changes_nothing()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.enemy_normal_pos = 0.9f;
        f.Main.triggerOnEnemy(f.Main.objectPlayer!.FindRequired("player"));
        Assert.Equal(Avoid, f.Main.enemy_status);
        Assert.Equal(Normal, f.Main.player_status);
    }

    /// <summary>
    /// Both borders belong to the charging range. One frame adds 0.2 × 0.025 = 0.005, taking the
    /// energy from 0.3 to 0.305.
    /// </summary>
    [Theory]
    [InlineData(0.39f, false)]
    [InlineData(0.4f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.61f, false)]
    public void The_energy_charges_only_between_four_and_six_tenths(float push, bool charges)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.state = MainProcessCode.STATE_PLAY;
        f.Main.energy = 0.3f;
        f.Main.player_status = Damage; // holds the pose exactly where it is, without the pull
        f.Main.player_normal_pos = push;
        f.Frame();
        f.Main.updatePlayer(false);
        Assert.Equal(charges ? 0.3f + 0.2f * FightFixture.Dt : 0.3f, f.Main.energy, 6);
        Assert.Equal("FIRE:" + f.Main.energy.ToString("N2", CultureInfo.InvariantCulture), f.EnergyLabel.Text);
        // The gauge belongs to the marker of the current opponent, here number 0. Its offset is
        // one minus the energy (0.695 after a charging frame) and is written only while charging,
        // so outside the range it stays at 1 although the energy is 0.3.
        var gauge = f.Stand(0).FindRequired("objectStage0/gauge/gauge_in").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(charges ? 1 - f.Main.energy : 1f, gauge.MainTextureOffset.Y, 5);
    }

    [Fact]
    public void Five_seconds_at_the_middle_fill_the_gauge_once_and_light_the_hands_once()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5, current: 1, chara: 0);
        f.Main.state = MainProcessCode.STATE_PLAY;
        var fire = f.Main.objectPlayer!.FindRequired(MainProcessCode.firePaths(0).right);
        var effect = fire.GetComponent<ParticleEffect>()!;
        Assert.False(fire.ActiveSelf);
        // Read after the bout is set up, so that only plays started by the filling gauge are
        // counted.
        var playsBefore = effect.PlayCount;

        var frames = 0;
        // At 0.2 per second the gauge needs about 200 frames. The limit of 1000 ends the loop if
        // it never fills, and the range check below then fails.
        while (f.Main.energy < 1 && frames < 1000)
        {
            f.Frame();
            f.Main.updatePlayer(false);
            frames++;
        }
        Assert.InRange(frames * FightFixture.Dt, 5f - FightFixture.Dt, 5f + FightFixture.Dt);
        // Another 2.5 s with a full gauge: the energy must stay at exactly 1 and the fire must not
        // be started a second time.
        for (var i = 0; i < 100; i++)
        {
            f.Frame();
            f.Main.updatePlayer(false);
        }

        Assert.Equal(1f, f.Main.energy);
        Assert.True(fire.ActiveSelf);
        Assert.True(f.Main.objectPlayer!.FindRequired(MainProcessCode.firePaths(0).left).ActiveSelf);
        Assert.Equal(playsBefore + 1, effect.PlayCount);
        Assert.Equal("FIRE:1.00", f.EnergyLabel.Text);
        var gauge = f.Stand(0).FindRequired("objectStage1/gauge/gauge_in").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(0f, gauge.MainTextureOffset.Y);
    }

    [Fact]
    public void Outside_the_play_state_the_energy_does_not_charge()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5);
        f.Main.state = MainProcessCode.STATE_DEAD;
        f.Frame();
        f.Main.updatePlayer(false);
        Assert.Equal(0f, f.Main.energy);
    }

    /// <summary>
    /// Steps of 0.00001 land on every rounding border, such as 0.005 or 0.995, and on values just
    /// beside it, which is where a table and the formatter would disagree first.
    /// </summary>
    [Fact]
    public void The_fire_label_table_reads_like_two_decimal_formatting()
    {
        for (var i = 0; i <= 100000; i++)
        {
            var e = i / 100000f;
            Assert.Equal("FIRE:" + e.ToString("N2", CultureInfo.InvariantCulture), MainProcessCode.fireLabel(e));
        }
    }

    /// <summary>
    /// The bout uses character 4 because the fire path depends on the character. The small
    /// tolerance absorbs rounding when a world position is stored relative to its parents.
    /// </summary>
    [Fact]
    public void The_player_fire_position_is_its_right_hand_fire()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 5, chara: 4);
        var right = f.Main.objectPlayer!.FindRequired(MainProcessCode.firePaths(4).right);
        right.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(1, 2, 3), f.Main.getPlayerFirePos(4)) < 1e-4f);
    }
}
