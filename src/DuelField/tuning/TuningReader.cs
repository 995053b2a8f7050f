using System.Text.Json;

namespace DuelField.Tuning;

/// <summary>
/// Reads the tuning file's keys in their fixed order and stores each value into the table as soon as it is
/// read, so a failure leaves the keys before it written. Every value is a JSON string. Values the game cannot
/// hold (an opponent count outside 1..10, a ground outside 0..4) fail the file like a malformed one. The keys and
/// their formats are the shared table <see cref="TuningRules"/>.
/// </summary>
public static class TuningReader
{
    public const string PlatformPrefix = TuningRules.PlatformPrefix;

    /// <summary>Applies <paramref name="json"/> to <paramref name="table"/>; throws <see cref="TuningFormatException"/> or <see cref="JsonException"/>.</summary>
    public static void Apply(string json, DataCode table, bool japanese)
    {
        using var document = TuningRules.ParseDocument(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TuningFormatException($"top level is a JSON {root.ValueKind}, not an object");
        }
        foreach (var rule in TuningRules.All)
        {
            TuningProblem? first = null;
            if (!TuningRules.Read(root, rule, japanese, table, p => first ??= p))
            {
                throw new TuningFormatException(first!.Message);
            }
        }
    }
}
