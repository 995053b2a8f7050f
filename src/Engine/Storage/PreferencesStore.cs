using System.Text.Json;
using System.Text.Json.Nodes;
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Storage;

// Minimal store written by the controller work so the game compiles before the foundation store lands;
// the foundation version replaces this file and PreferencesHost.cs at merge.

/// <summary>
/// Ints, floats and strings by key, kept as one JSON file. <see cref="Save"/> writes atomically (temp file,
/// flush, rename). A damaged or foreign file is moved aside and reported; the store then starts empty.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly GameLog? _log;

    public PreferencesStore(string? path, GameLog? log = null)
    {
        Path = path;
        _log = log;
        if (path != null && File.Exists(path))
        {
            Load(path);
        }
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }

    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key) => IsDirty |= _values.Remove(key);

    private void Set(string key, JsonValue value)
    {
        _values[key] = value;
        IsDirty = true;
    }

    public void Save()
    {
        IsDirty = false;
        if (Path == null)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
        {
            obj[k] = v.DeepClone();
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        var tmp = Path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            JsonSerializer.Serialize(fs, obj, new JsonSerializerOptions { WriteIndented = true });
            fs.Flush(true);
        }
        File.Move(tmp, Path, true);
    }

    private void Load(string path)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj)
            {
                throw new JsonException("top level is not an object");
            }
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue value && value.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
                {
                    _values[k] = (JsonValue)value.DeepClone();
                }
                else
                {
                    throw new JsonException($"key '{k}' holds no int, float or string");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            _values.Clear();
            var aside = path + ".damaged";
            File.Move(path, aside, true);
            _log?.Warning($"preferences: '{path}' is damaged ({ex.Message}); kept as '{aside}', starting empty");
        }
    }
}
