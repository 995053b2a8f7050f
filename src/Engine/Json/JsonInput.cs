using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace DuelField.Engine.Json;

/// <summary>
/// The one way outside JSON (saves, recordings, downloads, answers of services) is read. System.Text.Json parses
/// text it cannot later hand out: a raw invalid UTF-8 byte or a lone surrogate escape ("\ud800") inside a key or a
/// string passes the parse and then throws <see cref="InvalidOperationException"/> from <c>GetString()</c> or a
/// property's name. <see cref="TryParse(ReadOnlySpan{byte}, int, out JsonDocument?, out JsonDamage?)"/> walks every
/// token first and reports such text as damage with its line and column, so a document it returns can be read with
/// the kind-checked getters of <see cref="JsonValues"/> and never throws.
/// </summary>
public static class JsonInput
{
    public const int DefaultMaxDepth = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Parses UTF-8 bytes (a leading byte-order mark is skipped); null with the damage when they are not one clean JSON value.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, int maxDepth, out JsonDocument? document, out JsonDamage? damage)
    {
        document = null;
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        damage = Check(utf8, maxDepth);
        if (damage != null)
        {
            return false;
        }
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
            document = JsonDocument.ParseValue(ref reader);
            return true;
        }
        catch (JsonException ex)
        {
            // The walk above has seen every token, so this is not expected; reported all the same.
            damage = At(utf8, ex, "");
            return false;
        }
    }

    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonDocument? document, out JsonDamage? damage) =>
        TryParse(utf8, DefaultMaxDepth, out document, out damage);

    /// <summary>Parses text; a lone surrogate already in the string is damage too (it has no UTF-8 form).</summary>
    public static bool TryParse(string text, int maxDepth, out JsonDocument? document, out JsonDamage? damage)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException ex)
        {
            document = null;
            var (line, column) = LineAndColumn(text, ex.Index);
            damage = new JsonDamage("a lone surrogate character", line, column, "");
            return false;
        }
        return TryParse(bytes, maxDepth, out document, out damage);
    }

    public static bool TryParse(string text, out JsonDocument? document, out JsonDamage? damage) =>
        TryParse(text, DefaultMaxDepth, out document, out damage);

    /// <summary>The first fault of <paramref name="utf8"/> as JSON, or null when every token is well formed and every text decodes.</summary>
    public static JsonDamage? Check(ReadOnlySpan<byte> utf8, int maxDepth = DefaultMaxDepth)
    {
        if (utf8.IsEmpty || IsWhitespace(utf8))
        {
            return new JsonDamage("not valid JSON: the input is empty", 1, 1, "");
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
        var topKey = "";
        // A damaged text is named by the top-level key it sits under, as written in the file.
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                {
                    continue;
                }
                var raw = reader.ValueSpan;
                var isTopKey = reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1;
                if (isTopKey)
                {
                    topKey = Lenient(raw);
                }
                var what = reader.TokenType == JsonTokenType.PropertyName ? "key" : "text";
                if (!Utf8.IsValid(raw))
                {
                    return Damage(utf8, reader.TokenStartIndex, $"invalid UTF-8 in a {what}", topKey);
                }
                if (reader.ValueIsEscaped)
                {
                    try
                    {
                        _ = reader.GetString();
                    }
                    catch (InvalidOperationException)
                    {
                        return Damage(utf8, reader.TokenStartIndex, $"a lone surrogate escape in a {what}", topKey);
                    }
                }
            }
        }
        catch (JsonException ex)
        {
            // A syntax error is placed by its line and column alone: the key before it may not be where it went wrong.
            return At(utf8, ex, "");
        }
        return reader.BytesConsumed == utf8.Length || IsWhitespace(utf8[(int)reader.BytesConsumed..])
            ? null
            : Damage(utf8, reader.BytesConsumed, "trailing data after the JSON value", "");
    }

    /// <summary>Line and column (1-based, in characters) of byte <paramref name="offset"/>.</summary>
    public static (int Line, int Column) LineAndColumn(ReadOnlySpan<byte> utf8, long offset)
    {
        var end = (int)Math.Clamp(offset, 0, utf8.Length);
        var before = utf8[..end];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        var line = before.Count((byte)'\n') + 1;
        return (line, CharCount(before[lineStart..]) + 1);
    }

    private static (int Line, int Column) LineAndColumn(string text, int index)
    {
        var end = Math.Clamp(index, 0, text.Length);
        var before = text.AsSpan(0, end);
        return (before.Count('\n') + 1, end - (before.LastIndexOf('\n') + 1) + 1);
    }

    private static JsonDamage At(ReadOnlySpan<byte> utf8, JsonException ex, string key)
    {
        var line = (int)(ex.LineNumber ?? 0);
        var bytePosition = (int)(ex.BytePositionInLine ?? 0);
        // Back to a byte offset so the column counts characters like every other report.
        var offset = 0;
        for (var i = 0; i < line && offset < utf8.Length; i++)
        {
            var next = utf8[offset..].IndexOf((byte)'\n');
            offset = next < 0 ? utf8.Length : offset + next + 1;
        }
        var (l, c) = LineAndColumn(utf8, Math.Min(utf8.Length, offset + bytePosition));
        return new JsonDamage("not valid JSON: " + WithoutPosition(ex.Message), l, c, key);
    }

    private static JsonDamage Damage(ReadOnlySpan<byte> utf8, long offset, string reason, string key)
    {
        var (line, column) = LineAndColumn(utf8, offset);
        return new JsonDamage(reason, line, column, key);
    }

    private static string WithoutPosition(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at < 0 ? message : message[..at];
    }

    /// <summary>The raw token as written (escapes kept, bad bytes as U+FFFD): what a person sees in the file.</summary>
    private static string Lenient(ReadOnlySpan<byte> raw) => Encoding.UTF8.GetString(raw);

    private static int CharCount(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetCharCount(bytes);

    private static bool IsWhitespace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }
        return true;
    }
}
