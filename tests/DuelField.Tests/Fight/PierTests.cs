using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Game;
using DuelField.Input;
using DuelField.Scenes;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// The water stage's pier through the flow's own knock-outs: it opens under each beaten fighter, the player's fall
/// splashes too, coins of a chain still land on planks, and the pier is whole again before anyone walks or stands on it.
/// </summary>
public sealed class PierTests(ITestOutputHelper output)
{
    private static GameBout WaterBout(ulong seed)
    {
        var bout = new GameBout(seed: seed);
        var main = bout.Main;
        var stage = Enumerable.Range(1, 44).First(s => main.getStageType(s) == 0 && main.dataCode!.STAGE_ENEMY_MAX[s] >= 5);
        bout.GoToStage(stage);
        bout.Start();
        return bout;
    }

    // A plank under world x: a ray down through the front of the pier, past any coin or fighter's part lying there.
    private static bool Solid(GameBout bout, float x)
    {
        var world = PhysicsWorld.Of(bout.Main.SceneObject.Scene);
        var from = new Vector3(x, Grounds.DeckTop + 0.2f, -1.8f);
        var end = Grounds.DeckTop - 1.3f;
        while (from.Y > end && world.Raycast(from, -Vector3.UnitY, from.Y - end, out var hit))
        {
            if (hit.Collider.AttachedRigidBody == null)
            {
                return hit.Collider.SceneObject.Name.StartsWith("plank", StringComparison.Ordinal);
            }
            from = hit.Point with { Y = hit.Point.Y - 0.05f };
        }
        return false;
    }

    private static float EnemyStance(int k) => MainProcessCode.DISTANCE + MainProcessCode.FIGHT_SPACING * k;

    private static float PlayerStance(int current) => -MainProcessCode.DISTANCE + MainProcessCode.FIGHT_SPACING * current;

    [Fact]
    public void The_pier_opens_under_a_beaten_opponent_and_is_whole_before_the_walk_and_the_next_stances()
    {
        using var bout = WaterBout(3);
        var main = bout.Main;
        Assert.True(bout.RunUntil(() => main.sub == 2, 120));
        var current = main.current_enemy;
        Assert.True(Solid(bout, EnemyStance(current)) && Solid(bout, PlayerStance(current)));

        main.energy = 0;
        main.enemy_dead = true;
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_DEAD && main.sub == 2, 30), $"state {main.state} sub {main.sub}");
        bout.Frame();
        Assert.False(Solid(bout, EnemyStance(current)), "no hole under the beaten opponent");
        Assert.True(Solid(bout, PlayerStance(current)), "the player's stance gave way");
        Assert.True(Solid(bout, EnemyStance(current + 1)), "the next opponent's stance gave way");

        // Through the result, then the walk: the player never steps onto an open hole.
        Assert.True(bout.RunUntil(() =>
        {
            bout.Input.input_status[0] = InputCode.INPUT_BUTTON_NEXT;
            return main.state == MainProcessCode.STATE_NEXT_ENEMY;
        }, 60 * 20), $"state {main.state}");
        var walked = new List<float>();
        Assert.True(bout.RunUntil(() =>
        {
            var x = main.objectPlayer!.Transform.Position.X;
            Assert.True(Solid(bout, x), $"open pier under the walking player at x {x:F2}");
            walked.Add(x);
            return main.state == MainProcessCode.STATE_PLAY;
        }, 60 * 20), $"state {main.state}");
        Assert.Equal(current + 1, main.current_enemy);
        Assert.True(walked.Max() - walked.Min() > 5, "the player never walked");
        for (var x = PlayerStance(current + 1) - 3.5f; x <= EnemyStance(current + 1) + 3.5f; x += 0.5f)
        {
            Assert.True(Solid(bout, x), $"open pier at x {x:F1} after the reset");
        }
    }

    // The opponent's own thrusts knock the resting player out on each water stage of the row (their opponents and
    // rhythms differ); it is thrown back along -x and has the flow's 2 s.
    [Fact]
    public void The_player_knocked_out_on_the_water_stage_splashes()
    {
        var splashes = 0;
        var stages = 0;
        using var probe = new GameBout();
        foreach (var stage in Enumerable.Range(1, 44).Where(s => probe.Main.getStageType(s) == 0).Take(8))
        {
            using var bout = new GameBout(seed: (ulong)stage);
            var main = bout.Main;
            Array.Fill(main.dataCode!.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, 1);
            Array.Fill(main.dataCode!.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
            bout.GoToStage(stage);
            bout.Start();
            Assert.True(bout.RunUntil(() => main.player_dead, 60 * 60), $"stage {stage}: the opponent never knocked the player out");
            var stance = PlayerStance(main.current_enemy);
            var rig = main.objectPlayer!.FindRequired("RagdollRig").Transform;
            var frames = 0;
            var fellAt = float.NaN;
            var fellX = float.NaN;
            var splashed = false;
            var opened = false;
            Assert.True(bout.RunUntil(() =>
            {
                frames++;
                opened |= !Solid(bout, stance);
                if (float.IsNaN(fellAt) && rig.Position.Y < MainProcessCode.FALL_SPLASH_HEIGHT)
                {
                    fellAt = frames * GameBout.ScaledFrame;
                    fellX = rig.Position.X - stance;
                }
                splashed |= main.water_drops_on[0] == 1 || main.water_drops_on[1] == 1;
                return main.state == MainProcessCode.STATE_GAMEOVER;
            }, 60 * 8), $"state {main.state}");
            Assert.True(opened, $"stage {stage}: the pier never opened under the player");
            output.WriteLine($"stage {stage}: splash {splashed}, below {MainProcessCode.FALL_SPLASH_HEIGHT} after {fellAt:F2} s, {fellX:F1} from the stance");
            splashes += splashed ? 1 : 0;
            stages++;
        }
        Assert.True(stages >= 6 && splashes >= stages - 1, $"{splashes} of {stages} falls splashed");
    }

    // A full gauge knocks three opponents off: each one's pier opens, and the coins bursting over the last hole
    // mostly land on planks, since the hole closes as soon as the body is under it. A coin that drops below the pier
    // inside its outline went through a hole; one outside it rolled off a long edge, as on every ground.
    [Fact]
    public void A_chain_knock_out_opens_the_pier_under_each_opponent_and_its_coins_land_on_planks()
    {
        using var bout = WaterBout(5);
        var main = bout.Main;
        Assert.True(bout.RunUntil(() => main.sub == 2, 120));
        var current = main.current_enemy;
        // No boss behind to stop the chain.
        main.bosss[current + 1] = 0;
        main.bosss[current + 2] = 0;
        main.energy = 1;
        main.enemy_dead = true;
        Assert.True(bout.RunUntil(() => main.state == MainProcessCode.STATE_DEAD, 10));
        var opened = new bool[3];
        var last = new Dictionary<Engine.Scenes.SceneObject, Vector3>();
        var through = 0;
        var offEdge = 0;
        const float below = Grounds.DeckTop - 1.5f;
        bout.RunUntil(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                opened[i] |= !Solid(bout, EnemyStance(current + i));
            }
            foreach (var coin in main.objectCoins)
            {
                if (coin is not { IsDestroyed: false })
                {
                    continue;
                }
                var p = coin.Transform.Position;
                if (last.TryGetValue(coin, out var before) && before.Y >= below && p.Y < below)
                {
                    if (MathF.Abs(p.Z) < Grounds.DeckDepth / 2f)
                    {
                        through++;
                    }
                    else
                    {
                        offEdge++;
                    }
                }
                last[coin] = p;
            }
            return false;
        }, 60 * 3);
        Assert.True(main.dies == 3, $"dies {main.dies}");
        Assert.All(opened, Assert.True);
        var onDeck = last.Values.Count(p => p.Y > below);
        output.WriteLine($"{last.Count} coins: {onDeck} on the pier, {through} through a hole, {offEdge} off an edge");
        Assert.True(last.Count >= 10, $"{last.Count} coins");
        Assert.True(through * 4 <= last.Count, $"{through} of {last.Count} coins fell through a hole");
    }
}
