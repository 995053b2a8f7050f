using DuelField.Engine.Timing;
using DuelField.Fight;
using DuelField.Game;
using DuelField.Input;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// The hit table of the real game scene: how often a full-speed thrust lands, by what the other fighter is doing.
/// Each case runs 20 trials in one bout; a trial rests both fighters at the middle for a seeded time, puts the
/// opponent in the stance under test and then thrusts. The rules decide everything from there: the yield, the
/// contacts, the hits. Nobody can die (the hit limits are lifted), so the trials follow each other in one bout.
/// </summary>
public sealed class HitTableTests(ITestOutputHelper output)
{
    private const int Trials = 20;

    public enum Case
    {
        /// <summary>The player thrusts at an opponent that yields by the rule.</summary>
        Yielding,

        /// <summary>The player thrusts at an opponent that stands its ground at the middle.</summary>
        Resisting,

        /// <summary>The player thrusts into the opponent's own thrust, a reaction time after it starts.</summary>
        Attacking,

        /// <summary>The opponent thrusts at a player resting at the middle.</summary>
        OpponentThrust,
    }

    /// <summary>(case, push speed of the opponent's thrust, the least and the most trials that may land).</summary>
    public static TheoryData<Case, float, int, int> Table => new()
    {
        { Case.Yielding, 0.5f, 0, 1 },
        { Case.Resisting, 0.5f, 18, 20 },
        { Case.Attacking, 0.5f, 18, 20 },
        { Case.Attacking, 1.5f, 18, 20 },
        { Case.OpponentThrust, 0.5f, 18, 20 },
        { Case.OpponentThrust, 1.0f, 18, 20 },
        { Case.OpponentThrust, 1.5f, 18, 20 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Full_speed_thrusts_land_by_the_stance_they_meet(Case which, float pushSpeed, int least, int most)
    {
        Trace = Environment.GetEnvironmentVariable("DUELFIELD_HIT_TRACE") == which.ToString() ? output.WriteLine : null;
        // Two seeds: the rest times and reaction times differ, and so does what the rigs carry over between trials.
        foreach (var seed in new ulong[] { 11, 4 })
        {
            var (landed, counted, doubles) = Run(which, pushSpeed, seed);
            output.WriteLine($"{which} at push speed {pushSpeed}, seed {seed}: landed {landed}/{Trials}, hits counted {counted}, thrusts counted twice {doubles}");
            Assert.InRange(landed, least, most);
            // One thrust, one hit.
            Assert.Equal(0, doubles);
        }
    }

    /// <summary>Trials that landed a hit, hits counted in all, and trials that counted more than one hit.</summary>
    internal static (int Landed, int Counted, int Doubles) Run(Case which, float pushSpeed, ulong seed)
    {
        using var bout = new GameBout(seed);
        var main = bout.Main;
        var data = main.dataCode!;
        const int stage = 5;
        Array.Fill(data.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
        Array.Fill(data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        data.LEVEL_DESIGN_PUSH_SPEED[stage] = pushSpeed;
        data.LEVEL_DESIGN_TIMER[stage] = 1000f;
        bout.GoToStage(stage);
        bout.Start();
        if (Trace != null)
        {
            foreach (var relay in main.objectEnemy.Where(e => e != null).Append(main.objectPlayer!).SelectMany(o => o!.GetComponentsInChildren<TriggerOnPlayer>()))
            {
                relay.Touched += (other, mag) => Trace($"   {relay.Transform.Root.SceneObject.Name}/{relay.SceneObject.Name} touched {other.Transform.Root.SceneObject.Name}/{other.Name} at {mag:F1}");
            }
        }
        var rng = new Rng(seed * 7919 + (ulong)which);
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();

        int landed = 0, counted = 0, doubles = 0;
        for (var trial = 0; trial < Trials; trial++)
        {
            // Rest at the middle, with the opponent settled into the stance under test.
            var rest = (int)rng.Range(24f, 40f);
            for (var f = 0; f < rest; f++)
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                Hold(main, which == Case.Resisting ? MainProcessCode.STATUS_FREE : MainProcessCode.STATUS_AVOID);
                bout.Frame();
            }

            var hitsBefore = which == Case.OpponentThrust ? main.player_dead_count : main.enemy_dead_count;
            var playerHitsBefore = main.player_dead_count;
            if (which is Case.Attacking or Case.OpponentThrust)
            {
                main.enemy_status = MainProcessCode.STATUS_ATTACK;
                main.enemy_sub = 0;
            }
            // A reaction time before the player's thrust into an attack.
            var wait = which == Case.Attacking ? (int)rng.Range(0f, 4f) : 0;
            var thrust = which == Case.OpponentThrust ? 0 : 16;
            var frames = which == Case.OpponentThrust ? (int)(1.2f / pushSpeed / 0.025f) + 30 : 60;
            for (var f = 0; f < frames; f++)
            {
                var forward = f >= wait && f < wait + thrust;
                bout.Finger(InputCode.INPUT_DOWNING, forward ? 1.5f : 0f);
                bout.Frame();
                Trace?.Invoke($"{trial} {f} p {main.player_normal_pos:F2} {main.player_status} e {main.enemy_normal_pos:F2} {main.enemy_status} hits {main.enemy_dead_count - hitsBefore}/{main.player_dead_count - playerHitsBefore}");
            }
            // Let a recoil end so its hit is counted.
            bout.RunUntil(() => main.enemy_status != MainProcessCode.STATUS_DAMAGE && main.player_status != MainProcessCode.STATUS_DAMAGE, 40);
            var hits = (which == Case.OpponentThrust ? main.player_dead_count : main.enemy_dead_count) - hitsBefore;
            landed += hits > 0 ? 1 : 0;
            counted += hits;
            doubles += hits > 1 ? 1 : 0;
        }
        return (landed, counted, doubles);
    }

    /// <summary>Frame-by-frame lines while tuning (DUELFIELD_HIT_TRACE names the case to trace).</summary>
    internal static Action<string>? Trace;

    // Keeps the opponent in a stance while the fighters rest: no stance change, no attack of its own.
    private static void Hold(MainProcessCode main, int status)
    {
        main.enemy_status = status;
        main.enemy_sub = 0;
        main.enemy_avoid_timer = status == MainProcessCode.STATUS_AVOID ? 1000f : 0f;
        main.enemy_free_timer = status == MainProcessCode.STATUS_FREE ? 1000f : 0f;
        main.enemy_timer = 1000f;
    }
}
