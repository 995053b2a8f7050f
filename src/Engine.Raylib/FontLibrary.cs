using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>Font files chosen by the player or the machine's owner; empty entries are found through fontconfig.</summary>
public sealed record FontSettings
{
    /// <summary>Regular Latin face (environment DUELFIELD_FONT).</summary>
    public string? LatinPath { get; init; } = Environment.GetEnvironmentVariable("DUELFIELD_FONT");

    /// <summary>Bold Latin face (environment DUELFIELD_FONT_BOLD).</summary>
    public string? LatinBoldPath { get; init; } = Environment.GetEnvironmentVariable("DUELFIELD_FONT_BOLD");

    /// <summary>A face with Japanese glyphs (environment DUELFIELD_FONT_JA).</summary>
    public string? JapanesePath { get; init; } = Environment.GetEnvironmentVariable("DUELFIELD_FONT_JA");

    /// <summary>Glyph atlas size in pixels per line: large enough for titles on tall screens.</summary>
    public int AtlasPixels { get; init; } = 64;
}

/// <summary>A loaded TTF face: raylib font, codepoint → glyph index, and where it came from.</summary>
internal sealed class FontFace
{
    public FontFace(Font font, string source, bool pixel)
    {
        Font = font;
        Source = source;
        IsPixelFallback = pixel;
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var cp = font.Glyphs[i].Value;
                Index[cp] = i;
                // raylib keeps a codepoint the file lacks as an empty glyph with no advance.
                if (!pixel && cp > 32 && font.Glyphs[i].AdvanceX == 0 && font.Recs[i].Width <= 0)
                {
                    Missing.Add(cp);
                }
            }
        }
    }

    /// <summary>Codepoints asked for that the file has no glyph for.</summary>
    public HashSet<int> Missing { get; } = new();

    public bool Has(int codepoint) => Index.ContainsKey(codepoint) && !Missing.Contains(codepoint);

    public Font Font { get; }
    public string Source { get; }
    public bool IsPixelFallback { get; }
    public Dictionary<int, int> Index { get; } = new();
}

/// <summary>One face the game asks for (family × weight × script) and the codepoints its texts need.</summary>
internal sealed class FaceSlot(string family, bool bold, bool japanese)
{
    public string Family { get; } = family;
    public bool Bold { get; } = bold;
    public bool Japanese { get; } = japanese;
    public string? Path { get; set; }
    public bool Resolved { get; set; }
    public bool SyntheticBold { get; set; }
    public FontFace? Face { get; set; }
    public HashSet<int> Wanted { get; } = new();
    public bool Dirty { get; set; } = true;

    /// <summary>A face of one file found for letters the chosen faces lack; it must hold this codepoint to count as loaded.</summary>
    public int? Probe { get; init; }
}

/// <summary>
/// Finds fonts through fontconfig (<c>fc-match</c>) by family and language — DejaVu Sans for Latin text, a face with
/// Japanese glyphs (IPA Gothic and the like) for text that needs them — unless <see cref="FontSettings"/> names a file.
/// Loads only the codepoints the game's texts use, reloading a face when a new character shows up (the old face is
/// freed after the frame that used it). Every load is checked: a file raylib could not read falls back, with a log
/// line, to the next candidate and finally to raylib's pixel font.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private static readonly string[] KnownLatin =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] KnownLatinBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private static readonly string[] KnownJapanese =
    {
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
    };

    private readonly GameLog _log;
    private readonly FontSettings _settings;
    private readonly Dictionary<(string, bool, bool), FaceSlot> _slots = new();
    private readonly Dictionary<int, FaceSlot?> _fallbacks = new();
    private readonly List<Font> _retired = new();
    private FontFace? _pixel;
    private int[] _scratch = new int[512];

    public FontLibrary(GameLog log, FontSettings settings)
    {
        _log = log;
        _settings = settings;
    }

    public int Generation { get; private set; }

    /// <summary>True when some face fell back to raylib's pixel font (tests and the log report it).</summary>
    public bool UsesPixelFallback { get; private set; }

    public IEnumerable<(string Key, string Source, int Glyphs)> LoadedFaces
    {
        get
        {
            foreach (var s in _slots.Values)
            {
                if (s.Face != null)
                {
                    yield return ($"{s.Family}{(s.Bold ? " bold" : "")}{(s.Japanese ? " ja" : "")}", s.Face.Source, s.Face.Font.GlyphCount);
                }
            }
        }
    }

    /// <summary>The slot of a face; Japanese bold uses the Japanese face drawn twice (there is rarely a bold file).</summary>
    public FaceSlot Slot(FontRef font, bool japanese, bool bold)
    {
        japanese |= font.NeedsJapanese;
        var key = (font.Family, japanese ? false : bold, japanese);
        if (!_slots.TryGetValue(key, out var slot))
        {
            slot = new FaceSlot(font.Family, key.Item2, japanese);
            AddBaseSet(slot);
            _slots.Add(key, slot);
        }
        return slot;
    }

    /// <summary>Asks that every character of <paramref name="text"/> be loaded in the face; it loads before the next draw.</summary>
    public void Require(FaceSlot slot, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp >= 32 && slot.Wanted.Add(cp))
            {
                slot.Dirty = true;
            }
        }
    }

    /// <summary>Loads every face whose wanted characters changed. Call before drawing.</summary>
    public void LoadPending()
    {
        foreach (var slot in _slots.Values)
        {
            if (slot.Dirty)
            {
                Load(slot);
            }
        }
    }

    public float Advance(FontRef font, bool japanese, bool bold, int codepoint)
    {
        var slot = Slot(font, japanese, bold);
        if (slot.Wanted.Add(codepoint))
        {
            slot.Dirty = true;
        }
        if (slot.Dirty)
        {
            Load(slot);
        }
        var face = FaceFor(slot, codepoint);
        if (face == null)
        {
            return MissingAdvance;
        }
        if (!face.Index.TryGetValue(codepoint, out var index) && !face.Index.TryGetValue('?', out index))
        {
            return ApproximateTextMeasurer.Instance.Advance(font, japanese, bold, codepoint);
        }
        unsafe
        {
            var g = face.Font.Glyphs[index];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : (int)face.Font.Recs[index].Width;
            // A face drawn twice for bold is a little wider.
            var extra = bold && IsSynthetic(slot) ? SyntheticBoldShift : 0f;
            return advance / (float)face.Font.BaseSize + extra;
        }
    }

    /// <summary>Advance (in line heights) of the box drawn for a letter no installed font has.</summary>
    public const float MissingAdvance = 0.6f;

    /// <summary>
    /// The face that draws <paramref name="codepoint"/> for <paramref name="slot"/>: its own face when that has the
    /// letter, else the same family's face for the other script (Latin or Japanese), else a face fontconfig finds for
    /// the letter (<c>fc-match :charset=…</c>); null when none has it, and the letter is drawn as a box.
    /// </summary>
    public FontFace? FaceFor(FaceSlot slot, int codepoint)
    {
        var own = slot.Face;
        if (own == null || own.IsPixelFallback || own.Has(codepoint) || codepoint <= 32 || !own.Index.ContainsKey(codepoint))
        {
            return own;
        }
        var sibling = Slot(new FontRef(slot.Family), !slot.Japanese, false);
        if (Ensure(sibling, codepoint) is { } s)
        {
            return s;
        }
        if (!_fallbacks.TryGetValue(codepoint, out var found))
        {
            found = FindFallback(codepoint);
            _fallbacks[codepoint] = found;
        }
        return found != null ? Ensure(found, codepoint) : null;
    }

    private FontFace? Ensure(FaceSlot slot, int codepoint)
    {
        if (slot.Wanted.Add(codepoint))
        {
            slot.Dirty = true;
        }
        if (slot.Dirty)
        {
            Load(slot);
        }
        return slot.Face is { IsPixelFallback: false } face && face.Has(codepoint) ? face : null;
    }

    /// <summary>A slot for the file fontconfig names for a letter, shared by every letter that file serves.</summary>
    private FaceSlot? FindFallback(int codepoint)
    {
        var file = RunFontconfig("fc-match", "-f", "%{file}", $":charset={codepoint:X}")?.Trim();
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            return null;
        }
        foreach (var known in _fallbacks.Values)
        {
            if (known?.Path == file)
            {
                return known;
            }
        }
        var slot = new FaceSlot("fallback " + System.IO.Path.GetFileName(file), false, false) { Path = file, Resolved = true, Probe = codepoint };
        AddBaseSet(slot);
        return slot;
    }

    /// <summary>Sideways shift (in line heights) of the second pass of a synthetic bold glyph.</summary>
    public const float SyntheticBoldShift = 0.035f;

    /// <summary>True when bold text in this slot is drawn as the regular glyph twice.</summary>
    public static bool IsSynthetic(FaceSlot slot) => !slot.Bold || slot.SyntheticBold;

    private static void AddBaseSet(FaceSlot slot)
    {
        for (var c = 32; c < 127; c++)
        {
            slot.Wanted.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            slot.Wanted.Add(c);
        }
        foreach (var c in "–—‘’“”•…€™×÷←→↑↓★☆♪")
        {
            slot.Wanted.Add(c);
        }
        if (slot.Japanese)
        {
            for (var c = 0x3000; c <= 0x3011; c++)
            {
                slot.Wanted.Add(c);
            }
            for (var c = 0x3041; c <= 0x3096; c++)
            {
                slot.Wanted.Add(c);
            }
            for (var c = 0x30A1; c <= 0x30FC; c++)
            {
                slot.Wanted.Add(c);
            }
            for (var c = 0xFF01; c <= 0xFF5E; c++)
            {
                slot.Wanted.Add(c);
            }
        }
    }

    private void Load(FaceSlot slot)
    {
        slot.Dirty = false;
        if (!slot.Resolved)
        {
            slot.Resolved = true;
            Resolve(slot);
        }
        var previous = slot.Face;
        FontFace? loaded = null;
        if (slot.Path != null)
        {
            loaded = TryLoad(slot.Path, slot);
            if (loaded == null)
            {
                // The chosen file failed its check: try the other candidates once.
                foreach (var candidate in Candidates(slot))
                {
                    if (candidate != slot.Path && (loaded = TryLoad(candidate, slot)) != null)
                    {
                        slot.Path = candidate;
                        break;
                    }
                }
            }
        }
        if (loaded == null && slot.Probe != null)
        {
            // A face looked for one letter: without it the letter is a box, and nothing else changes.
            slot.Path = null;
            slot.Face = null;
            Generation++;
            return;
        }
        if (loaded == null)
        {
            if (!UsesPixelFallback)
            {
                _log.Error($"fonts: no usable TTF font for '{slot.Family}'{(slot.Japanese ? " with Japanese glyphs" : "")}; text falls back to raylib's pixel font");
            }
            UsesPixelFallback = true;
            slot.Path = null;
            loaded = _pixel ??= new FontFace(RL.GetFontDefault(), "raylib default pixel font", pixel: true);
        }
        slot.Face = loaded;
        if (previous != null && !previous.IsPixelFallback && !ReferenceEquals(previous, loaded))
        {
            // Freed after the frame: a font freed mid-frame corrupts the draws that used it.
            _retired.Add(previous.Font);
        }
        Generation++;
    }

    private unsafe FontFace? TryLoad(string path, FaceSlot slot)
    {
        if (!File.Exists(path))
        {
            _log.Warning($"fonts: {path} does not exist");
            return null;
        }
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf"))
        {
            _log.Warning($"fonts: {path} is not a .ttf or .otf file raylib can read");
            return null;
        }
        if (FontFileCheck.Problem(path) is { } problem)
        {
            _log.Error($"fonts: {path} did not load: it {problem}; trying another");
            return null;
        }
        if (_scratch.Length < slot.Wanted.Count)
        {
            _scratch = new int[slot.Wanted.Count * 2];
        }
        var count = 0;
        foreach (var cp in slot.Wanted)
        {
            _scratch[count++] = cp;
        }
        Array.Sort(_scratch, 0, count);
        var size = _settings.AtlasPixels;
        var watch = Stopwatch.StartNew();
        var tall = new List<int>();
        RaylibLog.CollectTallGlyphs(tall);
        Font font;
        try
        {
            font = RL.LoadFontEx(path, size, _scratch, count);
        }
        finally
        {
            RaylibLog.CollectTallGlyphs(null);
        }
        var defaultFont = RL.GetFontDefault();
        var probe = slot.Probe ?? (slot.Japanese ? 0x3042 : 'A');
        var ok = font.Texture.Id != 0 && font.Texture.Id != defaultFont.Texture.Id && font.GlyphCount == count && font.BaseSize == size;
        var face = ok ? new FontFace(font, path, pixel: false) : null;
        if (face != null && (!face.Index.TryGetValue(probe, out var pi) || font.Recs[pi].Width <= 0 || font.Recs[pi].Height <= 0))
        {
            face = null;
        }
        if (face == null)
        {
            if (slot.Probe != null)
            {
                _log.Debug($"fonts: {path} has no glyph for U+{slot.Probe:X4}: it is drawn as a box");
            }
            else
            {
                _log.Error($"fonts: {path} did not load as a TTF face ({font.GlyphCount} of {count} glyphs); trying another");
            }
            if (font.Texture.Id != 0 && font.Texture.Id != defaultFont.Texture.Id)
            {
                RL.UnloadFont(font);
            }
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var tallNote = tall.Count == 0 ? "" : $"; {string.Join(", ", tall.Select(c => $"U+{c:X4}"))} taller than the line, drawn as they are";
        _log.Info($"fonts: {System.IO.Path.GetFileName(path)} for '{slot.Family}'{(slot.Bold ? " bold" : "")}{(slot.Japanese ? " (Japanese)" : "")}: {count} glyphs at {size} px in {watch.Elapsed.TotalMilliseconds:F0} ms{tallNote}");
        return face;
    }

    private void Resolve(FaceSlot slot)
    {
        var overridePath = slot.Japanese ? _settings.JapanesePath : slot.Bold ? _settings.LatinBoldPath : _settings.LatinPath;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            slot.Path = overridePath;
            return;
        }
        foreach (var candidate in Candidates(slot))
        {
            slot.Path = candidate;
            break;
        }
        if (slot.Bold && slot.Path != null)
        {
            var regular = Slot(new FontRef(slot.Family), false, false);
            if (!regular.Resolved)
            {
                regular.Resolved = true;
                Resolve(regular);
            }
            slot.SyntheticBold = regular.Path == slot.Path;
        }
        if (slot.Path == null)
        {
            _log.Warning($"fonts: fontconfig and the usual folders offer no font for '{slot.Family}'{(slot.Japanese ? " with Japanese glyphs" : "")}");
        }
    }

    /// <summary>Readable font files for a slot, best first: fontconfig's match, then fonts covering the language, then known paths.</summary>
    private IEnumerable<string> Candidates(FaceSlot slot)
    {
        var pattern = Pattern(slot.Family, slot.Japanese, slot.Bold);
        var matched = RunFontconfig("fc-match", "-f", "%{file}", pattern);
        HashSet<string>? covering = null;
        if (slot.Japanese)
        {
            // fc-match always answers with something; only a face that covers Japanese will do.
            covering = new HashSet<string>(SplitLines(RunFontconfig("fc-list", "-f", "%{file}\n", ":lang=ja")), StringComparer.Ordinal);
        }
        if (matched != null && Readable(matched) && (covering == null || covering.Contains(matched)))
        {
            yield return matched;
        }
        if (covering != null)
        {
            foreach (var f in covering.Where(Readable).OrderByDescending(f => f.Contains("goth", StringComparison.OrdinalIgnoreCase)).ThenBy(f => f, StringComparer.Ordinal))
            {
                yield return f;
            }
        }
        foreach (var f in slot.Japanese ? KnownJapanese : slot.Bold ? KnownLatinBold : KnownLatin)
        {
            if (File.Exists(f))
            {
                yield return f;
            }
        }
    }

    private static bool Readable(string path) =>
        File.Exists(path) && System.IO.Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    private static IEnumerable<string> SplitLines(string? s) =>
        s == null ? Array.Empty<string>() : s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>fontconfig's answers asked for ahead (<see cref="Prefetch"/>), by tool and arguments.</summary>
    private static readonly ConcurrentDictionary<string, Task<Answer>> Asked = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks fontconfig on workers for the default family's Latin faces (regular and bold), which the first frame and
    /// the title load: each answer is a process start that takes tens of milliseconds. A window opening meanwhile
    /// keeps the main thread busy anyway. Faces the settings name by path are not asked for.
    /// </summary>
    public static void Prefetch(FontSettings settings)
    {
        foreach (var bold in new[] { false, true })
        {
            if (string.IsNullOrWhiteSpace(bold ? settings.LatinBoldPath : settings.LatinPath))
            {
                string[] args = ["-f", "%{file}", Pattern(FontRef.Default.Family, japanese: false, bold)];
                Asked.GetOrAdd(Key("fc-match", args), _ => Task.Run(() => Ask("fc-match", args)));
            }
        }
    }

    private static string Pattern(string family, bool japanese, bool bold) => $"{family}:lang={(japanese ? "ja" : "en")}{(bold ? ":weight=bold" : "")}";

    private static string Key(string tool, string[] args) => tool + "\0" + string.Join("\0", args);

    private string? RunFontconfig(string tool, params string[] args)
    {
        // An answer asked for ahead is used once; a later question (a font changed meanwhile) asks again.
        var answer = Asked.TryRemove(Key(tool, args), out var ahead) ? ahead.GetAwaiter().GetResult() : Ask(tool, args);
        if (answer.Warning != null)
        {
            _log.Warning(answer.Warning);
        }
        if (answer.Note != null)
        {
            _log.Debug(answer.Note);
        }
        return answer.Text;
    }

    /// <summary>A fontconfig tool's output (null: none), and what to log about it.</summary>
    private readonly record struct Answer(string? Text, string? Warning = null, string? Note = null);

    /// <summary>Runs a fontconfig tool; touches nothing of a library, so any thread may ask.</summary>
    private static Answer Ask(string tool, string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi);
            if (p == null)
            {
                return default;
            }
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return new Answer(null, Warning: $"fonts: {tool} did not answer in 5 s");
            }
            var text = output.GetAwaiter().GetResult().Trim();
            return new Answer(p.ExitCode == 0 && text.Length > 0 ? text : null);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            return new Answer(null, Note: $"fonts: {tool} is not available ({ex.Message})");
        }
    }

    /// <summary>Frees faces replaced during the frame; call after the frame is presented.</summary>
    public void EndFrame()
    {
        foreach (var f in _retired)
        {
            RL.UnloadFont(f);
        }
        _retired.Clear();
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var s in _slots.Values)
        {
            if (s.Face is { IsPixelFallback: false } f)
            {
                RL.UnloadFont(f.Font);
            }
            s.Face = null;
        }
    }
}
