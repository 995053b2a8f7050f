/*
 * Turns the raw bytes of a tuning file into a list of findings and prints them as text. Validate
 * hashes the bytes and checks their size. ValidateBytes then parses them and, if the top level is
 * an object, runs three passes that append to one shared list: the download's own rules give
 * errors, while unread or repeated keys and values with odd effects give warnings. A second scan
 * of the bytes supplies the line and column of each key. Only errors decide WouldLoad; Format
 * sorts the findings and adds a summary line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using DuelField.Engine.Json;
using DuelField.Engine.Net;
using DuelField.Operator;
using DuelField.Tuning;

namespace DuelField.Tools.Validation;

/// <summary>
/// The order of the members matters: Format sorts by this value, so errors print before warnings
/// because Error comes first.
/// </summary>
public enum TuningSeverity
{
    /// <summary>The download fails on it: the game would never leave the connect screen.</summary>
    Error,

    /// <summary>The file loads, but the value is probably not what the operator meant.</summary>
    Warning,
}

/// <summary>One finding: how bad, which key ("" for the document), what, and where in the file (1-based) when known.</summary>
public sealed record TuningFinding(TuningSeverity Severity, string Key, string Message, int? Line = null, int? Column = null);

/// <summary>Everything found in one tuning file.</summary>
public sealed record TuningValidation(string Source, string Sha256, IReadOnlyList<TuningFinding> Findings)
{
    /// <summary>
    /// Filtered afresh on each access, so WouldLoad and the counts in Format follow whatever
    /// Findings holds at that moment.
    /// </summary>
    public IEnumerable<TuningFinding> Errors => Findings.Where(f => f.Severity == TuningSeverity.Error);
    public IEnumerable<TuningFinding> Warnings => Findings.Where(f => f.Severity == TuningSeverity.Warning);

    /// <summary>True when the download would take the file on every device (Japanese or not).</summary>
    public bool WouldLoad => !Errors.Any();

    /// <summary>Compiler-style lines ("file:line:col: error: …") and a closing summary.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        // Within one severity the lines go up, and a finding without a line comes last through
        // int.MaxValue. The sort is stable, so findings on the same line keep the order in which
        // the passes added them.
        foreach (var f in Findings.OrderBy(f => f.Severity).ThenBy(f => f.Line ?? int.MaxValue))
        {
            text.Append(Source);
            if (f.Line is { } line)
            {
                text.Append(CultureInfo.InvariantCulture, $":{line}");
                // A column is printed only behind a line, giving "file:12:5: error: …", "file:12:
                // error: …" or "file: error: …".
                if (f.Column is { } column)
                {
                    text.Append(CultureInfo.InvariantCulture, $":{column}");
                }
            }
            text.Append(f.Severity == TuningSeverity.Error ? ": error: " : ": warning: ").Append(f.Message).Append('\n');
        }
        var errors = Errors.Count();
        var warnings = Warnings.Count();
        // The plural "s" is dropped only for a count of exactly 1: "1 error, 0 warnings". Warnings
        // are counted here but do not change the verdict.
        text.Append(CultureInfo.InvariantCulture, $"{Source}: {(WouldLoad ? "would load" : "would NOT load")} ({errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}); sha256 {Sha256}\n");
        return text.ToString();
    }
}

/// <summary>
/// Checks a tuning file against every rule the download applies (through the download's own rule table,
/// <see cref="TuningRules"/>, for devices in Japanese and in other languages) and against what the game does with
/// the values, and reports every problem instead of stopping at the first.
/// </summary>
public static class TuningValidator
{
    /// <summary>
    /// Lists with one element per stage in which only 1 switches something on; CheckMeaning puts
    /// them all through the same loop.
    /// </summary>
    private static readonly HashSet<string> FlagLists = ["clear_to_review_stages", "clear_to_new_chara_stages", "tuto_shows", "bonus_stage"];

    /// <summary>Validates the bytes of a tuning file as the download would receive them.</summary>
    public static TuningValidation Validate(byte[] bytes, string source)
    {
        // Taken over the bytes as received, byte-order mark included, and before the size check,
        // so an oversized file's result carries its hash too.
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        var findings = new List<TuningFinding>();
        // An oversized file is not parsed at all: this error is then the only finding. A file of
        // exactly the limit passes.
        if (bytes.LongLength > WebRequestOptions.Default.MaxBodyBytes)
        {
            findings.Add(new TuningFinding(TuningSeverity.Error, "",
                $"the file is {bytes.LongLength} bytes; the download reads at most {WebRequestOptions.Default.MaxBodyBytes} bytes"));
            return new TuningValidation(source, sha, findings);
        }
        ValidateBytes(bytes, findings);
        return new TuningValidation(source, sha, findings);
    }

    /// <summary>
    /// Adds to the caller's list and returns early when the text cannot be parsed or is not an
    /// object, because the later passes look values up by key in the root object.
    /// </summary>
    private static void ValidateBytes(byte[] bytes, List<TuningFinding> findings)
    {
        // Read as the download reads the body: UTF-8 (a byte-order mark dropped), every text checked before use.
        if (!TuningRules.TryParseDocument(bytes, out var parsed, out var damage))
        {
            // An empty key means the damage belongs to the document and not to one entry, so the
            // message is then the bare reason.
            var message = damage!.Key.Length == 0 ? damage.Reason : $"key '{damage.Key}': {damage.Reason}";
            findings.Add(new TuningFinding(TuningSeverity.Error, damage.Key, message, damage.Line, damage.Column));
            return;
        }
        using var document = parsed!;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            findings.Add(new TuningFinding(TuningSeverity.Error, "", $"top level is a JSON {root.ValueKind}, not an object", 1, 1));
            return;
        }
        // A parsed JsonElement does not tell where it stood in the text, so the bytes are read a
        // second time for positions.
        var positions = KeyPositions(bytes);
        CheckRules(root, positions, findings);
        CheckKeys(positions, findings);
        CheckMeaning(root, positions, findings);
    }

    /// <summary>The download's rules, for both kinds of device; a language-independent key is reported once.</summary>
    private static void CheckRules(JsonElement root, Dictionary<string, List<(int Line, int Column)>> positions, List<TuningFinding> findings)
    {
        foreach (var rule in TuningRules.All)
        {
            // A rule that depends on the language is read twice, first for other languages and
            // then for Japanese, and the suffix on the message tells which devices a problem
            // concerns. Other rules get a single pass without a suffix.
            foreach (var japanese in rule.DependsOnLanguage ? new[] { false, true } : [false])
            {
                var device = rule.DependsOnLanguage ? (japanese ? " (read on devices set to Japanese)" : " (read on devices in other languages)") : "";
                TuningRules.Read(root, rule, japanese, null, p =>
                {
                    // The lookup uses the key named in the problem, so the position fits the
                    // language variant being read.
                    var (line, column) = Where(positions, p.Key);
                    findings.Add(new TuningFinding(TuningSeverity.Error, p.Key, p.Message + device, line, column));
                });
            }
        }
    }

    /// <summary>Keys the game never reads (likely typos) and keys written twice.</summary>
    private static void CheckKeys(Dictionary<string, List<(int Line, int Column)>> positions, List<TuningFinding> findings)
    {
        // Both language variants of each rule count as known; where they are the same key, the set
        // keeps one.
        var known = TuningRules.All.SelectMany(r => new[] { r.KeyFor(false), r.KeyFor(true) }).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, at) in positions)
        {
            if (!known.Contains(key))
            {
                // The nearest known key by edit distance. This sorts the whole set for each
                // unknown key, and First needs at least one rule to exist.
                var guess = known.OrderBy(k => EditDistance(k, key)).First();
                // The guess is offered only when it is close: at most 2 edits for keys under 12
                // characters, then a quarter of the length, so 20 characters allow 5.
                var hint = EditDistance(guess, key) <= Math.Max(2, key.Length / 4) ? $" (did you mean '{guess}'?)" : "";
                findings.Add(new TuningFinding(TuningSeverity.Warning, key, $"key '{key}' is not read by the game{hint}", at[0].Line, at[0].Column));
            }
            // Independent of the check above: an unknown key written twice gets both warnings, the
            // first placed at its first occurrence and this one at its last.
            if (at.Count > 1)
            {
                var lines = string.Join(", ", at.Select(p => p.Line.ToString(CultureInfo.InvariantCulture)));
                findings.Add(new TuningFinding(TuningSeverity.Warning, key,
                    $"key '{key}' is written {at.Count} times (lines {lines}); the download reads only the last one", at[^1].Line, at[^1].Column));
            }
        }
    }

    /// <summary>Values the download takes that the game treats as "off", ignores or turns against the player.</summary>
    private static void CheckMeaning(JsonElement root, Dictionary<string, List<(int Line, int Column)>> positions, List<TuningFinding> findings)
    {
        void Warn(string key, string message)
        {
            var (line, column) = Where(positions, key);
            findings.Add(new TuningFinding(TuningSeverity.Warning, key, $"key '{key}': {message}", line, column));
        }
        // These readers give null for a key that is absent or does not parse. Comparisons such as
        // null < 0 are false and "is { }" does not match null, so the checks below stay silent for
        // such values.
        string? Text(string key) => root.TextOrNull(key);
        int? Integer(string key) => Text(key) is { } t && TuningRules.TryParseInteger(t, out var v) ? v : null;
        float? Decimal(string key) => Text(key) is { } t && TuningRules.TryParseDecimal(t, out var v) ? v : null;
        // An element that does not parse becomes null but keeps its place, so an index still
        // equals the stage, character or opponent number: "1,x,0" gives 1, null, 0.
        int?[]? List(string key) => Text(key)?.Split(',').Select(p => TuningRules.TryParseInteger(p, out var v) ? v : (int?)null).ToArray();

        foreach (var key in new[] { "normal_enemy_coin", "boss_enemy_coin", "tresure_coin" })
        {
            if (Integer(key) < 0)
            {
                Warn(key, $"{Integer(key)} is negative: the payment takes coins away from the player");
            }
        }
        foreach (var key in new[] { "ignore_interstital_time", TuningRules.PlatformPrefix + "trap_timing" })
        {
            if (Decimal(key) < 0)
            {
                Warn(key, $"{Decimal(key)?.ToString(CultureInfo.InvariantCulture)} seconds is negative; it acts like 0");
            }
        }

        if (List("skin_open_coins") is { } prices)
        {
            // Stops at the shorter of the two lengths: prices beyond the last character are
            // reported once below as ignored, not one by one as negative.
            for (var i = 0; i < Math.Min(prices.Length, TuningRules.CharacterPrices); i++)
            {
                if (prices[i] < 0)
                {
                    Warn("skin_open_coins", $"character {i} costs {prices[i]}: a negative price gives coins when bought");
                }
            }
            if (prices.Length > TuningRules.CharacterPrices)
            {
                Warn("skin_open_coins", $"{prices.Length} prices for {TuningRules.CharacterPrices} characters: the last {prices.Length - TuningRules.CharacterPrices} are ignored");
            }
        }

        var stageEnemys = List("stage_enemys");
        if (stageEnemys != null)
        {
            // Stage numbers count from 0 here and in the messages. Elements past STAGE_MAX are not
            // looked at, and null elements match neither 1 nor 2.
            var small = Enumerable.Range(0, Math.Min(stageEnemys.Length, DataCode.STAGE_MAX)).Where(i => stageEnemys[i] is 1 or 2).ToList();
            if (small.Count > 0)
            {
                Warn("stage_enemys", $"stage(s) {Stages(small)} have rows of 1 or 2 opponents, which never have bosses");
            }
        }
        // Each row size from 3 up to and including ENEMY_MAX has a boss list of its own, its key
        // ending in that number.
        for (var n = 3; n <= DataCode.ENEMY_MAX; n++)
        {
            var key = "enemys_boss" + n.ToString(CultureInfo.InvariantCulture);
            if (List(key) is not { } bosses)
            {
                continue;
            }
            var odd = bosses.Select((v, i) => (v, i)).Where(e => e.v is not null and not 0 and not 1).Select(e => e.i).ToList();
            if (odd.Count > 0)
            {
                Warn(key, $"element(s) {string.Join(",", odd)} are neither 0 nor 1; only 1 makes a boss");
            }
            // A list that is too short matters only if some stage has a row of this size. For n =
            // 5 and 3 elements the message names opponents 3..4.
            var used = stageEnemys != null && stageEnemys.Take(DataCode.STAGE_MAX).Any(c => c == n);
            if (used && bosses.Length < n)
            {
                Warn(key, $"{bosses.Length} elements for rows of {n}: opponents {bosses.Length}..{n - 1} stay normal");
            }
            else if (bosses.Length > n && bosses.Length <= DataCode.ENEMY_MAX && bosses.Skip(n).Any(v => v == 1))
            {
                // Extra elements are reported only if one of them is a 1, whether or not a stage
                // uses the row: for n = 3, "0,0,0,1" warns about bosses after element 2, while
                // "0,0,0,0" passes silently.
                Warn(key, $"a row of {n} never reaches the bosses after element {n - 1}");
            }
        }

        foreach (var key in FlagLists)
        {
            if (List(key) is not { } flags)
            {
                continue;
            }
            // Null elements are left out, so this warning covers only whole numbers other than 0
            // and 1.
            var odd = Enumerable.Range(0, Math.Min(flags.Length, DataCode.STAGE_MAX)).Where(i => flags[i] is not null and not 0 and not 1).ToList();
            if (odd.Count > 0)
            {
                Warn(key, $"stage(s) {Stages(odd)} hold values other than 0 or 1; only 1 switches it on");
            }
            if (flags.Length > DataCode.STAGE_MAX)
            {
                Warn(key, $"{flags.Length} elements for {DataCode.STAGE_MAX} stages: the last {flags.Length - DataCode.STAGE_MAX} are ignored");
            }
        }
        if (List("clear_to_new_chara_stages") is { } offers)
        {
            // Counts only elements that are exactly 1 and belong to an existing stage, since other
            // values do not switch an offer on.
            var count = offers.Take(DataCode.STAGE_MAX).Count(v => v == 1);
            if (count > Game.MainProcessCode.CHARA_MAX - 1)
            {
                Warn("clear_to_new_chara_stages", $"{count} offers but only {Game.MainProcessCode.CHARA_MAX - 1} characters can ever be offered");
            }
        }
        var bonus = List("bonus_stage");
        var types = List("stage_type");
        // A stage counts as a bonus stage by either route, its flag or ground type 4. Both lists
        // may be missing or shorter than STAGE_MAX, so the length is tested before each element is
        // read.
        var bonusStages = Enumerable.Range(0, DataCode.STAGE_MAX)
            .Where(i => (bonus != null && i < bonus.Length && bonus[i] == 1) || (types != null && i < types.Length && types[i] == 4)).ToList();
        if (bonusStages.Count > 0 && Decimal("bonus_coin_rate") is { } rate && rate <= 0)
        {
            Warn("bonus_coin_rate", $"{rate.ToString(CultureInfo.InvariantCulture)} makes the bonus stage(s) {Stages(bonusStages)} pay nothing");
        }
        if (types != null && bonus != null)
        {
            // A stage past the end of the flag list counts as unflagged: types "0,4" with flags
            // "1" report stage 1. The check needs both lists; without bonus_stage it is skipped.
            var typeOnly = Enumerable.Range(0, Math.Min(types.Length, DataCode.STAGE_MAX)).Where(i => types[i] == 4 && (i >= bonus.Length || bonus[i] != 1)).ToList();
            if (typeOnly.Count > 0)
            {
                Warn("stage_type", $"stage(s) {Stages(typeOnly)} use ground 4 without a bonus_stage flag; they are played as bonus stages anyway");
            }
        }
        if (Integer("controll_type") is { } control && control is not 0 and not 1)
        {
            Warn("controll_type", $"{control} makes dragging do nothing: no bout can be won (0 absolute, 1 relative)");
        }
        if (Integer(TuningRules.PlatformPrefix + "admob_rectangle") is { } rectangle && rectangle is not 0 and not 1 and not 2)
        {
            Warn(TuningRules.PlatformPrefix + "admob_rectangle", $"{rectangle} is not a policy (0 none, 1 everyone, 2 Japanese only): no rectangles are shown");
        }
        foreach (var rule in TuningRules.All.Where(r => r.DependsOnLanguage))
        {
            // Each language has its own key, and both are checked, so a bad share list is found
            // whichever devices would read it.
            foreach (var japanese in new[] { false, true })
            {
                var key = rule.KeyFor(japanese);
                if (Text(key) is { } shares && PercentProblem(shares) is { } problem)
                {
                    Warn(key, problem);
                }
            }
        }
    }

    /// <summary>Three non-negative whole numbers separated by single commas, adding up to 100.</summary>
    private static string? PercentProblem(string text)
    {
        var parts = text.Split(',');
        // The limit of three digits also keeps int.Parse from overflowing below. A double comma
        // leaves an empty part, and a space or sign is not an ASCII digit, so "40, 30,30" and
        // "-10,60,50" are both refused.
        if (parts.Length != 3 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit) || p.Length > 3))
        {
            return $"'{text}' is not three shares like 40,30,30 (whole numbers, single commas, no spaces)";
        }
        // "40,30,30" adds up to 100 and returns null, meaning no problem; "50,30,30" is reported
        // with 110.
        var sum = parts.Sum(p => int.Parse(p, CultureInfo.InvariantCulture));
        return sum == 100 ? null : $"the shares '{text}' add up to {sum}, not 100";
    }

    private static string Stages(IEnumerable<int> stages) => string.Join(",", stages);

    /// <summary>
    /// Picks the last occurrence of a repeated key, the one the download reads. A key that is not
    /// in the file gives nulls, and Format then prints the finding without a position.
    /// </summary>
    private static (int? Line, int? Column) Where(Dictionary<string, List<(int Line, int Column)>> positions, string key) =>
        positions.TryGetValue(key, out var at) ? (at[^1].Line, at[^1].Column) : (null, null);

    /// <summary>Line and column (1-based) of every top-level key's value, in file order.</summary>
    private static Dictionary<string, List<(int Line, int Column)>> KeyPositions(byte[] bytes)
    {
        var body = bytes.AsSpan();
        // Utf8JsonReader does not accept a byte-order mark, so its three UTF-8 bytes are cut off
        // before reading.
        var skipped = body.StartsWith("\uFEFF"u8) ? 3 : 0;
        var result = new Dictionary<string, List<(int, int)>>(StringComparer.Ordinal);
        // Only called on a document JsonInput has checked, so every name decodes.
        var reader = new Utf8JsonReader(body[skipped..]);
        while (reader.Read())
        {
            // Names directly inside the root object have depth 1.
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
            {
                var name = reader.GetString()!;
                // The reader stands on the name, so this is the position of the key's opening
                // quote. TokenStartIndex counts from the slice, so the skipped bytes are added
                // back to index the full body.
                var (line, column) = JsonInput.LineAndColumn(body, skipped + reader.TokenStartIndex);
                if (!result.TryGetValue(name, out var list))
                {
                    result[name] = list = new List<(int, int)>();
                }
                list.Add((line, column - (line == 1 ? (skipped > 0 ? 1 : 0) : 0)));
                // Jumps over the whole value, so names inside nested objects do not enter the
                // result.
                reader.Skip();
            }
            else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth > 0)
            {
                reader.Skip();
            }
        }
        return result;
    }

    /// <summary>
    /// Levenshtein distance, case-sensitive: the fewest single-character insertions, deletions and
    /// replacements that turn one text into the other. Two rows of the table are enough, as each
    /// row depends only on the one before it.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            // Row for an empty prefix of a: reaching the first j characters of b takes j
            // insertions.
            previous[j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // The cheapest of an insertion, a deletion, and a replacement that is free when
                // the characters match. For "ab" and "b" the rows are 0,1 then 1,1 then 2,1, so
                // the distance is 1.
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The rows are swapped after each pass, so the last finished one is in previous; for an
        // empty a it is still the first row, which gives b.Length.
        return previous[b.Length];
    }
}
