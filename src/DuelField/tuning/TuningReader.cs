using System.Text.Json;
using DuelField.Engine.Json;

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

    /// <summary>Applies the body <paramref name="utf8"/> to <paramref name="table"/>; throws <see cref="TuningFormatException"/> for anything it cannot use.</summary>
    public static void Apply(ReadOnlySpan<byte> utf8, DataCode table, bool japanese)
    {
        if (!TuningRules.TryParseDocument(utf8, out var document, out var damage))
        {
            throw new TuningFormatException(damage!.ToString());
        }
        Apply(document!, table, japanese);
    }

    /// <summary>Applies <paramref name="json"/> (a lone surrogate already in the string is damage too).</summary>
    public static void Apply(string json, DataCode table, bool japanese)
    {
        if (!JsonInput.TryParse(json, out var document, out var damage))
        {
            throw new TuningFormatException(damage!.ToString());
        }
        Apply(document!, table, japanese);
    }

    private static void Apply(JsonDocument document, DataCode table, bool japanese)
    {
        using (document)
        {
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
}
