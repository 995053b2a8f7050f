using DuelField.Engine.Timing;
using DuelField.Game;

namespace DuelField.Operator;

/// <summary>
/// The duel half of the autoplay player: from what the screen shows (the two poses, whether the opponent is
/// yielding, resisting or lunging, the fire gauge) it decides where the finger's push position should be this
/// frame. It sees the screen with its reaction delay, so a slow player answers a lunge late.
/// </summary>
public sealed class DuelHand
{
    public enum Mode
    {
        Hold,
        Thrust,
        SlowThrust,
        Retreat,
        Counter,
    }

    /// <summary>What the player sees of the duel in one frame.</summary>
    public readonly record struct Sight(double Time, int EnemyStatus, float EnemyPos, int PlayerStatus, float PlayerPos, float Energy);

    private const double ThrustTimeout = 0.45;
    private const double SlowThrustSeconds = 0.7;

    private readonly AutoplaySkill _skill;
    private readonly Rng _rng;
    private readonly List<Sight> _seen = new();
    private double _modeSince;
    private double _nextThrustAt;
    private double _delay;
    private double _energyGoal;
    private double _wobblePhase;
    private double _wobbleSpeed;
    private bool _attackAnswered;
    private bool _timingChecked;

    public DuelHand(AutoplaySkill skill, Rng rng)
    {
        _skill = skill;
        _rng = rng;
    }

    public Mode Current { get; private set; }

    /// <summary>A fixed answer to every lunge (for experiments); null: countered or drawn back by the skill's odds.</summary>
    public Mode? Defence { get; set; }

    public int Thrusts { get; private set; }

    /// <summary>A new bout: fresh reaction time, patience and hand tremor.</summary>
    public void Begin(double now)
    {
        _seen.Clear();
        Current = Mode.Hold;
        _modeSince = now;
        _nextThrustAt = now + Delay();
        _delay = Delay();
        _energyGoal = _rng.Range(0f, 1f) < _skill.Impatience ? _rng.Range(0f, 0.9f) : 1.0;
        _wobblePhase = _rng.Range(0f, MathF.Tau);
        _wobbleSpeed = _rng.Range(1.5f, 4f);
        _attackAnswered = false;
        _timingChecked = false;
    }

    /// <summary>The push position the finger aims at in this frame.</summary>
    public double Target(MainProcessCode main, double now)
    {
        // The newest sight at least one reaction time old (the first one of the bout until then).
        _seen.Add(new Sight(now, main.enemy_status, main.enemy_normal_pos, main.player_status, main.player_normal_pos, main.energy));
        var drop = 0;
        while (drop + 1 < _seen.Count && _seen[drop + 1].Time <= now - _delay)
        {
            drop++;
        }
        _seen.RemoveRange(0, drop);
        return Aim(main, _seen[0], now);
    }

    private double Aim(MainProcessCode main, Sight sight, double now)
    {
        if (sight.EnemyStatus != MainProcessCode.STATUS_ATTACK)
        {
            _attackAnswered = false;
        }
        switch (Current)
        {
            case Mode.Hold:
                if (sight.EnemyStatus == MainProcessCode.STATUS_ATTACK && !_attackAnswered)
                {
                    _attackAnswered = true;
                    if (_rng.Range(0f, 1f) >= _skill.Freeze)
                    {
                        Switch(Defence ?? (_rng.Range(0f, 1f) < _skill.CounterChance ? Mode.Counter : Mode.Retreat), now);
                        return Aim(main, sight, now);
                    }
                }
                if (CanThrust(sight, now))
                {
                    Thrusts++;
                    Switch(_rng.Range(0f, 1f) < _skill.MistimedThrust ? Mode.SlowThrust : Mode.Thrust, now);
                    return Aim(main, sight, now);
                }
                return HoldTarget(now);
            case Mode.Thrust:
            case Mode.Counter:
                if (main.player_normal_pos >= 0.97f || main.enemy_status == MainProcessCode.STATUS_DAMAGE
                    || main.player_status == MainProcessCode.STATUS_DAMAGE || now - _modeSince > ThrustTimeout)
                {
                    Recover(now);
                    return HoldTarget(now);
                }
                return 1.0;
            case Mode.SlowThrust:
                var t = (now - _modeSince) / SlowThrustSeconds;
                if (t >= 1 || main.player_status == MainProcessCode.STATUS_DAMAGE)
                {
                    Recover(now);
                    return HoldTarget(now);
                }
                return _skill.HoldTarget + (1 - _skill.HoldTarget) * t;
            case Mode.Retreat:
                if (sight.EnemyStatus != MainProcessCode.STATUS_ATTACK && now - _modeSince > 0.1)
                {
                    Recover(now);
                    return HoldTarget(now);
                }
                return _skill.RetreatTarget;
            default:
                return HoldTarget(now);
        }
    }

    private bool CanThrust(Sight sight, double now)
    {
        if (now < _nextThrustAt || sight.PlayerStatus != MainProcessCode.STATUS_NORMAL || sight.Energy < _energyGoal - 1e-4)
        {
            return false;
        }
        // A thrust lands on an opponent that stands its ground (the tutorial's stance, or resisting); one that
        // yields gives way as far as the thrust comes, so a good player waits for it to stand.
        var standing = sight.EnemyStatus is MainProcessCode.STATUS_FREE or MainProcessCode.STATUS_NORMAL;
        if (standing)
        {
            return true;
        }
        if (sight.EnemyStatus == MainProcessCode.STATUS_AVOID && !_timingChecked)
        {
            // A clumsy player sometimes lunges at an opponent that is giving way.
            _timingChecked = true;
            return _rng.Range(0f, 1f) < _skill.BadTiming;
        }
        return false;
    }

    private double HoldTarget(double now)
    {
        if (_skill.HoldWobble <= 0)
        {
            return _skill.HoldTarget;
        }
        var wobble = Math.Sin(_wobblePhase + now * _wobbleSpeed) * 0.7 + Math.Sin(_wobblePhase * 1.7 + now * _wobbleSpeed * 2.3) * 0.3;
        return _skill.HoldTarget + wobble * _skill.HoldWobble;
    }

    private void Recover(double now)
    {
        Switch(Mode.Hold, now);
        _nextThrustAt = now + 0.15 + Delay();
        _timingChecked = false;
    }

    private void Switch(Mode mode, double now)
    {
        Current = mode;
        _modeSince = now;
    }

    private double Delay()
    {
        var spread = _skill.ReactionSpread;
        return Math.Max(0, _skill.ReactionDelay * (1 + _rng.Range((float)-spread, (float)spread)));
    }
}
