/*
 * Steps the opponent's status machine one frame at a time through FightFixture and checks the
 * status, push position, timers and hit count that come out. A test starts a bout on a stage and
 * often writes fields of Main directly, to enter a situation without playing up to it. Frame then
 * runs before updateEnemy, and where updatePlayer is called too it comes between them, so the
 * opponent decides on the player's position of the same frame. Trace wraps that loop for the tests
 * that follow the rhythm over many seconds.
 */
using DuelField.Engine.Timing;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class OpponentStatusTests
{
    private const int Avoid = MainProcessCode.STATUS_AVOID;
    private const int Free = MainProcessCode.STATUS_FREE;
    private const int Attack = MainProcessCode.STATUS_ATTACK;
    private const int Damage = MainProcessCode.STATUS_DAMAGE;
    private const int Normal = MainProcessCode.STATUS_NORMAL;

    /// <summary>Runs the opponent alone (the player resting at 0.5) and records every status change with its time.</summary>
    private static List<(float time, int status)> Trace(FightFixture f, float seconds)
    {
        // The list opens with the status at time 0, so it is never empty and a run without a
        // change has exactly one entry.
        var trace = new List<(float, int)> { (0, f.Main.enemy_status) };
        var frames = (int)MathF.Round(seconds / FightFixture.Dt);
        for (var i = 1; i <= frames; i++)
        {
            f.Frame();
            f.Main.updatePlayer(false);
            f.Main.updateEnemy();
            // Compared once per frame after both updates, so a status entered and left within a
            // single update would not show.
            if (f.Main.enemy_status != trace[^1].Item2)
            {
                trace.Add((i * FightFixture.Dt, f.Main.enemy_status));
            }
        }
        return trace;
    }

    [Fact]
    public void An_ordinary_opponent_yields_three_seconds_resists_two_and_thrusts_once_its_wait_has_run_out()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 10); // waits 5 s, thrusts at 0.5 per second
        Assert.Equal(5f, f.Main.enemy_timer);

        // In the second round the refilled 5 s wait loses 3 s from 8 to 11, stands still until 13
        // and would run out at 15. Stopping at 14 s therefore leaves exactly seven entries.
        var trace = Trace(f, 14);

        // Avoid 3 s (the wait counts down meanwhile), free 2 s (it does not), avoid again until the wait has run out
        // at 7 s; the thrust from 0.5 to 1 takes 1 s, then the rhythm starts over with the wait refilled.
        (float, int)[] expected = { (0, Avoid), (3, Free), (5, Avoid), (7, Attack), (8, Avoid), (11, Free), (13, Avoid) };
        Assert.Equal(expected.Length, trace.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item2, trace[i].status);
            // Within a few frames: the decision acts on the frame after the wait runs out, and timers sum floats.
            Assert.InRange(trace[i].time, expected[i].Item1 - 2 * FightFixture.Dt, expected[i].Item1 + 4 * FightFixture.Dt);
        }
    }

    [Fact]
    public void A_thrust_moves_at_the_stage_push_speed_without_the_pull_and_ends_at_one()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 30); // 1.5 per second
        f.Main.enemy_status = Attack;
        f.Frame();
        f.Main.updateEnemy();
        // If the pull still worked during a thrust, the step would differ from 1.5 * Dt and fail
        // at five decimals.
        Assert.Equal(0.5f + 1.5f * FightFixture.Dt, f.Main.enemy_normal_pos, 5);
        // The frame above already moved the thrust, so it counts as the first.
        var frames = 1;
        // The cap turns a thrust that never ends into a failed frame count instead of an endless
        // loop.
        while (f.Main.enemy_status == Attack && frames < 100)
        {
            f.Frame();
            f.Main.updateEnemy();
            frames++;
        }
        // Half a unit at 1.5 per second takes a third of a second, rounded up to whole frames. The
        // last step may overshoot, so the exact 1 below also checks the clamp.
        Assert.Equal((int)MathF.Ceiling(0.5f / (1.5f * FightFixture.Dt)), frames);
        Assert.Equal(1f, f.Main.enemy_normal_pos);
        Assert.Equal(Avoid, f.Main.enemy_status);
        Assert.Equal(3f, f.Main.enemy_avoid_timer);
        Assert.Equal(f.Data.LEVEL_DESIGN_TIMER[30], f.Main.enemy_timer);
    }

    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    [InlineData(11ul)]
    [InlineData(42ul)]
    [InlineData(1234ul)]
    public void Shoved_behind_a_tenth_it_counters_when_the_seeded_draw_is_above_twenty(ulong seed)
    {
        using var f = new FightFixture(seed);
        f.StartBout(stage: 1);
        // The bout's set-up draws looks for the row; replay them on a twin source to know the counter draw.
        var twin = new Rng(seed);
        // The twin has to make the same draws in the same order as the set-up; one more or one
        // fewer and its next value is no longer the one the opponent sees.
        ReplaySetUpDraws(twin);
        var counters = twin.Range(0, 100) > 20;

        f.Main.enemy_normal_pos = 0.05f;
        f.Main.player_normal_pos = 0.3f;
        f.Frame();
        f.Main.updateEnemy();
        // Sub 2 means the counter is decided, sub 1 that the draw went against it.
        Assert.Equal(counters ? 2 : 1, f.Main.enemy_sub);
        // Taken after the deciding draw, so an equal hash one frame later proves that the second
        // update drew nothing.
        var hash = f.Host.Rng.StateHash;

        f.Frame();
        f.Main.updateEnemy();
        Assert.Equal(counters ? Attack : Avoid, f.Main.enemy_status);
        Assert.Equal(hash, f.Host.Rng.StateHash); // step 1 draws only once
    }

    // setEnemyObject(3) draws nothing on a row without bosses; reset(…, color) draws material, flag and name per opponent.
    private static void ReplaySetUpDraws(Rng rng)
    {
        // One round for each of the three opponents in the row. The values are thrown away; only
        // the advance of the source matters.
        for (var k = 0; k < 3; k++)
        {
            rng.Range(0, 8);
            rng.Range(0, 10);
            rng.Range(0, 200);
        }
    }

    [Fact]
    public void Over_many_seeds_about_four_counters_in_five()
    {
        var counters = 0;
        const int runs = 400;
        for (var seed = 1ul; seed <= runs; seed++)
        {
            using var f = new FightFixture(seed);
            f.StartBout(stage: 1);
            f.Main.enemy_normal_pos = 0.05f;
            f.Main.player_normal_pos = 0.3f;
            f.Frame();
            f.Main.updateEnemy();
            counters += f.Main.enemy_sub == 2 ? 1 : 0;
        }
        // About 79 draws in 100 lie above twenty. Over 400 runs the share strays by roughly 0.02,
        // so the bounds, 288 to 344 counters, leave more than three times that on both sides.
        Assert.InRange(counters / (double)runs, 0.72, 0.86);
    }

    [Theory]
    [InlineData(0.6f, 0.2f, Avoid)]  // the player is forward of the middle: keep waiting
    [InlineData(0.5f, 0.2f, Attack)]
    [InlineData(0.5f, 0.3f, Avoid)]  // recovered past a quarter: the counter waits
    public void A_decided_counter_fires_only_while_still_behind_a_quarter_and_the_player_not_forward(float player, float enemy, int status)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        // Starts with the counter already decided, which skips the seeded draw.
        f.Main.enemy_sub = 2;
        f.Main.player_normal_pos = player;
        f.Main.player_status = Damage; // hold the player where it is
        f.Main.enemy_normal_pos = enemy - 0.5f * FightFixture.Dt; // the pull runs first
        var timer = f.Main.enemy_timer;
        f.Frame();
        f.Main.updatePlayer(false);
        f.Main.updateEnemy();
        Assert.Equal(status, f.Main.enemy_status);
        Assert.Equal(timer, f.Main.enemy_timer); // its own wait does not run meanwhile
    }

    [Fact]
    public void A_run_out_wait_thrusts_only_when_the_player_is_not_forward_of_the_middle()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        // Sub 3 is the state of a wait that has run out, entered here without waiting.
        f.Main.enemy_sub = 3;
        f.Main.player_status = Damage;
        f.Main.player_normal_pos = 0.51f;
        f.Frame();
        f.Main.updateEnemy();
        Assert.Equal(Avoid, f.Main.enemy_status);
        // The refused thrust stays pending: the next update fires it as soon as the player is back
        // at exactly 0.5, which still counts as not forward.
        f.Main.player_normal_pos = 0.5f;
        f.Frame();
        f.Main.updateEnemy();
        Assert.Equal(Attack, f.Main.enemy_status);
        Assert.Equal(0, f.Main.enemy_sub);
    }

    [Fact]
    public void The_tutorial_opponent_never_thrusts_until_it_has_been_hit()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 0);
        Assert.Equal(Normal, f.Main.enemy_status);
        var trace = Trace(f, 30);
        // Only the opening entry: no change of status in 30 s.
        Assert.Single(trace);

        // Reports a contact directly, without physics. The same call is repeated below with the
        // player at 0.7, so the player's position alone decides whether it is a hit.
        f.Main.triggerOnPlayer(f.Main.objectEnemy[0]!.FindRequired("enemy"), 40);
        Assert.Equal(Normal, f.Main.enemy_status); // the player stood at 0.5: no hit
        f.Main.player_normal_pos = 0.7f;
        f.Main.triggerOnPlayer(f.Main.objectEnemy[0]!.FindRequired("enemy"), 40);
        Assert.Equal(Damage, f.Main.enemy_status);

        // With two hits allowed, the one just landed cannot beat the opponent, which must live on
        // to show its first thrust. The hit is counted only when the recoil ends, inside the
        // trace.
        f.Data.LEVEL_DESIGN_ENEMY_DEAD_COUNT[0] = 2;
        trace = Trace(f, 20);
        Assert.Equal(1, f.Main.enemy_dead_count);
        Assert.Contains(trace, e => e.status == Attack);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void The_opponent_dies_when_the_recoil_of_its_last_hit_reaches_zero(int allowed, int hits)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 20);
        f.Data.LEVEL_DESIGN_ENEMY_DEAD_COUNT[20] = allowed;
        for (var hit = 1; hit <= hits; hit++)
        {
            // Checked at the start of each round, so a death before the last allowed hit fails
            // here.
            Assert.False(f.Main.enemy_dead);
            f.Main.enemy_status = Damage;
            f.Main.enemy_normal_pos = 0.8f;
            var frames = 0;
            while (f.Main.enemy_status == Damage)
            {
                f.Frame();
                f.Main.updateEnemy();
                frames++;
            }
            // The recoil runs back at 3 per second, so 0.8 takes about 0.27 s, rounded up to whole
            // frames.
            Assert.Equal((int)MathF.Ceiling(0.8f / (3 * FightFixture.Dt)), frames);
            Assert.Equal(hit, f.Main.enemy_dead_count);
            // The last hit goes back to Avoid as well; death shows only in the enemy_dead flag.
            Assert.Equal(Avoid, f.Main.enemy_status);
            Assert.Equal(0f, f.Main.enemy_normal_pos);
        }
        Assert.True(f.Main.enemy_dead);
    }

    [Fact]
    public void While_yielding_the_two_pushes_never_add_up_to_more_than_one()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.player_status = Damage;
        f.Main.player_normal_pos = 0.8f;
        f.Frame();
        f.Main.updateEnemy();
        // The player's 0.8 leaves 0.2, and the yielding opponent is pushed back to it within one
        // frame.
        Assert.Equal(0.2f, f.Main.enemy_normal_pos, 5);
    }

    [Fact]
    public void After_the_last_opponent_nothing_changes_not_even_the_pose()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        // The row has opponents 0 to 2, so 3 is one past the last.
        f.Main.current_enemy = 3;
        f.Main.enemy_status = Attack;
        f.Main.enemy_normal_pos = 0.7f;
        var animator = f.Main.objectEnemy[2]!.FindRequired("enemy").GetComponent<Engine.Animation.StateAnimator>()!;
        // A pose unlike the push position of 0.7, so an update that still posed the animator from
        // that position would show.
        animator.SetNormalizedTime(0.1f);
        f.Frame();
        f.Main.updateEnemy();
        Assert.Equal(0.7f, f.Main.enemy_normal_pos);
        Assert.Equal(Attack, f.Main.enemy_status);
        Assert.Equal(0.1f, animator.NormalizedTime);
    }
}
