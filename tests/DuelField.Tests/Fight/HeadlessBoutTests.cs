/*
 * Plays complete bouts without a window, with only the finger, the stage and the tuning under the
 * script's control, and checks who is knocked off, where the body goes and which state the game
 * reaches next. The player's wins share one thrusting script; its losses come from leaving the
 * finger untouched. Tuning must be changed before the stage is rebuilt, and the stage chosen
 * before start is pressed. Waiting is bounded in frames, 60 to the second, and each bout has a
 * fixed seed.
 */
using DuelField.Engine.Physics;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Fight;

/// <summary>Whole bouts in the real game scene: the rigs' contacts decide, nothing is set by hand.</summary>
public sealed class HeadlessBoutTests
{
    /// <summary>
    /// Rests at the middle, then drags to the right edge of the band (a full thrust at 5 per second) when the
    /// opponent stands its ground: resisting, or the tutorial's stance. A thrust into a yielding opponent never lands,
    /// it gives way as far as the player comes (and a shove far back invites its counter), so the script waits.
    /// </summary>
    private static (bool knockedOut, int frames) ThrustWhenItStands(GameBout bout, int maxFrames)
    {
        var main = bout.Main;
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var restFrames = 0;
        var frames = 0;
        // The script runs as the check before each frame, so the finger it writes is used by the
        // frame that follows. frames counts these checks: a knock-out seen on check 200 came after
        // 199 frames.
        var ran = bout.RunUntil(() =>
        {
            frames++;
            var standing = main.enemy_status is MainProcessCode.STATUS_FREE or MainProcessCode.STATUS_NORMAL;
            // Rests unless all three conditions allow a thrust. The counter is not cleared when
            // the opponent stops standing, so an interrupted thrust resumes without a new 45-frame
            // wait.
            if (restFrames < 45 || !standing || main.player_status != MainProcessCode.STATUS_NORMAL)
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                restFrames++;
            }
            else
            {
                bout.Finger(InputCode.INPUT_DOWNING, 1.5f);
                if (main.player_normal_pos > 0.97f)
                {
                    // Only a thrust that has gone nearly all the way out earns a new rest; the
                    // finger then returns to the middle and the next thrust starts afresh.
                    restFrames = 0;
                }
            }
            return main.enemy_dead || main.player_dead;
        }, maxFrames);
        // The run also ends when the player falls or time runs out, so a knock-out is reported
        // only if the opponent is the one down.
        return (ran && main.enemy_dead, frames);
    }

    [Fact]
    public void A_player_who_thrusts_while_the_opponent_stands_knocks_the_tutorial_opponent_off()
    {
        using var bout = new GameBout(seed: 3);
        var main = bout.Main;
        Assert.Equal(0, main.stage_num);
        bout.Start();
        var world = PhysicsWorld.Of(main.SceneObject.Scene);
        // The baseline lets the test show later that physics contacts were delivered during the
        // bout.
        var contactsBefore = world.ContactsDelivered;

        var (knockedOut, frames) = ThrustWhenItStands(bout, 60 * 20);

        Assert.True(knockedOut, $"no knock-out after {frames} frames; enemy status {main.enemy_status}");
        Assert.False(main.player_dead);
        Assert.Equal(1, main.enemy_dead_count);
        Assert.True(world.ContactsDelivered > contactsBefore);

        // The flow takes it from there: knock-out, coins booked for the opponent, the clear pause.
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_CLEAR, 60 * 6), $"state {main.state}");
        Assert.Equal(main.dataCode!.NORMAL_ENEMY_COIN, main.get_coin);
        // The index has moved on from 0, so the next opponent in the row is up.
        Assert.Equal(1, main.current_enemy);
    }

    [Fact]
    public void A_knocked_off_opponent_flies_up_and_away_from_the_player()
    {
        using var bout = new GameBout(seed: 4);
        var main = bout.Main;
        // A row of one, so nobody stands behind to catch the flying body.
        main.dataCode!.STAGE_ENEMY_MAX[0] = 1;
        // The row is laid out when the stage is built, so the stage is rebuilt after the tuning
        // change; the next line confirms that it took effect.
        bout.GoToStage(0);
        Assert.Equal(1, main.current_enemy_max);
        bout.Start();
        var (knockedOut, _) = ThrustWhenItStands(bout, 60 * 20);
        Assert.True(knockedOut, $"player dead {main.player_dead}");

        var rig = main.objectEnemy[0]!.FindRequired("RagdollRig").Transform;
        var start = rig.Position;
        var highest = start.Y;
        // Always returns false so that the full second is played. The peak is kept on the way
        // because the body may be falling again by the end.
        bout.RunUntil(() =>
        {
            highest = MathF.Max(highest, rig.Position.Y);
            return false;
        }, 60);

        Assert.True(highest > start.Y + 4, $"launched upward only to {highest}");
        Assert.True(rig.Position.X > start.X + 10, $"thrown along +x only to {rig.Position}");
    }

    [Fact]
    public void A_player_knocked_off_the_water_stage_splashes_where_it_falls_in()
    {
        using var bout = new GameBout(seed: 6);
        var main = bout.Main;
        var data = main.dataCode!;
        // Of the stages with type 0, takes the one where the player falls after the fewest hits,
        // which keeps the bout short. A tie goes to the lowest number, and MinBy throws if no
        // stage matches.
        var stage = Enumerable.Range(1, 44).Where(s => main.getStageType(s) == 0).MinBy(s => data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT[s]);
        bout.GoToStage(stage);
        bout.Start();
        // No finger is ever put down, so the opponent alone brings the bout to its end.
        Assert.True(bout.RunUntil(() => main.player_dead, 60 * 40));

        var rig = main.objectPlayer!.FindRequired("RagdollRig").Transform;
        var start = rig.Position;
        Assert.True(bout.RunUntil(() => main.objectWaterDrops[0] != null, 60 * 4), $"no splash; rig at {rig.Position}");

        Assert.True(rig.Position.X < start.X - 2, "up and back along -x");
        var splash = main.objectWaterDrops[0]!.Transform.Position;
        Assert.Equal(DuelField.Scenes.Props.WaterDropsTemplate.WaterLevel, splash.Y);
        // The splash may lie up to one unit from the body, which is still moving when the check is
        // made.
        Assert.Equal(rig.Position.X, splash.X, 1f);
        Assert.Null(main.objectWaterDrops[1]);
    }

    [Theory]
    [InlineData(35)]
    [InlineData(20)]
    public void A_player_who_never_moves_is_knocked_off_by_an_opponent_that_attacks(int stage)
    {
        using var bout = new GameBout(seed: 5);
        var main = bout.Main;
        bout.GoToStage(stage);
        Assert.Equal(stage, main.stage_num);
        Assert.NotEqual(4, main.getStageType(stage));
        bout.Start();

        var attacks = 0;
        var previous = main.enemy_status;
        var ran = bout.RunUntil(() =>
        {
            // Counts the start of each attack, not its frames: a status that stays on attack for
            // 20 frames adds one.
            if (main.enemy_status == MainProcessCode.STATUS_ATTACK && previous != MainProcessCode.STATUS_ATTACK)
            {
                attacks++;
            }
            previous = main.enemy_status;
            return main.player_dead;
        }, 60 * 40);

        var allowed = main.dataCode!.LEVEL_DESIGN_ENEMY_PLAYER_COUNT[stage];
        Assert.True(ran, $"player still standing after {attacks} attacks, {main.player_dead_count} hits");
        Assert.Equal(allowed, main.player_dead_count);
        Assert.False(main.enemy_dead);
        // Each hit needs an attack of its own, so there cannot be fewer attacks than hits; at most
        // two may miss.
        Assert.InRange(attacks, allowed, allowed + 2);
        // Either state is accepted, since the game may already have gone on to the title when it
        // is checked.
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_GAMEOVER || main.state == MainProcessCode.STATE_INTRO, 60 * 8),
            $"state {main.state}");
    }
}
