using System.Globalization;
using System.Text;
using System.Text.Json;
using DuelField.Engine.Input;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>One touch of a recorded frame: finger, phase and pixel position (origin bottom left).</summary>
public readonly record struct RecordedTouch(int FingerId, TouchPhase Phase, float X, float Y);

/// <summary>One recorded frame: its number (from 1), the real seconds it took, the window size and its touches.</summary>
public sealed record RecordedFrame(long Frame, double Delta, int Width, int Height, IReadOnlyList<RecordedTouch> Touches);

/// <summary>A replay file that cannot be used; <see cref="LineNumber"/> names the bad line (1 = first).</summary>
public sealed class RecordingFormatException(int lineNumber, string message)
    : Exception($"line {lineNumber}: {message}")
{
    public int LineNumber { get; } = lineNumber;
}

/// <summary>
/// A recorded session as JSON lines: a header line
/// <c>{"format":"duelfield-recording","version":1,"seed":1,"scene":"launcher"}</c>, then one line per frame
/// <c>{"frame":1,"dt":0.0166…,"w":540,"h":960,"touches":[{"id":0,"phase":"began","x":120,"y":300}]}</c>, frames
/// numbered from 1 without gaps. Deltas are written with full precision so a replay repeats them exactly.
/// </summary>
public sealed class SessionRecording
{
    public const string FormatName = "duelfield-recording";
    public const int FormatVersion = 1;

    public SessionRecording(ulong seed, string scene, IReadOnlyList<RecordedFrame> frames)
    {
        Seed = seed;
        Scene = scene;
        Frames = frames;
    }

    public ulong Seed { get; }
    public string Scene { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>The recorded real delta of frame <paramref name="frame"/> (from 1); 1/60 s past the end.</summary>
    public double DeltaFor(long frame) => frame >= 1 && frame <= Frames.Count ? Frames[(int)frame - 1].Delta : 1.0 / 60.0;

    public static SessionRecording Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Read(reader);
    }

    public static SessionRecording Read(TextReader reader)
    {
        var lineNumber = 0;
        ulong seed = 0;
        var scene = "";
        var frames = new List<RecordedFrame>();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (lineNumber == 1)
            {
                (seed, scene) = ParseHeader(line, lineNumber);
                continue;
            }
            if (line.Length == 0 && reader.Peek() < 0)
            {
                break;
            }
            var frame = ParseFrame(line, lineNumber);
            if (frame.Frame != frames.Count + 1)
            {
                throw new RecordingFormatException(lineNumber, $"frame {frame.Frame} where frame {frames.Count + 1} was expected");
            }
            frames.Add(frame);
        }
        if (lineNumber == 0)
        {
            throw new RecordingFormatException(1, "the file is empty (no header line)");
        }
        return new SessionRecording(seed, scene, frames);
    }

    private static JsonElement ParseObject(string line, int lineNumber, out JsonDocument doc)
    {
        try
        {
            doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new RecordingFormatException(lineNumber, "not a JSON object: " + ex.Message);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new RecordingFormatException(lineNumber, "not a JSON object");
        }
        return doc.RootElement;
    }

    private static (ulong, string) ParseHeader(string line, int lineNumber)
    {
        var root = ParseObject(line, lineNumber, out var doc);
        using (doc)
        {
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName)
            {
                throw new RecordingFormatException(lineNumber, $"not a recording (the header needs \"format\": \"{FormatName}\")");
            }
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != FormatVersion)
            {
                throw new RecordingFormatException(lineNumber, $"unsupported recording version (this build reads {FormatVersion})");
            }
            var seed = root.TryGetProperty("seed", out var s) && s.TryGetUInt64(out var sv) ? sv
                : throw new RecordingFormatException(lineNumber, "\"seed\" must be a whole number ≥ 0");
            var scene = root.TryGetProperty("scene", out var sc) && sc.ValueKind == JsonValueKind.String ? sc.GetString()! : "";
            return (seed, scene);
        }
    }

    private static RecordedFrame ParseFrame(string line, int lineNumber)
    {
        var root = ParseObject(line, lineNumber, out var doc);
        using (doc)
        {
            var frame = Long(root, "frame", lineNumber);
            var dt = Number(root, "dt", lineNumber);
            if (dt < 0)
            {
                throw new RecordingFormatException(lineNumber, "\"dt\" must be ≥ 0");
            }
            var w = Long(root, "w", lineNumber);
            var h = Long(root, "h", lineNumber);
            if (w is < 1 or > 65_536 || h is < 1 or > 65_536)
            {
                throw new RecordingFormatException(lineNumber, "the window size must be 1 to 65536 pixels each way");
            }
            var touches = new List<RecordedTouch>();
            if (root.TryGetProperty("touches", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new RecordingFormatException(lineNumber, "\"touches\" must be a list");
                }
                foreach (var t in list.EnumerateArray())
                {
                    if (t.ValueKind != JsonValueKind.Object)
                    {
                        throw new RecordingFormatException(lineNumber, "a touch must be an object");
                    }
                    var phaseText = t.TryGetProperty("phase", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                    if (!TryParsePhase(phaseText, out var phase))
                    {
                        throw new RecordingFormatException(lineNumber, $"unknown touch phase '{phaseText}' (began, moved, stationary, ended, canceled)");
                    }
                    var id = Long(t, "id", lineNumber);
                    if (id is < 0 or > 255)
                    {
                        throw new RecordingFormatException(lineNumber, "a finger id must be 0 to 255");
                    }
                    touches.Add(new RecordedTouch((int)id, phase, (float)Number(t, "x", lineNumber), (float)Number(t, "y", lineNumber)));
                }
            }
            return new RecordedFrame(frame, dt, (int)w, (int)h, touches);
        }
    }

    private static long Long(JsonElement e, string name, int lineNumber) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
            ? n
            : throw new RecordingFormatException(lineNumber, $"\"{name}\" must be a whole number");

    private static double Number(JsonElement e, string name, int lineNumber) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? d
            : throw new RecordingFormatException(lineNumber, $"\"{name}\" must be a number");

    internal static string PhaseName(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "canceled",
    };

    private static bool TryParsePhase(string? text, out TouchPhase phase)
    {
        foreach (var p in Enum.GetValues<TouchPhase>())
        {
            if (PhaseName(p) == text)
            {
                phase = p;
                return true;
            }
        }
        phase = default;
        return false;
    }

    internal static string FormatDelta(double delta) => delta.ToString("R", CultureInfo.InvariantCulture);
}
