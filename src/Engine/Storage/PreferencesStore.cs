using System.Globalization;
using System.Text.Json;
using DuelField.Engine.Hosting;
using DuelField.Engine.Json;

namespace DuelField.Engine.Storage;

/// <summary>The type a preferences entry was stored with.</summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One stored value: the kind it was written with and that value.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public object Boxed => Kind switch
    {
        PreferenceKind.Int => Int,
        PreferenceKind.Float => Float,
        _ => String ?? "",
    };
}

/// <summary>
/// The preferences store: ints, floats and strings by key, kept as one JSON file in the player's data folder.
/// <para>
/// Reads of an absent key (or of a key stored with another type) give 0, 0.0 or "". A change is held in memory
/// and persisted by the host at the end of the frame in which it happened and at quit; <see cref="Save"/> writes
/// at once. Writes are atomic: a temp file in the same folder is written and flushed to disk, then renamed over
/// the store (the previous version is kept as "&lt;file&gt;.bak"), so a kill at any moment leaves either the old
/// or the new file whole. A damaged, truncated or foreign file is moved aside ("&lt;file&gt;.damaged-&lt;n&gt;",
/// kept for inspection) with a log line; the backup is tried next, else the store starts empty.
/// </para>
/// Main thread only, like the rest of the frame loop.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "prefs.json";
    public const string FormatName = "duelfield-preferences";
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are not ours: they are moved aside unread.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly SortedDictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private long _generation;
    private long _savedGeneration;
    private long _failedGeneration = -1;

    private PreferencesStore(string? filePath, GameLog? log)
    {
        FilePath = filePath;
        _log = log;
    }

    /// <summary>The store file, or null for a store that lives in memory only (tests, tools).</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";

    /// <summary>True while a change has not reached the file.</summary>
    public bool HasPendingChanges => _generation != _savedGeneration;

    public int Count => _values.Count;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Number of successful writes of the file since the store was opened.</summary>
    public long WriteCount { get; private set; }

    /// <summary>A store that is never written to disk.</summary>
    public static PreferencesStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store file <paramref name="fileName"/> in <paramref name="folder"/>, creating the folder.</summary>
    public static PreferencesStore Open(string folder, GameLog? log = null, string fileName = DefaultFileName)
    {
        Directory.CreateDirectory(folder);
        return OpenFile(Path.Combine(folder, fileName), log);
    }

    /// <summary>Opens the store kept in <paramref name="path"/>; never throws for a bad file (see the class remarks).</summary>
    public static PreferencesStore OpenFile(string path, GameLog? log = null)
    {
        var store = new PreferencesStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.String ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public bool TryGetValue(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _generation++;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            _generation++;
        }
    }

    /// <summary>Writes the store to its file at once. Returns false (and logs) when the write failed; the change stays pending.</summary>
    public bool Save()
    {
        var generation = _generation;
        if (FilePath == null)
        {
            _savedGeneration = generation;
            return true;
        }
        try
        {
            WriteAtomically(FilePath, Serialize());
            _savedGeneration = generation;
            _failedGeneration = -1;
            WriteCount++;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failedGeneration = generation;
            _log?.Error($"prefs: could not write '{FilePath}': {ex.Message}; the change stays in memory");
            return false;
        }
    }

    /// <summary>
    /// Persists a pending change (the host calls this at the end of every frame and at quit). A change whose write
    /// already failed is retried with the next change, not every frame.
    /// </summary>
    public bool SavePending(bool retryFailed = false)
    {
        if (!HasPendingChanges || (!retryFailed && _failedGeneration == _generation))
        {
            return !HasPendingChanges;
        }
        return Save();
    }

    /// <summary>At quit: persists a pending change (retrying a failed one) and writes the file if there is none yet.</summary>
    public bool SaveAtQuit()
    {
        if (HasPendingChanges || (FilePath != null && !File.Exists(FilePath)))
        {
            return Save();
        }
        return true;
    }

    /// <summary>The contents as { "floats": {…}, "ints": {…}, "strings": {…} }, keys sorted, for <c>--snapshot</c>.</summary>
    public SortedDictionary<string, SortedDictionary<string, object>> ToSnapshot()
    {
        var ints = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var floats = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var strings = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, v) in _values)
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    ints[key] = v.Int;
                    break;
                case PreferenceKind.Float:
                    floats[key] = float.IsFinite(v.Float) ? v.Float : v.Float.ToString(CultureInfo.InvariantCulture);
                    break;
                default:
                    strings[key] = v.String ?? "";
                    break;
            }
        }
        return new SortedDictionary<string, SortedDictionary<string, object>>(StringComparer.Ordinal)
        {
            ["floats"] = floats,
            ["ints"] = ints,
            ["strings"] = strings,
        };
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _values[key] = value;
        _generation++;
    }

    private void Load()
    {
        var path = FilePath!;
        var backup = BackupPath!;
        DeleteStaleTemp(path);
        if (File.Exists(path))
        {
            if (TryReadFile(path, out var values, out var reason))
            {
                Fill(values);
                return;
            }
            MoveAside(path, reason);
        }
        if (File.Exists(backup))
        {
            if (TryReadFile(backup, out var values, out var reason))
            {
                Fill(values);
                // The main file is missing or was damaged: write it again from the backup at the next save point.
                _generation++;
                _log?.Warning($"prefs: restored {values.Count} entries from the backup '{backup}'");
                return;
            }
            MoveAside(backup, reason);
        }
        if (File.Exists(path) || File.Exists(backup))
        {
            return;
        }
        _log?.Debug($"prefs: no store at '{path}' yet; starting empty");
    }

    private void Fill(Dictionary<string, PreferenceValue> values)
    {
        foreach (var (k, v) in values)
        {
            _values[k] = v;
        }
    }

    private void DeleteStaleTemp(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            if (File.Exists(tmp))
            {
                // Left by a write that was interrupted before its rename: never the truth, the store is.
                File.Delete(tmp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"prefs: could not remove the stale '{tmp}': {ex.Message}");
        }
    }

    private void MoveAside(string path, string reason)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{path}.damaged-{n}";
            if (File.Exists(target))
            {
                continue;
            }
            try
            {
                File.Move(path, target);
                _log?.Error($"prefs: '{path}' is unreadable ({reason}); moved aside to '{target}'; starting from an empty store");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"prefs: '{path}' is unreadable ({reason}) and could not be moved aside ({ex.Message}); starting from an empty store");
            }
            return;
        }
        _log?.Error($"prefs: '{path}' is unreadable ({reason}); too many damaged copies to keep another; starting from an empty store");
    }

    private static bool TryReadFile(string path, out Dictionary<string, PreferenceValue> values, out string reason)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                reason = $"{length} bytes, more than a store can hold";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
        return TryParse(bytes, values, out reason);
    }

    /// <summary>Parses the file format; false with a reason for anything that is not a whole store of ours.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> values, out string reason)
    {
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        if (bytes.IsEmpty)
        {
            reason = "empty file";
            return false;
        }
        // Checked whole first: a bad byte or a lone surrogate escape must read as damage, not throw on start-up.
        if (!JsonInput.TryParse(bytes, 8, out var parsed, out var damage))
        {
            reason = "not valid JSON: " + damage;
            return false;
        }
        using var doc = parsed!;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = $"top level is {root.ValueKind}, not an object";
            return false;
        }
        if (root.TextOrNull("format") != FormatName)
        {
            reason = "not a preferences file (no \"format\": \"" + FormatName + "\")";
            return false;
        }
        if (!root.TryGetInt("version", out var v) || v != FormatVersion)
        {
            reason = "unsupported format version";
            return false;
        }
        return ReadSection(root, "ints", PreferenceKind.Int, values, out reason)
            && ReadSection(root, "floats", PreferenceKind.Float, values, out reason)
            && ReadSection(root, "strings", PreferenceKind.String, values, out reason);
    }

    private static bool ReadSection(JsonElement root, string name, PreferenceKind kind, Dictionary<string, PreferenceValue> values, out string reason)
    {
        reason = "";
        if (!root.TryGetProperty(name, out var section))
        {
            return true;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            reason = $"\"{name}\" is not an object";
            return false;
        }
        foreach (var p in section.EnumerateObject())
        {
            PreferenceValue value;
            switch (kind)
            {
                case PreferenceKind.Int when p.Value.TryGetInt(out var i):
                    value = new PreferenceValue(PreferenceKind.Int, i, 0f, null);
                    break;
                case PreferenceKind.Float when TryReadFloat(p.Value, out var f):
                    value = new PreferenceValue(PreferenceKind.Float, 0, f, null);
                    break;
                case PreferenceKind.String when p.Value.TryGetText(out var text):
                    value = new PreferenceValue(PreferenceKind.String, 0, 0f, text);
                    break;
                default:
                    reason = $"\"{name}\" entry \"{p.Name}\" holds {p.Value.ValueKind}, not a {kind.ToString().ToLowerInvariant()}";
                    return false;
            }
            if (!values.TryAdd(p.Name, value))
            {
                reason = $"key \"{p.Name}\" appears twice";
                return false;
            }
        }
        return true;
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetSingle(out value);
        }
        if (e.TryGetText(out var text))
        {
            switch (text)
            {
                case "NaN":
                    value = float.NaN;
                    return true;
                case "Infinity":
                    value = float.PositiveInfinity;
                    return true;
                case "-Infinity":
                    value = float.NegativeInfinity;
                    return true;
            }
        }
        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            foreach (var (section, kind) in new[] { ("ints", PreferenceKind.Int), ("floats", PreferenceKind.Float), ("strings", PreferenceKind.String) })
            {
                w.WriteStartObject(section);
                foreach (var (key, v) in _values)
                {
                    if (v.Kind != kind)
                    {
                        continue;
                    }
                    switch (kind)
                    {
                        case PreferenceKind.Int:
                            w.WriteNumber(key, v.Int);
                            break;
                        case PreferenceKind.Float when float.IsFinite(v.Float):
                            w.WriteNumber(key, v.Float);
                            break;
                        case PreferenceKind.Float:
                            w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString(key, v.String);
                            break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Temp file in the same folder, flushed to disk, then renamed over <paramref name="path"/> (old version kept as the backup).</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path))
        {
            // On Unix: the backup becomes a hard link to the current file, then rename(tmp, path) — the store is
            // never missing or partial at any instant.
            File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(tmp, path);
        }
    }

    public override string ToString() => $"PreferencesStore({FilePath ?? "memory"}, {Count} entries)";
}
