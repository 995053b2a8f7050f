using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DuelField.Tools.Balance;

/// <summary>
/// The raw records a shard leaves beside its traces ("shard.json"): which share of which plan it played, with which
/// tuning file, and each piece's outcome. <see cref="BalanceRunner.Merge"/> reads these back.
/// </summary>
public sealed record BalanceShard
{
    public const string FileName = "shard.json";
    public const int FormatVersion = 1;

    public int Version { get; init; } = FormatVersion;

    /// <summary>The settings that make the plan, as <see cref="Describe"/> writes them.</summary>
    public required string Settings { get; init; }

    /// <summary>The tuning file as the operator named it (null: the bundled one).</summary>
    public string? Tuning { get; init; }

    public required int Index { get; init; }
    public required int Count { get; init; }
    public required string TuningSource { get; init; }
    public required string TuningSha256 { get; init; }
    public required double WallSeconds { get; init; }
    public required IReadOnlyList<BalancePieceRecord> Pieces { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(this, Json));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>The shard in <paramref name="folder"/>; <see cref="InvalidDataException"/> when its record is missing or not one.</summary>
    public static BalanceShard Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"no {FileName} here: not the output of 'balance --shard I/N'");
        }
        BalanceShard? shard;
        try
        {
            shard = JsonSerializer.Deserialize<BalanceShard>(File.ReadAllText(path), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName} is damaged: {e.Message}", e);
        }
        if (shard == null || shard.Version != FormatVersion || shard.Count < 1 || shard.Index < 0 || shard.Index >= shard.Count || shard.Pieces == null)
        {
            throw new InvalidDataException($"{FileName} is not a shard record of this version");
        }
        _ = Parse(shard.Settings);
        return shard;
    }

    /// <summary>The settings that decide the plan and its outcome, in one canonical line (not the output folder or the number of parallel runs).</summary>
    public static string Describe(BalanceSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"runs={s.Runs} skills={string.Join(',', s.Skills.Select(k => k.ToString("R", CultureInfo.InvariantCulture)))} stages={s.FirstStage}-{s.LastStage} seed={s.Seed} segment={s.SegmentStages} lang={s.Lang} stuck={s.StuckFrames}");

    /// <summary>Reads <see cref="Describe"/>'s line back; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static BalanceSettings Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new InvalidDataException($"settings '{text}' are not key=value pairs");
            }
            values[part[..eq]] = part[(eq + 1)..];
        }
        string Get(string key) => values.TryGetValue(key, out var v) ? v : throw new InvalidDataException($"settings '{text}' lack '{key}'");
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (!BalanceCommand.TryParseStages(Get("stages"), out var first, out var last))
            {
                throw new InvalidDataException($"settings '{text}': bad stages");
            }
            return new BalanceSettings
            {
                Runs = int.Parse(Get("runs"), NumberStyles.None, inv),
                Skills = Get("skills").Split(',').Select(k => double.Parse(k, NumberStyles.Float, inv)).ToList(),
                FirstStage = first,
                LastStage = last,
                Seed = ulong.Parse(Get("seed"), NumberStyles.None, inv),
                SegmentStages = int.Parse(Get("segment"), NumberStyles.None, inv),
                Lang = Get("lang"),
                StuckFrames = long.Parse(Get("stuck"), NumberStyles.None, inv),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new InvalidDataException($"settings '{text}': {e.Message}", e);
        }
    }
}
