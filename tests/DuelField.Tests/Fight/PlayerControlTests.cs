/*
 * Checks how finger input becomes the player's push position, which runs from 0 to 1 with 0.5 as
 * the middle. The first two theories call controlTarget directly; the others drive a FightFixture,
 * where each step sets the finger, advances a frame and only then calls updatePlayer, so that the
 * update reads that frame's input and time. Speeds are checked as multiples of FightFixture.Dt,
 * and the last test follows repeated hits until the player dies.
 */
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Fight;

public sealed class PlayerControlTests
{
    /// <summary>
    /// The target is (finger + 1.5) / 3 clamped to 0..1, so 0.75 gives 2.25 / 3 = 0.75, and both -3
    /// and 9 land on an end.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(-1.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.75f)]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(9f, 0f, 1f)]
    [InlineData(0.75f, 5f, 0.75f)] // the origin does not matter to absolute control
    public void Absolute_control_maps_the_band_minus_to_plus_one_and_a_half_onto_the_pose(float finger, float origin, float target) =>
        Assert.Equal(target, MainProcessCode.controlTarget(0, finger, origin), 5);

    /// <summary>
    /// The target is 0.5 + (finger - origin) / 3, clamped: a finger at 1.25 with origin 2 has moved
    /// -0.75, which gives 0.5 - 0.25 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 0.5f)]
    [InlineData(3.5f, 2f, 1f)]
    [InlineData(9f, 2f, 1f)]
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(-4f, 2f, 0f)]
    [InlineData(1.25f, 2f, 0.25f)]
    public void Relative_control_counts_where_the_finger_went_down_as_the_middle(float finger, float origin, float target) =>
        Assert.Equal(target, MainProcessCode.controlTarget(1, finger, origin), 5);

    [Fact]
    public void Absolute_drag_moves_at_five_per_second_less_the_pull_and_rests_short_of_the_target()
    {
        using var f = new FightFixture();
        f.StartBout();
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Finger(InputCode.INPUT_DOWN, 1.5f);
        f.Frame();
        f.Main.updatePlayer(true);
        // 5 · dt toward 1, then 0.5 · dt back toward the middle.
        Assert.Equal(0.5f + 4.5f * FightFixture.Dt, f.Main.player_normal_pos, 5);

        // Enough frames to settle. Each one pushes the pose up to the target 1, where it is
        // capped, and then pulls it back by 0.5 · dt, so it rests that far short.
        for (var i = 0; i < 200; i++)
        {
            f.Finger(InputCode.INPUT_DOWNING, 1.5f);
            f.Frame();
            f.Main.updatePlayer(true);
        }
        Assert.Equal(1f - 0.5f * FightFixture.Dt, f.Main.player_normal_pos, 5);
        Assert.Equal(1, f.Main.touch);

        // The release frame adds a second pull of 0.5 · dt to the resting gap, hence 1 · dt below
        // 1.
        f.Finger(InputCode.INPUT_UP, 1.5f);
        f.Frame();
        f.Main.updatePlayer(true);
        Assert.Equal(0, f.Main.touch);
        Assert.Equal(1f - 1f * FightFixture.Dt, f.Main.player_normal_pos, 5); // released: only the pull
    }

    [Fact]
    public void Relative_drag_starts_at_the_middle_on_the_first_frame_of_the_touch()
    {
        using var f = new FightFixture();
        f.StartBout();
        f.Data.CONTROLL_TYPE = 1;
        f.Finger(InputCode.INPUT_DOWN, 2.3f);
        f.Frame();
        f.Main.updatePlayer(true);
        Assert.Equal(2.3f, f.Main.touch_origin_x);
        Assert.Equal(0.5f, f.Main.player_normal_pos, 6);

        // From the origin 2.3 this is 1.5 to the right, which makes the target exactly 1. The
        // finger is set once and has to stay in force for all the frames below.
        f.Finger(InputCode.INPUT_DOWNING, 3.8f);
        for (var i = 0; i < 200; i++)
        {
            f.Frame();
            f.Main.updatePlayer(true);
        }
        Assert.Equal(1f - 0.5f * FightFixture.Dt, f.Main.player_normal_pos, 5);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_other_control_type_ignores_the_finger(int controlType)
    {
        using var f = new FightFixture();
        f.StartBout();
        f.Data.CONTROLL_TYPE = controlType;
        f.Finger(InputCode.INPUT_DOWN, 1.5f);
        for (var i = 0; i < 60; i++)
        {
            f.Frame();
            f.Main.updatePlayer(true);
            f.Finger(InputCode.INPUT_DOWNING, 1.5f);
        }
        // Compared without tolerance: at the middle the pull has nothing to do either, so the pose
        // must not move at all.
        Assert.Equal(0.5f, f.Main.player_normal_pos);
    }

    [Fact]
    public void The_pose_of_the_inner_model_follows_the_push_position()
    {
        using var f = new FightFixture();
        f.StartBout(chara: 3);
        f.Main.player_status = MainProcessCode.STATUS_DAMAGE;
        f.Main.player_normal_pos = 0.8f;
        f.Frame();
        f.Main.updatePlayer(false); // a recoil without input stops where it is
        var animator = f.Main.objectPlayer!.FindRequired("player").GetComponent<Engine.Animation.StateAnimator>()!;
        // The push position itself is the animation time, and a speed of 0 keeps playback from
        // moving the pose on between updates.
        Assert.Equal(0.8f, animator.NormalizedTime);
        Assert.Equal("Attack", animator.CurrentState);
        Assert.Equal(0f, animator.Speed);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_player_dies_when_the_recoil_of_the_last_allowed_hit_reaches_zero(int allowed, int hitsToDie)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 2);
        f.Data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT[2] = allowed;
        for (var hit = 1; hit <= hitsToDie; hit++)
        {
            // Checked before each hit, so a death that comes one hit too early fails here.
            Assert.False(f.Main.player_dead);
            f.Main.player_status = MainProcessCode.STATUS_DAMAGE;
            var frames = 0;
            while (f.Main.player_status == MainProcessCode.STATUS_DAMAGE)
            {
                f.Frame();
                f.Main.updatePlayer(true);
                frames++;
            }
            Assert.Equal(hit, f.Main.player_dead_count);
            Assert.InRange(frames, 1, (int)(0.5f / (3 * FightFixture.Dt)) + 1); // 3 per second from wherever it stood
        }
        Assert.True(f.Main.player_dead);
    }
}
