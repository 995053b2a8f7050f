using System.Globalization;
using System.Text;
using System.Text.Json;
using DuelField.Engine.Hosting;
using DuelField.Engine.Json;

namespace DuelField.Engine.Raylib;

/// <summary>A connected monitor: its index, name and area on the desktop, in screen coordinates.</summary>
public readonly record struct MonitorArea(int Index, string Name, int X, int Y, int Width, int Height)
{
    public bool Holds(int x, int y, int width, int height) =>
        x >= X && y >= Y && x + width <= X + Width && y + height <= Y + Height;
}

/// <summary>
/// Where the window was when the game last closed: its windowed position and size (also while it was fullscreen:
/// the size it goes back to), the monitor it was on and whether it was fullscreen.
/// </summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, int Monitor, string MonitorName, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MaxSide = 16384;

    /// <summary>The GL renderer of the last run: multisampling is asked for only where it was not a software one.</summary>
    public string GlRenderer { get; init; } = "";

    /// <summary>
    /// Whether a renderer draws in software (Mesa's llvmpipe, softpipe, swrast, Windows' basic renderer), where 4×
    /// multisampling costs more than a frame's budget.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "basic render", "lavapipe", "swiftshader"];

    /// <summary>Ask for 4× multisampling when the last run's GL renderer was known and not a software one.</summary>
    public static bool WantsMsaa(WindowSettings? saved) =>
        saved is { GlRenderer.Length: > 0 } && !IsSoftwareRenderer(saved.GlRenderer);

    /// <summary>
    /// The settings to open with on these monitors: the saved ones when their monitor (by name, else by index) is still
    /// connected and the windowed rectangle lies on it, else null with the reason (the default window opens).
    /// </summary>
    public static WindowSettings? Fit(WindowSettings? saved, IReadOnlyList<MonitorArea> monitors, out string? reason)
    {
        reason = null;
        if (saved == null)
        {
            return null;
        }
        MonitorArea? monitor = saved.MonitorName.Length > 0
            ? monitors.Where(m => m.Name == saved.MonitorName).Cast<MonitorArea?>().FirstOrDefault()
            : monitors.Where(m => m.Index == saved.Monitor).Cast<MonitorArea?>().FirstOrDefault();
        if (monitor is not { } m)
        {
            reason = $"monitor {(saved.MonitorName.Length > 0 ? "'" + saved.MonitorName + "'" : "#" + saved.Monitor)} is not connected";
            return null;
        }
        if (!m.Holds(saved.X, saved.Y, saved.Width, saved.Height))
        {
            reason = $"a {saved.Width}x{saved.Height} window at ({saved.X}, {saved.Y}) does not fit monitor '{m.Name}' ({m.Width}x{m.Height} at ({m.X}, {m.Y}))";
            return null;
        }
        return saved with { Monitor = m.Index };
    }

    /// <summary>Reads the file; null when there is none, or when it is damaged (then with a log line, and the file is left as it is).</summary>
    public static WindowSettings? Load(string path, GameLog log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            if (new FileInfo(path).Length > 4096)
            {
                throw new FormatException("larger than 4 KiB");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Warning($"window settings '{path}' ignored ({ex.Message}); the window opens at its default size");
            return null;
        }
        try
        {
            return Parse(bytes);
        }
        catch (FormatException ex)
        {
            log.Warning($"window settings '{path}' ignored ({ex.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>The settings of a JSON object; throws <see cref="FormatException"/> naming what is wrong (damaged text included).</summary>
    public static WindowSettings Parse(string json) =>
        JsonInput.TryParse(json, 8, out var doc, out var damage) ? Parse(doc!) : throw new FormatException(damage!.ToString());

    /// <summary>The settings of a file's bytes: UTF-8, checked whole before any value is read.</summary>
    public static WindowSettings Parse(ReadOnlySpan<byte> utf8) =>
        JsonInput.TryParse(utf8, 8, out var doc, out var damage) ? Parse(doc!) : throw new FormatException(damage!.ToString());

    private static WindowSettings Parse(JsonDocument document)
    {
        using var doc = document;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a JSON object");
        }
        int Int(string name, int min, int max)
        {
            if (!root.TryGetInt(name, out var n))
            {
                throw new FormatException($"\"{name}\" must be a whole number");
            }
            if (n < min || n > max)
            {
                throw new FormatException($"\"{name}\" must be from {min} to {max}, got {n}");
            }
            return n;
        }
        var fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? f.GetBoolean()
            : throw new FormatException("\"fullscreen\" must be true or false");
        var name = root.TextOrNull("monitorName") ?? "";
        var renderer = root.TextOrNull("glRenderer") ?? "";
        return new WindowSettings(Int("x", -MaxSide, MaxSide), Int("y", -MaxSide, MaxSide), Int("width", 1, MaxSide), Int("height", 1, MaxSide),
            Int("monitor", 0, 64), name, fullscreen) { GlRenderer = renderer };
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteNumber("monitor", Monitor);
            w.WriteString("monitorName", MonitorName);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteString("glRenderer", GlRenderer);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the file atomically (a temp file renamed over it); a failure is logged, never thrown.</summary>
    public void Save(string path, GameLog log)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(ToJson()));
                file.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"window settings saved: {Width}x{Height} at ({X}, {Y}) on monitor {Monitor}{(Fullscreen ? ", fullscreen" : "")}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window settings could not be saved to '{path}': {ex.Message}");
        }
    }
}
