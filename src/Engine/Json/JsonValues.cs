using System.Text.Json;

namespace DuelField.Engine.Json;

/// <summary>
/// Getters that check a value's kind before its value, so a string where a number belongs (or a number where a
/// string belongs, a null, an array) reads as "not there" instead of throwing. Text is taken only from documents
/// that <see cref="JsonInput"/> has checked; on any other document a text that cannot be decoded reads as absent too.
/// </summary>
public static class JsonValues
{
    /// <summary>The property <paramref name="name"/> of an object; false for a missing key or when <paramref name="e"/> is not an object.</summary>
    public static bool TryGetMember(this JsonElement e, string name, out JsonElement value)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            return e.TryGetProperty(name, out value);
        }
        value = default;
        return false;
    }

    public static bool TryGetText(this JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            text = e.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static bool TryGetText(this JsonElement e, string name, out string text)
    {
        text = "";
        return e.TryGetMember(name, out var v) && v.TryGetText(out text);
    }

    /// <summary>The text of <paramref name="name"/>, or null when it is missing or not a string.</summary>
    public static string? TextOrNull(this JsonElement e, string name) => e.TryGetText(name, out var t) ? t : null;

    public static bool TryGetWholeNumber(this JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    public static bool TryGetWholeNumber(this JsonElement e, string name, out long value)
    {
        value = 0;
        return e.TryGetMember(name, out var v) && v.TryGetWholeNumber(out value);
    }

    public static bool TryGetInt(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryGetInt(this JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetMember(name, out var v) && v.TryGetInt(out value);
    }

    public static bool TryGetUnsigned(this JsonElement e, string name, out ulong value)
    {
        value = 0;
        return e.TryGetMember(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out value);
    }

    /// <summary>A finite number as a float, read as a float straight away (through a double a rare decimal rounds to its neighbour).</summary>
    public static bool TryGetFiniteSingle(this JsonElement e, out float value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    public static bool TryGetFiniteDouble(this JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }
}
