using System.Collections.Frozen;
using System.Text.Json;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;

namespace DuelField.Presentation;

/// <summary>
/// The game's own captions in the player's language: one JSON object of key → text per language, bundled as
/// "assets/strings/{code}.json". The language is the one <see cref="ISystemLanguage"/> resolves (--lang, the locale);
/// a language without a file, or a key its file lacks, reads in English. A key missing from English too reads as the
/// key itself, so a forgotten caption shows on screen rather than vanishing.
/// </summary>
public sealed class Captions
{
    public const string Fallback = "en";

    private readonly FrozenDictionary<string, string> _texts;
    private readonly FrozenDictionary<string, string> _english;

    private Captions(string language, FrozenDictionary<string, string> texts, FrozenDictionary<string, string> english)
    {
        Language = language;
        _texts = texts;
        _english = english;
    }

    /// <summary>The language the captions are in ("en" when the asked one has no file).</summary>
    public string Language { get; }

    public string this[string key] => _texts.TryGetValue(key, out var t) ? t : _english.TryGetValue(key, out var e) ? e : key;

    /// <summary>Every key the table defines, in any language (the English file is the full list).</summary>
    public IEnumerable<string> Keys => _english.Keys;

    public bool Has(string key) => _texts.ContainsKey(key);

    /// <summary>The captions for a language code; English when there is no file for it.</summary>
    public static Captions Load(string code)
    {
        var english = Read(Fallback) ?? throw new InvalidOperationException($"the bundled captions '{ResourceFor(Fallback)}' are missing");
        var texts = code == Fallback ? english : Read(code);
        return texts == null ? new Captions(Fallback, english, english) : new Captions(code, texts, english);
    }

    /// <summary>The host's captions, loaded once for its system language.</summary>
    public static Captions For(GameHost host)
    {
        if (host.Services.TryGet<Captions>() is { } known)
        {
            return known;
        }
        var language = host.Services.TryGet<ISystemLanguage>()?.Code ?? Fallback;
        var captions = Load(language);
        host.Services.Register(captions);
        return captions;
    }

    /// <summary>A caption for an object being built in a scene.</summary>
    public static string Text(SceneObject where, string key) => For(where.Scene.Host)[key];

    public static string ResourceFor(string code) => $"assets/strings/{code}.json";

    private static FrozenDictionary<string, string>? Read(string code)
    {
        // A code reaches here only after SystemLanguage.Normalize (2–3 lower-case letters), so it cannot name another resource.
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower))
        {
            return null;
        }
        var bytes = GameApp.ReadResource(ResourceFor(code));
        if (bytes == null)
        {
            return null;
        }
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes)
            ?? throw new InvalidOperationException($"the bundled captions '{ResourceFor(code)}' are empty");
        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
