using System.Globalization;
using System.Text.Json;

namespace DuelField.Tuning;

/// <summary>
/// Reads the tuning file's keys in their fixed order and stores each value into the table as soon as it is
/// read, so a failure leaves the keys before it written. Every value is a JSON string. Values the game cannot
/// hold (an opponent count outside 1..10, a ground outside 0..4) fail the file like a malformed one.
/// </summary>
public static class TuningReader
{
    public const string PlatformPrefix = "android_";

    /// <summary>Applies <paramref name="json"/> to <paramref name="table"/>; throws <see cref="TuningFormatException"/> or <see cref="JsonException"/>.</summary>
    public static void Apply(string json, DataCode table, bool japanese)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TuningFormatException($"top level is a JSON {root.ValueKind}, not an object");
        }
        var file = new TuningFile(root);

        table.IGNORE_INTERSTITIAL_TIME = file.Decimal("ignore_interstital_time");
        table.NORMAL_ENEMY_COIN = file.Integer("normal_enemy_coin");
        table.BOSS_ENEMY_COIN = file.Integer("boss_enemy_coin");
        table.TRESURE_COIN = file.Integer("tresure_coin");
        file.List("skin_open_coins", table.OPEN_COINS, 18);
        file.List("stage_enemys", table.STAGE_ENEMY_MAX, DataCode.STAGE_MAX, 1, DataCode.ENEMY_MAX);
        for (var n = 3; n <= 10; n++)
        {
            file.BossList("enemys_boss" + n, table.EnemysBossFor(n)!);
        }
        file.List("clear_to_review_stages", table.CLEAR_TO_REVIEW_STAGES, DataCode.STAGE_MAX);
        file.List("clear_to_new_chara_stages", table.CLEAR_TO_NEW_CHARA_STAGES, DataCode.STAGE_MAX);
        file.List("tuto_shows", table.TUTO_SHOWS, DataCode.STAGE_MAX);
        file.List("stage_type", table.STAGE_TYPE, DataCode.STAGE_MAX, 0, 4);
        file.List("bonus_stage", table.BONUS_STAGE, DataCode.STAGE_MAX);
        table.BONUS_COIN_RATE = file.Decimal("bonus_coin_rate");
        table.CONTROLL_TYPE = file.Integer("controll_type");
        table.ADMOB_RECTANGLE = file.Integer(PlatformPrefix + "admob_rectangle");
        table.TRAP_COUNT = file.Integer(PlatformPrefix + "trap_count");
        table.TRAP_TIMING = file.Decimal(PlatformPrefix + "trap_timing");
        var languageSuffix = japanese ? "" : "_not_jp";
        table.NORMAL_RECTANGLE_PERCENT = file.Text(PlatformPrefix + "normal_rectangle_percent" + languageSuffix);
        table.TRAP_RECTANGLE_PERCENT = file.Text(PlatformPrefix + "trap_rectangle_percent" + languageSuffix);
        table.ATT_DIALOG = file.Integer("att_dialog");
    }

    private readonly struct TuningFile(JsonElement root)
    {
        public string Text(string key)
        {
            if (!root.TryGetProperty(key, out var value))
            {
                throw new TuningFormatException($"key '{key}' is missing");
            }
            if (value.ValueKind != JsonValueKind.String)
            {
                throw new TuningFormatException($"key '{key}' holds a JSON {value.ValueKind}, not a string");
            }
            return value.GetString()!;
        }

        public int Integer(string key) => ParseInteger(key, Text(key));

        public float Decimal(string key)
        {
            var text = Text(key);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw new TuningFormatException($"key '{key}': '{text}' is not a decimal number");
            }
            return v;
        }

        /// <summary>The first <paramref name="count"/> elements into <paramref name="target"/>; the rest are ignored.</summary>
        public void List(string key, int[] target, int count, int min = int.MinValue, int max = int.MaxValue)
        {
            var parts = Text(key).Split(',');
            for (var i = 0; i < count; i++)
            {
                if (i >= parts.Length)
                {
                    throw new TuningFormatException($"key '{key}' has {parts.Length} elements, {count} are needed");
                }
                var v = ParseInteger(key, parts[i]);
                if (v < min || v > max)
                {
                    throw new TuningFormatException($"key '{key}' element {i} is {v}, outside {min}..{max}");
                }
                target[i] = v;
            }
        }

        /// <summary>Every element from index 0; more than the table holds fails after storing those that fit.</summary>
        public void BossList(string key, int[] target)
        {
            var parts = Text(key).Split(',');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i >= target.Length)
                {
                    throw new TuningFormatException($"key '{key}' has {parts.Length} elements, at most {target.Length} are allowed");
                }
                target[i] = ParseInteger(key, parts[i]);
            }
        }

        private static int ParseInteger(string key, string text)
        {
            const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
            if (!int.TryParse(text, style, CultureInfo.InvariantCulture, out var v))
            {
                throw new TuningFormatException($"key '{key}': '{text}' is not an integer");
            }
            return v;
        }
    }
}
