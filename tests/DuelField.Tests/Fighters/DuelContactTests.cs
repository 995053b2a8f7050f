/*
 * Checks contact between two duelling fighters by driving a DuelStage: a test sets a push target
 * and rate, runs scaled time, then reads the contact reports the stage has collected. The thrust
 * tests start from Perturbed, which shifts the opponent and the starting moment by the seed, so
 * that a result does not hang on one exact timing. The last test leaves the pushes alone and
 * launches a dead rig with physics forces.
 */
using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fighters;

/// <summary>The contact rules the duel relies on, with two rigs 10 units apart (roots at x −5 and +5).</summary>
public sealed class DuelContactTests
{
    /// <summary>A run varied by its seed: when the thrust starts, and where the opponent stands to a tenth of a unit.</summary>
    private static DuelStage Perturbed(ulong seed, int player = 0, int enemy = FighterTemplates.NormalEnemyIndex)
    {
        // The caller owns the returned stage and has to dispose it. The same seed gives the same
        // offset and wait, because both are drawn from the host's own generator.
        var s = new DuelStage(player, enemy, seed);
        var rng = s.Host.Rng;
        s.Enemy.Transform.Position += new Vector3(rng.Range(-0.1f, 0.1f), 0, rng.Range(-0.1f, 0.1f));
        s.Run(rng.Range(0.6f, 1.4f));
        return s;
    }

    [Fact]
    public void A_full_thrust_reaches_the_resting_opponent_faster_than_30_in_nine_of_ten_seeded_runs()
    {
        var speeds = new List<float?>();
        for (ulong seed = 1; seed <= 10; seed++)
        {
            using var s = Perturbed(seed);
            s.PlayerTarget = 1f;
            s.PlayerRate = 5f;
            s.Run(0.5);
            speeds.Add(s.FastestPlayerHit());
        }
        // A run without any contact yields null, and null > 30f is false, so it counts as a slow
        // run and not as an error.
        var fast = speeds.Count(v => v > 30f);
        Assert.True(fast >= 9, $"contact speeds: {string.Join(", ", speeds.Select(v => v?.ToString("F1") ?? "none"))}");
    }

    [Theory]
    [InlineData(0, FighterTemplates.NormalEnemyIndex)]
    [InlineData(4, 1)]
    [InlineData(16, 17)]
    public void Fighters_resting_at_the_middle_never_touch(int player, int enemy)
    {
        using var s = new DuelStage(player, enemy);
        s.Run(5.0);
        Assert.DoesNotContain(s.PlayerReports, r => DuelStage.TopName(r.Other) == "enemy Root");
        Assert.False(s.EnemyTouchedPlayer());
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    [InlineData(5.0f)]
    public void An_opponent_thrusting_to_the_full_touches_the_resting_player(float rate)
    {
        using var s = Perturbed(7);
        s.EnemyTarget = 1f;
        s.EnemyRate = rate;
        // The push starts at 0.5 and needs 0.5 / rate seconds to reach 1, so the run outlasts the
        // thrust: at rate 5 it is 0.5 s long and the thrust takes 0.1 s.
        s.Run(1.0 / rate + 0.3);
        Assert.True(s.EnemyTouchedPlayer());
    }

    [Fact]
    public void A_slow_push_touches_without_the_speed_of_a_hit()
    {
        using var s = Perturbed(3);
        s.PlayerTarget = 1f;
        s.PlayerRate = 1f;
        s.Run(0.9);
        var fastest = s.FastestPlayerHit();
        Assert.NotNull(fastest);
        Assert.True(fastest < 30f, $"slow push reported {fastest}");
    }

    [Fact]
    public void A_dead_fighter_launched_like_a_knock_out_falls_below_minus_13_beyond_the_stage_within_two_seconds()
    {
        using var s = new DuelStage();
        s.Run(1.0);
        s.EnemyRig.State = PuppetState.Dead;
        // setAirPlayerOrEnemy(1, k, 600, false) at a 0.025 s frame: an impulse (600 dt, 600 dt, 0) on every body, then a torque once.
        const float dt = 0.025f;
        foreach (var rb in s.Enemy.GetComponentsInChildren<RigidBody>())
        {
            rb.AddForce(new Vector3(600 * dt, 600 * dt, 0), ForceMode.Impulse);
            rb.AddTorque(new Vector3(1000, 1000, 0), ForceMode.Force);
        }

        var rigRoot = s.Enemy.FindRequired("RagdollRig").Transform;
        // Stays at -1 if the rig never drops below -13, which then fails the range check.
        var fell = -1.0;
        // Each pass is one frame. The 1e-9 keeps the 80th pass, whose accumulated t may land
        // slightly above 2.0.
        for (var t = 0.025; t <= 2.0 + 1e-9; t += 0.025)
        {
            s.Run(0.025);
            if (rigRoot.Position.Y < -13f)
            {
                fell = t;
                break;
            }
        }
        Assert.InRange(fell, 0.1, 2.0);
        // The platform is 20 wide and centred on its position, so its edge lies 10 further along
        // x.
        var platformEdge = s.Platform!.Transform.Position.X + 10f;
        Assert.True(rigRoot.Position.X > platformEdge, $"fell at x {rigRoot.Position.X}");
    }
}
