/*
 * Drives DuelHand frame by frame without a running duel. Bout owns the controller, the hand and
 * the clock: a test calls Begin once, sets energy and enemy_status on Main, and calls Run, which
 * asks the hand for its aim each step and moves the player's pose after it. Successive Run calls
 * continue the same bout, so a changed status is met in mid-play. The hand draws on a seeded
 * generator, so tests about habits of a weak hand count outcomes over many seeds.
 */
using DuelField.Engine.Timing;
using DuelField.Game;
using DuelField.Operator;

namespace DuelField.Tests.Operator;

/// <summary>
/// The duel hand against a scripted opponent: the controller's duel fields are set by the test the way the duel
/// would show them, and the hand's aimed push position is read back. One step is one 60 Hz frame at time scale 1.5.
/// </summary>
public sealed class DuelHandTests
{
    /// <summary>
    /// 0.025 seconds of game time, so a Run of 1 second takes about 40 steps.
    /// </summary>
    private const double Step = 1.5 / 60;

    private sealed class Bout(double skill, ulong seed = 5)
    {
        public MainProcessCode Main { get; } = new() { enemy_status = MainProcessCode.STATUS_AVOID, enemy_normal_pos = 0.5f, player_normal_pos = 0.5f };
        public DuelHand Hand { get; } = new(AutoplaySkill.For(skill), new Rng(seed));
        public double Now { get; private set; } = 1;

        public void Begin() => Hand.Begin(Now);

        /// <summary>Runs <paramref name="seconds"/>, moving the player's pose toward the aim at 5 per second; returns every aim.</summary>
        public List<double> Run(double seconds)
        {
            var aims = new List<double>();
            for (var t = 0.0; t < seconds; t += Step)
            {
                var aim = Hand.Target(Main, Now);
                aims.Add(aim);
                var p = Main.player_normal_pos;
                // The pose moves at most 5 × 0.025 = 0.125 a step and stops at the aim instead of
                // passing it. Going from 0.5 to 1.0 takes four steps, so the hand sees its own
                // push arrive gradually.
                Main.player_normal_pos = (float)(aim > p ? Math.Min(aim, p + 5 * Step) : Math.Max(aim, p - 5 * Step));
                Now += Step;
            }
            return aims;
        }
    }

    [Fact]
    public void A_strong_hand_charges_just_forward_of_the_middle_and_does_not_thrust_before_the_gauge_is_full()
    {
        var bout = new Bout(1.0);
        bout.Begin();
        bout.Main.energy = 0.5f;
        var aims = bout.Run(3);
        // The first three aims are left out to let the hand settle into its stance.
        Assert.All(aims.Skip(3), a => Assert.InRange(a, 0.55, 0.6));
        Assert.Equal(0, bout.Hand.Thrusts);
    }

    [Fact]
    public void A_strong_hand_thrusts_to_the_far_edge_once_the_gauge_is_full_and_the_opponent_stands_its_ground()
    {
        var bout = new Bout(1.0);
        bout.Begin();
        bout.Main.energy = 1f;
        bout.Main.enemy_status = MainProcessCode.STATUS_FREE;
        // The far edge is an aim of exactly 1.0. If it never comes, IndexOf gives -1, which makes
        // -0.025 seconds and fails the lower bound; an answer on the very first step fails it too.
        var aims = bout.Run(0.5);
        // Within a few frames of its reaction time.
        Assert.InRange(aims.IndexOf(1.0) * Step, 0.02, 0.15);
        Assert.True(bout.Hand.Thrusts >= 1);
        // The thrust landed: the hand comes back to the charging stance while the opponent recoils.
        bout.Main.enemy_status = MainProcessCode.STATUS_DAMAGE;
        Assert.InRange(bout.Run(0.3).Last(), 0.55, 0.6);
    }

    [Fact]
    public void A_strong_hand_waits_while_the_opponent_yields()
    {
        var bout = new Bout(1.0);
        bout.Begin();
        bout.Main.energy = 1f;
        bout.Main.enemy_status = MainProcessCode.STATUS_AVOID;
        // The gauge is full throughout, so the opponent's status alone holds the hand back.
        Assert.DoesNotContain(bout.Run(2), a => a > 0.6);
        bout.Main.enemy_status = MainProcessCode.STATUS_FREE;
        Assert.Contains(1.0, bout.Run(0.5));
    }

    [Fact]
    public void A_lunge_is_met_with_a_thrust_after_the_reaction_time_a_weak_hand_is_slower_and_often_draws_back()
    {
        (double Seconds, double Aim) Answer(double skill, ulong seed)
        {
            var bout = new Bout(skill, seed);
            bout.Begin();
            bout.Run(1);
            bout.Main.enemy_status = MainProcessCode.STATUS_ATTACK;
            var aims = bout.Run(1.5);
            // An aim below 0.4 is drawing back and 1.0 is a thrust; anything between is still the
            // charging stance. With no answer in 1.5 seconds the time is infinite and the aim NaN.
            var first = aims.FindIndex(a => a < 0.4 || a >= 1.0);
            return first < 0 ? (double.PositiveInfinity, double.NaN) : (first * Step, aims[first]);
        }

        var strong = Enumerable.Range(1, 10).Select(s => Answer(1.0, (ulong)s)).ToList();
        Assert.All(strong, a => Assert.InRange(a.Seconds, 0.02, 0.12));
        Assert.All(strong, a => Assert.Equal(1.0, a.Aim));

        var weak = Enumerable.Range(1, 30).Select(s => Answer(0.3, (ulong)s)).ToList();
        var answered = weak.Where(a => double.IsFinite(a.Seconds)).ToList();
        // Only answered lunges are averaged, since one infinite time would make the mean infinite.
        Assert.True(answered.Average(a => a.Seconds) > 3 * strong.Average(a => a.Seconds));
        Assert.Contains(weak, a => double.IsPositiveInfinity(a.Seconds));
        Assert.True(answered.Count(a => a.Aim < 0.4) > answered.Count(a => a.Aim >= 1), "a weak hand mostly draws back");
    }

    [Fact]
    public void A_weak_hand_wanders_behind_the_middle_while_charging_and_thrusts_early()
    {
        var bout = new Bout(0.3);
        bout.Begin();
        bout.Main.energy = 0f;
        var aims = bout.Run(6);
        Assert.Contains(aims, a => a < 0.5);

        // The gauge stays at 0.95, so any thrust counted here comes before it is full.
        var early = Enumerable.Range(1, 30).Count(seed =>
        {
            var b = new Bout(0.3, (ulong)seed);
            b.Begin();
            b.Main.energy = 0.95f;
            b.Main.enemy_status = MainProcessCode.STATUS_FREE;
            b.Run(1);
            return b.Hand.Thrusts > 0;
        });
        // Early thrusts must be a tendency: at least 5 of the 30 seeds show one, and at least one
        // seed does not.
        Assert.InRange(early, 5, 29);
    }

    [Fact]
    public void The_same_seed_gives_the_same_hand()
    {
        List<double> Play(ulong seed)
        {
            var bout = new Bout(0.5, seed);
            bout.Begin();
            bout.Main.energy = 1f;
            return bout.Run(2);
        }

        // Each Play builds a new bout, so nothing but the seed can carry over. The lists are
        // compared aim by aim, without tolerance.
        Assert.Equal(Play(9), Play(9));
        Assert.NotEqual(Play(9), Play(10));
    }
}
