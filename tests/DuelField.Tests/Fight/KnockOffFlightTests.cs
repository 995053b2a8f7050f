using System.Numerics;
using DuelField.Engine.Timing;
using DuelField.Game;
using DuelField.Input;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// Knock-outs on the water stage over real bouts: the player's thrusts land by contact, the recoil knocks the
/// opponent out, and the flow launches it and watches it fall. Each knock-out is rewound to the same fight, so twenty
/// of them play in one game.
/// </summary>
public sealed class KnockOffFlightTests(ITestOutputHelper output)
{
    private const int KnockOuts = 20;


    // One fight of a water stage, from a seeded moment of the rhythm to the end of its fall.
    private static (bool splashed, float fallSeconds, float lowest, float highestRise) KnockOut(GameBout bout, Rng rng)
    {
        var main = bout.Main;
        // Rest for a seeded while, so each thrust meets the opponent at a different point of its rhythm.
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        var rest = (int)rng.Range(45f, 120f);
        var ran = bout.RunUntil(() =>
        {
            var standing = main.enemy_status is MainProcessCode.STATUS_FREE or MainProcessCode.STATUS_NORMAL;
            var thrust = rest <= 0 && standing && main.player_status == MainProcessCode.STATUS_NORMAL;
            bout.Finger(InputCode.INPUT_DOWNING, thrust ? 1.5f : 0);
            rest--;
            // Never a full gauge: the push knocks off one opponent, not the chain.
            main.energy = 0;
            if (thrust && main.player_normal_pos > 0.97f)
            {
                rest = 45;
            }
            return main.enemy_dead || main.player_dead;
        }, 60 * 30);
        Assert.True(ran && main.enemy_dead, $"no knock-out (player dead {main.player_dead}, enemy status {main.enemy_status})");

        var rig = main.objectEnemy[main.current_enemy]!.FindRequired("RagdollRig").Transform;
        var start = rig.Position.Y;
        var high = start;
        var low = start;
        var fellAt = -1f;
        var frames = 0;
        var splashed = false;
        Assert.True(bout.RunUntil(() =>
        {
            frames++;
            high = MathF.Max(high, rig.Position.Y);
            low = MathF.Min(low, rig.Position.Y);
            if (fellAt < 0 && rig.Position.Y < MainProcessCode.FALL_SPLASH_HEIGHT)
            {
                fellAt = frames * GameBout.ScaledFrame;
            }
            splashed |= main.water_drops_on[0] == 1 || main.water_drops_on[1] == 1;
            return main.state == MainProcessCode.STATE_CLEAR;
        }, 60 * 6), $"state {main.state}");

        // Rewind to the same fight, the opponent back on its feet.
        main.current_enemy -= main.dies;
        main.enemy_num += main.dies;
        main.invoke_enemy_pm_kinematic();
        main.reset(main.current_enemy, main.current_enemy_max, false, false);
        bout.Frame();
        main.invoke_enemy_pm_active();
        main.initPlay();
        Assert.True(bout.RunUntil(() => main.sub == 2, 200));
        return (splashed, fellAt, low, high - start);
    }

    // The launch along +x heads straight for the next opponent 7 units on: the flown body glances off it, and the
    // waiting opponent holds its stance (it no longer staggers 3-4 units as it did on its muscles alone).
    [Fact]
    public void A_flown_body_glances_off_the_next_waiting_opponent_which_holds_its_stance()
    {
        var reached = 0;
        foreach (var (launch, seed) in new[] { (600, 21UL), (600, 22UL), (1800, 23UL), (600, 24UL) })
        {
            var (closest, moved) = FlyIntoTheRow(launch, seed);
            output.WriteLine($"launch {launch} seed {seed}: flown body came within {closest:F1} of the next opponent, whose parts moved at most {moved:F2}");
            reached += closest < 1f ? 1 : 0;
            Assert.True(moved < 0.6f, $"launch {launch} seed {seed}: the waiting opponent was knocked {moved:F2} off its stance");
        }
        Assert.True(reached >= 2, $"only {reached} flights reached the next opponent: the test shows nothing");
    }

    private static (float closest, float moved) FlyIntoTheRow(int launch, ulong seed)
    {
        using var bout = new GameBout(seed: seed);
        var main = bout.Main;
        var data = main.dataCode!;
        const int stage = 6;
        data.BONUS_STAGE[stage] = 0;
        data.STAGE_TYPE[stage] = 1;
        Array.Fill(data.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
        Array.Fill(data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        bout.GoToStage(stage);
        bout.Start();
        bout.RunUntil(() => false, 20);

        var nextParts = main.objectEnemy[main.current_enemy + 1]!.GetComponentsInChildren<Engine.Physics.RigidBody>();
        var flownParts = main.objectEnemy[main.current_enemy]!.GetComponentsInChildren<Engine.Physics.RigidBody>();
        var stance = nextParts.Select(b => b.Position).ToArray();
        main.invoke_enemy_pm_dead_0();
        bout.Frame();
        main.setAirPlayerOrEnemy(1, main.current_enemy, launch, false);
        var closest = float.MaxValue;
        var moved = 0f;
        bout.RunUntil(() =>
        {
            foreach (var a in flownParts)
            {
                foreach (var b in nextParts)
                {
                    closest = MathF.Min(closest, Vector3.Distance(a.Position, b.Position));
                }
            }
            for (var i = 0; i < nextParts.Count; i++)
            {
                moved = MathF.Max(moved, Vector3.Distance(nextParts[i].Position, stance[i]));
            }
            return false;
        }, 60);
        return (closest, moved);
    }

    // The body has about 0.95 s from the launch to pass -13 from a rig height of 5.1: free fall alone takes 0.86 s, so
    // the pier must be gone under it and the fixed launch may lift it only a little (the water stage's pier and heavy
    // limp bodies). Measured: 20 of 20, 0.98-1.00 s from the knock-out.
    [Fact]
    public void A_single_knock_out_on_the_water_stage_splashes_in_nearly_every_bout()
    {
        using var bout = new GameBout(seed: 13);
        var main = bout.Main;
        var data = main.dataCode!;
        var stage = Enumerable.Range(1, 44).First(s => main.getStageType(s) == 0);
        Array.Fill(data.LEVEL_DESIGN_ENEMY_DEAD_COUNT, 1);
        Array.Fill(data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        bout.GoToStage(stage);
        bout.Start();

        var rng = new Rng(13);
        var results = new List<(bool splashed, float fallSeconds, float lowest, float highestRise)>();
        for (var k = 0; k < KnockOuts; k++)
        {
            results.Add(KnockOut(bout, rng));
            Assert.Equal(1, main.dies);
        }
        foreach (var r in results)
        {
            output.WriteLine($"splash {r.splashed,-5} below {MainProcessCode.FALL_SPLASH_HEIGHT} after {r.fallSeconds:F2} s, lowest {r.lowest:F1}, rose {r.highestRise:F1}");
        }
        var splashes = results.Count(r => r.splashed);
        output.WriteLine($"{splashes} of {KnockOuts} splashed");
        Assert.True(splashes >= 18, $"{splashes} of {KnockOuts} knock-outs splashed");
    }
}
