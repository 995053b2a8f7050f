using System.Globalization;

namespace DuelField.Operator;

/// <summary>
/// How well the autoplay player plays, derived from one number from 0 (clumsy) to 1 (strong). Times are scaled
/// game seconds, the same clock the duel runs on.
/// </summary>
public sealed record AutoplaySkill
{
    public const double Strong = 1.0;

    public double Level { get; init; } = Strong;

    /// <summary>Mean time from something happening on screen to the finger answering it.</summary>
    public double ReactionDelay { get; init; }

    /// <summary>Relative spread of the reaction delay (0.3 = ±30 %).</summary>
    public double ReactionSpread { get; init; }

    /// <summary>Where the finger rests while charging: just forward of the middle, so an opponent waiting to attack keeps waiting.</summary>
    public double HoldTarget { get; init; }

    /// <summary>How far the resting finger wanders around <see cref="HoldTarget"/> (push positions).</summary>
    public double HoldWobble { get; init; }

    /// <summary>Chance that a bout is fought without waiting for a full fire gauge.</summary>
    public double Impatience { get; init; }

    /// <summary>Chance that a thrust is a slow push instead of a fast drag (it shoves without hitting).</summary>
    public double MistimedThrust { get; init; }

    /// <summary>Chance that a thrust is thrown while the opponent is yielding (and gives way out of reach).</summary>
    public double BadTiming { get; init; }

    /// <summary>
    /// Chance that a lunge is answered by thrusting into it rather than by drawing back. Drawing back is the instinct
    /// and, far enough, dodges it; a thrust that meets it first knocks the opponent back.
    /// </summary>
    public double CounterChance { get; init; }

    /// <summary>
    /// Where the finger goes when it draws back from a lunge. Fully back (0) the lunge falls short; a clumsy player
    /// stops halfway, still within its reach.
    /// </summary>
    public double RetreatTarget { get; init; }

    /// <summary>Chance of not reacting at all to an opponent's attack.</summary>
    public double Freeze { get; init; }

    /// <summary>Lost bouts on one stage after which the player gives up and takes the next-stage button.</summary>
    public int GiveUpAfterLosses { get; init; } = 6;

    public static AutoplaySkill For(double level)
    {
        if (!double.IsFinite(level) || level < 0 || level > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "skill is a number from 0 to 1");
        }
        var clumsy = 1 - level;
        return new AutoplaySkill
        {
            Level = level,
            ReactionDelay = 0.05 + clumsy * 0.55,
            ReactionSpread = 0.15 + clumsy * 0.35,
            HoldTarget = 0.5 + 0.06 * level,
            HoldWobble = clumsy * 0.14,
            Impatience = clumsy * 0.8,
            MistimedThrust = clumsy * 0.5,
            BadTiming = clumsy * 0.4,
            Freeze = clumsy * 0.35,
            RetreatTarget = clumsy * 0.5,
            CounterChance = level,
        };
    }

    public static bool TryParse(string? text, out double level)
    {
        level = Strong;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out level) && double.IsFinite(level) && level is >= 0 and <= 1;
    }

    public override string ToString() => Level.ToString("0.##", CultureInfo.InvariantCulture);
}
