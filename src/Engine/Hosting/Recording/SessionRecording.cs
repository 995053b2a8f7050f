using System.Globalization;
using System.Text;
using System.Text.Json;
using DuelField.Engine.Input;
using DuelField.Engine.Json;
using DuelField.Engine.Storage;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>One touch of a recorded frame: finger, phase and pixel position (origin bottom left).</summary>
public readonly record struct RecordedTouch(int FingerId, TouchPhase Phase, float X, float Y);

/// <summary>One recorded frame: its number (from 1), the real seconds it took, the window size and its touches.</summary>
public sealed record RecordedFrame(long Frame, double Delta, int Width, int Height, IReadOnlyList<RecordedTouch> Touches)
{
    /// <summary>The application was paused (window out of focus) when the frame ran.</summary>
    public bool Paused { get; init; }

    /// <summary>The back action was pressed in the frame.</summary>
    public bool Back { get; init; }

    /// <summary>Notches scrolled in the frame (0 when none).</summary>
    public float Scroll { get; init; }
}

/// <summary>A replay file that cannot be used; <see cref="LineNumber"/> names the bad line (1 = first).</summary>
public sealed class RecordingFormatException(int lineNumber, string message)
    : Exception($"line {lineNumber}: {message}")
{
    public int LineNumber { get; } = lineNumber;
}

/// <summary>
/// A recorded session as JSON lines: a header line
/// <c>{"format":"duelfield-recording","version":2,"seed":1,"scene":"launcher","prefs":"…"}</c> ("prefs": SHA-256 of
/// the preferences store the session started from), then one line per frame
/// <c>{"frame":1,"dt":0.0166…,"w":540,"h":960,"touches":[{"id":0,"phase":"began","x":120,"y":300}]}</c> (with
/// <c>"paused":true</c> while the window is out of focus, <c>"back":true</c> in a frame where the back action was pressed, <c>"scroll":N</c> where a scrolling area was scrolled), frames numbered from 1 without gaps, and between them a
/// line for every outside event the game saw end,
/// <c>{"event":"request","seq":1,"frame":41,"what":"/duelfield/dataA5.json","result":"ok","status":200,"bytes":1534,"sha256":"…"}</c>.
/// Deltas are written with full precision so a replay repeats them exactly. Version 1 files (no events) still read.
/// </summary>
public sealed class SessionRecording
{
    public const string FormatName = "duelfield-recording";
    public const int FormatVersion = 2;

    public SessionRecording(ulong seed, string scene, IReadOnlyList<RecordedFrame> frames, IReadOnlyList<RecordedCompletion>? completions = null, string? preferencesHash = null)
    {
        Seed = seed;
        Scene = scene;
        Frames = frames;
        Completions = completions ?? [];
        PreferencesHash = preferencesHash;
    }

    public ulong Seed { get; }
    public string Scene { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>The outside events the game saw end, in the order they ended.</summary>
    public IReadOnlyList<RecordedCompletion> Completions { get; }

    /// <summary>SHA-256 of the preferences store the session started from (<see cref="HashPreferences"/>); null when not recorded.</summary>
    public string? PreferencesHash { get; }

    /// <summary>A digest of the store's contents: a replay from another store cannot repeat the session.</summary>
    public static string HashPreferences(PreferencesStore? prefs)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(prefs?.ToSnapshot() ?? new SortedDictionary<string, SortedDictionary<string, object>>(StringComparer.Ordinal));
        return CompletionOutcome.HashOf(json);
    }

    /// <summary>The recorded real delta of frame <paramref name="frame"/> (from 1); 1/60 s past the end.</summary>
    public double DeltaFor(long frame) => frame >= 1 && frame <= Frames.Count ? Frames[(int)frame - 1].Delta : 1.0 / 60.0;

    public static SessionRecording Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Reads a whole recording file; every fault is a <see cref="RecordingFormatException"/> naming its line.</summary>
    public static SessionRecording Parse(byte[] bytes)
    {
        // A byte that is not UTF-8 would read as U+FFFD and could pass as a different recording: name its line.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new RecordingFormatException(FirstInvalidLine(bytes), "invalid UTF-8");
        }
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Read(reader);
    }

    private static int FirstInvalidLine(ReadOnlySpan<byte> bytes)
    {
        var line = 1;
        while (true)
        {
            var end = bytes.IndexOf((byte)'\n');
            var current = end < 0 ? bytes : bytes[..end];
            if (!System.Text.Unicode.Utf8.IsValid(current) || end < 0)
            {
                return line;
            }
            bytes = bytes[(end + 1)..];
            line++;
        }
    }

    public static SessionRecording Read(TextReader reader)
    {
        var lineNumber = 0;
        ulong seed = 0;
        var scene = "";
        string? prefs = null;
        var frames = new List<RecordedFrame>();
        var completions = new List<RecordedCompletion>();
        var seen = new HashSet<(string, int)>();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (lineNumber == 1)
            {
                (seed, scene, prefs) = ParseHeader(line, lineNumber);
                continue;
            }
            if (line.Length == 0 && reader.Peek() < 0)
            {
                break;
            }
            var root = ParseObject(line, lineNumber, out var doc);
            using (doc)
            {
                if (root.TryGetProperty("event", out _))
                {
                    var completion = ParseCompletion(root, lineNumber);
                    if (!seen.Add((completion.Kind, completion.Sequence)))
                    {
                        throw new RecordingFormatException(lineNumber, $"{completion.Kind} #{completion.Sequence} is recorded twice");
                    }
                    completions.Add(completion);
                    continue;
                }
                var frame = ParseFrame(root, lineNumber);
                if (frame.Frame != frames.Count + 1)
                {
                    throw new RecordingFormatException(lineNumber, $"frame {frame.Frame} where frame {frames.Count + 1} was expected");
                }
                frames.Add(frame);
            }
        }
        if (lineNumber == 0)
        {
            throw new RecordingFormatException(1, "the file is empty (no header line)");
        }
        return new SessionRecording(seed, scene, frames, completions, prefs);
    }

    private static JsonElement ParseObject(string line, int lineNumber, out JsonDocument doc)
    {
        if (!JsonInput.TryParse(line, 8, out var parsed, out var damage))
        {
            throw new RecordingFormatException(lineNumber, $"not a JSON object: {damage!.Reason} (column {damage.Column})");
        }
        doc = parsed!;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new RecordingFormatException(lineNumber, "not a JSON object");
        }
        return doc.RootElement;
    }

    private static (ulong, string, string?) ParseHeader(string line, int lineNumber)
    {
        var root = ParseObject(line, lineNumber, out var doc);
        using (doc)
        {
            if (root.TextOrNull("format") != FormatName)
            {
                throw new RecordingFormatException(lineNumber, $"not a recording (the header needs \"format\": \"{FormatName}\")");
            }
            if (!root.TryGetInt("version", out var version) || version is < 1 or > FormatVersion)
            {
                throw new RecordingFormatException(lineNumber, $"unsupported recording version (this build reads 1 to {FormatVersion})");
            }
            var seed = root.TryGetUnsigned("seed", out var sv) ? sv
                : throw new RecordingFormatException(lineNumber, "\"seed\" must be a whole number ≥ 0");
            var scene = root.TextOrNull("scene") ?? "";
            var prefs = root.TextOrNull("prefs");
            return (seed, scene, prefs);
        }
    }

    private static RecordedFrame ParseFrame(JsonElement root, int lineNumber)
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
                var phaseText = t.TextOrNull("phase");
                if (!TryParsePhase(phaseText, out var phase))
                {
                    throw new RecordingFormatException(lineNumber, $"unknown touch phase '{phaseText}' (began, moved, stationary, ended, canceled)");
                }
                var id = Long(t, "id", lineNumber);
                if (id is < 0 or > 255)
                {
                    throw new RecordingFormatException(lineNumber, "a finger id must be 0 to 255");
                }
                touches.Add(new RecordedTouch((int)id, phase, Single(t, "x", lineNumber), Single(t, "y", lineNumber)));
            }
        }
        return new RecordedFrame(frame, dt, (int)w, (int)h, touches) { Paused = Flag(root, "paused", lineNumber), Back = Flag(root, "back", lineNumber), Scroll = root.TryGetProperty("scroll", out _) ? Single(root, "scroll", lineNumber) : 0f };
    }

    private static bool Flag(JsonElement root, string name, int lineNumber)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return false;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RecordingFormatException(lineNumber, $"\"{name}\" must be true or false"),
        };
    }

    private static RecordedCompletion ParseCompletion(JsonElement root, int lineNumber)
    {
        var kind = Text(root, "event", lineNumber, required: true);
        var seq = Long(root, "seq", lineNumber);
        var frame = Long(root, "frame", lineNumber);
        if (seq is < 1 or > int.MaxValue || frame < 1)
        {
            throw new RecordingFormatException(lineNumber, "an event's \"seq\" and \"frame\" must be 1 or more");
        }
        var result = Text(root, "result", lineNumber, required: true);
        var status = root.TryGetProperty("status", out _) ? Long(root, "status", lineNumber) : 0;
        var bytes = root.TryGetProperty("bytes", out _) ? Long(root, "bytes", lineNumber) : 0;
        var hash = Text(root, "sha256", lineNumber, required: false);
        if (status is < 0 or > 999 || bytes < 0)
        {
            throw new RecordingFormatException(lineNumber, "an event's \"status\" must be 0 to 999 and its \"bytes\" 0 or more");
        }
        if (hash.Length != 0 && (hash.Length != 64 || !hash.All(char.IsAsciiHexDigitLower)))
        {
            throw new RecordingFormatException(lineNumber, "\"sha256\" must be 64 lower-case hex digits");
        }
        return new RecordedCompletion(kind, (int)seq, frame, Text(root, "what", lineNumber, required: false), new CompletionOutcome(result, (int)status, bytes, hash));
    }

    private static string Text(JsonElement e, string name, int lineNumber, bool required)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return required ? throw new RecordingFormatException(lineNumber, $"\"{name}\" is missing") : "";
        }
        var text = v.TryGetText(out var t) ? t : throw new RecordingFormatException(lineNumber, $"\"{name}\" must be a text");
        return required && text.Length == 0 ? throw new RecordingFormatException(lineNumber, $"\"{name}\" must not be empty") : text;
    }

    /// <summary>Read as a float straight away: through a double, a rare decimal could round to the neighbouring float.</summary>
    private static float Single(JsonElement e, string name, int lineNumber) =>
        e.TryGetMember(name, out var v) && v.TryGetFiniteSingle(out var f)
            ? f
            : throw new RecordingFormatException(lineNumber, $"\"{name}\" must be a number");

    private static long Long(JsonElement e, string name, int lineNumber) =>
        e.TryGetWholeNumber(name, out var n)
            ? n
            : throw new RecordingFormatException(lineNumber, $"\"{name}\" must be a whole number");

    private static double Number(JsonElement e, string name, int lineNumber) =>
        e.TryGetMember(name, out var v) && v.TryGetFiniteDouble(out var d)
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
