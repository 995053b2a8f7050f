/*
 * Checks the operations that switch a fighter's puppet rig between states and modes, and the
 * launch that throws a fighter's bodies into the air. Each test builds its own GameBout and works
 * on it without starting a bout, so the player and opponent slots 0 to 2 are already there.
 * Operations run either by name through Invoke, which needs a frame to take effect, or by a direct
 * call whose result is read at once.
 */
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class RigOperationTests
{
    private static PuppetRig RigOf(SceneObject fighter) => fighter.FindRequired("RagdollRig").GetRequiredComponent<PuppetRig>();

    /// <summary>
    /// Names come from nameof because the test hands them to Invoke as strings; a renamed method
    /// then breaks the build instead of the lookup.
    /// </summary>
    public static TheoryData<string, int, PuppetState, PuppetMode> Operations => new()
    {
        // fighter: -1 the player, k opponent current_enemy + k (current_enemy is 0 on the title screen)
        { nameof(MainProcessCode.invoke_player_pm_dead), -1, PuppetState.Dead, PuppetMode.Active },
        { nameof(MainProcessCode.invoke_player_pm_kinematic), -1, PuppetState.Alive, PuppetMode.Kinematic },
        { nameof(MainProcessCode.invoke_player_pm_active), -1, PuppetState.Alive, PuppetMode.Active },
        { nameof(MainProcessCode.invoke_enemy_pm_dead_0), 0, PuppetState.Dead, PuppetMode.Active },
        { nameof(MainProcessCode.invoke_enemy_pm_dead_1), 1, PuppetState.Dead, PuppetMode.Active },
        { nameof(MainProcessCode.invoke_enemy_pm_dead_2), 2, PuppetState.Dead, PuppetMode.Active },
        { nameof(MainProcessCode.invoke_enemy_pm_kinematic), 0, PuppetState.Alive, PuppetMode.Kinematic },
        { nameof(MainProcessCode.invoke_enemy_pm_active), 0, PuppetState.Alive, PuppetMode.Active },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_rig_operation_sets_its_fighter_and_no_other(string operation, int fighter, PuppetState state, PuppetMode mode)
    {
        using var bout = new GameBout(seed: 2);
        var main = bout.Main;
        // Start from a setting no operation produces, so every change shows.
        var all = new[] { main.objectPlayer!, main.objectEnemy[0]!, main.objectEnemy[1]!, main.objectEnemy[2]! };
        foreach (var f in all)
        {
            RigOf(f).State = PuppetState.Dead;
            RigOf(f).Mode = PuppetMode.Kinematic;
        }

        // Invoke only schedules the call, even with a delay of 0; the frame after it lets the call
        // run before the rigs are read.
        main.Invoke(operation, 0);
        bout.Frame();

        for (var i = 0; i < all.Length; i++)
        {
            var rig = RigOf(all[i]);
            // The player is at index 0 and opponent k at k + 1, so i - 1 gives the numbering of
            // the table: -1 for the player, 1 for all[2].
            var target = i - 1 == fighter;
            Assert.Equal(target ? state : PuppetState.Dead, rig.State);
            Assert.Equal(target ? mode : PuppetMode.Kinematic, rig.Mode);
        }
    }

    [Fact]
    public void The_all_opponents_operations_set_slots_zero_to_two_and_skip_empty_slots()
    {
        using var bout = new GameBout(seed: 2);
        var main = bout.Main;
        main.enemy_pm_all_AK();
        Assert.All(main.objectEnemy.Take(3), e => Assert.Equal(PuppetMode.Kinematic, RigOf(e!).Mode));
        main.enemy_pm_all_AA();
        Assert.All(main.objectEnemy.Take(3), e => Assert.Equal((PuppetState.Alive, PuppetMode.Active), (RigOf(e!).State, RigOf(e!).Mode)));

        // A row of two leaves slot 2 empty. The three calls that follow must pass over it without
        // throwing, and slot 1 must still have been set to Kinematic.
        main.setEnemyObject(2);
        main.enemy_pm_all_AK();
        main.invoke_enemy_pm_dead_2();
        main.setAirPlayerOrEnemy(1, 2, 600, false);
        Assert.Equal(PuppetMode.Kinematic, RigOf(main.objectEnemy[1]!).Mode);
    }

    /// <summary>
    /// A type other than 0 launches the opponent toward +X, 0 launches the player toward -X, and
    /// both go up. The row with free set expects no impulse at all.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1f, 1f)]
    [InlineData(0, false, -1f, 1f)]
    [InlineData(0, true, 0f, 0f)]
    public void A_launch_kicks_every_body_of_the_fighter_up_and_away(int type, bool free, float sx, float sy)
    {
        using var bout = new GameBout(seed: 2);
        var main = bout.Main;
        var fighter = type != 0 ? main.objectEnemy[0]! : main.objectPlayer!;
        RigOf(fighter).State = PuppetState.Dead;
        var bodies = fighter.GetComponentsInChildren<Engine.Physics.RigidBody>();
        // Guards the loop below, which would pass without checking anything on an empty list.
        Assert.True(bodies.Count >= 10);
        // Taken before the launch so that only the change is compared, whatever motion the bodies
        // already had.
        var before = bodies.Select(b => b.Velocity).ToArray();

        main.setAirPlayerOrEnemy(type, 0, 600, free);

        // No frame runs between the launch and this read, so it is the same delta time the launch
        // used. With 1/60 s, 600 · dt is 10, and a body of mass 2 gains 5 on each axis.
        var dt = main.Host.Clock.DeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            var change = bodies[i].Velocity - before[i];
            // An impulse of 600 · dt per body: the velocity changes by that over the body's mass.
            Assert.Equal(sx * 600 * dt / bodies[i].Mass, change.X, 0.01f);
            Assert.Equal(sy * 600 * dt / bodies[i].Mass, change.Y, 0.01f);
            Assert.Equal(0, change.Z, 0.01f);
        }
    }
}
