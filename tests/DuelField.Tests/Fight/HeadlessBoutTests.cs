using DuelField.Engine.Physics;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Fight;

/// <summary>Whole bouts in the real game scene: the rigs' contacts decide, nothing is set by hand.</summary>
public sealed class HeadlessBoutTests
{
    [Fact]
    public void A_player_who_thrusts_when_the_opponent_yields_knocks_the_tutorial_opponent_off()
    {
        using var bout = new GameBout(seed: 3);
        var main = bout.Main;
        Assert.Equal(0, main.stage_num);
        bout.Start();
        var world = PhysicsWorld.Of(main.SceneObject.Scene);
        var contactsBefore = world.ContactsDelivered;

        // Rest at the middle, then drag to the right edge of the band: a full thrust at 5 per second.
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var restFrames = 0;
        var thrusts = 0;
        var ran = bout.RunUntil(() =>
        {
            var yielding = main.enemy_status is MainProcessCode.STATUS_AVOID or MainProcessCode.STATUS_NORMAL;
            if (restFrames < 45 || !yielding || main.player_status != MainProcessCode.STATUS_NORMAL)
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                restFrames++;
            }
            else
            {
                bout.Finger(InputCode.INPUT_DOWNING, 1.5f);
                if (main.player_normal_pos > 0.97f)
                {
                    restFrames = 0;
                    thrusts++;
                }
            }
            return main.enemy_dead;
        }, 60 * 20);

        Assert.True(ran, $"no knock-out after {thrusts} thrusts; enemy status {main.enemy_status}");
        Assert.False(main.player_dead);
        Assert.Equal(1, main.enemy_dead_count);
        Assert.True(world.ContactsDelivered > contactsBefore);

        // The flow takes it from there: knock-out, coins booked for the opponent, the clear pause.
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_CLEAR, 60 * 6), $"state {main.state}");
        Assert.Equal(main.dataCode!.NORMAL_ENEMY_COIN, main.get_coin);
        Assert.Equal(1, main.current_enemy);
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
        Assert.InRange(attacks, allowed, allowed + 2);
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_GAMEOVER || main.state == MainProcessCode.STATE_INTRO, 60 * 8),
            $"state {main.state}");
    }
}
