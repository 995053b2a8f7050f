/*
 * Hands damaged JSON to the tuning validator, the tuning download and the tracking answer reader,
 * and checks how each one refuses it. DamagedTuning makes four broken copies of the bundled tuning
 * file; the validator must report the key and position in its result, while TuningReader.Apply
 * must throw an exception naming the same ones. Tracking answers are plain strings that TryParse
 * must turn down with an error text.
 */
using System.Text;
using DuelField.Launch;
using DuelField.Tools.Validation;
using DuelField.Tests.Operator;
using DuelField.Tuning;

namespace DuelField.Tests.Robustness;

/// <summary>
/// Tuning files and tracking answers that once crashed the validator or were not refused cleanly: lone surrogate
/// escapes and raw bytes that are not UTF-8 in keys and values, a value of the wrong kind. One fixture per family.
/// </summary>
public sealed class JsonCrashFamilyTests
{
    private static readonly string Bundled = TuningFiles.Bundled;

    /// <summary>The bundled file with <paramref name="find"/> replaced; «XX» stands for the raw byte 0xXX.</summary>
    private static byte[] Tuning(string find, string replace)
    {
        // Replace returns the text unchanged when nothing matches, so without this check a key
        // renamed in the bundled file would leave the fixture undamaged.
        Assert.Contains(find, Bundled);
        var text = Bundled.Replace(find, replace, StringComparison.Ordinal);
        var bytes = new List<byte>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '«')
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                // For «FF» at index i the digits are at i + 1 and i + 2; adding 3 lands on the
                // closing mark, and the loop's own step passes it.
                i += 3;
                continue;
            }
            // Encodes one UTF-16 unit at a time, so the text must stay free of surrogate pairs,
            // whose halves would each turn into U+FFFD.
            bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Lines and columns count from 1, and a damaged value is reported at its own start: the key
    /// "tresure_coin" with its quotes fills columns 3 to 16, then come colon and space, so the
    /// value is at 19.
    /// </summary>
    public static TheoryData<string, byte[], string, int, int> DamagedTuning() => new()
    {
        { "lone surrogate in a key", Tuning("\"boss_enemy_coin\"", "\"boss_enemy\\ud800coin\""), "boss_enemy\\ud800coin", 4, 3 },
        { "lone surrogate in a value", Tuning("\"tresure_coin\": \"50\"", "\"tresure_coin\": \"5\\udc000\""), "tresure_coin", 5, 19 },
        { "raw invalid UTF-8 in a key", Tuning("\"normal_enemy_coin\"", "\"normal_«FF»enemy_coin\""), "normal_\uFFFDenemy_coin", 3, 3 },
        { "raw invalid UTF-8 in a value", Tuning("\"normal_enemy_coin\": \"5\"", "\"normal_enemy_coin\": \"«C3»5\""), "normal_enemy_coin", 3, 24 },
    };

    [Theory]
    [MemberData(nameof(DamagedTuning))]
    public void The_validator_names_the_damaged_key_with_its_line_and_column(string family, byte[] file, string key, int line, int column)
    {
        var result = TuningValidator.Validate(file, "t.json");

        var error = Assert.Single(result.Errors);
        Assert.True(error.Key == key, $"{family}: {error.Key}");
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains($"t.json:{line}:{column}: error: key '{key}'", result.Format());
        Assert.False(result.WouldLoad);
    }

    [Theory]
    [MemberData(nameof(DamagedTuning))]
    public void The_download_refuses_the_same_files_with_a_reason(string family, byte[] file, string key, int line, int column)
    {
        var table = new DataCode();
        table.FillBuiltIn();

        var ex = Assert.Throws<TuningFormatException>(() => TuningReader.Apply(file, table, japanese: false));

        Assert.Contains($"under key '{key}' (line {line}, column {column})", ex.Message);
        Assert.False(string.IsNullOrEmpty(family));
    }

    /// <summary>
    /// A lone surrogate is refused wherever it stands: the second and third answers have a usable
    /// message and carry the damage in another key or value.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"\\ud800\"}", "lone surrogate")]
    [InlineData("{\"\\udc00\":1,\"message\":\"x\"}", "lone surrogate")]
    [InlineData("{\"message\":\"ok\",\"country_code\":\"\\ud800\"}", "lone surrogate")]
    [InlineData("{\"message\":7}", "no string \"message\"")]
    [InlineData("{\"message\":null}", "no string \"message\"")]
    [InlineData("[\"message\"]", "not an object")]
    public void A_damaged_tracking_answer_is_refused_with_a_reason(string body, string reason)
    {
        Assert.False(PrivacyTrackingConsent.TrackingResponse.TryParse(body, out _, out var error));
        Assert.Contains(reason, error);
    }
}
