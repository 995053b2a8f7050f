using System.Globalization;
using System.Text.Json;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Writes the state of a finished run as one JSON object: the frame count, the seed, the preferences store's
/// contents, every status the game registered (<see cref="StatusRegistry"/>) and the outside events the game saw
/// end, with their frames ("outside_events"). Two runs that played the same session give byte-identical files.
/// </summary>
public static class SnapshotWriter
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static string ToJson(GameHost host)
    {
        var snapshot = new SortedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = host.Clock.FrameCount,
            ["seed"] = host.Rng.Seed,
            ["preferences"] = host.Prefs?.ToSnapshot(),
            ["status"] = host.Status.Collect(),
            ["outside_events"] = OutsideEvents(host.Completions),
        };
        return JsonSerializer.Serialize(snapshot, Options) + "\n";
    }

    private static List<string> OutsideEvents(CompletionGate gate)
    {
        var lines = new List<string>(gate.Revealed.Count + 1);
        foreach (var r in gate.Revealed)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Kind} #{r.Sequence} {r.Label} at frame {r.Frame}: {r.Outcome}"));
        }
        if (gate.RevealedCount > gate.Revealed.Count)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"and {gate.RevealedCount - gate.Revealed.Count} more"));
        }
        return lines;
    }

    public static void Write(string path, GameHost host)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson(host));
        File.Move(tmp, full, overwrite: true);
    }
}
