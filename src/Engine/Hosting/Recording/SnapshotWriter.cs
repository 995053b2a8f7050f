using System.Text.Json;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Writes the state of a finished run as one JSON object: the frame count, the seed, the preferences store's
/// contents and every status the game registered (<see cref="StatusRegistry"/>). Two runs that played the same
/// session give byte-identical files.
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
        };
        return JsonSerializer.Serialize(snapshot, Options) + "\n";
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
