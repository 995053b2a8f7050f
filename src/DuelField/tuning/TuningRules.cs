using System.Globalization;
using System.Text.Json;
using DuelField.Engine.Json;

namespace DuelField.Tuning;

/// <summary>How a tuning-file value is written (every value is a JSON string).</summary>
public enum TuningValueKind
{
    /// <summary>Decimal text with a point as separator, finite.</summary>
    Decimal,

    /// <summary>Decimal integer text with an optional sign, surrounding spaces allowed.</summary>
    Integer,

    /// <summary>Integers separated by single commas; the first <see cref="TuningRule.Elements"/> are read, the rest ignored.</summary>
    List,

    /// <summary>Integers separated by single commas, every one stored from index 0; more than <see cref="TuningRule.Elements"/> fail.</summary>
    BossList,

    /// <summary>Stored unchanged.</summary>
    Text,
}

/// <summary>One thing wrong with a tuning file: the key it belongs to (empty for the document itself) and why.</summary>
public sealed record TuningProblem(string Key, string Message);

/// <summary>One key of the tuning file: how it is named, how its value is written and where the download stores it.</summary>
public sealed class TuningRule
{
    private readonly Func<bool, string> _key;

    internal TuningRule(int number, Func<bool, string> key, TuningValueKind kind, string target)
    {
        Number = number;
        _key = key;
        Kind = kind;
        Target = target;
    }

    /// <summary>Place in the reading order, from 1.</summary>
    public int Number { get; }

    public TuningValueKind Kind { get; }

    /// <summary>The field of <see cref="DataCode"/> the value goes to.</summary>
    public string Target { get; }

    /// <summary>List: elements read. Boss list: most elements allowed.</summary>
    public int Elements { get; internal init; }

    /// <summary>Smallest element the game can hold (lists only).</summary>
    public int Min { get; internal init; } = int.MinValue;

    /// <summary>Largest element the game can hold (lists only).</summary>
    public int Max { get; internal init; } = int.MaxValue;

    /// <summary>True for the two rectangle-share keys, whose name depends on the device language.</summary>
    public bool DependsOnLanguage { get; internal init; }

    internal Action<DataCode, float>? StoreDecimal { get; init; }
    internal Action<DataCode, int>? StoreInteger { get; init; }
    internal Action<DataCode, string>? StoreText { get; init; }
    internal Func<DataCode, int[]>? ListTarget { get; init; }

    /// <summary>The key as the download reads it on a device whose language is (or is not) Japanese.</summary>
    public string KeyFor(bool japanese) => _key(japanese);

    public override string ToString() => $"{Number}: {KeyFor(false)} ({Kind})";
}

/// <summary>
/// The rules the tuning download applies, in its reading order: the 27 keys, their value formats, the number of
/// list elements read and the limits the game can hold (an opponent count of 1..10, a ground of 0..4). The
/// download (<see cref="TuningReader"/>) and the operator's validator both read through <see cref="Read"/>, so
/// they cannot disagree about what a file means.
/// </summary>
public static class TuningRules
{
    public const string PlatformPrefix = "android_";

    /// <summary>Elements of "skin_open_coins" that are read: one price per playable character.</summary>
    public const int CharacterPrices = 18;

    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>Every key in reading order.</summary>
    public static IReadOnlyList<TuningRule> All { get; } = Build();

    /// <summary>
    /// The JSON reading of the download: the platform defaults (no comments, no trailing commas), UTF-8 as JSON
    /// requires, and a bad byte or a lone surrogate escape anywhere is damage like any syntax error.
    /// </summary>
    public static bool TryParseDocument(ReadOnlySpan<byte> utf8, out JsonDocument? document, out JsonDamage? damage) =>
        JsonInput.TryParse(utf8, out document, out damage);

    public static bool TryParseInteger(string text, out int value) =>
        int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDecimal(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Reads <paramref name="rule"/>'s value from <paramref name="root"/> and, when <paramref name="table"/> is given,
    /// stores it the way the download does: element by element, stopping at the first problem, so the elements
    /// before it stay stored. Every problem found in the value is passed to <paramref name="report"/> (the first
    /// one is the download's reason to fail). Returns true when the value is usable.
    /// </summary>
    public static bool Read(JsonElement root, TuningRule rule, bool japanese, DataCode? table, Action<TuningProblem> report)
    {
        var key = rule.KeyFor(japanese);
        if (!root.TryGetMember(key, out var value))
        {
            report(new TuningProblem(key, $"key '{key}' is missing"));
            return false;
        }
        if (!value.TryGetText(out var text))
        {
            report(new TuningProblem(key, $"key '{key}' holds a JSON {value.ValueKind}, not a string"));
            return false;
        }
        switch (rule.Kind)
        {
            case TuningValueKind.Text:
                if (table != null)
                {
                    rule.StoreText!(table, text);
                }
                return true;
            case TuningValueKind.Integer:
                if (!TryParseInteger(text, out var integer))
                {
                    report(new TuningProblem(key, NotAnInteger(key, text)));
                    return false;
                }
                if (table != null)
                {
                    rule.StoreInteger!(table, integer);
                }
                return true;
            case TuningValueKind.Decimal:
                if (!TryParseDecimal(text, out var number))
                {
                    report(new TuningProblem(key, $"key '{key}': '{text}' is not a decimal number"));
                    return false;
                }
                if (table != null)
                {
                    rule.StoreDecimal!(table, number);
                }
                return true;
            case TuningValueKind.List:
                return ReadList(key, text, rule, table == null ? null : rule.ListTarget!(table), report);
            case TuningValueKind.BossList:
                return ReadBossList(key, text, rule, table == null ? null : rule.ListTarget!(table), report);
            default:
                throw new InvalidOperationException($"unknown value kind {rule.Kind}");
        }
    }

    private static bool ReadList(string key, string text, TuningRule rule, int[]? target, Action<TuningProblem> report)
    {
        var parts = text.Split(',');
        var ok = true;
        for (var i = 0; i < rule.Elements; i++)
        {
            if (i >= parts.Length)
            {
                report(new TuningProblem(key, $"key '{key}' has {parts.Length} elements, {rule.Elements} are needed"));
                return false;
            }
            if (!TryParseInteger(parts[i], out var v))
            {
                report(new TuningProblem(key, NotAnInteger(key, parts[i])));
                ok = false;
                continue;
            }
            if (v < rule.Min || v > rule.Max)
            {
                report(new TuningProblem(key, $"key '{key}' element {i} is {v}, outside {rule.Min}..{rule.Max}"));
                ok = false;
                continue;
            }
            if (ok && target != null)
            {
                target[i] = v;
            }
        }
        return ok;
    }

    private static bool ReadBossList(string key, string text, TuningRule rule, int[]? target, Action<TuningProblem> report)
    {
        var parts = text.Split(',');
        var ok = true;
        for (var i = 0; i < parts.Length; i++)
        {
            if (i >= rule.Elements)
            {
                report(new TuningProblem(key, $"key '{key}' has {parts.Length} elements, at most {rule.Elements} are allowed"));
                return false;
            }
            if (!TryParseInteger(parts[i], out var v))
            {
                report(new TuningProblem(key, NotAnInteger(key, parts[i])));
                ok = false;
                continue;
            }
            if (ok && target != null)
            {
                target[i] = v;
            }
        }
        return ok;
    }

    private static string NotAnInteger(string key, string text) => $"key '{key}': '{text}' is not an integer";

    private static List<TuningRule> Build()
    {
        var rules = new List<TuningRule>();
        void Add(Func<int, TuningRule> make) => rules.Add(make(rules.Count + 1));
        static Func<bool, string> Fixed(string key) => _ => key;

        Add(n => new TuningRule(n, Fixed("ignore_interstital_time"), TuningValueKind.Decimal, nameof(DataCode.IGNORE_INTERSTITIAL_TIME))
        {
            StoreDecimal = (t, v) => t.IGNORE_INTERSTITIAL_TIME = v,
        });
        Add(n => new TuningRule(n, Fixed("normal_enemy_coin"), TuningValueKind.Integer, nameof(DataCode.NORMAL_ENEMY_COIN))
        {
            StoreInteger = (t, v) => t.NORMAL_ENEMY_COIN = v,
        });
        Add(n => new TuningRule(n, Fixed("boss_enemy_coin"), TuningValueKind.Integer, nameof(DataCode.BOSS_ENEMY_COIN))
        {
            StoreInteger = (t, v) => t.BOSS_ENEMY_COIN = v,
        });
        Add(n => new TuningRule(n, Fixed("tresure_coin"), TuningValueKind.Integer, nameof(DataCode.TRESURE_COIN))
        {
            StoreInteger = (t, v) => t.TRESURE_COIN = v,
        });
        Add(n => new TuningRule(n, Fixed("skin_open_coins"), TuningValueKind.List, nameof(DataCode.OPEN_COINS))
        {
            Elements = CharacterPrices,
            ListTarget = t => t.OPEN_COINS,
        });
        Add(n => new TuningRule(n, Fixed("stage_enemys"), TuningValueKind.List, nameof(DataCode.STAGE_ENEMY_MAX))
        {
            Elements = DataCode.STAGE_MAX,
            Min = 1,
            Max = DataCode.ENEMY_MAX,
            ListTarget = t => t.STAGE_ENEMY_MAX,
        });
        for (var count = 3; count <= DataCode.ENEMY_MAX; count++)
        {
            var c = count;
            Add(n => new TuningRule(n, Fixed("enemys_boss" + c.ToString(CultureInfo.InvariantCulture)), TuningValueKind.BossList, "ENEMYS_BOSS" + c.ToString(CultureInfo.InvariantCulture))
            {
                Elements = DataCode.ENEMY_MAX,
                ListTarget = t => t.EnemysBossFor(c)!,
            });
        }
        Add(n => StageList(n, "clear_to_review_stages", nameof(DataCode.CLEAR_TO_REVIEW_STAGES), t => t.CLEAR_TO_REVIEW_STAGES));
        Add(n => StageList(n, "clear_to_new_chara_stages", nameof(DataCode.CLEAR_TO_NEW_CHARA_STAGES), t => t.CLEAR_TO_NEW_CHARA_STAGES));
        Add(n => StageList(n, "tuto_shows", nameof(DataCode.TUTO_SHOWS), t => t.TUTO_SHOWS));
        Add(n => new TuningRule(n, Fixed("stage_type"), TuningValueKind.List, nameof(DataCode.STAGE_TYPE))
        {
            Elements = DataCode.STAGE_MAX,
            Min = 0,
            Max = 4,
            ListTarget = t => t.STAGE_TYPE,
        });
        Add(n => StageList(n, "bonus_stage", nameof(DataCode.BONUS_STAGE), t => t.BONUS_STAGE));
        Add(n => new TuningRule(n, Fixed("bonus_coin_rate"), TuningValueKind.Decimal, nameof(DataCode.BONUS_COIN_RATE))
        {
            StoreDecimal = (t, v) => t.BONUS_COIN_RATE = v,
        });
        Add(n => new TuningRule(n, Fixed("controll_type"), TuningValueKind.Integer, nameof(DataCode.CONTROLL_TYPE))
        {
            StoreInteger = (t, v) => t.CONTROLL_TYPE = v,
        });
        Add(n => new TuningRule(n, Fixed(PlatformPrefix + "admob_rectangle"), TuningValueKind.Integer, nameof(DataCode.ADMOB_RECTANGLE))
        {
            StoreInteger = (t, v) => t.ADMOB_RECTANGLE = v,
        });
        Add(n => new TuningRule(n, Fixed(PlatformPrefix + "trap_count"), TuningValueKind.Integer, nameof(DataCode.TRAP_COUNT))
        {
            StoreInteger = (t, v) => t.TRAP_COUNT = v,
        });
        Add(n => new TuningRule(n, Fixed(PlatformPrefix + "trap_timing"), TuningValueKind.Decimal, nameof(DataCode.TRAP_TIMING))
        {
            StoreDecimal = (t, v) => t.TRAP_TIMING = v,
        });
        Add(n => new TuningRule(n, ja => PlatformPrefix + "normal_rectangle_percent" + (ja ? "" : "_not_jp"), TuningValueKind.Text, nameof(DataCode.NORMAL_RECTANGLE_PERCENT))
        {
            DependsOnLanguage = true,
            StoreText = (t, v) => t.NORMAL_RECTANGLE_PERCENT = v,
        });
        Add(n => new TuningRule(n, ja => PlatformPrefix + "trap_rectangle_percent" + (ja ? "" : "_not_jp"), TuningValueKind.Text, nameof(DataCode.TRAP_RECTANGLE_PERCENT))
        {
            DependsOnLanguage = true,
            StoreText = (t, v) => t.TRAP_RECTANGLE_PERCENT = v,
        });
        Add(n => new TuningRule(n, Fixed("att_dialog"), TuningValueKind.Integer, nameof(DataCode.ATT_DIALOG))
        {
            StoreInteger = (t, v) => t.ATT_DIALOG = v,
        });
        return rules;
    }

    private static TuningRule StageList(int number, string key, string target, Func<DataCode, int[]> field) =>
        new(number, _ => key, TuningValueKind.List, target)
        {
            Elements = DataCode.STAGE_MAX,
            ListTarget = field,
        };
}
