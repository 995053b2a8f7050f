/*
 * Checks that JSON input is vetted once at parse time, so that later reads cannot fail on broken
 * text. The damage tests pass fixtures to TryParse and compare the reported reason, line, column
 * and key, with Bytes building input that a C# string could not carry. The remaining tests cover
 * what valid input decodes to and how the getters answer when a value has the wrong kind or range.
 */
using System.Text;
using System.Text.Json;
using DuelField.Engine.Json;

namespace DuelField.Engine.Tests.Api;

public sealed class JsonInputTests
{
    /// <summary>Text with «XX» standing for the raw byte 0xXX, so a fixture can hold bytes that are not UTF-8.</summary>
    internal static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < text.Length; i++)
        {
            // Other characters are encoded one at a time, which would break a surrogate pair in
            // two, so fixtures must write such characters as JSON escapes.
            if (text[i] == '«')
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                // Moves to the closing mark, and the loop's own increment then steps past it.
                i += 3;
                continue;
            }
            bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Rows hold the fixture, part of the reason, the line, the column and the key. Columns start
    /// at 1 and count characters, not bytes: é takes two bytes, yet the text after it in the sixth
    /// row starts at column 6. For nested damage the outermost key is named, "ok" rather than "in".
    /// </summary>
    public static TheoryData<string, string, int, int, string> Damaged() => new()
    {
        { "{\"a\":\"\\ud800\"}", "a lone surrogate escape in a text", 1, 6, "a" },
        { "{\"a\":\"x\\udc00y\"}", "a lone surrogate escape in a text", 1, 6, "a" },
        { "{\n  \"\\ud800\": 1}", "a lone surrogate escape in a key", 2, 3, "\\ud800" },
        { "{\"ok\":{\"in\":[\"\\udfff\"]}}", "a lone surrogate escape in a text", 1, 14, "ok" },
        { "{\"k«FF»\":1}", "invalid UTF-8 in a key", 1, 2, "k\uFFFD" },
        { "{\"é\":\"«C3»\"}", "invalid UTF-8 in a text", 1, 6, "é" },
        { "{\"a\":1} x", "after a single JSON value", 1, 9, "" },
        { " \n ", "the input is empty", 1, 1, "" },
        { "{\"é\":\"1\",,}", "not valid JSON", 1, 10, "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damage_is_reported_with_its_place_instead_of_throwing_later(string fixture, string reason, int line, int column, string key)
    {
        Assert.False(JsonInput.TryParse(Bytes(fixture), out var document, out var damage));

        Assert.Null(document);
        Assert.Contains(reason, damage!.Reason);
        Assert.Equal((line, column, key), (damage.Line, damage.Column, damage.Key));
    }

    [Fact]
    public void A_lone_surrogate_already_in_a_string_is_damage_too()
    {
        Assert.False(JsonInput.TryParse("{\"a\":\"x\ud800\"}", out _, out var damage));
        // The string overload points at the surrogate itself, the eighth character, not at the
        // quote that opens the text.
        Assert.Equal((1, 8), (damage!.Line, damage.Column));
    }

    [Fact]
    public void Escapes_pairs_and_a_byte_order_mark_read_as_the_text_they_mean()
    {
        // The byte order mark is skipped, the escaped key matches a plain "ké", and the two
        // surrogate escapes join into one character.
        Assert.True(JsonInput.TryParse(Bytes("«EF»«BB»«BF»{\"k\\u00e9\":\"\\ud83d\\ude00 \\\"q\\\" é\"}"), out var document, out _));
        using (document)
        {
            Assert.Equal("\U0001F600 \"q\" é", document!.RootElement.TextOrNull("ké"));
        }
    }

    [Fact]
    public void Getters_check_the_kind_before_the_value()
    {
        // JsonElement's own getters throw on a value of the wrong kind, so each wrong kind here
        // must give false or null instead. 1e999 is valid JSON but lies beyond the range of a
        // double.
        using var doc = JsonDocument.Parse("{\"s\":\"1\",\"n\":null,\"neg\":-1,\"big\":1e999,\"frac\":1.5,\"arr\":[1],\"i\":7}");
        var root = doc.RootElement;

        Assert.False(root.TryGetInt("s", out _));
        Assert.False(root.TryGetUnsigned("n", out _));
        Assert.False(root.TryGetUnsigned("neg", out _));
        Assert.False(root.TryGetWholeNumber("frac", out _));
        Assert.False(root.GetProperty("big").TryGetFiniteDouble(out _));
        Assert.False(root.GetProperty("big").TryGetFiniteSingle(out _));
        Assert.Null(root.TextOrNull("i"));
        Assert.False(root.GetProperty("arr").TryGetMember("x", out _));
        Assert.False(root.TryGetMember("missing", out _));
        Assert.True(root.TryGetInt("i", out var i) && i == 7);
    }
}
